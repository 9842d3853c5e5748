using System.Globalization;
using System.Text;

namespace Varnhold.Packs;

/// <summary>
/// What the item and character windows read from the sample interface pack: the per-plus bonus
/// table and the class names, the classic booth art with its pressed pictures, the nobility badges
/// and the proficiency icons, all drawn small and stretched by the windows.
/// </summary>
public static class ItemWindowArt
{
    public const string AddsPath = "vh/itemadd.ini";
    public const string ProfessionsPath = "vh/professions.ini";

    static readonly Rgb Wood = new(92, 62, 36);
    static readonly Rgb Gold = new(232, 196, 110);
    static readonly Rgb Ink = new(24, 22, 28);
    static readonly Rgb Silver = new(200, 204, 212);
    static readonly Rgb Jade = new(90, 170, 230);

    /// <summary>Booth art keys with their classic sizes; buttons also get a pressed picture.</summary>
    static readonly (string Key, int W, int H, bool Button)[] Booth =
    [
        ("frame", 455, 263, false), ("bag", 270, 500, false), ("confirm", 300, 110, false), ("hawkframe", 484, 135, false),
        ("edit", 86, 20, false), ("silver", 42, 19, false), ("kv", 42, 19, false),
        ("up", 19, 19, true), ("down", 19, 19, true), ("x", 16, 16, true), ("hawk", 64, 32, true), ("help", 64, 32, true),
        ("close", 64, 32, true), ("getback", 64, 32, true), ("buy", 64, 32, true), ("ok", 64, 32, true), ("cancel", 64, 32, true),
    ];

    /// <summary>Nobility art names of the ranks.</summary>
    public static readonly IReadOnlyList<string> Ranks = ["guard", "white", "nobility", "uncle", "marquis", "father", "infanta", "infante"];

    /// <summary>Weapon kinds with proficiency icons.</summary>
    public static readonly IReadOnlyList<int> Weapons = [0, 410, 420, 421, 480, 500, 560, 561, 601, 900];

    public static void AddTo(WdfWriter w)
    {
        w.Add(AddsPath, Adds());
        w.Add(ProfessionsPath, "10,Trojan\n20,Warrior\n40,Archer\n50,Ninja\n100,Taoist\n132,Water Taoist\n142,Fire Taoist\n");
        foreach (var (key, width, height, button) in Booth)
        {
            w.Add("vh/ui/booth/" + key + ".png", BoothPiece(key, width, height, false).Png());
            if (button) w.Add("vh/ui/booth/" + key + "click.png", BoothPiece(key, width, height, true).Png());
        }
        for (int i = 0; i < Ranks.Count; i++)
        {
            string rank = Ranks[i];
            var tint = Rgb.FromKey((uint)(i * 97 + 13));
            w.Add("vh/ui/nob/" + rank + "64.png", Painter.New(32, 32).Disc(16, 16, 14, tint).Ring(16, 16, 14, 2, Gold).Png());
            w.Add("vh/ui/nob/" + rank + "font64.png", Painter.New(32, 16).Rect(2, 4, 28, 8, Gold).Png());
        }
        foreach (int kind in Weapons)
            w.Add("vh/ui/proficiency/" + kind.ToString(CultureInfo.InvariantCulture) + ".png", SampleArt.ItemIcon((uint)Math.Max(kind, 410) * 1000, 24).Png());
    }

    /// <summary>Per-plus bonuses: the two generic weapon rows and the sample armour, plus 1 to 12.</summary>
    static string Adds()
    {
        var t = new StringBuilder("# type plus hp maxattack minattack defence magicattack magicdefence accuracy dodge\n");
        // Rows key on the type without its quality digit, so one row serves every quality.
        foreach (uint type in new uint[] { 444000, 555000, 130000, 111000, 160000 })
        {
            bool weapon = type / 100000 is 4 or 5;
            for (int plus = 1; plus <= 12; plus++)
            {
                int[] row = weapon ? [plus * 10, plus * 12, plus * 9, 0, 0, 0, plus, 0] : [plus * 20, 0, 0, plus * 6, 0, plus, 0, plus];
                t.Append(type.ToString(CultureInfo.InvariantCulture)).Append(' ').Append(plus.ToString(CultureInfo.InvariantCulture));
                foreach (int v in row) t.Append(' ').Append(v.ToString(CultureInfo.InvariantCulture));
                t.Append('\n');
            }
        }
        return t.ToString();
    }

    /// <summary>A plank-framed panel or a button; pressed buttons are darker with the lit edge below.</summary>
    static Painter BoothPiece(string key, int width, int height, bool pressed)
    {
        // Large pieces are drawn at half size; the windows stretch them.
        int w = width > 100 ? width / 2 : width, h = width > 100 ? height / 2 : height;
        var p = Painter.New(w, h);
        switch (key)
        {
            case "frame" or "bag" or "confirm" or "hawkframe":
                p.Fill(Wood).Rect(0, 0, w, 2, Gold).Rect(0, h - 2, w, 2, Gold).Rect(0, 0, 2, h, Gold).Rect(w - 2, 0, 2, h, Gold);
                p.Rect(4, 4, w - 8, h - 8, Wood.Scale(0.6f), 230);
                break;
            case "edit":
                p.Fill(Ink).Rect(0, h - 1, w, 1, Gold);
                break;
            case "silver" or "kv":
                p.Disc(h / 2f, h / 2f, h / 2f - 1, key == "kv" ? Jade : Silver);
                break;
            default:
                var face = pressed ? Gold.Scale(0.55f) : Gold.Scale(0.8f);
                p.Fill(face).Rect(0, pressed ? h - 2 : 0, w, 2, pressed ? Gold : Gold.Scale(1.2f));
                Mark(p, key, w, h);
                break;
        }
        return p;
    }

    /// <summary>Button words, so that a player of the test realm can tell the booth's buttons apart.</summary>
    static readonly Dictionary<string, string> Words = new()
    {
        ["hawk"] = "Hawk", ["help"] = "Help", ["close"] = "Close", ["getback"] = "Remove", ["buy"] = "Buy", ["ok"] = "OK", ["cancel"] = "Cancel",
        ["x"] = "X",
    };

    static void Mark(Painter p, string key, int w, int h)
    {
        if (Words.TryGetValue(key, out var word)) p.Words(word, w / 2f, h / 2f + 1, h > 20 ? 15 : 11, Ink, w - 8);
        else if (key is "up" or "down")
        {
            // A chevron pointing the way the page turns.
            float tip = key == "up" ? 5 : h - 5, foot = key == "up" ? h - 6 : 6;
            p.Line(4, foot, w / 2f, tip, 2, Ink).Line(w / 2f, tip, w - 4, foot, 2, Ink);
        }
    }
}
