namespace Varnhold.Packs;

/// <summary>
/// The skill icons of the sample interface pack ("vh/ui/skill/" + id, 64 x 64): a round badge in
/// a colour of its own with a sign that says what the skill does, one for every skill of the
/// packaged skill table.
/// </summary>
public static class SkillArt
{
    static readonly Rgb Gold = new(232, 196, 110);
    static readonly Rgb Light = new(250, 244, 220);
    static readonly Rgb Steel = new(210, 216, 228);
    static readonly Rgb Ink = new(24, 22, 28);

    /// <summary>Skill id -> (badge colour, sign), in the order of the packaged skill table.</summary>
    static readonly (int Id, Rgb Badge, Action<Painter> Sign)[] Signs =
    [
        (1000, new(70, 60, 170), Thunder),
        (1001, new(190, 70, 30), Fire),
        (1005, new(50, 150, 80), Cure),
        (1010, new(40, 130, 140), Meditation),
        (1045, new(60, 90, 150), FastBlade),
        (1046, new(120, 60, 150), ScentSword),
        (1110, new(80, 140, 170), Cyclone),
        (1020, new(150, 110, 40), Shield),
        (1040, new(160, 50, 40), Roar),
        (8001, new(100, 120, 50), Scatter),
        (6000, new(130, 30, 40), TwofoldBlades),
        (6002, new(40, 100, 40), PoisonStar),
        (6004, new(70, 60, 60), ArcherBane),
        (1290, new(60, 80, 110), Penetration),
    ];

    /// <summary>Every skill id with an icon of its own.</summary>
    public static IEnumerable<int> Ids => Signs.Select(s => s.Id);

    /// <summary>The icon of a skill; a skill without a sign of its own gets a badge in a colour seeded by its id with a bolt across it.</summary>
    public static Painter Icon(int id)
    {
        var p = Painter.New(64, 64);
        var sign = Signs.FirstOrDefault(s => s.Id == id);
        var badge = sign.Sign != null ? sign.Badge : Rgb.FromKey((uint)id * 17 + 1);
        p.Disc(32, 32, 31, badge.Scale(0.45f));
        p.Disc(32, 32, 26, badge);
        p.Disc(32, 26, 18, badge.Scale(1.25f), 90);
        (sign.Sign ?? Thunder)(p);
        p.Ring(32, 32, 30, 2, Gold);
        return p;
    }

    static void Thunder(Painter p) => p.Polygon(new Rgb(255, 226, 80), 36, 8, 18, 36, 30, 36, 24, 56, 46, 26, 34, 26, 42, 8);

    static void Fire(Painter p)
    {
        p.Polygon(new Rgb(255, 150, 40), 32, 8, 46, 30, 46, 42, 40, 52, 24, 52, 18, 42, 18, 30, 26, 22, 28, 32);
        p.Polygon(new Rgb(255, 230, 110), 32, 26, 40, 40, 36, 50, 28, 50, 24, 40);
    }

    static void Cure(Painter p) => p.Rect(27, 14, 10, 36, Light).Rect(14, 27, 36, 10, Light);

    static void Meditation(Painter p)
    {
        // A lotus: three petals over a pool.
        p.Polygon(Light, 32, 14, 38, 30, 32, 44, 26, 30);
        p.Polygon(Light.Scale(0.9f), 14, 28, 28, 34, 32, 44, 20, 42);
        p.Polygon(Light.Scale(0.9f), 50, 28, 36, 34, 32, 44, 44, 42);
        p.Line(16, 48, 48, 48, 3, Light.Scale(0.8f));
    }

    static void FastBlade(Painter p)
    {
        p.Line(20, 46, 46, 14, 6, Steel).Line(16, 40, 26, 50, 4, Gold);
        for (int i = 0; i < 3; i++) p.Line(10 + i * 5, 24 + i * 8, 22 + i * 5, 20 + i * 8, 2, Light);
    }

    static void ScentSword(Painter p)
    {
        p.Line(32, 52, 32, 12, 5, Steel).Line(24, 42, 40, 42, 4, Gold);
        p.Ring(32, 26, 14, 2.5f, new Rgb(240, 180, 230));
    }

    static void Cyclone(Painter p)
    {
        for (int i = 0; i < 4; i++) p.Line(16 + i * 3, 16 + i * 9, 48 - i * 5, 18 + i * 9, 4 - i * 0.5f, Light);
        p.Line(30, 50, 34, 54, 3, Light);
    }

    static void Shield(Painter p)
    {
        p.Polygon(Steel, 16, 14, 48, 14, 48, 32, 32, 52, 16, 32);
        p.Polygon(Gold, 28, 18, 36, 18, 36, 40, 32, 46, 28, 40);
    }

    static void Roar(Painter p)
    {
        p.Disc(20, 32, 8, Light).Disc(22, 32, 3.5f, Ink);
        for (int i = 0; i < 3; i++) p.Line(32 + i * 7, 18 + i * 2, 32 + i * 7, 46 - i * 2, 3, Light);
    }

    static void Scatter(Painter p)
    {
        foreach (var (x, y) in new[] { (18f, 14f), (32f, 10f), (46f, 14f) })
        {
            p.Line(32, 52, x, y + 6, 2.5f, new Rgb(180, 130, 80));
            p.Polygon(Steel, x, y, x - 4, y + 8, x + 4, y + 8);
        }
    }

    static void TwofoldBlades(Painter p)
    {
        p.Line(16, 48, 46, 16, 5, Steel).Line(48, 48, 18, 16, 5, Steel);
        p.Line(14, 40, 24, 50, 4, Gold).Line(50, 40, 40, 50, 4, Gold);
    }

    static void PoisonStar(Painter p)
    {
        Span<float> xy = stackalloc float[16];
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4 + 0.3f, d = i % 2 == 0 ? 20 : 7;
            xy[2 * i] = 32 + d * MathF.Cos(a);
            xy[2 * i + 1] = 32 + d * MathF.Sin(a);
        }
        p.Polygon(new Rgb(160, 240, 90), xy);
        p.Disc(32, 32, 4, Ink);
    }

    static void ArcherBane(Painter p)
    {
        p.Line(14, 50, 48, 16, 3, new Rgb(180, 130, 80)).Polygon(Steel, 50, 14, 40, 18, 46, 24);
        p.Line(18, 18, 46, 46, 5, new Rgb(240, 60, 50));
    }

    static void Penetration(Painter p)
    {
        p.Ring(36, 32, 12, 4, Light);
        p.Line(8, 32, 52, 32, 3, new Rgb(180, 130, 80)).Polygon(Steel, 58, 32, 48, 26, 48, 38);
    }
}
