using Varnhold.Formats;
using Varnhold.Platform.Imaging;
using Compression = Varnhold.Packs.DdsWriter.Compression;

namespace Varnhold.Packs;

/// <summary>
/// The textures of the sample model pack, painted in code and written by the DDS writer. Models
/// sample a 4 x 4 atlas of colour cells (see <see cref="SampleBodies.Cells"/>); effects take whole
/// pictures, some in 2 x 2 cells that their keys or particle ages step through.
/// </summary>
public static class SampleModelArt
{
    public const int AtlasSize = 64;

    /// <summary>The colours of the 16 atlas cells, row by row.</summary>
    public sealed record Palette(Rgb[] Cells)
    {
        public Palette With(params (int Cell, Rgb Colour)[] changes)
        {
            var cells = (Rgb[])Cells.Clone();
            foreach (var (cell, colour) in changes) cells[cell] = colour;
            return new Palette(cells);
        }
    }

    // Cell numbers: row x 4 + column.
    public const int Skin = 0, Face = 1, Hair = 2, Shirt = 3, Sleeve = 4, Trousers = 5, Boots = 6, Belt = 7;
    public const int Metal = 8, Cloth = 9, Wood = 10, Steel = 11, Leather = 12, Gold = 13, Accent = 14, Glow = 15;

    public static readonly Palette Base = new([
        new(226, 186, 150), new(226, 186, 150), new(92, 62, 34), new(70, 96, 170),
        new(60, 84, 150), new(74, 62, 52), new(46, 34, 26), new(120, 84, 44),
        new(168, 170, 182), new(150, 44, 44), new(124, 92, 58), new(214, 218, 228),
        new(112, 72, 40), new(226, 186, 52), new(190, 60, 190), new(255, 250, 230),
    ]);

    private static readonly Rgb[] SkinTones = [new(240, 204, 176), new(214, 168, 128), new(226, 186, 150), new(170, 120, 84)];

    /// <summary>A bare body of body 1 to 4: its skin tone, a plain shirt and trousers.</summary>
    public static Palette BodyPalette(int body)
    {
        var skin = SkinTones[(body - 1) % SkinTones.Length];
        return Base.With((Skin, skin), (Face, skin), (Shirt, body <= 2 ? new Rgb(200, 200, 190) : new Rgb(180, 170, 150)), (Sleeve, skin));
    }

    /// <summary>Armour or a robe of a look key: its main colours picked from the key, stable across runs.</summary>
    public static Palette GearPalette(uint key, int dye = 0)
    {
        var main = Rgb.FromKey(key);
        var second = Rgb.FromKey(key * 7 + 3);
        if (dye >= 3) main = Dyes[dye - 3];
        return Base.With((Shirt, main), (Sleeve, main.Scale(0.8f)), (Metal, Rgb.Lerp(main, new Rgb(190, 190, 200), 0.6f)), (Cloth, main),
            (Trousers, second.Scale(0.6f)), (Belt, second));
    }

    /// <summary>The dye colours 3 to 9.</summary>
    public static readonly Rgb[] Dyes = [new(220, 190, 40), new(60, 160, 60), new(60, 90, 200), new(200, 60, 60), new(150, 70, 190), new(40, 40, 40), new(235, 235, 235)];

    /// <summary>An atlas (64 x 64 unless smaller): each cell a soft vertical gradient of its colour; the face cell has eyes and a mouth.</summary>
    public static PixelBuffer Atlas(Palette palette, byte alpha = 255, int size = AtlasSize)
    {
        var p = Painter.New(size, size);
        int c = size / 4;
        for (int cell = 0; cell < 16; cell++)
        {
            int x0 = cell % 4 * c, y0 = cell / 4 * c;
            var colour = palette.Cells[cell];
            for (int y = 0; y < c; y++)
            {
                var row = Rgb.Lerp(colour.Scale(1.12f), colour.Scale(0.82f), y / (float)(c - 1));
                for (int x = 0; x < c; x++) p.Pixels.Set(x0 + x, y0 + y, row.R, row.G, row.B, alpha);
            }
        }
        var eyes = new Rgb(30, 24, 20);
        int e = c / 8;
        p.Rect(c + 2 * e, 3 * e, e, e, eyes).Rect(c + 5 * e, 3 * e, e, e, eyes).Rect(c + 3 * e, 11 * e / 2, 2 * e, Math.Max(1, e / 2), new Rgb(150, 70, 60));
        return p.Pixels;
    }

    public static byte[] Dds(PixelBuffer picture, Compression kind) => DdsWriter.Compressed(picture, kind);

    /// <summary>Cells of a 2 x 2 grid painted by a function of the cell (0 to 3) and the place (0..1) inside it.</summary>
    private static PixelBuffer Grid(int size, Func<int, float, float, (Rgb Colour, float Alpha)> paint)
    {
        var p = new PixelBuffer(size, size);
        int half = size / 2;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int cell = y / half * 2 + x / half;
                var (c, a) = paint(cell, (x % half + 0.5f) / half, (y % half + 0.5f) / half);
                p.Set(x, y, c.R, c.G, c.B, (byte)Math.Clamp(a * 255, 0, 255));
            }
        return p;
    }

    private static PixelBuffer Whole(int w, int h, Func<float, float, (Rgb Colour, float Alpha)> paint)
    {
        var p = new PixelBuffer(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (c, a) = paint((x + 0.5f) / w, (y + 0.5f) / h);
                p.Set(x, y, c.R, c.G, c.B, (byte)Math.Clamp(a * 255, 0, 255));
            }
        return p;
    }

    private static float Radius(float u, float v) => MathF.Sqrt((u - 0.5f) * (u - 0.5f) + (v - 0.5f) * (v - 0.5f)) * 2;

    /// <summary>A glowing band, brighter cell by cell: the level-up ring's four frames.</summary>
    public static PixelBuffer RingGlow() => Grid(64, (cell, u, v) =>
        (new Rgb(255, 220, 120), (0.4f + 0.2f * cell) * MathF.Max(0, 1 - MathF.Abs(v - 0.5f) * 2.2f)));

    /// <summary>Four star sparks, large to small (particles step through them as they age).</summary>
    public static PixelBuffer Sparks() => Grid(32, (cell, u, v) =>
    {
        float du = MathF.Abs(u - 0.5f), dv = MathF.Abs(v - 0.5f);
        float star = MathF.Max(0, 1 - (du * dv * 60 + Radius(u, v) * (1 + cell * 0.6f)));
        return (new Rgb(255, 240, 190), star);
    });

    /// <summary>A soft four-pointed star burst.</summary>
    public static PixelBuffer Star(Rgb colour) => Whole(64, 64, (u, v) =>
    {
        float du = MathF.Abs(u - 0.5f), dv = MathF.Abs(v - 0.5f);
        return (colour, MathF.Max(0, 1 - du * dv * 40 - Radius(u, v) * 0.9f));
    });

    /// <summary>A trail: opaque at its head (u 0), gone at its tail (u 1), soft at both edges.</summary>
    public static PixelBuffer Trail(Rgb colour) => Whole(64, 16, (u, v) => (colour, (1 - u) * MathF.Sin(MathF.PI * v)));

    /// <summary>Four soft puffs, thinning from cell 0 to cell 3.</summary>
    public static PixelBuffer Puff(Rgb colour) => Grid(32, (cell, u, v) => (colour, MathF.Max(0, 1 - Radius(u, v)) * (1 - cell * 0.2f)));

    /// <summary>An aura band: rising stripes that fade toward the top, to scroll sideways.</summary>
    public static PixelBuffer Aura(Rgb colour) => Whole(64, 32, (u, v) =>
        (colour, v * (0.55f + 0.45f * MathF.Sin(u * MathF.PI * 8))));

    /// <summary>A sweeping arc, brightest at its leading edge.</summary>
    public static PixelBuffer Slash() => Whole(64, 32, (u, v) => (new Rgb(230, 240, 255), u * MathF.Sin(MathF.PI * v)));

    /// <summary>Four flame tongues for the blade's flame to flicker through.</summary>
    public static PixelBuffer Flame() => Grid(32, (cell, u, v) =>
    {
        float sway = 0.08f * MathF.Sin((v * 3 + cell) * 2);
        float width = 0.45f * v + 0.05f;
        float a = MathF.Max(0, 1 - MathF.Abs(u - 0.5f - sway) / width);
        return (Rgb.Lerp(new Rgb(255, 230, 120), new Rgb(230, 70, 20), v), a * v);
    });

    public static PixelBuffer Rock() => Whole(32, 32, (u, v) =>
    {
        uint h = (uint)(u * 32) * 73856093u ^ (uint)(v * 32) * 19349663u;
        return (new Rgb(110, 90, 70).Scale(0.8f + h % 40 / 100f), 1);
    });

    /// <summary>A glow strip, white at the blade and its colour toward the trail's end.</summary>
    public static PixelBuffer GlowStrip(Rgb colour) => Whole(32, 8, (u, v) =>
        (Rgb.Lerp(new Rgb(255, 255, 255), colour, u), (1 - u) * MathF.Sin(MathF.PI * v)));
}
