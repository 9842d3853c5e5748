using System.Globalization;
using System.Text;

namespace Varnhold.Packs;

/// <summary>
/// The hero-creation art of the sample interface pack: a small but complete layout, the selection
/// texts and every picture the screen asks for, drawn procedurally and stretched by the layout. The
/// backdrops are drawn at low resolution; pictures that carry words (the heroes' names, the buttons,
/// the name field's caption and hint) near or above their size on a large screen.
/// </summary>
public static class CreateScreenArt
{
    public const string Folder = "vh/ui/create/";
    public const string LayoutPath = Folder + "layout.ini";
    public const string SelectionPath = Folder + "selectCharacter.ini";

    static readonly Rgb Gold = new(222, 180, 96);
    static readonly Rgb Ink = new(30, 20, 14);
    static readonly Rgb Parchment = new(226, 206, 160);

    /// <summary>
    /// Hero x positions on the class page, by vocation 1..10; with their depths (vocation mod 3 times
    /// 120) they stand 88 units apart when the camera rests, so each name plate stays clear of its neighbours.
    /// </summary>
    static readonly int[] HeroX = [-352, -250, -200, -105, -20, 66, 144, 210, 331, 392];

    /// <summary>Pixels a layout unit in the heroes' pictures, so their names stay sharp on a large screen.</summary>
    const float HeroRes = 1.5f;

    /// <summary>A hero's picture is its figure box with a name plate below it: the plate's top and height, the picture's height (layout units).</summary>
    public const int PlateTop = HeroFigures.BoxH + 4, PlateH = 22, HeroH = PlateTop + PlateH + 4;

    public static string Layout
    {
        get
        {
            var t = new StringBuilder();
            t.Append("# hero-creation stage, 1024 x 768, y downwards\n");
            foreach (var line in new[]
            {
                "img mountains 0 0 1024 680", "img painting -100 80 1224 480", "img roller 0 560 1024 40",
                "img classstamp 32 60 220 56", "img bandtop 0 0 1024 48", "img bandbottom 0 680 1024 88",
                "img back 24 700 140 52", "img next 860 700 140 52", "text classinfo 232 698",
                "img bodypainting 0 60 1024 600", "img bodystamp 32 60 220 56", "text bodyinfo 680 140",
                "img namefield 680 350 166 88", "text name 690 389", "img bodysize 680 440 280 120",
                "img big 696 456 120 88", "img small 824 456 120 88", "img create 860 700 140 52",
                "img confirm 312 184 400 400", "img head 340 220 100 100", "text confirmname 460 232",
                "text confirmbody 460 272", "text confirmclass 460 312", "img ok 350 500 140 52", "img cancel 534 500 140 52",
                "origin big 120 120", "origin small 420 260 0.63",
            })
                t.Append(line).Append('\n');
            for (int v = 1; v <= 10; v++)
            {
                string V = v.ToString(CultureInfo.InvariantCulture);
                int z = v % 3 * 120;
                t.Append("son hero ").Append(V).Append(' ').Append(HeroX[v - 1].ToString(CultureInfo.InvariantCulture))
                    .Append(" 240 ").Append(z.ToString(CultureInfo.InvariantCulture)).Append('\n');
                t.Append("layer ").Append(V).Append(" beam beam -60 -40 120 360\n");
                string picture = " -50 0 100 " + HeroH.ToString(CultureInfo.InvariantCulture) + "\n";
                t.Append("layer ").Append(V).Append(" sepia sepia").Append(V).Append(picture);
                t.Append("layer ").Append(V).Append(" body lit").Append(V).Append(picture);
                t.Append("sil ").Append(V).Append(" 0 0 200 440\n");
            }
            return t.ToString();
        }
    }

    public const string Selection =
        "[info]\n" +
        "info0=Taoist:~masters~of~the~elements.\\nHeals~allies~and~strikes~from~afar.\n" +
        "info1=Trojan:~swift~blades~and~fierce~combos.\n" +
        "info2=Archer:~deadly~from~a~distance.\n" +
        "info3=Warrior:~shield~and~steel,~the~wall~of~the~realm.\n" +
        "info4=Ninja:~shadows,~poison~and~sudden~death.\n" +
        "infoII0=A~Taoist~of~Varnhold.\\nChoose~a~build.\n" +
        "infoII1=A~Trojan~of~Varnhold.\\nChoose~a~build.\n" +
        "infoII2=An~Archer~of~Varnhold.\\nChoose~a~build.\n" +
        "infoII3=A~Warrior~of~Varnhold.\\nChoose~a~build.\n" +
        "infoII4=A~Ninja~of~Varnhold.\\nChoose~a~build.\n" +
        "[affirmPanel]\n" +
        "shape0=Big~man\nshape1=Small~man\nshape2=Big~woman\nshape3=Small~woman\n" +
        "vocation0=Taoist\nvocation1=Taoist\nvocation2=Trojan\nvocation3=Trojan\nvocation4=Archer\n" +
        "vocation5=Archer\nvocation6=Warrior\nvocation7=Warrior\nvocation8=Ninja\nvocation9=Ninja\n";

    /// <summary>Adds the layout, the texts and the pictures to an interface pack being written.</summary>
    public static void AddTo(WdfWriter w)
    {
        w.Add(LayoutPath, Layout);
        w.Add(SelectionPath, Selection);
        Add(w, "mountains", Mountains());
        Add(w, "painting", Painting());
        Add(w, "bodypainting", Painting().Rect(0, 0, 128, 48, Parchment, 90));
        Add(w, "roller", Painter.New(64, 8).Gradient(new Rgb(120, 80, 40), new Rgb(60, 36, 18)));
        Add(w, "bandtop", Painter.New(8, 8).Gradient(new Rgb(0, 0, 0), new Rgb(40, 28, 16)));
        Add(w, "bandbottom", Painter.New(8, 8).Gradient(new Rgb(40, 28, 16), new Rgb(0, 0, 0)));
        Add(w, "classstamp", Plate(new Rgb(120, 30, 24), "CHOOSE YOUR CLASS"));
        Add(w, "bodystamp", Plate(new Rgb(30, 80, 120), "CHOOSE YOUR BODY"));
        Add(w, "namefield", NameField());
        Add(w, "bodysize", Painter.New(56, 24).Fill(Parchment, 220).Rect(0, 0, 56, 1, Gold).Rect(0, 23, 56, 1, Gold));
        Add(w, "confirm", Painter.New(80, 80).Fill(new Rgb(40, 28, 20)).Rect(2, 2, 76, 76, Parchment, 40).Rect(0, 0, 80, 2, Gold).Rect(0, 78, 80, 2, Gold));
        foreach (var (key, colour) in new[] { ("back", new Rgb(110, 60, 30)), ("next", new Rgb(40, 110, 50)), ("create", new Rgb(40, 110, 50)),
                     ("ok", new Rgb(40, 110, 50)), ("cancel", new Rgb(120, 40, 30)) })
        {
            // The real art has its words painted in; each button shows its own name.
            string words = key.ToUpperInvariant();
            Add(w, key, Button(colour, 1f, words));
            Add(w, key + "over", Button(colour, 1.25f, words));
            Add(w, key + "pressed", Button(colour, 0.7f, words));
        }
        foreach (var (key, body) in new[] { ("big", 1), ("small", 2) })
        {
            Add(w, key, BodyButton(body, 1f, false));
            Add(w, key + "over", BodyButton(body, 1.2f, false));
            Add(w, key + "selected", BodyButton(body, 1.35f, true));
        }
        Add(w, "beam", Beam());
        for (int v = 1; v <= 10; v++)
        {
            var look = HeroFigures.LitLook(v);
            Add(w, "sepia" + v, Hero(v, HeroFigures.Sepia, Parchment));
            Add(w, "lit" + v, Hero(v, look, Gold.Scale(1.15f)));
            Add(w, "sil" + v, Silhouette(v, look));
            Add(w, "head" + v, Head(v, look));
        }
    }

    static void Add(WdfWriter w, string key, Painter picture) => w.Add(Folder + key + ".png", picture.Png());

    static Painter Mountains()
    {
        var p = Painter.New(128, 64).Gradient(new Rgb(70, 90, 130), new Rgb(200, 170, 130));
        for (int i = 0; i < 6; i++) p.Disc(i * 26 + 8, 70, 30 + i % 3 * 6, new Rgb(80, 70, 90).Scale(0.8f + i % 2 * 0.2f));
        return p;
    }

    static Painter Painting()
    {
        var p = Painter.New(128, 48).Gradient(new Rgb(150, 120, 80), new Rgb(90, 70, 44));
        for (int i = 0; i < 5; i++) p.Disc(i * 30 + 10, 40, 14, new Rgb(70, 90, 50), 200);
        return p;
    }

    // Plates and buttons are painted at twice their layout size (220 x 56 and 140 x 52), so their
    // words stay sharp on a large screen.
    static Painter Plate(Rgb colour, string words) =>
        Painter.New(440, 112).Fill(colour).Rect(0, 0, 440, 6, Gold).Rect(0, 106, 440, 6, Gold).Words(words, 220, 56, 48, Parchment, 400);

    static Painter Button(Rgb colour, float light, string words)
    {
        var p = Painter.New(280, 104).Fill(colour.Scale(light));
        p.Rect(0, 0, 280, 6, Gold).Rect(0, 98, 280, 6, Gold).Rect(0, 0, 6, 104, Gold).Rect(274, 0, 6, 104, Gold);
        return p.Words(words, 140, 52, 48, Parchment, 240);
    }

    // The name field's plaque: a caption above the well the input field sits in, and a hint below it.
    // Painted at twice its layout size (166 x 88); the well frames the field at (686, 385), 154 x 22.
    static Painter NameField()
    {
        var p = Painter.New(332, 176).Fill(Parchment, 225);
        p.Rect(0, 0, 332, 3, Gold).Rect(0, 173, 332, 3, Gold).Rect(0, 0, 3, 176, Gold).Rect(329, 0, 3, 176, Gold);
        p.Words("HERO NAME", 166, 36, 30, Ink, 300);
        p.Rect(8, 66, 316, 52, Gold).Rect(12, 70, 308, 44, Ink);
        return p.Words("4 to 15 letters or digits", 166, 146, 24, Ink.Scale(2.2f), 312);
    }

    /// <summary>A body button at twice its layout size (120 x 88): a standing figure, tall or short, and its word.</summary>
    static Painter BodyButton(int body, float light, bool selected)
    {
        var p = Painter.New(240, 176).Fill(new Rgb(90, 64, 40).Scale(light));
        int edge = selected ? 8 : 4;
        p.Rect(0, 0, 240, edge, Gold).Rect(0, 176 - edge, 240, edge, Gold).Rect(0, 0, edge, 176, Gold).Rect(240 - edge, 0, edge, 176, Gold);
        float height = body == 1 ? 104 : 66, top = 124 - height, half = body == 1 ? 22 : 15;
        p.Disc(120, top + height * 0.12f, height * 0.11f, Parchment);
        p.Polygon(Parchment, 120 - half, top + height * 0.26f, 120 + half, top + height * 0.26f, 120 + half * 0.7f, 124, 120 - half * 0.7f, 124);
        return p.Words(body == 1 ? "BIG" : "SMALL", 120, 150, 30, Parchment, 200);
    }

    /// <summary>A hero on the class page: its figure and, below it, a plate with its profession's name.</summary>
    static Painter Hero(int vocation, HeroFigures.Look look, Rgb letters)
    {
        const float r = HeroRes;
        var p = Painter.New((int)(100 * r), (int)(HeroH * r));
        HeroFigures.Draw(p, vocation, look, 0, 0, r);
        p.Rect((int)(10 * r), (int)(PlateTop * r), (int)(80 * r), (int)(PlateH * r), new Rgb(40, 28, 18), 215);
        p.Rect((int)(10 * r), (int)(PlateTop * r), (int)(80 * r), 1, Gold.Scale(0.8f));
        return p.Words(HeroFigures.Profession(vocation), 50 * r, (PlateTop + PlateH / 2f) * r, (int)(16 * r), letters, 76 * r);
    }

    /// <summary>A hero's figure on the body page (200 x 440 in the layout), centred.</summary>
    static Painter Silhouette(int vocation, HeroFigures.Look look)
    {
        var p = Painter.New(200, 440);
        float s = 440f / HeroFigures.BoxH;
        HeroFigures.Draw(p, vocation, look, 100 - HeroFigures.BoxW / 2f * s, 0, s);
        return p;
    }

    /// <summary>The confirm panel's likeness: the hero's head and shoulders in a gold ring.</summary>
    static Painter Head(int vocation, HeroFigures.Look look)
    {
        var p = Painter.New(100, 100).Fill(look.Robe.Scale(0.4f));
        const float s = 1.8f;
        HeroFigures.Draw(p, vocation, look, 50 - 50 * s, 48 - 30 * s, s);
        return p.Ring(50, 50, 47, 4, Gold);
    }

    static Painter Beam()
    {
        var p = Painter.New(24, 64);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 24; x++)
            {
                float d = Math.Abs(x - 11.5f) / 12f;
                p.Blend(x, y, new Rgb(255, 230, 150), (int)(160 * (1 - d) * (1 - d)));
            }
        return p;
    }
}
