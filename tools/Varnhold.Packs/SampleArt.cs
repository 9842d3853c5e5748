using Varnhold.Platform.Imaging;

namespace Varnhold.Packs;

/// <summary>The procedural pictures of the sample packs. Every picture is a pure function of its arguments.</summary>
public static class SampleArt
{
    private static readonly Rgb Gold = new(232, 196, 110);
    private static readonly Rgb Ink = new(24, 22, 28);

    /// <summary>Background pieces and minimaps are stored as JPEG.</summary>
    public static byte[] Jpeg(Painter p) => JpegEncoder.Encode(p.Pixels, 85);

    public static Painter Tree(int seed)
    {
        var p = Painter.New(96, 128);
        var random = new Random(seed);
        p.Line(48, 124, 48, 70, 12, new Rgb(92, 62, 38));
        for (int i = 0; i < 9; i++)
        {
            float x = 48 + random.Next(-22, 23), y = 48 + random.Next(-26, 20);
            p.Disc(x, y, 18 + random.Next(0, 8), new Rgb(40, (byte)(100 + random.Next(0, 50)), 44), 235);
        }
        return p;
    }

    /// <summary>A pole with a cloth whose tip swings with the frame number.</summary>
    public static Painter Banner(int frame)
    {
        var p = Painter.New(32, 112);
        p.Line(6, 110, 6, 4, 4, new Rgb(120, 100, 80));
        float swing = MathF.Sin(frame * MathF.PI / 2) * 5;
        for (int y = 8; y < 48; y++)
        {
            float reach = 24 + swing * (y - 8) / 40f;
            p.Line(8, y, reach, y + swing * 0.2f, 1.5f, new Rgb(180, 40, 44));
        }
        return p;
    }

    /// <summary>A hero face: skin tone, hair and eyes chosen from the face number.</summary>
    public static Painter Face(int n)
    {
        var p = Painter.New(96, 96);
        var skin = Rgb.Lerp(new Rgb(236, 200, 170), new Rgb(140, 96, 70), n % 5 / 4f);
        var hair = Rgb.FromKey((uint)n * 7 + 3).Scale(0.6f);
        p.Gradient(new Rgb(40, 44, 60), new Rgb(18, 20, 30));
        p.Disc(48, 38, 30, hair);
        p.Disc(48, 50, 26, skin);
        p.Rect(18, 20, 60, 12 + n % 3 * 4, hair);
        p.Disc(38, 50, 3.5f, Ink);
        p.Disc(58, 50, 3.5f, Ink);
        p.Line(40, 66, 56, 66, 2.5f, skin.Scale(0.6f));
        p.Ring(48, 48, 46, 3, Gold);
        return p;
    }

    /// <summary>An orb frame: a gold ring with a dark glass centre.</summary>
    public static Painter Globe()
    {
        var p = Painter.New(256, 256);
        p.Disc(128, 128, 120, new Rgb(20, 18, 24), 200);
        p.Ring(128, 128, 118, 12, Gold);
        p.Ring(128, 128, 104, 3, Gold.Scale(0.6f));
        return p;
    }

    public static Painter Orb(Rgb colour)
    {
        var p = Painter.New(200, 200);
        p.Disc(100, 100, 98, colour.Scale(0.55f));
        p.Disc(100, 92, 80, colour);
        p.Disc(76, 64, 22, new Rgb(255, 255, 255), 90);
        return p;
    }

    public static Painter Arrows()
    {
        var p = Painter.New(64, 64);
        for (int i = 0; i < 3; i++)
        {
            float x = 18 + i * 14;
            p.Line(x, 58, x, 12, 3, new Rgb(150, 110, 70));
            p.Line(x, 6, x - 6, 16, 3, new Rgb(200, 200, 210));
            p.Line(x, 6, x + 6, 16, 3, new Rgb(200, 200, 210));
        }
        return p;
    }

    /// <summary>A HUD button symbol: a glyph seeded by its name on a transparent square.</summary>
    public static Painter Symbol(string name)
    {
        var p = Painter.New(64, 64);
        uint key = (uint)name.Aggregate(17, (h, ch) => h * 31 + ch);
        var random = new Random((int)(key & 0x7FFFFFFF));
        p.Ring(32, 32, 26, 4, Gold);
        for (int i = 0; i < 3; i++)
            p.Line(random.Next(14, 50), random.Next(14, 50), random.Next(14, 50), random.Next(14, 50), 4, Gold.Scale(1.1f));
        return p;
    }

    /// <summary>An item icon drawn by the item's kind (type / 1000), tinted by its type.</summary>
    public static Painter ItemIcon(uint type, int size)
    {
        var p = Painter.New(size, size);
        float s = size / 64f;
        var tint = Rgb.FromKey(type / 10);
        uint kind = type / 1000;
        p.Rect(0, 0, size, size, new Rgb(30, 28, 36), 150);
        if (kind is >= 400 and < 600 && kind is not (>= 500 and < 510))
        {
            p.Line(14 * s, 50 * s, 50 * s, 14 * s, 7 * s, tint);
            p.Line(12 * s, 40 * s, 24 * s, 52 * s, 5 * s, Gold);
        }
        else if (kind is >= 500 and < 510)
        {
            p.Ring(40 * s, 32 * s, 24 * s, 4 * s, tint);
            p.Line(40 * s, 8 * s, 40 * s, 56 * s, 2 * s, new Rgb(230, 230, 230));
        }
        else if (kind is >= 900 and < 1000)
        {
            p.Disc(32 * s, 32 * s, 24 * s, tint);
            p.Ring(32 * s, 32 * s, 22 * s, 4 * s, Gold);
        }
        else if (kind is >= 130 and < 140)
        {
            p.Rect((int)(18 * s), (int)(14 * s), (int)(28 * s), (int)(38 * s), tint);
            p.Rect((int)(10 * s), (int)(14 * s), (int)(44 * s), (int)(10 * s), tint.Scale(0.8f));
        }
        else if (kind is >= 110 and < 120)
        {
            p.Disc(32 * s, 36 * s, 20 * s, tint);
            p.Rect((int)(10 * s), (int)(36 * s), (int)(44 * s), (int)(16 * s), new Rgb(30, 28, 36), 255);
        }
        else if (kind is 120 or 150 or 152)
        {
            p.Ring(32 * s, 32 * s, 16 * s, 5 * s, Gold);
            p.Disc(32 * s, 16 * s, 6 * s, tint);
        }
        else if (kind is >= 160 and < 170)
        {
            p.Rect((int)(22 * s), (int)(12 * s), (int)(14 * s), (int)(34 * s), tint);
            p.Rect((int)(22 * s), (int)(40 * s), (int)(26 * s), (int)(12 * s), tint.Scale(0.8f));
        }
        else if (kind is >= 1000 and < 1100)
        {
            p.Disc(32 * s, 38 * s, 18 * s, tint);
            p.Rect((int)(27 * s), (int)(10 * s), (int)(10 * s), (int)(14 * s), new Rgb(200, 190, 170));
        }
        else
        {
            p.Line(32 * s, 10 * s, 52 * s, 32 * s, 6 * s, tint);
            p.Line(52 * s, 32 * s, 32 * s, 54 * s, 6 * s, tint);
            p.Line(32 * s, 54 * s, 12 * s, 32 * s, 6 * s, tint);
            p.Line(12 * s, 32 * s, 32 * s, 10 * s, 6 * s, tint);
        }
        return p;
    }

    /// <summary>Frames of a sample emotion strip and the edge of each square frame.</summary>
    public const int EmotionFrames = 4, EmotionSize = 24;

    /// <summary>A chat emotion: a yellow face that bobs and winks across a strip of square frames; codes differ in mouth and cheeks.</summary>
    public static Painter Emotion(int code)
    {
        var p = Painter.New(EmotionSize * EmotionFrames, EmotionSize);
        var cheek = Rgb.FromKey((uint)code * 13 + 5);
        for (int f = 0; f < EmotionFrames; f++)
        {
            float cx = f * EmotionSize + 12, cy = 12 + (f % 2 == 0 ? 0 : 1);
            p.Disc(cx, cy, 10, new Rgb(250, 206, 40));
            p.Ring(cx, cy, 10, 1.5f, new Rgb(120, 80, 10));
            p.Disc(cx - 4, cy - 3, 1.6f, Ink);
            if (f == 3) p.Line(cx + 2.5f, cy - 3, cx + 5.5f, cy - 3, 1.2f, Ink);
            else p.Disc(cx + 4, cy - 3, 1.6f, Ink);
            p.Disc(cx - 6, cy + 2, 2, cheek, 160);
            p.Disc(cx + 6, cy + 2, 2, cheek, 160);
            float smile = code % 3 - 1;
            p.Line(cx - 4, cy + 4 - smile, cx, cy + 5 + smile, 1.4f, Ink);
            p.Line(cx, cy + 5 + smile, cx + 4, cy + 4 - smile, 1.4f, Ink);
        }
        return p;
    }
}
