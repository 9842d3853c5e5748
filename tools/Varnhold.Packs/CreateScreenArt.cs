using System.Globalization;
using System.Text;

namespace Varnhold.Packs;

/// <summary>
/// The hero-creation art of the sample interface pack: a small but complete layout, the selection
/// texts and every picture the screen asks for, drawn procedurally at low resolution and stretched
/// by the layout.
/// </summary>
public static class CreateScreenArt
{
    public const string Folder = "vh/ui/create/";
    public const string LayoutPath = Folder + "layout.ini";
    public const string SelectionPath = Folder + "selectCharacter.ini";

    static readonly Rgb Gold = new(222, 180, 96);
    static readonly Rgb Ink = new(30, 20, 14);
    static readonly Rgb Parchment = new(226, 206, 160);

    /// <summary>Profession colours by profession index (Taoist, Trojan, Archer, Warrior, Ninja).</summary>
    static readonly Rgb[] Robes = [new(60, 110, 200), new(190, 60, 40), new(60, 150, 70), new(150, 150, 160), new(90, 50, 120)];

    /// <summary>Hero x positions on the class page, by vocation 1..10.</summary>
    static readonly int[] HeroX = [-380, -300, -200, -120, -20, 60, 160, 240, 340, 420];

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
                "img namefield 680 380 180 34", "text name 690 389", "img bodysize 680 440 280 120",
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
                t.Append("layer ").Append(V).Append(" sepia sepia").Append(V).Append(" -40 0 80 280\n");
                t.Append("layer ").Append(V).Append(" body lit").Append(V).Append(" -40 0 80 280\n");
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
        Add(w, "namefield", Painter.New(36, 8).Fill(Ink).Rect(0, 0, 36, 1, Gold).Rect(0, 7, 36, 1, Gold));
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
        Add(w, "big", BodyButton(1f, 28));
        Add(w, "bigover", BodyButton(1.2f, 28));
        Add(w, "bigselected", BodyButton(1.5f, 28));
        Add(w, "small", BodyButton(1f, 18));
        Add(w, "smallover", BodyButton(1.2f, 18));
        Add(w, "smallselected", BodyButton(1.5f, 18));
        Add(w, "beam", Beam());
        for (int v = 1; v <= 10; v++)
        {
            var robe = Robes[(v - 1) / 2];
            bool woman = v % 2 == 0;
            Add(w, "sepia" + v, Figure(new Rgb(112, 88, 60), new Rgb(90, 70, 48), woman));
            Add(w, "lit" + v, Figure(robe, new Rgb(230, 190, 150), woman));
            Add(w, "sil" + v, Figure(robe.Scale(0.8f), new Rgb(220, 180, 140), woman));
            Add(w, "head" + v, Painter.New(40, 40).Fill(robe.Scale(0.5f)).Disc(20, 20, 14, new Rgb(230, 190, 150)).Ring(20, 20, 19, 2, Gold));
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

    static Painter BodyButton(float light, float height)
    {
        var p = Painter.New(30, 22).Fill(new Rgb(90, 64, 40).Scale(light));
        p.Disc(15, 11 - height / 4, 3, Parchment);
        p.Line(15, 11 - height / 4 + 3, 15, 11 + height / 4, 4, Parchment);
        return p;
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

    /// <summary>A standing figure: head, shoulders and a robe that widens to the feet (a skirt for a woman).</summary>
    static Painter Figure(Rgb robe, Rgb skin, bool woman)
    {
        var p = Painter.New(32, 112);
        p.Disc(16, 12, 7, skin);
        p.Rect(9, 20, 14, 30, robe);
        int hem = woman ? 14 : 10;
        for (int y = 50; y < 106; y++)
        {
            int half = 7 + (y - 50) * (hem - 7) / 56;
            p.Rect(16 - half, y, 2 * half, 1, robe);
        }
        p.Rect(5, 22, 4, 26, robe.Scale(0.85f));
        p.Rect(23, 22, 4, 26, robe.Scale(0.85f));
        return p;
    }
}
