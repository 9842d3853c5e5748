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
        // The window's small buttons are painted at four times their art size, so their words stay readable.
        Pressable("chat/friend", 92, 92, new Rgb(60, 130, 150), p =>
        {
            p.Disc(40, 24, 10, Gold).Polygon(Gold, 24, 54, 28, 38, 52, 38, 56, 54);
            p.Rect(62, 30, 16, 4, Ink).Rect(68, 24, 4, 16, Ink);
            Centred(p, "Friend", 74, 24);
        });
        Pressable("chat/details", 196, 52, Slate, p => Centred(p, "Details", 26, 30));
        Pressable("chat/send", 64, 22, new Rgb(60, 120, 70), Word("Send", 14));
        Pressable("chat/close", 64, 22, new Rgb(120, 60, 50), Word("Close", 14));
        Add("chat/x", Mark(17, 16, p => { p.Line(3, 3, 14, 13, 2.5f, Gold); p.Line(14, 3, 3, 13, 2.5f, Gold); }));

        Add("talkact/frame", Plate(226, 151, Night, null));
        // The picker's buttons are painted at twice their art size, each with its word.
        foreach (var (tab, word) in new[] { ("act", "Actions"), ("phiz", "Emotions"), ("mut", "Couple") })
        {
            Add("talkact/" + tab, Plate(128, 48, Slate, p => Centred(p, word, 24, 22)));
            Add("talkact/" + tab + "sel", Plate(128, 48, Gold.Scale(0.7f), p => Centred(p, word, 24, 22)));
        }
        for (int j = 0; j < Acts.Count; j++)
        {
            var (word, pose) = Acts[j];
            Pressable("talkact/a" + j, 70, 70, Rgb.FromKey((uint)(j + 1) * 31).Scale(0.6f), p =>
            {
                p.Disc(pose[0], pose[1], 5, Gold);
                for (int i = 2; i + 3 < pose.Length; i += 4) p.Line(pose[i], pose[i + 1], pose[i + 2], pose[i + 3], 3.5f, Gold);
                Centred(p, word, 58, 16);
            });
        }
        foreach (var (key, word) in new[] { ("help", "Help"), ("last", "Last"), ("next", "Next") })
            Pressable("talkact/" + key, 92, 48, Slate, p => Centred(p, word, 24, 22));

        Add("button", Plate(232, 83, new Rgb(40, 70, 100), null));
        Add("buttonpressed", Plate(232, 83, new Rgb(24, 42, 60), null));
    }

    // One word across a plate, its middle at height y.
    static void Centred(Painter p, string word, float y, int em) => p.Words(word, p.Width / 2f, y, em, Ink, p.Width - 8);

    /// <summary>
    /// The picker's actions in button order, each its word and a stick figure in that pose (line
    /// segments x0 y0 x1 y1 on the 70 x 70 picture, after the head's centre).
    /// </summary>
    static readonly IReadOnlyList<(string Word, float[] Pose)> Acts =
    [
        ("Cool", [35, 11, 35, 19, 35, 36, 35, 22, 26, 29, 26, 29, 33, 35, 35, 22, 44, 29, 44, 29, 37, 35, 35, 36, 29, 48, 35, 36, 41, 48]),
        ("Kneel", [30, 11, 30, 19, 32, 32, 30, 22, 40, 30, 32, 32, 42, 34, 42, 34, 42, 46, 32, 32, 26, 46, 26, 46, 16, 46]),
        ("Lie", [13, 38, 21, 40, 44, 40, 44, 40, 58, 42, 44, 40, 58, 37, 27, 40, 35, 33]),
        ("Dance", [35, 9, 35, 17, 35, 32, 35, 21, 23, 8, 35, 21, 48, 12, 35, 32, 26, 46, 35, 32, 50, 38]),
        ("Wave", [32, 11, 32, 19, 32, 34, 32, 22, 46, 8, 32, 22, 24, 32, 32, 34, 26, 46, 32, 34, 38, 46, 51, 6, 55, 11]),
        ("Bow", [49, 22, 43, 25, 29, 30, 43, 26, 45, 38, 29, 30, 27, 46, 29, 30, 34, 46]),
        ("Sit", [30, 13, 30, 21, 30, 34, 30, 25, 40, 31, 30, 34, 44, 34, 44, 34, 44, 46, 20, 36, 36, 36]),
    ];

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
