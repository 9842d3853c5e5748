using Raylib_cs;
using Varnhold.Core;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.Platform.UI.Text;

/// <summary>
/// The glyph pictures of every face, size bucket and character seen so far, packed in shelves into
/// one RGBA page (white, coverage in alpha) that doubles in size when full. A page at its largest
/// size that fills up starts again empty (chat can bring any number of characters); every label
/// then rebuilds from the new page. Rasterising runs on the CPU; the renderer uploads the page again
/// whenever <see cref="Version"/> moves.
/// </summary>
public sealed class GlyphAtlas : ITexture
{
    /// <summary>A glyph picture: its place in the page (pixels) and its box relative to the pen on the baseline, in raster pixels, y up.</summary>
    public readonly record struct Entry(int X, int Y, int Width, int Height, float Left, float Top, float RasterScale);

    private static readonly int[] Buckets = [12, 16, 20, 24, 32, 40, 48, 64, 80, 96, 128];
    private readonly Dictionary<(FontFace, int, int), Entry> _entries = [];
    private byte[] _rgba;
    private int _shelfX, _shelfY, _shelfH;
    private readonly int _maxSize;

    public GlyphAtlas(int size = 512, int maxSize = 8192)
    {
        Width = Height = size;
        _maxSize = Math.Max(size, maxSize);
        _rgba = new byte[size * size * 4];
        Start();
    }

    /// <summary>Side of the white texel block at the origin, for quads drawn without a texture; the first shelf starts beside it.</summary>
    internal const int WhiteBlock = 4;

    private void Start()
    {
        for (int y = 0; y < WhiteBlock; y++)
            for (int x = 0; x < WhiteBlock; x++) _rgba.AsSpan((y * Width + x) * 4, 4).Fill(255);
        _shelfX = WhiteBlock + 1;
        _shelfY = 0;
        _shelfH = WhiteBlock;
    }

    public static GlyphAtlas Shared { get; } = new();

    public int Width { get; private set; }
    public int Height { get; private set; }

    public TextureDesc Desc => TextureDesc.Picture;

    /// <summary>Moves whenever pixels change.</summary>
    public int Version { get; private set; }

    /// <summary>Moves when the page grows or starts again (every texture coordinate changes then).</summary>
    public int Generation { get; private set; }

    public ReadOnlySpan<byte> Pixels => _rgba;

    public int GlyphCount => _entries.Count;

    /// <summary>The raster size for text drawn <paramref name="pixels"/> pixels per em: the smallest bucket at or above it.</summary>
    public static int BucketFor(float pixels)
    {
        foreach (var b in Buckets)
            if (b >= pixels) return b;
        return Buckets[^1];
    }

    /// <summary>The picture of a character at a raster size, rasterised on first use. Safe to call from several threads (the page is shared by every label).</summary>
    public Entry Get(FontFace face, int codepoint, int rasterEm)
    {
        lock (_entries)
        {
            if (_entries.TryGetValue((face, codepoint, rasterEm), out var e)) return e;
            e = Rasterise(face, codepoint, rasterEm);
            _entries[(face, codepoint, rasterEm)] = e;
            return e;
        }
    }

    private unsafe Entry Rasterise(FontFace face, int codepoint, int rasterEm)
    {
        int span = face.Ascender - face.Descender;
        int param = Math.Max(1, (int)MathF.Round(rasterEm * (float)span / face.UnitsPerEm));
        float scale = (float)param / span;
        var box = face.Box(face.GlyphOf(codepoint));
        if (box.XMax <= box.XMin || box.YMax <= box.YMin) return new Entry(0, 0, 0, 0, 0, 0, scale); // nothing to draw (spaces)
        var data = face.Data;
        fixed (byte* d = data)
        {
            int cp = codepoint;
            GlyphInfo* g = Raylib.LoadFontData(d, data.Length, param, &cp, 1, FontType.Default);
            if (g == null) return new Entry(0, 0, 0, 0, 0, 0, scale);
            try
            {
                var img = g->Image;
                int w = img.Width, h = img.Height;
                if (w <= 0 || h <= 0 || img.Data == null || img.Format != PixelFormat.UncompressedGrayscale)
                    return new Entry(0, 0, 0, 0, 0, 0, scale);
                if (Allocate(w, h) is not { } place) return new Entry(0, 0, 0, 0, 0, 0, scale);
                var (x, y) = place;
                var src = new ReadOnlySpan<byte>(img.Data, w * h);
                for (int row = 0; row < h; row++)
                    for (int col = 0; col < w; col++)
                    {
                        int o = ((y + row) * Width + x + col) * 4;
                        _rgba[o] = _rgba[o + 1] = _rgba[o + 2] = 255;
                        _rgba[o + 3] = src[row * w + col];
                    }
                Version++;
                float top = (int)(face.Ascender * scale) - g->OffsetY;
                return new Entry(x, y, w, h, g->OffsetX, top, scale);
            }
            finally { Raylib.UnloadFontData(g, 1); }
        }
    }

    // None when the picture is larger than the largest page.
    private (int X, int Y)? Allocate(int w, int h)
    {
        bool restarted = false;
        while (true)
        {
            if (_shelfX + w + 1 > Width) { _shelfY += _shelfH + 1; _shelfX = 0; _shelfH = 0; }
            if (_shelfY + h + 1 <= Height && w + 1 <= Width)
            {
                var at = (_shelfX, _shelfY);
                _shelfX += w + 1;
                _shelfH = Math.Max(_shelfH, h);
                return at;
            }
            if (Width * 2 <= _maxSize) Grow();
            else if (restarted) return null;
            else
            {
                Restart();
                restarted = true;
            }
        }
    }

    private void Restart()
    {
        Log.Info($"GlyphAtlas: the {Width} x {Height} glyph page is full; starting it again");
        _entries.Clear();
        Array.Clear(_rgba);
        Start();
        Generation++;
        Version++;
    }

    private void Grow()
    {
        int size = Width * 2;
        var next = new byte[size * size * 4];
        for (int row = 0; row < Height; row++)
            _rgba.AsSpan(row * Width * 4, Width * 4).CopyTo(next.AsSpan(row * size * 4));
        _rgba = next;
        // Old shelves keep their places; new shelves start below them across the wider page.
        _shelfY += _shelfH + 1;
        _shelfX = 0;
        _shelfH = 0;
        Width = Height = size;
        Generation++;
        Version++;
    }

    public void Dispose() { }
}
