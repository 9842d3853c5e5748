namespace Varnhold.Packs;

/// <summary>
/// The chat, dialog and prompt art of the sample interface pack: the chat bar, the private-chat
/// window, the action picker and the revival buttons, drawn as framed plates (a darker "click"
/// twin for every pressable one) with a small mark that tells the buttons apart.
/// </summary>
public static class ChatArt
{
    static readonly Rgb Gold = new(222, 180, 96);
    static readonly Rgb Night = new(18, 24, 32);
    static readonly Rgb Slate = new(44, 62, 78);

    /// <summary>The chat bar's channel keys with their plate colours and the word painted on them.</summary>
    static readonly (string Key, Rgb Colour, string Word)[] Channels =
    [
        ("talk", new(70, 110, 150), "Talk"), ("whisper", new(170, 80, 150), "Whisper"), ("team", new(60, 140, 90), "Team"),
        ("guild", new(170, 130, 50), "Guild"), ("clan", new(120, 90, 60), "Clan"), ("friend", new(60, 130, 150), "Friend"),
        ("service", new(110, 110, 120), "Service"), ("broadcast", new(170, 60, 50), "Broadcast"), ("world", new(90, 80, 170), "World"),
    ];

    static readonly Rgb Ink = new(250, 244, 226);

    // A plate's word, centred, clear of its left edge (where the channel list's colour shows).
    static Action<Painter> Word(string word, int em) => p => p.Words(word, p.Width / 2f + 3, p.Height / 2f, em, Ink, p.Width - Math.Min(18, p.Width / 4));

    public static void AddTo(WdfWriter w)
    {
        void Add(string key, Painter p) => w.Add("vh/ui/" + key + ".png", p.Png());
        void Pressable(string key, int width, int height, Rgb colour, Action<Painter>? mark = null)
        {
            Add(key, Plate(width, height, colour, mark));
            Add(key + "click", Plate(width, height, colour.Scale(0.6f), mark));
        }

        Add("chatbar/bar", Bar());
        foreach (var (key, colour, word) in Channels)
            Pressable("chatbar/" + key, 86, 36, colour, Word(word, 18));
        Pressable("chatbar/list", 26, 28, Slate, p => { for (int y = 8; y <= 20; y += 6) p.Line(6, y, 20, y, 2, Gold); });
        for (int step = 1; step <= 3; step++)
        {
            int bars = step;
            Pressable("chatbar/add" + step, 38, 30, Slate, p => { for (int i = 0; i < bars; i++) p.Rect(8 + i * 8, 8, 5, 14, Gold); });
        }
        Pressable("chatbar/face", 40, 40, Slate, p => p.Ring(20, 20, 12, 3, Gold));
        Pressable("chatbar/send", 38, 30, new Rgb(60, 120, 70), Word("Send", 12));
        Pressable("chatbar/clear", 86, 36, new Rgb(120, 60, 50), Word("Clear", 18));
        Pressable("chatbar/log", 86, 36, Slate, Word("Log", 18));

        Add("chat/list", Plate(183, 362, Night, null));
        Add("chat/window", Window());
        Add("chat/power", Plate(90, 37, new Rgb(80, 40, 30), null));
        Add("chat/conceal", Plate(32, 48, Slate, p => p.Line(10, 24, 22, 24, 3, Gold)));
        Pressable("chat/friend", 23, 23, new Rgb(60, 130, 150), p => p.Disc(11.5f, 11.5f, 5, Gold));
        Pressable("chat/details", 49, 13, Slate, p => p.Rect(10, 5, 29, 3, Gold));
        Pressable("chat/send", 64, 22, new Rgb(60, 120, 70), Word("Send", 14));
        Pressable("chat/close", 64, 22, new Rgb(120, 60, 50), Word("Close", 14));
        Add("chat/x", Mark(17, 16, p => { p.Line(3, 3, 14, 13, 2.5f, Gold); p.Line(14, 3, 3, 13, 2.5f, Gold); }));

        Add("talkact/frame", Plate(226, 151, Night, null));
        foreach (var tab in new[] { "act", "phiz", "mut" })
        {
            Add("talkact/" + tab, Plate(64, 24, Slate, null));
            Add("talkact/" + tab + "sel", Plate(64, 24, Gold.Scale(0.7f), null));
        }
        for (int j = 0; j < 7; j++)
        {
            int n = j;
            Pressable("talkact/a" + j, 35, 35, Rgb.FromKey((uint)(j + 1) * 31).Scale(0.6f), p => p.Disc(17.5f, 17.5f, 4 + n, Gold));
        }
        foreach (var key in new[] { "help", "last", "next" })
            Pressable("talkact/" + key, 46, 24, Slate, null);

        Add("button", Plate(232, 83, new Rgb(40, 70, 100), null));
        Add("buttonpressed", Plate(232, 83, new Rgb(24, 42, 60), null));
    }

    /// <summary>A plate with a vertical shade and a gold frame, and an optional mark on top.</summary>
    static Painter Plate(int width, int height, Rgb colour, Action<Painter>? mark)
    {
        var p = Painter.New(width, height).Gradient(colour.Scale(1.25f), colour.Scale(0.7f));
        Frame(p);
        mark?.Invoke(p);
        return p;
    }

    static void Frame(Painter p)
    {
        p.Rect(0, 0, p.Width, 1, Gold).Rect(0, p.Height - 1, p.Width, 1, Gold);
        p.Rect(0, 0, 1, p.Height, Gold).Rect(p.Width - 1, 0, 1, p.Height, Gold);
    }

    /// <summary>A mark on a transparent picture.</summary>
    static Painter Mark(int width, int height, Action<Painter> mark)
    {
        var p = Painter.New(width, height);
        mark(p);
        return p;
    }

    static Painter Bar()
    {
        var p = Painter.New(720, 30).Gradient(new Rgb(30, 44, 56), new Rgb(12, 18, 24));
        p.Rect(0, 0, 720, 1, Gold).Rect(0, 29, 720, 1, Gold.Scale(0.5f));
        return p;
    }

    // The private chat's right part: a dark pane, a header band and the conversation well.
    static Painter Window()
    {
        var p = Plate(449, 319, Night, null);
        p.Rect(90, 12, 270, 24, Slate);
        p.Rect(20, 74, 320, 112, new Rgb(8, 12, 16));
        p.Rect(18, 212, 324, 64, new Rgb(10, 16, 22));
        return p;
    }
}
