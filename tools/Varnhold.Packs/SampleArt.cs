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

    /// <summary>The login screen's wordmark: the realm's name in gold over a dark shadow, on clear ground, 2.5 : 1.</summary>
    public static Painter Wordmark()
    {
        var p = Painter.New(1000, 400);
        return p.Words("VARNHOLD", 506, 206, 230, Ink, 940).Words("VARNHOLD", 500, 200, 230, Gold, 940);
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

    static readonly Rgb[] Skins = [new(240, 206, 178), new(222, 176, 136), new(190, 140, 100), new(150, 100, 70), new(250, 220, 196), new(120, 80, 56)];

    static readonly Rgb[] Hairs =
        [new(34, 26, 22), new(96, 60, 34), new(150, 70, 34), new(224, 190, 110), new(170, 170, 176), new(200, 90, 40), new(60, 40, 30), new(40, 50, 80)];

    static readonly Rgb[] Irises = [new(90, 56, 30), new(60, 120, 190), new(60, 140, 80), new(110, 110, 120)];

    /// <summary>
    /// A hero face, every feature picked from the face number: skin, hair colour and style, eyes,
    /// beard, clothes and backdrop, so neighbouring numbers look like different people. Faces from
    /// 200 up are women's. The middle of the face (around (48, 50) to (48, 60)) is plain skin.
    /// </summary>
    public static Painter Face(int n)
    {
        var p = Painter.New(96, 96);
        bool woman = n >= 200;
        // The women's colours are picked with another seed than the men's of the same number.
        int k = Math.Max(0, n % 200) + (woman ? 101 : 0);
        var skin = Skins[k % Skins.Length];
        var hair = Hairs[(k * 5 + 1) % Hairs.Length];
        var cloth = Rgb.FromKey((uint)k * 11 + 7).Scale(0.75f);
        var backdrop = Rgb.FromKey((uint)k * 29 + 3).Scale(0.4f);
        int style = woman ? k % 5 : k % 6;
        p.Gradient(backdrop, backdrop.Scale(0.45f));
        p.Polygon(cloth, 10, 96, 18, 80, 78, 80, 86, 96);
        p.Rect(40, 68, 16, 16, skin.Scale(0.9f));
        FaceHairBehind(p, woman, style, hair);
        p.Disc(22, 52, 5, skin.Scale(0.92f)).Disc(74, 52, 5, skin.Scale(0.92f));
        p.Disc(48, 50, 26, skin);
        FaceHairFront(p, woman, style, hair, skin);
        var iris = Irises[(k / 2) % Irises.Length];
        foreach (float x in new[] { 38f, 58f })
            p.Disc(x, 50, 4, new Rgb(250, 250, 246)).Disc(x, 50, 2.6f, iris).Disc(x, 50, 1.2f, Ink);
        p.Line(33, 43 - k % 2, 43, 41, 2.5f, hair.Scale(0.8f)).Line(53, 41, 63, 43 - k % 2, 2.5f, hair.Scale(0.8f));
        p.Line(45, 63, 50, 63, 2, skin.Scale(0.78f));
        p.Line(41, 69, 55, 69, 2.5f, woman ? new Rgb(190, 70, 80) : skin.Scale(0.6f));
        if (!woman && k % 3 == 1)
            p.Polygon(hair, 24, 58, 34, 66, 62, 66, 72, 58, 66, 74, 48, 80, 30, 74).Line(41, 69, 55, 69, 2.5f, skin.Scale(0.5f));
        else if (!woman && k % 3 == 2)
            p.Line(39, 65, 57, 65, 3, hair);
        if (woman) p.Disc(22, 60, 2.5f, new Rgb(240, 210, 110)).Disc(74, 60, 2.5f, new Rgb(240, 210, 110));
        p.Ring(48, 48, 46, 3, Gold);
        return p;
    }

    static void FaceHairBehind(Painter p, bool woman, int style, Rgb hair)
    {
        if (woman && style is 0 or 4) p.Polygon(hair, 20, 36, 76, 36, 82, 88, 14, 88);
        if (woman && style == 3) p.Polygon(hair, 18, 34, 78, 34, 78, 70, 18, 70);
        if (woman && style == 1) p.Disc(48, 14, 12, hair);
        if (woman && style == 2) p.Line(70, 30, 86, 74, 9, hair);
        if (!woman && style == 4) p.Line(70, 34, 80, 78, 8, hair);
    }

    static void FaceHairFront(Painter p, bool woman, int style, Rgb hair, Rgb skin)
    {
        switch (woman ? 10 + style : style)
        {
            case 0: p.Polygon(hair, 22, 40, 26, 28, 48, 22, 70, 28, 74, 40, 66, 32, 30, 32); break;
            case 1: for (int i = 0; i < 6; i++) p.Polygon(hair, 20 + 10 * i, 36, 24 + 10 * i, 14, 32 + 10 * i, 36); p.Rect(22, 28, 52, 8, hair); break;
            case 2: p.Polygon(hair, 22, 44, 24, 26, 48, 20, 72, 26, 74, 40, 56, 30, 40, 36); break;
            case 3: p.Disc(40, 32, 5, skin.Scale(1.1f)).Rect(22, 40, 6, 14, hair).Rect(68, 40, 6, 14, hair); break;
            case 4: p.Polygon(hair, 22, 38, 28, 24, 48, 20, 68, 24, 74, 38, 48, 30); break;
            case 5: for (int i = 0; i < 7; i++) p.Disc(24 + 8 * i, 28 + (i % 2) * 4, 7, hair); break;
            case 10 or 14: p.Polygon(hair, 22, 46, 24, 26, 48, 18, 72, 26, 74, 46, 64, 32, 32, 32); break;
            case 11: p.Polygon(hair, 22, 40, 26, 26, 48, 22, 70, 26, 74, 40, 48, 30); break;
            case 12: p.Polygon(hair, 22, 42, 26, 26, 48, 20, 70, 26, 74, 42, 60, 30, 36, 32); break;
            case 13: p.Polygon(hair, 20, 50, 22, 26, 48, 18, 74, 26, 76, 50, 70, 34, 26, 34).Rect(26, 32, 44, 6, hair); break;
        }
        if (woman && style == 4)
        {
            p.Line(24, 50, 20, 86, 7, hair);
            p.Line(72, 50, 76, 86, 7, hair);
        }
    }

    /// <summary>Size of the sample globe frame; its glass circle is centred at (53, 54.5) with radius 34.5 (the HUD's globe geometry plus the 6-pixel pad on the left).</summary>
    public const int GlobeWidth = 100, GlobeHeight = 110;

    /// <summary>The globe frame: a gold ring round a clear glass circle, a column ledge on each side and a base.</summary>
    public static Painter Globe()
    {
        var p = Painter.New(GlobeWidth, GlobeHeight);
        const float cx = 53, cy = 54.5f;
        p.Rect(14, 92, 78, 14, Gold.Scale(0.55f));
        p.Rect(18, 94, 70, 4, Gold);
        p.Ring(cx, cy, 38, 7, Gold);
        p.Ring(cx, cy, 42, 1.5f, Gold.Scale(0.6f));
        p.Line(cx, 16, cx, 93, 2, Gold.Scale(0.8f));
        p.Disc(cx, 12, 5, Gold);
        return p;
    }

    /// <summary>A globe fill: a liquid column, lighter at the top, its art rectangle well inside the picture.</summary>
    public static Painter GlobeLiquid(Rgb colour, int w, int h)
    {
        var p = Painter.New(w, h);
        for (int y = 0; y < h; y++)
        {
            var c = Rgb.Lerp(colour.Scale(1.25f), colour.Scale(0.6f), y / (float)(h - 1));
            for (int x = 0; x < w; x++) p.Pixels.Set(x, y, c.R, c.G, c.B);
        }
        for (int y = 0; y < h; y += 9) p.Line(0, y, w, y + 3, 1, colour.Scale(1.4f), 70);
        return p;
    }

    /// <summary>A slim vertical gauge: a dark case and a bright bar.</summary>
    public static Painter Gauge(Rgb colour, int w, int h)
    {
        var p = Painter.New(w, h);
        p.Rect(0, 0, w, h, Ink, 230);
        p.Rect(1, 1, w - 2, h - 2, colour);
        p.Rect(1, 1, Math.Max(1, (w - 2) / 3), h - 2, colour.Scale(1.3f));
        return p;
    }

    /// <summary>The vigor badge: a dark plaque with a gold edge and a hoof mark; the figure is written below the mark.</summary>
    public static Painter VigorBadge()
    {
        var p = Painter.New(64, 50);
        p.Rect(0, 0, 64, 50, Gold);
        p.Rect(2, 2, 60, 46, new Rgb(40, 30, 22));
        p.Ring(32, 14, 7, 3, Gold);
        p.Rect(24, 14, 16, 8, new Rgb(40, 30, 22));
        return p;
    }

    /// <summary>The KO badge: a red disc with crossed blades.</summary>
    public static Painter KoBadge()
    {
        var p = Painter.New(64, 64);
        p.Disc(32, 32, 30, new Rgb(150, 24, 20));
        p.Ring(32, 32, 28, 3, Gold);
        p.Line(16, 48, 48, 16, 5, new Rgb(230, 230, 236));
        p.Line(16, 16, 48, 48, 5, new Rgb(230, 230, 236));
        return p;
    }

    /// <summary>A digit drawn in seven segments, gold on clear.</summary>
    public static Painter Digit(int d)
    {
        // Segments a b c d e f g, as in a seven-segment display.
        ReadOnlySpan<byte> masks = [0x3F, 0x06, 0x5B, 0x4F, 0x66, 0x6D, 0x7D, 0x07, 0x7F, 0x6F];
        var p = Painter.New(32, 32);
        int m = masks[Math.Clamp(d, 0, 9)];
        (float X0, float Y0, float X1, float Y1)[] seg =
            [(9, 4, 23, 4), (24, 5, 24, 15), (24, 17, 24, 27), (9, 28, 23, 28), (8, 17, 8, 27), (8, 5, 8, 15), (9, 16, 23, 16)];
        for (int i = 0; i < 7; i++)
            if ((m & (1 << i)) != 0) p.Line(seg[i].X0, seg[i].Y0, seg[i].X1, seg[i].Y1, 4, Gold);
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

    /// <summary>
    /// A skill-aim ground picture by its file name: a "line-" runs from its left edge, a "sector-"
    /// opens upward from its bottom centre, the others are centred marks.
    /// </summary>
    public static Painter AimArt(string file)
    {
        var tint = Rgb.FromKey((uint)file.Aggregate(7, (h, ch) => h * 31 + ch));
        if (file.StartsWith("line-", StringComparison.Ordinal))
            return Painter.New(256, 64).Line(4, 32, 236, 32, 40, tint, 200).Line(236, 32, 200, 8, 8, Gold).Line(236, 32, 200, 56, 8, Gold);
        if (file.StartsWith("sector-", StringComparison.Ordinal))
        {
            var fan = Painter.New(256, 128);
            for (int y = 0; y < 128; y++)
                for (int x = 0; x < 256; x++)
                {
                    float dx = x + 0.5f - 128, dy = 128 - (y + 0.5f);
                    float r = MathF.Sqrt(dx * dx + dy * dy);
                    if (r < 124 && dy > MathF.Abs(dx) * 0.58f) fan.Blend(x, y, tint, r > 112 ? 240 : 150);
                }
            return fan;
        }
        return Painter.New(128, 128).Disc(64, 64, 60, tint, 120).Ring(64, 64, 58, 6, Gold).Ring(64, 64, 30, 4, tint.Scale(1.2f));
    }

    /// <summary>One frame of the team leader's flag: the cloth lifts a little each frame.</summary>
    public static Painter LeaderFlag(int frame) => Painter.New(40, 40).Line(8, 38, 8, 2, 3, new Rgb(120, 100, 80)).Rect(10, 4 + frame, 24, 14, Gold);

    /// <summary>A status picture: a dark square with a gold frame and a mark seeded by its key.</summary>
    public static Painter StatusIcon(string key)
    {
        var p = Painter.New(48, 48);
        uint h = (uint)key.Aggregate(7, (a, ch) => a * 31 + ch);
        var tint = Rgb.FromKey(h);
        p.Rect(0, 0, 48, 48, new Rgb(28, 24, 34));
        p.Ring(24, 24, 20, 3, Gold);
        p.Disc(24, 24, 12, tint);
        p.Line(14, 34, 34, 14, 3, tint.Scale(1.3f));
        return p;
    }
}
