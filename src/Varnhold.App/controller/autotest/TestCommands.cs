/*
 * Turns named text commands into calls on the windows, the hero's features, the view and the
 * harness. TestHarness.AutoTestMenu tries the Prefixed entries in list order, a key ending in ":"
 * taking the rest of the command as its argument and another key needing an exact match, then
 * looks the command's first word up in Words. Arguments are tested before the action runs, so a
 * false answer means nothing was done and the search may go on. A true answer means only that the
 * arguments were accepted: a missing item or hero still ends the search.
 */
using System.Numerics;
using Varnhold.App.Controller.Chat;
using Varnhold.App.Ui.Composer;
using Varnhold.App.Windows.Chat;
using Varnhold.App.Windows.Prompts;
using Varnhold.Core;
using Varnhold.Game;
using Varnhold.Net.Messages;
using static Varnhold.App.Controller.AutoTest.TestArgs;
using static Varnhold.App.Controller.ControllerContext;

namespace Varnhold.App.Controller.AutoTest;

/// <summary>
/// The test commands by name: the exact and prefix commands in the order they are tried, then the
/// word commands. Each run answers false when its argument does not parse, so the search goes on.
/// </summary>
internal sealed class TestCommands
{
    private readonly HarnessReach _r;
    /// <summary>
    /// The harness passes itself in from its own constructor, before its command fields are set, so
    /// the reference is only kept there and first used when a command runs.
    /// </summary>
    private readonly TestHarness _h;
    /// <summary>
    /// Built on first use by joining the three groups. The first entry that accepts a command ends
    /// the search, so a key placed earlier can take commands from a later one.
    /// </summary>
    private IReadOnlyList<(string Key, Func<string, bool> Run)>? _prefixed;
    /// <summary>
    /// Reached when no prefixed entry accepted the command, so a name in both tables has two
    /// meanings. "pick:500" fits a ushort and picks skill 500 through the prefix entry, while
    /// "pick:70000" does not fit and goes to PickFriend here. "cast:5:x" fails as a prefix
    /// argument, then runs here as cast 5 with the extra word ignored.
    /// </summary>
    private IReadOnlyDictionary<string, Func<string[], bool>>? _words;

    public TestCommands(HarnessReach reach, TestHarness harness)
    {
        _r = reach;
        _h = harness;
    }

    private WorldComposer Ui => _r.Ctx.Ui;

    private Game.World World => _r.Ctx.World;

    /// <summary>The exact and prefix commands, in the order they are tried.</summary>
    public IReadOnlyList<(string Key, Func<string, bool> Run)> Prefixed => _prefixed ??= [.. WindowCommands(), .. PlayCommands(), .. ShowCommands()];

    /// <summary>The chat's, the dialogs' and the windows' commands.</summary>
    private (string Key, Func<string, bool> Run)[] WindowCommands() =>
    [
        ("emotions", _ => Done(Ui.TalkAct.Toggle)),
        ("emotion:", a => Int(a, out int n) && Done(() => Ui.TalkAct.Pick(n))),
        ("talktab:", a => Int(a, out int n) && Done(() =>
        {
            // Toggle would close a window that is already shown, so it is called only on a hidden
            // one; the tab is then chosen on an open window.
            if (!Ui.TalkAct.Visible) Ui.TalkAct.Toggle();
            Ui.TalkAct.ShowTab(n);
        })),
        ("talkpage:", a => Int(a, out int n) && Done(() => Ui.TalkAct.Turn(n))),
        ("channels", _ => Done(Ui.ChatBar.ToggleChannels)),
        ("chattap", _ => Done(_h.AutoTestChatTap)),
        ("closedialog", _ => Done(Ui.Dialog.AutoTestClose)),
        ("whisperstate", _ => Done(LogWhisperWindow)),
        ("whisperdetails", _ => Done(Ui.Whisper.AutoTestDetails)),
        ("whisperfaces", _ => Done(LogWhisperFaces)),
        ("whisperarrow", _ => Done(() =>
        {
            Ui.ChatBar.NextWhisper();
            LogWhisperFaces();
        })),
        ("whisperface", _ => Done(() =>
        {
            Ui.ChatBar.AutoTestWhisperFace();
            // Traced after the pick to show its result: the channel, the name box and the chat
            // line as they stand then.
            _r.Ctx.Trace.Write($"whisper face picked channel={ChatRouting.Channels[_r.Chat.Channel].Word} name='{Ui.ChatBar.Name.Text}' line='{Ui.ChatLine.Text}'");
        })),
        ("observeclose", _ => Done(() => Ui.Observe.Visible = false)),
        ("whisperreply:", a => Done(() =>
        {
            Ui.Whisper.AutoTestReply(a);
            LogWhisperWindow();
        })),
        ("press:", a => Done(() => _h.AutoTestPress(a))),
        ("npcs", _ => Done(LogNpcs)),
        ("shopsell:", a => UInt(a, out uint type) && Done(() => Ui.Shop.AutoTestSell(type))),
        ("chatname:", a => Done(() => Ui.ChatBar.Name.Text = a)),
        ("channel:", a => Int(a, out int n) && n is >= 0 and <= 8 && Done(() => _r.Chat.PickChannel(n))),
    ];

    /// <summary>What the hero does: casts, attacks, taps, jumps and walks.</summary>
    private (string Key, Func<string, bool> Run)[] PlayCommands() =>
    [
        ("cast:", a => UShort(a, out ushort id) && Done(() => _h.AutoTestCast(id))),
        ("attack", _ => Done(_r.Taps.AttackNearest)),
        ("dashtime:", a => Float(a, out float t) && Done(() => _r.Ctx.View.DashTime = t)),
        ("tapmob:", a => Int(a, out int cells) && Done(() => _h.AutoTestTapMonster(cells))),
        ("pk:", a => UInt(a, out uint mode) && mode <= 3 && Done(() => _r.Ctx.SendAction(DataAction.ChangePkMode, mode, 0))),
        ("tapplayer:", a => Done(() => TapPlayer(a))),
        ("dialogclose", _ => Done(Ui.Dialog.AutoTestClose)),
        ("xpmore", _ => Done(() => Ui.SkillBar.AutoTestXpMore(_r.Session.Hero))),
        ("pick:", a => UShort(a, out ushort skill) && Done(() =>
        {
            if (_r.Session.Hero != null) Ui.SkillBar.AutoTestPick(skill, World, _r.Session.Hero);
        })),
        ("tapburst:", a => a.Split(':') is [var s, var c] && UShort(s, out ushort skill) && Int(c, out int count) && Done(() => _r.Casting.Burst(skill, count))),
        ("chatlog:", a => Int(a, out int lines) && Done(() => _r.Ctx.Hud.ScrollLog(lines))),
        ("vipr:warehouse", _ => Done(_r.Leaving.RemoteWarehouse)),
        ("vipr:repair", _ => Done(_r.Leaving.RemoteRepair)),
        ("mporb", _ => Done(_r.Ctx.Hud.AutoTestTapMpOrb)),
        ("statustip:", a => Done(() => Ui.StatusStrip.AutoTestTap(a))),
        ("nojump", _ => Done(() => _r.Moves.ForbidJumps(true))),
        ("jumps", _ => Done(() => _r.Moves.ForbidJumps(false))),
        ("ghost", _ => Done(_r.Combat.MarkDead)),
        ("fight", _ => Done(() => Ui.Side.CombatShown = true)),
        ("whpage:", a => Int(a, out int page) && Done(() => Ui.Warehouse.AutoTestPage(page))),
        ("dialogtype:", a => Done(() => Ui.Dialog.AutoTestType(a))),
        ("teamtap:", a => UInt(a, out uint id) && Done(() => TapVisible(id))),
        ("leap:", a => TryCell(a, out int x, out int y) && Done(() => _h.AutoTestLeap(x, y))),
        ("moveto:", a => TryCell(a, out int x, out int y) && Done(() => _h.AutoTestMove(x, y))),
        ("skilltab:", a => Int(a, out int tab) && Done(() =>
        {
            Ui.SkillsScreen.Visible = true;
            // Out-of-range tabs are clamped rather than refused: "skilltab:7" shows tab 2 and
            // "skilltab:-1" shows tab 0.
            Ui.SkillsScreen.ShowTab(Math.Clamp(tab, 0, 2));
        })),
        ("arrows", _ => Done(_h.StartArrowTest)),
        ("tapcompanion", _ => Done(TapCompanion)),
    ];

    /// <summary>What the server would cause, shown or played as it would show: status, effects, recordings, item actions.</summary>
    private (string Key, Func<string, bool> Run)[] ShowCommands() =>
    [
        ("crime", _ => Done(() =>
        {
            World.HeroStatus |= 1;
            World.Version++;
        })),
        ("twofold:", a => UInt(a, out uint value) && Done(() => _h.FakeEffect(6000, 0, World.HeroId, [(World.HeroId, value)]))),
        ("steedfx:", a => a.Split(':') is [var s, ..] parts && UShort(s, out ushort skill) && Done(() =>
        {
            // Without a second word the name is null, which matches no player that has a name; the
            // effect is then shown with an empty target list.
            string? name = parts.Length > 1 ? parts[1] : null;
            var targets = World.Entities.Values.Where(e => e.Kind == EntityKind.Player && e.Name == name).Select(e => (e.Id, 0u)).ToList();
            // The packet's data word carries the hero's cell here, whereas FakeCast puts the
            // target's id there.
            _h.FakeEffect(skill, 0, ControllerContext.Cell(World.HeroX, World.HeroY), targets);
        })),
        ("fakecast:", a => a.Split(':') is [var s, var l, var v, ..] parts && UShort(s, out ushort skill) && UShort(l, out ushort level)
            && UInt(v, out uint value) && Done(() => FakeCast(skill, level, value, parts.Length > 3 ? parts[3] : null))),
        ("record:", a => a.Split(':') is [var s, ..] parts && Float(s, out float seconds) && (parts.Length < 2 || Int(parts[1], out _))
            && Done(() => _r.Record(seconds, parts.Length > 1 ? int.Parse(parts[1], Inv) : 30))),
        ("hud:", a => Done(() => _r.ShowHud(a != "0"))),
        ("slowmo:", a => Float(a, out float scale) && scale >= 0 && Done(() =>
        {
            // A zero scale is let through, while a negative or non-finite one is refused before
            // this runs; without a time object nothing changes.
            if (_r.Ctx.Time is { } time) time.TimeScale = scale;
        })),
        ("fx:", a => a.Split(':') is [var name, ..] parts && (parts.Length < 2 || Float(parts[1], out _)) && Done(() =>
            _r.Ctx.View.PlayEffect(name, World.HeroId, parts.Length > 1 ? float.Parse(parts[1], Inv) : 0, 1, false, 0, false))),
        ("throw:", a => Throw(a.Split(':'))),
        ("ground:", a => a.Split(':') is [var name, var x, var y] && Int(x, out int dx) && Int(y, out int dy) && Done(() =>
            _r.Ctx.View.PlayGround(name, _h.HeroCell, _h.HeroCell + new System.Numerics.Vector2(dx, dy)))),
        ("emote:", a => UInt(a, out uint code) && Done(() =>
        {
            // The action goes out to the server and the view is told separately, so the emote is
            // shown without waiting for an answer.
            _r.Ctx.SendAction(DataAction.ChangeAction, code, 0);
            _r.Ctx.View.Emote(World.HeroId, code);
        })),
        ("unequip:", a => Int(a, out int slot) && Done(() =>
        {
            if (World.Inventory.Worn(slot) is not { } item) return;
            _r.Sounds.Item(item.Uid, ItemAction.Unequip);
            _r.Items.SendItem(item.Uid, (uint)slot, ItemAction.Unequip, 0);
        })),
        ("drop:", a => UInt(a, out uint type) && Done(() =>
        {
            if (FirstInBag(type) is not { } item) return;
            // The loot feature is told of the hero's own drop before the item message is sent, so
            // the note is in place before any reply can come.
            _r.Loot.NoteOwnDrop();
            _r.Items.SendItem(item.Uid, 0, ItemAction.Drop, 0);
        })),
        ("equip:", a => UInt(a, out uint type) && Done(() =>
        {
            if (FirstInBag(type) is not { } item) return;
            _r.Sounds.Item(item.Uid, ItemAction.Use);
            _r.Items.SendItem(item.Uid, 0, ItemAction.Use, 0);
        })),
        ("portal", _ => Done(_h.AutoTestPortal)),
    ];

    /// <summary>The word commands: the command cut at ":", the first word naming it.</summary>
    public IReadOnlyDictionary<string, Func<string[], bool>> Words => _words ??= new Dictionary<string, Func<string[], bool>>
    {
        ["gem"] = w => w.Length >= 3 && UInt(w[1], out uint gear) && UInt(w[2], out uint gem) && Done(() => Ui.Bag.AutoTestGem(gear, gem)),
        ["cast"] = w => w.Length >= 2 && UShort(w[1], out ushort id) && Done(() => _h.AutoTestCast(id)),
        ["dragaim"] = w => w.Length >= 4 && UShort(w[1], out ushort skill) && Float(w[2], out float x) && Float(w[3], out float y)
            && Floats(w, 4, 0.6f, out float hold) && Floats(w, 5, 0, out float keep) && Done(() =>
            {
                // The combat side is shown before the drag begins. Hold and keep are optional:
                // "dragaim:7:0.5:1" runs with 0.6 and 0, while a word that is present but is no
                // finite number refuses the command.
                Ui.Side.CombatShown = true;
                Ui.SkillBar.AutoTestDrag(skill, new System.Numerics.Vector2(x, y), hold, keep);
            }),
        ["forcecast"] = w => w.Length >= 2 && UShort(w[1], out ushort id) && Done(() => _h.AutoTestForceCast(id)),
        ["pick"] = w => w.Length >= 2 && UInt(w[1], out uint id) && Done(() => _r.Targets.PickFriend(id)),
        ["run"] = w => w.Length >= 2 && Done(() =>
        {
            // Only the word "0" turns running off; even "run:off" turns it on. The trace reads the
            // setting back rather than repeating the word.
            Ui.Settings.Running = w[1] != "0";
            _r.Ctx.Trace.Write($"run {Bool(Ui.Settings.Running)}");
        }),
        ["fly"] = w => w.Length >= 2 && Done(() =>
        {
            // Changes just the Fly flag, so the other status bits survive; any word but "0" sets
            // it.
            if (w[1] != "0") World.HeroStatus |= StatusFlags.Fly;
            else World.HeroStatus &= ~StatusFlags.Fly;
            _r.Ctx.Trace.Write($"fly {w[1]}");
        }),
        ["hp"] = _ => Done(() => _r.Ctx.Trace.Write($"hp {(_r.Session.Hero?.Life.ToString(Inv) ?? "")} mana {(_r.Session.Hero?.Mana.ToString(Inv) ?? "")} stamina {(_r.Session.Hero?.Stamina.ToString(Inv) ?? "")} status=0x{World.HeroStatus:X} at {World.HeroX},{World.HeroY}")),
        ["pickup"] = _ => Done(() =>
        {
            // Takes whichever ground item the collection lists first, not the nearest, and does
            // nothing when there is none.
            if (World.GroundItems.Values.FirstOrDefault() is { } item) _r.Taps.DropTapped(item);
        }),
        ["dropsilver"] = w => w.Length >= 2 && UInt(w[1], out uint amount) && Done(() => Ui.Bag.AutoTestDropSilver(amount)),
        ["drag"] = w => w.Length >= 3 && UInt(w[1], out uint type) && (w.Length < 4 || UInt(w[3], out _))
            && Done(() => Ui.Bag.AutoTestDrag(type, w[2], w.Length > 3 ? uint.Parse(w[3], Inv) : 0)),
        ["tapnpc"] = w => w.Length >= 2 && UInt(w[1], out uint id) && Done(() => TapVisible(id)),
        ["feed"] = w => w.Length >= 3 && UInt(w[1], out uint type) && byte.TryParse(w[2], Inv, out byte slot) && Done(() => Ui.Bag.AutoTestFeed(type, slot)),
        ["finish"] = w => w.Length >= 2 && Int(w[1], out int slot) && Done(() =>
        {
            if (World.Inventory.Worn(slot) is { } item) _r.Items.SendItem(item.Uid, 0, ItemAction.TalismanFinishWithKv, 0);
        }),
        ["bagtype"] = w => w.Length >= 2 && UInt(w[1], out uint type) && Done(() =>
        {
            Ui.Bag.Visible = true;
            Ui.Bag.AutoTestPickType(type);
        }),
        ["bag"] = _ => Done(() =>
        {
            foreach (var item in World.Inventory.Bag()) _r.Ctx.Trace.Write($"bag {item.Type} uid {item.Uid}");
        }),
        ["answer"] = w => w.Length >= 2 && byte.TryParse(w[1], Inv, out byte link) && Done(() => _r.Social.Answer(link, w.Length > 2 ? w[2] : null)),
        ["workshop"] = w => w.Length >= 2 && Done(() =>
        {
            Ui.Workshop.Visible = true;
            // The words were cut at ":" and are joined again without the first, so "workshop:a:b"
            // gives the window "a:b".
            Ui.Workshop.AutoTest(string.Join(":", w[1..]));
        }),
        ["boothopen"] = w => w.Length == 1 && Done(() => _r.Items.OpenBooth(null)),
        ["booth"] = w => Done(() => Ui.Booth.AutoTest(w)),
        ["npc"] = w => w.Length >= 2 && UInt(w[1], out uint id) && Done(() => TapNpc(id, w.Length > 2 ? w[2] : null)),
    };

    /// <summary>
    /// The first bag item of the type, in the bag's order, or null; drop and equip act on this one
    /// alone when several match.
    /// </summary>
    private Item? FirstInBag(uint type) => World.Inventory.Bag().Find(i => i.Type == type);

    private void LogWhisperWindow() => _r.Ctx.Trace.Write($"whisper window {Ui.Whisper.Describe()}");

    private void LogWhisperFaces() => _r.Ctx.Trace.Write($"whisper faces {Ui.ChatBar.DescribeWhispers()}");

    private void LogNpcs()
    {
        // Lists by exclusion: whatever is not a player, monster or boss is traced. The id in each
        // line is what "npc:" and "tapnpc:" take.
        foreach (var e in World.Entities.Values)
            if (e.Kind is not (EntityKind.Player or EntityKind.Monster or EntityKind.Boss))
                _r.Ctx.Trace.Write($"npc {e.Id} {e.Name} {e.Kind} at {e.X},{e.Y}");
    }

    /// <summary>A tap on an entity in sight; nothing for one out of sight.</summary>
    private void TapVisible(uint id)
    {
        if (World.Entities.TryGetValue(id, out var e)) _r.Taps.EntityTapped(e);
    }

    private void TapPlayer(string name)
    {
        // The name must match exactly, case included; of two players with one name the first found
        // is tapped.
        var player = World.Entities.Values.FirstOrDefault(e => e.Kind == EntityKind.Player && e.Name == name);
        if (player == null)
        {
            _r.Ctx.Trace.Write($"tapplayer {name} not in view");
            return;
        }
        // Traced before the tap, so the status, the mode and the attack answer are those the tap
        // meets, not those it leaves.
        _r.Ctx.Trace.Write($"tapplayer {name} status=0x{player.Status:X} pk={_r.Targets.PkMode} mayAttack={Bool(_r.Targets.MayAttack(player))}");
        _r.Taps.EntityTapped(player);
    }

    private void TapCompanion()
    {
        if (World.Entities.Values.FirstOrDefault(e => e.Companion) is not { } companion)
        {
            _r.Ctx.Trace.Write($"companion none in view");
            return;
        }
        _r.Taps.EntityTapped(companion);
        // Traced after the tap, the other way round from TapPlayer, so the line shows the targets
        // and the status text as the tap left them.
        _r.Ctx.Trace.Write($"companion {companion.Id} {companion.Name} tapped: friendTarget={_r.Targets.FriendTarget} attackTarget={_r.Targets.AttackTarget} status='{Ui.Status.Text}'");
    }

    private void TapNpc(uint id, string? then)
    {
        if (World.Entities.TryGetValue(id, out var npc))
        {
            _r.Ctx.Trace.Write($"tap npc {id} {npc.Name}");
            _r.Taps.EntityTapped(npc);
        }
        else _r.Ctx.Trace.Write($"npc {id} not in sight");
        // Runs right after the tap, and also when the npc was not found. "npc:12:buy3" arrives as
        // "buy3", whose tail 3 is the index; "buy" alone or "buyx" holds no number and is passed
        // over silently.
        if (then != null && then.StartsWith("buy", StringComparison.Ordinal) && Int(then[3..], out int index)) Ui.Shop.AutoTestBuy(index);
    }

    /// <summary>A made-up hit of the hero's skill on a player: the named one (the last found) or the nearest.</summary>
    private void FakeCast(ushort skill, ushort level, uint value, string? name)
    {
        Entity? target = null;
        // Starts at the largest int, so the first player measured becomes the target; the strict
        // test below then keeps the earlier of two at equal distance.
        int nearest = int.MaxValue;
        foreach (var e in World.Entities.Values)
        {
            if (e.Kind != EntityKind.Player) continue;
            if (name != null)
            {
                // With a name given, distance plays no part, and a name not found leaves the
                // target null rather than falling back to the nearest player.
                if (e.Name == name) target = e;
            }
            else if (_r.Ctx.Distance(e.X, e.Y) < nearest)
            {
                nearest = _r.Ctx.Distance(e.X, e.Y);
                target = e;
            }
        }
        if (target == null)
        {
            _r.Ctx.Trace.Write($"fakecast: no player near");
            return;
        }
        _h.FakeEffect(skill, level, target.Id, [(target.Id, value)]);
        _r.Ctx.Trace.Write($"fakecast {skill} on {target.Name} value {value}");
    }

    /// <summary>"throw:" name then pairs of cell offsets: one throw from the hero to each.</summary>
    private bool Throw(string[] parts)
    {
        // A name plus pairs makes an odd count of at least 3. "throw:x:2:0:0:-3" has 5 parts and
        // throws at the hero's cell plus (2,0) and plus (0,-3); 4 parts would leave half a pair
        // and are refused.
        if (parts.Length < 3 || parts.Length % 2 == 0) return false;
        // Cells are gathered first and thrown at only once the last has parsed, so a bad number
        // late in the list leaves nothing half done and the command can still be passed on.
        var cells = new List<System.Numerics.Vector2>();
        for (int i = 1; i < parts.Length; i += 2)
        {
            if (!Int(parts[i], out int dx) || !Int(parts[i + 1], out int dy)) return false;
            cells.Add(_h.HeroCell + new System.Numerics.Vector2(dx, dy));
        }
        foreach (var cell in cells) _r.Ctx.View.ThrowTo(parts[0], World.HeroId, cell, null);
        return true;
    }
}
