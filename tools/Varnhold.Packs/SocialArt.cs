namespace Varnhold.Packs;

/// <summary>
/// The social and realm-service art of the sample interface pack: the team, guild, nobility,
/// avatar-shop and VIP-rights windows in the classic layout, and the HUD's VIP button. Panels are
/// framed plates; buttons are plates with their caption painted on (the windows draw no words of
/// their own over them) and a darker pressed twin ("click", or "normal" and "click" for the
/// nobility art).
/// </summary>
public static class SocialArt
{
    static readonly Rgb Gold = new(222, 180, 96);
    static readonly Rgb Night = new(18, 24, 32);
    static readonly Rgb Slate = new(44, 62, 78);
    static readonly Rgb Parchment = new(214, 190, 140);
    static readonly Rgb Leather = new(110, 66, 34);
    static readonly Rgb Jade = new(60, 130, 90);

    /// <summary>The nobility ranks' art names, drawn as a medal ("16") and a title plate ("font").</summary>
    public static readonly IReadOnlyList<string> Ranks = ["guard", "white", "nobility", "uncle", "marquis", "father", "infanta", "infante"];

    public static void AddTo(WdfWriter w)
    {
        void Add(string key, Painter p) => w.Add("vh/ui/" + key + ".png", p.Png());
        void Pressable(string key, int width, int height, Rgb colour, string caption, string rest = "", int words = 0)
        {
            Add(key + rest, Plate(width, height, colour, caption, words));
            Add(key + "click", Plate(width, height, colour.Scale(0.55f), caption, words));
        }

        // Team: the frame, the buttons and switches, the tick box. The window sets its buttons 51 apart
        // in 64-wide pictures, so each plate keeps to the left part its right-hand neighbour leaves bare.
        Add("team/frame", Panel(300, 114, Night, 4));
        void TeamButton(string key, Rgb colour, string caption)
        {
            Add("team/" + key, TeamPlate(colour, caption));
            Add("team/" + key + "click", TeamPlate(colour.Scale(0.55f), caption));
        }
        foreach (var (key, caption) in new[] { ("groupbtncreate", "Create"), ("groupbtninvite", "Invite"), ("groupbtnjoin", "Join"), ("groupbtnout", "Leave"),
                     ("groupbtnunlay", "Dismiss"), ("groupbtnsetup", "Setup"), ("groupbtnkickout", "Kick"), ("helpbtn2", "Help") })
            TeamButton(key, Jade, caption);
        TeamButton("groupbtnkickoutfalse", new Rgb(90, 90, 96), "Kick");
        foreach (var (key, caption) in new[] { ("groupchkstop", "No joins"), ("groupchkmoney", "Silver"), ("groupchkitem", "Items") })
        {
            Pressable("team/" + key + "1", 64, 32, Slate, caption, words: 50);
            Pressable("team/" + key + "2", 64, 32, Gold.Scale(0.8f), caption, words: 50);
        }
        Add("team/box", Panel(16, 16, Night, 1));
        Add("team/tick", Panel(16, 16, Night, 1).Line(3, 8, 7, 12, 2, Gold).Line(7, 12, 13, 4, 2, Gold));
        Add("team/autoinvite", Caption(128, 16, "Auto-invite", Gold));
        Add("team/autojoin", Caption(128, 16, "Auto-join", Jade.Scale(1.6f)));
        Pressable("team/close", 20, 20, new Rgb(140, 50, 40), "X");

        // Guild: the frame, its two panels and the page buttons.
        Add("guild/frame", Panel(250, 392, Leather, 6));
        // The status page's captions belong to its panel: the window writes only the values beside them.
        var state = Panel(204, 201, Parchment.Scale(0.35f), 2);
        foreach (var (caption, row) in new[] { ("Position", 25), ("Donation", 48), ("Guild", 71), ("Leader", 97), ("Fund", 119), ("Members", 144) })
            state.Words(caption, 52, row, 12, Gold, 84);
        Add("guild/state", state);
        Add("guild/list", Panel(204, 201, Night, 2));
        foreach (var key in new[] { "delete", "status", "bulletin", "donate", "allies", "enemies", "quit", "join", "help", "close" })
            Pressable("guild/" + key, 64, 22, key is "quit" or "delete" or "close" ? new Rgb(130, 50, 40) : Slate, char.ToUpperInvariant(key[0]) + key[1..]);
        Pressable("guild/x", 16, 16, new Rgb(140, 50, 40), "X");

        // Nobility: the main window, the ranking side, the ladder and their buttons; tabs per rank.
        Add("nob/window", DonorBand(Panel(447, 512, Parchment, 8), 98, 153, 185));
        // The top list and the ladder name their columns in the art, as the windows write only the rows.
        Add("nob/side", Panel(222, 252, Parchment.Scale(0.9f), 4).Words("Top Donors", 111, 24, 15, Leather.Scale(0.8f), 180));
        Add("nob/ladder2", Panel(450, 75, Parchment.Scale(0.85f), 4));
        var ladder = DonorBand(Panel(450, 512, Parchment, 8), 100, 380, 406);
        foreach (var (words, x) in new[] { ("Rank", 84), ("Name", 242), ("Donation", 344) }) ladder.Words(words, x, 64, 13, Leather.Scale(0.8f), 96);
        Add("nob/ladder", ladder);
        foreach (var (key, width, height, caption) in new[] { ("help", 30, 29, "?"), ("close", 30, 29, "X"), ("closeBtn", 71, 28, "Close"),
                     ("contribute", 71, 28, "Donate"), ("more", 71, 28, "More"), ("leftarrowhead", 21, 21, "<"), ("rightarrowhead", 21, 21, ">") })
            Pressable("nob/" + key, width, height, Leather, caption, "normal");
        foreach (var (key, caption) in new[] { ("infante", "King"), ("infanta", "Queen"), ("shirefather", "Prince"), ("shiremarquis", "Duke"), ("shireuncle", "Earl"),
                     ("shirechevalier", "Baron"), ("shireguard", "Knight") })
            Pressable("nob/" + key, 33, 18, Leather.Scale(1.3f), caption, "normal");
        for (int i = 0; i < Ranks.Count; i++)
        {
            var tint = Rgb.FromKey((uint)(i * 131 + 7));
            Add("nob/" + Ranks[i] + "16", Painter.New(16, 16).Disc(8, 8, 7, tint).Ring(8, 8, 7, 1.5f, Gold));
            Add("nob/" + Ranks[i] + "font", Painter.New(32, 32).Rect(2, 10, 28, 12, tint).Rect(2, 10, 28, 1, Gold));
        }

        // Avatar shop.
        Add("faceshop/frame", Panel(256, 256, Night, 4));
        foreach (var (key, caption) in new[] { ("up", "Back"), ("agree", "Agree"), ("down", "Next") })
            Pressable("faceshop/" + key, 64, 32, key == "agree" ? Jade : Slate, caption);
        Add("faceshop/close", Plate(14, 14, new Rgb(140, 50, 40), "X"));

        // VIP rights and the HUD's VIP button.
        Add("vipr/frame", Panel(314, 327, Leather.Scale(0.8f), 6));
        Add("vipr/help", Panel(258, 254, Leather.Scale(0.6f), 4));
        foreach (var (key, width, height, caption) in new[] { ("close", 16, 18, "X"), ("warehouse", 109, 21, "Remote warehouse"), ("repair", 109, 21, "Remote repair"),
                     ("compose", 109, 21, "Remote compose"), ("varnhold", 109, 21, "Varnhold VIP"), ("query", 76, 20, "Help"), ("forum", 76, 20, "VIP Forums"),
                     ("left", 20, 20, "<"), ("right", 20, 20, ">") })
            Pressable("vipr/" + key, width, height, key == "close" ? new Rgb(140, 50, 40) : Slate, caption);
        Add("vip", Painter.New(96, 96).Disc(48, 48, 44, Gold).Disc(48, 48, 36, Leather).Ring(48, 48, 44, 3, Gold.Scale(0.6f)).Words("VIP", 48, 48, 30, Gold, 60));
    }

    /// <summary>A window plate: a vertical shade, a gold frame and an inner frame inset.</summary>
    static Painter Panel(int width, int height, Rgb colour, int inset)
    {
        var p = Painter.New(width, height).Gradient(colour.Scale(1.15f), colour.Scale(0.8f));
        Frame(p, 0);
        if (inset > 1 && width > 2 * inset && height > 2 * inset) Frame(p, inset);
        return p;
    }

    /// <summary>The donation area's dark band (the amount and the caption are light) with its amount box.</summary>
    static Painter DonorBand(Painter p, int boxX, int boxY, int tabY)
    {
        int top = boxY - 9;
        p.Rect(40, top, 370, tabY + 22 - top, Leather.Scale(0.55f));
        p.Rect(boxX - 2, boxY - 2, 109, 23, Night);
        p.Rect(boxX - 2, boxY - 2, 109, 1, Gold.Scale(0.7f)).Rect(boxX - 2, boxY + 20, 109, 1, Gold.Scale(0.7f));
        return p;
    }

    /// <summary>A button plate with a gold frame and its caption in the middle, at most <paramref name="words"/> wide (0: the plate less a margin).</summary>
    static Painter Plate(int width, int height, Rgb colour, string caption, int words = 0)
    {
        var p = Painter.New(width, height).Gradient(colour.Scale(1.25f), colour.Scale(0.7f));
        Frame(p, 0);
        return p.Words(caption, width / 2f, height / 2f, Math.Max(7, height * 9 / 20), Parchment.Scale(1.15f), words > 0 ? words : width - 6);
    }

    /// <summary>The width of a team button's plate: the team window sets its 64-wide button pictures 51 apart.</summary>
    public const int TeamPlateWidth = 51;

    /// <summary>A team button: a plate over the picture's left <see cref="TeamPlateWidth"/> pixels, clear beyond, its caption in the narrower regular face so the longest word still reads at 11 pixels on the smallest window.</summary>
    static Painter TeamPlate(Rgb colour, string caption)
    {
        var p = Painter.New(64, 32);
        var plate = Painter.New(TeamPlateWidth, 32).Gradient(colour.Scale(1.25f), colour.Scale(0.7f));
        Frame(plate, 0);
        plate.Words(caption, TeamPlateWidth / 2f, 16, 17, Parchment.Scale(1.15f), TeamPlateWidth - 3, bold: false);
        for (int y = 0; y < 32; y++)
            for (int x = 0; x < TeamPlateWidth; x++)
            {
                var (r, g, b, _) = plate.Pixels.Get(x, y);
                p.Pixels.Set(x, y, r, g, b);
            }
        return p;
    }

    /// <summary>The caption beside a check box: its words on a transparent strip.</summary>
    static Painter Caption(int width, int height, string words, Rgb colour) =>
        Painter.New(width, height).Words(words, width / 2f, height / 2f, height - 3, colour, width - 4);

    static void Frame(Painter p, int inset)
    {
        int w = p.Width - 2 * inset, h = p.Height - 2 * inset;
        var c = inset == 0 ? Gold : Gold.Scale(0.6f);
        p.Rect(inset, inset, w, 1, c).Rect(inset, inset + h - 1, w, 1, c);
        p.Rect(inset, inset, 1, h, c).Rect(inset + w - 1, inset, 1, h, c);
    }
}
