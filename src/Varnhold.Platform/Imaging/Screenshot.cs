namespace Varnhold.Platform.Imaging;

/// <summary>
/// Writes captured frames (see <c>FrameLoop.CaptureFrameAsync</c>) as 8-bit RGB PNG or JPEG files.
/// Encoding needs no window, so the JPEG writers may run on worker threads.
/// </summary>
public static class Screenshot
{
    public const int JpegQuality = 92;

    public static void SavePng(PixelBuffer frame, string path) => Write(path, ImageCodec.EncodePngRgb(frame));

    public static void SaveJpeg(PixelBuffer frame, string path, int quality = JpegQuality) => Write(path, JpegEncoder.Encode(frame, quality));

    /// <summary>Encodes and writes on a thread-pool worker; the frame must not change meanwhile.</summary>
    public static Task SaveJpegAsync(PixelBuffer frame, string path, int quality = JpegQuality) => Task.Run(() => SaveJpeg(frame, path, quality));

    /// <summary>The top-left part of a frame (for example cut to even sizes for video frames).</summary>
    public static PixelBuffer Crop(PixelBuffer frame, int width, int height)
    {
        if (width <= 0 || height <= 0 || width > frame.Width || height > frame.Height)
            throw new ArgumentOutOfRangeException(nameof(width), $"Crop: {width}x{height} does not fit in {frame.Width}x{frame.Height}");
        if (width == frame.Width && height == frame.Height) return frame;
        var pb = new PixelBuffer(width, height);
        for (int y = 0; y < height; y++)
            Array.Copy(frame.Rgba, y * frame.Width * 4, pb.Rgba, y * width * 4, width * 4);
        return pb;
    }

    private static void Write(string path, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllBytes(path, bytes);
    }
}
