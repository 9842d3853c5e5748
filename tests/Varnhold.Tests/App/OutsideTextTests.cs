/*
 * Feeds text containing control characters and separators to the pieces of the interface and
 * checks that their labels show it on one line. Places maps a name to a builder that creates one
 * piece on the rig, passes it the text and returns the node to search. Cases crosses those names
 * with Breaks, and the main theory builds the piece, runs a frame, and inspects the labels found
 * by Showing with NoBreak and a line count. Names drawn over figures in the world need a different
 * rig, so they have a theory of their own.
 */
using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.App.Windows.Character;
using Varnhold.App.Windows.Chat;
using Varnhold.App.Windows.Items;
using Varnhold.App.Windows.Prompts;
using Varnhold.App.Windows.Social;
using Varnhold.Game;
using Varnhold.Net.Messages;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;
using Varnhold.Tests.App.Windows.Chat;
using Varnhold.Tests.App.World;

namespace Varnhold.Tests.App;

/// <summary>
/// Every place that shows text from the server or another player shows it as one line of its own:
/// each piece is built headless and fed a text with a line break, a line or paragraph separator or
/// another control character through the entry point its messages use; every label that then
/// shows the text holds it with a space in the break's place and lays out no line more than its
/// own markup asks for.
/// </summary>
public sealed class OutsideTextTests : IDisposable
{
    // A token no label of the pieces shows by itself, broken in the middle.
    const string Left = "Zq", Right = "Xj";

    /// <summary>
    /// "\r\n" is the one entry of two characters, and NoBreak therefore expects two spaces for it.
    /// An entry added here is tried in every place and on the figures' names.
    /// </summary>
    static readonly string[] Breaks = ["\n", "\r", "\r\n", "\t", "\u000B", "\u0000", "\u007F", "\u0085", "\u009B", "\u2028", "\u2029"];

    /// <summary>
    /// The test class is constructed anew for each case, so every piece is built on a fresh rig.
    /// </summary>
    readonly ChatRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The table is static, so each builder receives the test instance to reach its rig. The
    /// returned node must be an ancestor of the labels that show the text; builders whose piece
    /// offers no root return the rig's root instead. A new entry adds eleven cases, one for each
    /// break.
    /// </summary>
    static readonly Dictionary<string, Func<OutsideTextTests, string, UiNode>> Places = new()
    {
        ["chat log speaker"] = (t, s) => t.Hud(h => h.OnTalk(new TalkMessage { Type = ChatType.Talk, Speaker = s, Hearer = "ALLUSERS", Words = "hello" })),
        ["chat log hearer"] = (t, s) => t.Hud(h => h.OnTalk(new TalkMessage { Type = ChatType.Whisper, Speaker = "Bryn", Hearer = s, Words = "hello" })),
        ["chat log words"] = (t, s) => t.Hud(h => h.OnTalk(new TalkMessage { Type = ChatType.World, Speaker = "Bryn", Hearer = "ALLUSERS", Words = s })),
        ["broadcast banner"] = (t, s) => t.Hud(h => h.OnTalk(new TalkMessage { Type = ChatType.Broadcast, Speaker = "SYSTEM", Words = s })),
        ["hero plate"] = (t, s) => t.Hud(h => h.ShowHero(new HeroInfo { Name = s, Level = 1, Life = 1, MaxLife = 1 })),
        ["whisper partner and words"] = (t, s) =>
        {
            var w = new WhisperWindow(t._rig.Root, _ => null, _ => null, () => 0, (_, _) => true, (_, _) => { }, _ => null);
            // The same text serves as partner and as words, so one case covers both. Open needs
            // the same name to bring up that conversation.
            w.Received(s, s, 0);
            w.Open(s);
            return w.Root;
        },
        ["whisper partner's guild"] = (t, s) =>
        {
            // The partner and the words are harmless here. The broken text comes in only through
            // the lookup that supplies the guild's name, which answers with it whatever it is
            // asked.
            var w = new WhisperWindow(t._rig.Root, _ => new Entity { Name = "Bryn", GuildId = 7 }, _ => s, () => 0, (_, _) => true, (_, _) => { }, _ => null);
            w.Received("Bryn", "hello", 0);
            w.Open("Bryn");
            return w.Root;
        },
        ["chat bar whisper strip"] = (t, s) =>
        {
            var row = UiKit.Rect("ChatRow", t._rig.Root, Vector2.Zero, Vector2.Zero, new Vector2(263.4f, 32), new Vector2(1451.4f, 81.5f));
            var bar = new ChatBar(row, () => { }, () => { }, () => { }, () => { }, () => { }, () => { }, () => [], t._rig.Now);
            bar.Whispered(s, 0, true);
            // Searching from the row's parent also covers labels placed beside the row and not
            // just inside it.
            return row.Parent!;
        },
        ["npc dialog title, words and options"] = (t, s) =>
        {
            var d = new NpcDialogPanel(t._rig.Root, t._rig.Stage.Services, (_, _) => { }, () => { });
            // The text enters in three ways: as the title given to Begin, as the dialog's words
            // and as an option. The Finish packet closes the sequence.
            d.Begin(s, 1200);
            d.Add(new NpcDialogPacket { Action = DialogAction.Dialog, Strings = [s] });
            d.Add(new NpcDialogPacket { Action = DialogAction.Option, Linkback = 1, Strings = [s] });
            d.Add(new NpcDialogPacket { Action = DialogAction.Finish });
            return d.Root;
        },
        ["quest dialog"] = (t, s) =>
        {
            var q = new QuestDialog(t._rig.Root, t._rig.Stage.Services, _ => { }, () => { });
            q.Show(s, 0, s, [(1, s)]);
            return q.Root;
        },
        ["road tracker"] = (t, s) =>
        {
            var q = new QuestHud(t._rig.Root, () => { }, t._rig.Now);
            // The line is composed from the tracker's own Label and Orders constants, so it keeps
            // the expected opening if they change. The broken text stands in the middle, before
            // the step count.
            q.OnTalk(new TalkMessage { Type = ChatType.System, Speaker = "SYSTEM", Words = QuestHud.Label + QuestHud.Orders + s + " (step 1/3). Go on." });
            return t._rig.Root;
        },
        ["guild name, leader, allies and bulletin"] = (t, s) =>
        {
            var g = new GuildWindow(t._rig.Root, (_, _) => { }, (_, _) => { }, (_, _) => { })
            {
                Attr = new GuildAttrPacket { GuildId = 5, Rank = 50, Leader = s, Members = 3 },
                Name = s,
                Announce = s,
            };
            g.Allies[9] = s;
            // The caller inspects only what is showing at the end, so each of the three pages is
            // checked here while it is open.
            foreach (var button in (string[])["status", "bulletin", "allies"])
            {
                g.Show();
                g.AutoTestPress(button);
                t._rig.Frame();
                // The range cuts the break back out of the text: "Zq\r\nXj" without two characters
                // at either end leaves "\r\n".
                Assert.All(Showing(t._rig.Root), l => NoBreak(l.Text, s[Left.Length..^Right.Length]));
            }
            return g.Root;
        },
        ["team slots"] = (t, s) =>
        {
            var world = new Varnhold.Game.World();
            world.Social.SetMember(new TeamMember { Id = 5, Name = s, Life = 1, MaxLife = 1 });
            // The member is put into the world first, so that this single Tick already finds it.
            new TeamHud(t._rig.Root, world.Social, world, () => 1, _ => { }).Tick();
            return t._rig.Root;
        },
        ["nobility ladder"] = (t, s) =>
        {
            var n = new NobilityWindow(t._rig.Root, () => null, _ => { }, _ => { }, _ => { }, t._rig.Now);
            n.AutoTestLadder(0);
            // The text is the fourth field of a row separated by spaces. Replacing its break with
            // a space before the row is taken apart would turn that one field into two.
            n.OnList(0, 1, ["1 2 10003 " + s + " 5000000 5 0"]);
            return t._rig.Root;
        },
        ["social window friends"] = (t, s) =>
        {
            var world = new Varnhold.Game.World();
            world.Social.Friends[5] = new Contact { Id = 5, Name = s, Online = true };
            var w = new SocialScreen(t._rig.Root, world.Social, () => 1, (_, _) => { }, world);
            w.Show();
            w.Tick();
            return w.Root;
        },
        ["player menu"] = (t, s) =>
        {
            var m = new PlayerMenu(t._rig.Root, (_, _) => { });
            m.Open(new Entity { Id = 5, Name = s }, false, false);
            return m.Root;
        },
        ["trade partner"] = (t, s) =>
        {
            var w = new TradeScreen(t._rig.Root, t._rig.Stage.Services, new Inventory(), (_, _) => { }, _ => false);
            w.Open(5, s);
            return w.Root;
        },
        ["booth seller"] = (t, s) =>
        {
            var b = new BoothScreen(t._rig.Root, t._rig.Stage.Services, new Inventory(), () => null, (_, _, _) => { }, () => { }, _ => { }, _ => { }, (_, _) => { });
            b.Browse(5, s);
            return b.Root;
        },
        ["request prompt"] = (t, s) =>
        {
            var p = new RequestPrompt(t._rig.Root, t._rig.Stage.Services);
            p.Ask(s + " wants to trade with you.", () => { }, null);
            return p.Root;
        },
        ["information panel rows"] = (t, s) =>
        {
            var i = new InfoPanel(t._rig.Root, _ => { }, t._rig.Now);
            i.Open("Guild", null, null, null, "");
            i.SetLines([new InfoPanel.Line(s, null)], "");
            return i.Root;
        },
        ["observed player"] = (t, s) =>
        {
            var o = new ObserveScreen(t._rig.Root, t._rig.Stage.Services, new Varnhold.Game.World());
            o.Open(new Entity { Id = 5, Name = s, Lookface = 10003 });
            return o.Root;
        },
        ["status window name and spouse"] = (t, s) =>
        {
            var w = new StatusScreen(t._rig.Root, _ => { });
            w.Visible = true;
            w.Show(new HeroInfo { Name = s, Spouse = s, Level = 1 });
            return w.Root;
        },
        ["workshop realm line"] = (t, s) =>
        {
            var w = new WorkshopScreen(t._rig.Root, t._rig.Stage.Services, new Inventory(), () => 0, (_, _) => { }, _ => { });
            w.Show();
            w.Capture("Composing...");
            // The message is handed over after Capture, so it arrives while the window is shown
            // and a capture is under way.
            w.Take(new TalkMessage { Type = ChatType.System, Speaker = "SYSTEM", Words = s });
            return w.Root;
        },
        ["leave prompt refusal"] = (t, s) =>
        {
            var p = new LogoutPrompt(t._rig.Root, () => { }, () => { }, t._rig.Now);
            p.Show();
            p.Wait();
            // The refusal follows Show and Wait, so the text reaches a prompt that is already
            // waiting for an answer.
            p.Refuse(s);
            return p.Root;
        },
    };

    /// <summary>
    /// The cases carry the place's name and not its builder, so a failing case can be recognised in
    /// the test output.
    /// </summary>
    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var place in Places.Keys)
            foreach (var b in Breaks) data.Add(place, b);
        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void EveryPlaceThatShowsOutsideTextShowsItAsOneLine(string place, string breaking)
    {
        var root = Places[place](this, Left + breaking + Right);
        // The frame has to run before the labels are read, since the checks below look at their
        // finished layout.
        _rig.Frame();
        var shown = Showing(root);
        // Without this, a piece that dropped the text or showed only half of it would pass,
        // because the loop would have nothing to check.
        Assert.NotEmpty(shown);
        foreach (var label in shown)
        {
            NoBreak(label.Text, breaking);
            // A label in a hidden branch still has its text checked, but its line count is not
            // compared.
            if (!label.Node.ActiveInHierarchy) continue;
            // The label's own markup may break it; the text it quotes adds no line.
            Assert.Equal(label.Text.Count(c => c == '\n') + 1, label.Layout.LineCount);
        }
    }

    [Theory]
    [MemberData(nameof(Names))]
    public void NamesOverFiguresShowAsOneLine(string breaking)
    {
        var rig = new WorldRig().OnZivaRovu();
        string text = Left + breaking + Right;
        // The guild's name is stored before the first figure, which belongs to guild 3, is
        // spawned.
        rig.World.GuildNames[3] = text;
        rig.World.Spawn(new SpawnEntity { Id = 1000200, Name = text, X = 21, Y = 20, Lookface = 11003, GuildId = 3, Life = 1 });
        rig.World.Spawn(new SpawnEntity { Id = 400009, Name = text, X = 19, Y = 20, Lookface = 110, Life = 1, Level = 1 });
        rig.World.Spawn(new SpawnNpc { Id = 2009, Name = text, X = 20, Y = 22, Mesh = 1200 });
        rig.View.AlwaysShowNames = true;
        rig.Frame();
        var shown = Showing(rig.Overlay.Node);
        // Three figures give three labels. The first figure's guild carries the same text, yet it
        // must not appear as a fourth label.
        Assert.Equal(3, shown.Count);
        foreach (var label in shown)
        {
            NoBreak(label.Text, breaking);
            // A label whose own markup holds one '\n' must have exactly two lines, and one without
            // any must have a single line.
            Assert.Equal(label.Text.Count(c => c == '\n') + 1, label.Layout.LineCount);
        }
    }

    public static TheoryData<string> Names() => [.. Breaks];

    /// <summary>
    /// Builds a HUD on the rig's root, applies one message or update to it and returns its root, so
    /// that whatever part of the HUD shows the text is searched.
    /// </summary>
    UiNode Hud(Action<HudScreen> feed)
    {
        var hud = new HudScreen(_rig.Root, _rig.Stage.Services);
        feed(hud);
        return hud.RootTransform;
    }

    /// <summary>The labels under a node that show the token, whole or broken.</summary>
    static List<Label> Showing(UiNode root)
    {
        var labels = new List<Label>();
        Collect(root, labels);
        // The halves are looked for separately so that a label showing the raw break, or dropping
        // it, is still found and then fails in NoBreak. Searching for the expected text would
        // overlook exactly those labels.
        return [.. labels.Where(l => l.Text.Contains(Left, StringComparison.Ordinal) && l.Text.Contains(Right, StringComparison.Ordinal))];
    }

    /// <summary>
    /// Walks depth first and adds a node's labels before those of its children. Hidden nodes are
    /// included, because nothing here asks whether a node is active.
    /// </summary>
    static void Collect(UiNode node, List<Label> into)
    {
        node.GetComponents(into);
        foreach (var child in node.Children) Collect(child, into);
    }

    /// <summary>The token shows with a space for each character of the break, and no break is left.</summary>
    static void NoBreak(string text, string breaking)
    {
        // For "\r\n" the label must contain "Zq", two spaces and "Xj"; for any other break there
        // is one space.
        Assert.Contains(Left + new string(' ', breaking.Length) + Right, text, StringComparison.Ordinal);
        foreach (var b in Breaks.Where(b => b != "\n")) Assert.DoesNotContain(b, text, StringComparison.Ordinal);
        Assert.DoesNotContain(Left + "\n", text, StringComparison.Ordinal);
    }
}
