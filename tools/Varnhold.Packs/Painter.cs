using Varnhold.Platform.Imaging;
using Varnhold.Platform.UI.Text;

namespace Varnhold.Packs;

/// <summary>Small procedural drawing on pixel buffers for the generated sample art.</summary>
public sealed class Painter(PixelBuffer pixels)
{
    public readonly PixelBuffer Pixels = pixels;

    public static Painter New(int w, int h) => new(new PixelBuffer(w, h));

    public int Width => Pixels.Width;
    public int Height => Pixels.Height;

    /// <summary>Blends a colour over one pixel (alpha 0..255); points outside are ignored.</summary>
    public void Blend(int x, int y, Rgb c, int alpha = 255)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height || alpha <= 0) return;
        var (r, g, b, a) = Pixels.Get(x, y);
        if (alpha >= 255 || a == 0)
        {
            Pixels.Set(x, y, c.R, c.G, c.B, (byte)Math.Max(a, Math.Min(alpha, 255)));
            return;
        }
        int outA = alpha + a * (255 - alpha) / 255;
        byte Mix(byte src, byte dst) => (byte)((src * alpha + dst * a * (255 - alpha) / 255) / Math.Max(outA, 1));
        Pixels.Set(x, y, Mix(c.R, r), Mix(c.G, g), Mix(c.B, b), (byte)outA);
    }

    public Painter Fill(Rgb c, int alpha = 255)
    {
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++) Pixels.Set(x, y, c.R, c.G, c.B, (byte)alpha);
        return this;
    }

    /// <summary>Vertical gradient from top to bottom.</summary>
    public Painter Gradient(Rgb top, Rgb bottom)
    {
        for (int y = 0; y < Height; y++)
        {
            var c = Rgb.Lerp(top, bottom, Height == 1 ? 0 : y / (float)(Height - 1));
            for (int x = 0; x < Width; x++) Pixels.Set(x, y, c.R, c.G, c.B);
        }
        return this;
    }

    // The app's own font, rasterised on the CPU: painted words look like the labels around them.
    private static readonly GlyphAtlas Glyphs = new(512);

    /// <summary>
    /// One line of the app's font (bold unless asked otherwise) centred on (cx, cy), capitals centred on cy: at most
    /// <paramref name="em"/> pixels per em, smaller when that would be wider than <paramref name="maxWidth"/>.
    /// </summary>
    public Painter Words(string text, float cx, float cy, int em, Rgb c, float maxWidth = float.MaxValue, bool bold = true)
    {
        // The atlas is shared by every painter and grows as glyphs are added: packs built side by
        // side must not read its page while another one replaces it.
        lock (Glyphs) return WordsLocked(text, cx, cy, em, c, maxWidth, bold);
    }

    private Painter WordsLocked(string text, float cx, float cy, int em, Rgb c, float maxWidth, bool bold)
    {
        var face = UiFont.Default.Face(bold);
        float Width(int size)
        {
            float w = 0;
            foreach (char ch in text) w += face.Advance(face.GlyphOf(ch)) * Glyphs.Get(face, ch, size).RasterScale;
            return w;
        }
        while (em > 6 && Width(em) > maxWidth) em--;
        float scale = Glyphs.Get(face, 'H', em).RasterScale;
        float x = cx - Width(em) / 2, baseline = cy + face.Box(face.GlyphOf('H')).YMax * scale / 2;
        var page = Glyphs.Pixels;
        foreach (char ch in text)
        {
            var e = Glyphs.Get(face, ch, em);
            // Top is the glyph's height above the baseline; rows run downwards here.
            int left = (int)MathF.Round(x + e.Left), top = (int)MathF.Round(baseline - e.Top);
            for (int row = 0; row < e.Height; row++)
                for (int col = 0; col < e.Width; col++)
                    Blend(left + col, top + row, c, page[((e.Y + row) * Glyphs.Width + e.X + col) * 4 + 3]);
            x += face.Advance(face.GlyphOf(ch)) * e.RasterScale;
        }
        return this;
    }

    public Painter Rect(int x0, int y0, int w, int h, Rgb c, int alpha = 255)
    {
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++) Blend(x, y, c, alpha);
        return this;
    }

    /// <summary>A filled disc with a soft one-pixel edge.</summary>
    public Painter Disc(float cx, float cy, float radius, Rgb c, int alpha = 255)
    {
        for (int y = (int)(cy - radius - 1); y <= (int)(cy + radius + 1); y++)
            for (int x = (int)(cx - radius - 1); x <= (int)(cx + radius + 1); x++)
            {
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                float cover = Math.Clamp(radius - d + 0.5f, 0, 1);
                Blend(x, y, c, (int)(alpha * cover));
            }
        return this;
    }

    public Painter Ring(float cx, float cy, float radius, float width, Rgb c, int alpha = 255)
    {
        for (int y = (int)(cy - radius - width); y <= (int)(cy + radius + width); y++)
            for (int x = (int)(cx - radius - width); x <= (int)(cx + radius + width); x++)
            {
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy));
                float cover = Math.Clamp(width / 2 - Math.Abs(d - radius) + 0.5f, 0, 1);
                Blend(x, y, c, (int)(alpha * cover));
            }
        return this;
    }

    /// <summary>A filled polygon (even-odd rule), its edges softened by four samples a pixel.</summary>
    public Painter Polygon(Rgb c, params ReadOnlySpan<float> xy)
    {
        if (xy.Length < 6) return this;
        float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
        for (int i = 0; i + 1 < xy.Length; i += 2)
        {
            minX = Math.Min(minX, xy[i]); maxX = Math.Max(maxX, xy[i]);
            minY = Math.Min(minY, xy[i + 1]); maxY = Math.Max(maxY, xy[i + 1]);
        }
        for (int y = Math.Max(0, (int)minY); y <= Math.Min(Height - 1, (int)maxY); y++)
            for (int x = Math.Max(0, (int)minX); x <= Math.Min(Width - 1, (int)maxX); x++)
            {
                int inside = 0;
                for (int s = 0; s < 4; s++)
                    if (Inside(xy, x + 0.25f + s % 2 * 0.5f, y + 0.25f + s / 2 * 0.5f)) inside++;
                Blend(x, y, c, inside * 255 / 4);
            }
        return this;
    }

    private static bool Inside(ReadOnlySpan<float> xy, float px, float py)
    {
        bool inside = false;
        int n = xy.Length / 2;
        for (int i = 0, j = n - 1; i < n; j = i++)
        {
            float xi = xy[2 * i], yi = xy[2 * i + 1], xj = xy[2 * j], yj = xy[2 * j + 1];
            if ((yi > py) != (yj > py) && px < (xj - xi) * (py - yi) / (yj - yi) + xi) inside = !inside;
        }
        return inside;
    }

    /// <summary>A thick line segment.</summary>
    public Painter Line(float x0, float y0, float x1, float y1, float width, Rgb c, int alpha = 255)
    {
        float dx = x1 - x0, dy = y1 - y0, len2 = Math.Max(dx * dx + dy * dy, 1e-6f);
        int minX = (int)(Math.Min(x0, x1) - width), maxX = (int)(Math.Max(x0, x1) + width);
        int minY = (int)(Math.Min(y0, y1) - width), maxY = (int)(Math.Max(y0, y1) + width);
        for (int y = minY; y <= maxY; y++)
            for (int x = minX; x <= maxX; x++)
            {
                float px = x + 0.5f, py = y + 0.5f;
                float t = Math.Clamp(((px - x0) * dx + (py - y0) * dy) / len2, 0, 1);
                float ex = x0 + t * dx - px, ey = y0 + t * dy - py;
                float cover = Math.Clamp(width / 2 - MathF.Sqrt(ex * ex + ey * ey) + 0.5f, 0, 1);
                Blend(x, y, c, (int)(alpha * cover));
            }
        return this;
    }

    /// <summary>A box-filtered copy at another size (for minimaps and thumbnails).</summary>
    public Painter Scaled(int w, int h)
    {
        var outp = New(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int sx0 = x * Width / w, sx1 = Math.Max(sx0 + 1, (x + 1) * Width / w);
                int sy0 = y * Height / h, sy1 = Math.Max(sy0 + 1, (y + 1) * Height / h);
                long r = 0, g = 0, b = 0, a = 0, n = 0;
                for (int sy = sy0; sy < sy1; sy++)
                    for (int sx = sx0; sx < sx1; sx++)
                    {
                        var p = Pixels.Get(sx, sy);
                        r += p.R; g += p.G; b += p.B; a += p.A; n++;
                    }
                outp.Pixels.Set(x, y, (byte)(r / n), (byte)(g / n), (byte)(b / n), (byte)(a / n));
            }
        return outp;
    }

    public byte[] Png() => ImageCodec.EncodePng(Pixels);
}

/// <summary>An opaque colour of the sample art.</summary>
public readonly record struct Rgb(byte R, byte G, byte B)
{
    public static Rgb Lerp(Rgb a, Rgb b, float t) => new(
        (byte)(a.R + (b.R - a.R) * t), (byte)(a.G + (b.G - a.G) * t), (byte)(a.B + (b.B - a.B) * t));

    public Rgb Scale(float f) => new((byte)Math.Clamp(R * f, 0, 255), (byte)Math.Clamp(G * f, 0, 255), (byte)Math.Clamp(B * f, 0, 255));

    /// <summary>A colour picked from a number, stable across runs.</summary>
    public static Rgb FromKey(uint key)
    {
        uint h = key * 2654435761u;
        return new Rgb((byte)(80 + (h >> 24) % 160), (byte)(80 + (h >> 16) % 160), (byte)(80 + (h >> 8) % 160));
    }
}
