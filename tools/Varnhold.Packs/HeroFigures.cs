namespace Varnhold.Packs;

/// <summary>
/// The ten heroes of the sample creation art (vocation 1..10: five professions, a man and a woman
/// each), drawn as standing figures that differ in outline, colours and weapon, so that a newcomer
/// tells them apart even in their unlit sepia form. Figures are drawn in a 100 x 280 box (feet at
/// the bottom, centre line x = 50) and placed by an offset and a scale.
/// </summary>
public static class HeroFigures
{
    public const int BoxW = 100, BoxH = 280;

    /// <summary>The profession names by profession index (vocation - 1) / 2.</summary>
    public static readonly IReadOnlyList<string> Professions = ["Taoist", "Trojan", "Archer", "Warrior", "Ninja"];

    public static string Profession(int vocation) => Professions[(vocation - 1) / 2];

    /// <summary>The colours a figure is drawn in: robe, its trim, skin, hair, steel, wood and a bright accent.</summary>
    public readonly record struct Look(Rgb Robe, Rgb Trim, Rgb Skin, Rgb Hair, Rgb Steel, Rgb Wood, Rgb Glow);

    /// <summary>Every hero's unlit form: one brown palette, so only the outline tells them apart.</summary>
    public static readonly Look Sepia = new(new(112, 88, 60), new(86, 66, 44), new(150, 122, 88), new(70, 54, 36), new(160, 134, 100),
        new(96, 74, 50), new(176, 146, 104));

    static readonly Rgb Steel = new(206, 210, 222), Gold = new(226, 186, 90), Oak = new(124, 86, 50);

    /// <summary>The lit colours by vocation 1..10.</summary>
    static readonly Look[] Lit =
    [
        new(new(60, 110, 200), new(236, 236, 246), new(230, 190, 150), new(40, 30, 24), Steel, Oak, new(120, 230, 255)),
        new(new(110, 150, 230), new(250, 240, 250), new(240, 200, 165), new(30, 30, 44), Steel, Oak, new(255, 220, 120)),
        new(new(190, 60, 40), new(110, 36, 24), new(210, 160, 120), new(30, 20, 14), Steel, Oak, Gold),
        new(new(200, 66, 56), new(120, 40, 30), new(236, 196, 160), new(130, 56, 30), Steel, Oak, Gold),
        new(new(60, 150, 70), new(40, 90, 44), new(200, 150, 110), new(110, 70, 40), Steel, new(140, 96, 50), new(220, 200, 120)),
        new(new(90, 175, 100), new(50, 110, 60), new(236, 200, 166), new(220, 180, 90), Steel, new(150, 104, 56), new(240, 220, 140)),
        new(new(150, 150, 160), new(90, 90, 100), new(206, 160, 124), new(50, 40, 30), Steel, Oak, new(200, 60, 50)),
        new(new(175, 170, 185), new(100, 95, 110), new(236, 198, 164), new(80, 50, 30), Steel, Oak, new(60, 110, 190)),
        new(new(90, 50, 120), new(40, 24, 56), new(200, 156, 120), new(20, 16, 24), Steel, Oak, new(220, 40, 40)),
        new(new(130, 64, 150), new(60, 30, 70), new(236, 196, 162), new(20, 16, 24), Steel, Oak, new(240, 120, 180)),
    ];

    public static Look LitLook(int vocation) => Lit[vocation - 1];

    /// <summary>Draws hero <paramref name="vocation"/> with its box's top-left corner at (ox, oy), <paramref name="scale"/> pixels a box unit.</summary>
    public static void Draw(Painter p, int vocation, Look look, float ox, float oy, float scale)
    {
        var pen = new Pen(p, ox, oy, scale);
        bool woman = vocation % 2 == 0;
        int profession = (vocation - 1) / 2;
        Behind(pen, profession, woman, look);
        Body(pen, profession, woman, look);
        Head(pen, profession, woman, look);
        Weapon(pen, profession, woman, look);
    }

    /// <summary>What hangs behind the body: long hair, a quiver, a sword on the back.</summary>
    static void Behind(Pen pen, int profession, bool woman, Look c)
    {
        if (woman && profession is 0 or 1)
            pen.Poly(c.Hair, 36, 26, 64, 26, 66, 70, 34, 70);
        if (profession == 2)
        {
            float side = woman ? -1 : 1;
            pen.Poly(c.Wood, 50 + 10 * side, 40, 50 + 22 * side, 36, 50 + 30 * side, 96, 50 + 18 * side, 100);
            for (int i = 0; i < 3; i++)
                pen.Line(50 + (13 + 5 * i) * side, 38, 50 + (11 + 5 * i) * side, 26, 3, c.Trim.Scale(1.5f));
        }
        if (profession == 4 && !woman)
        {
            pen.Line(20, 150, 80, 36, 5, c.Steel);
            pen.Line(80, 36, 88, 20, 5, c.Trim.Scale(1.8f));
        }
    }

    static void Body(Pen pen, int profession, bool woman, Look c)
    {
        var sleeve = c.Robe.Scale(0.85f);
        bool longRobe = profession == 0 || woman;
        if (longRobe)
        {
            // A robe or a skirt flaring to the feet; the Taoist's is the widest.
            float hem = profession == 0 ? (woman ? 30 : 24) : profession == 4 ? 12 : 20;
            float waist = woman ? 120 : 128;
            pen.Poly(c.Robe, 40, waist, 60, waist, 50 + hem + 6, 272, 50 - hem - 6, 272);
        }
        else
        {
            pen.Poly(c.Robe, 36, 128, 64, 128, 67, 162, 33, 162);
            pen.Box(37, 160, 11, 104, c.Trim);
            pen.Box(52, 160, 11, 104, c.Trim);
            pen.Box(34, 258, 15, 14, c.Wood.Scale(0.7f));
            pen.Box(51, 258, 15, 14, c.Wood.Scale(0.7f));
        }
        float sh = woman ? 13 : 17, arm = woman ? 7 : 9;
        float reach = profession == 0 ? 14 : arm;
        pen.Poly(c.Robe, 50 - sh, 48, 50 + sh, 48, 50 + sh - 3, 130, 50 - sh + 3, 130);
        pen.Line(50 - sh + 1, 52, 50 - sh - 7, 126, reach, sleeve);
        pen.Line(50 + sh - 1, 52, 50 + sh + 7, 126, reach, sleeve);
        pen.Disc(50 - sh - 7, 130, 4.5f, c.Skin);
        pen.Disc(50 + sh + 7, 130, 4.5f, c.Skin);
        pen.Box(50 - sh + 2, 124, 2 * sh - 4, 6, profession == 1 ? c.Glow : c.Trim);
        pen.Box(46, 38, 8, 12, c.Skin);
        switch (profession)
        {
            case 0: // a sash down the robe's front, clear of the chest
                pen.Line(50, 130, 50, 268, 4, c.Trim);
                break;
            case 1: // gold shoulder plates
                pen.Disc(50 - sh, 52, woman ? 7 : 10, c.Glow);
                pen.Disc(50 + sh, 52, woman ? 7 : 10, c.Glow);
                break;
            case 3: // plated shoulders and a steel skirt
                pen.Poly(c.Steel, 50 - sh - 6, 46, 50 - sh + 8, 46, 50 - sh + 8, 62, 50 - sh - 8, 64);
                pen.Poly(c.Steel, 50 + sh - 8, 46, 50 + sh + 6, 46, 50 + sh + 8, 64, 50 + sh - 8, 62);
                pen.Box(38, 130, 24, 10, c.Trim);
                break;
            case 4: // a dark sash
                pen.Box(50 - sh + 2, 122, 2 * sh - 4, 8, c.Trim);
                break;
        }
    }

    static void Head(Pen pen, int profession, bool woman, Look c)
    {
        if (profession == 2 && !woman)
        {
            pen.Disc(50, 29, 16, c.Robe.Scale(0.7f));
            pen.Poly(c.Robe.Scale(0.7f), 36, 26, 50, 6, 64, 26);
        }
        pen.Disc(50, 30, 12, c.Skin);
        var hair = c.Hair;
        switch (profession, woman)
        {
            case (0, false): // a tall hat with a brim
                pen.Box(42, 4, 16, 16, c.Trim);
                pen.Line(35, 19, 65, 19, 4, c.Trim);
                break;
            case (0, true): // a bun
                pen.Disc(50, 13, 8, hair);
                pen.Poly(hair, 38, 26, 50, 16, 62, 26);
                break;
            case (1, false): // spiky hair
                for (int i = 0; i < 4; i++) pen.Poly(hair, 38 + 7 * i, 24, 41 + 7 * i, 10, 45 + 7 * i, 24);
                break;
            case (1, true): // a ponytail
                pen.Poly(hair, 38, 26, 50, 17, 62, 26);
                pen.Line(60, 22, 74, 62, 7, hair);
                break;
            case (2, true): // a braid down the back
                pen.Poly(hair, 38, 28, 50, 17, 62, 28);
                pen.Line(40, 28, 34, 110, 6, hair);
                break;
            case (3, false): // a helmet with a visor
                pen.Disc(50, 27, 14, c.Steel);
                pen.Box(38, 30, 24, 4, c.Trim);
                pen.Line(50, 10, 50, 2, 4, c.Glow);
                break;
            case (3, true): // a bob
                pen.Poly(hair, 36, 36, 38, 20, 50, 15, 62, 20, 64, 36, 60, 26, 40, 26);
                break;
            case (4, _): // a mask and a headband with trailing tails
                pen.Box(38, 32, 24, 11, c.Trim);
                pen.Line(37, 22, 63, 22, 4, c.Glow);
                pen.Line(63, 22, 78, 30, 3, c.Glow);
                pen.Line(63, 22, 76, 36, 3, c.Glow);
                if (woman) pen.Line(58, 20, 70, 56, 6, hair);
                break;
        }
        if (profession != 3 || woman)
        {
            pen.Disc(45, 31, 1.8f, c.Hair.Scale(0.5f));
            pen.Disc(55, 31, 1.8f, c.Hair.Scale(0.5f));
        }
    }

    static void Weapon(Pen pen, int profession, bool woman, Look c)
    {
        float left = woman ? 30 : 26, right = woman ? 70 : 74;
        switch (profession, woman)
        {
            case (0, false): // a staff with a glowing orb
                pen.Line(right + 4, 36, right + 4, 272, 4, c.Wood);
                pen.Disc(right + 4, 28, 8, c.Glow);
                pen.Ring(right + 4, 28, 10, 1.5f, c.Steel);
                break;
            case (0, true): // a wand topped by a crescent
                pen.Line(left - 6, 60, left - 6, 200, 3, c.Wood);
                pen.Ring(left - 6, 50, 9, 3, c.Glow);
                pen.Disc(left - 2, 46, 7, c.Robe);
                break;
            case (1, false): // a great blade raised high
                pen.Line(right, 128, right + 14, 20, 6, c.Steel);
                pen.Line(right - 7, 122, right + 8, 130, 4, c.Glow);
                break;
            case (1, true): // two short blades held low
                pen.Line(left, 132, left - 16, 186, 4, c.Steel);
                pen.Line(right, 132, right + 16, 186, 4, c.Steel);
                break;
            case (2, _): // a bow with its string
                float side = woman ? 1 : -1, x0 = 50 + 28 * side;
                for (int i = 0; i < 8; i++)
                {
                    float t0 = -1 + i / 4f, t1 = -1 + (i + 1) / 4f;
                    pen.Line(x0 + 12 * (1 - t0 * t0) * side, 120 + 80 * t0, x0 + 12 * (1 - t1 * t1) * side, 120 + 80 * t1, 5, c.Wood.Scale(0.7f));
                }
                pen.Line(x0, 40, x0, 200, 1.5f, c.Glow);
                break;
            case (3, false): // a kite shield and a sword pointing down
                pen.Poly(c.Steel.Scale(0.8f), 6, 62, 38, 62, 38, 122, 22, 164, 6, 122);
                pen.Line(22, 70, 22, 140, 4, c.Glow);
                pen.Line(12, 92, 32, 92, 4, c.Glow);
                pen.Line(right, 130, right + 6, 232, 5, c.Steel);
                pen.Line(right - 7, 130, right + 7, 130, 4, c.Wood);
                break;
            case (3, true): // a round shield and a spear
                pen.Disc(20, 108, 19, c.Wood);
                pen.Ring(20, 108, 18, 3, c.Steel);
                pen.Disc(20, 108, 5, c.Glow);
                pen.Line(right + 6, 26, right + 6, 272, 3, c.Wood);
                pen.Poly(c.Steel, right + 1, 28, right + 6, 8, right + 11, 28);
                break;
            case (4, false): // a throwing star ready
                Star(pen, right + 10, 118, 11, c.Steel);
                break;
            case (4, true): // a kunai in each hand
                pen.Line(left, 130, left - 8, 156, 3, c.Steel);
                pen.Line(right, 130, right + 8, 156, 3, c.Steel);
                Star(pen, right + 14, 100, 9, c.Steel);
                break;
        }
    }

    static void Star(Pen pen, float cx, float cy, float r, Rgb c)
    {
        Span<float> xy = stackalloc float[16];
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4, d = i % 2 == 0 ? r : r * 0.35f;
            xy[2 * i] = cx + d * MathF.Cos(a);
            xy[2 * i + 1] = cy + d * MathF.Sin(a);
        }
        pen.Poly(c, xy);
    }

    /// <summary>Draws in box units on a painter, through an offset and a scale.</summary>
    sealed class Pen(Painter p, float ox, float oy, float s)
    {
        public void Poly(Rgb c, params ReadOnlySpan<float> xy)
        {
            Span<float> t = stackalloc float[xy.Length];
            for (int i = 0; i + 1 < xy.Length; i += 2)
            {
                t[i] = ox + xy[i] * s;
                t[i + 1] = oy + xy[i + 1] * s;
            }
            p.Polygon(c, t);
        }

        public void Box(float x, float y, float w, float h, Rgb c) => Poly(c, x, y, x + w, y, x + w, y + h, x, y + h);

        public void Disc(float x, float y, float r, Rgb c) => p.Disc(ox + x * s, oy + y * s, r * s, c);

        public void Ring(float x, float y, float r, float width, Rgb c) => p.Ring(ox + x * s, oy + y * s, r * s, width * s, c);

        public void Line(float x0, float y0, float x1, float y1, float width, Rgb c) =>
            p.Line(ox + x0 * s, oy + y0 * s, ox + x1 * s, oy + y1 * s, width * s, c);
    }
}
