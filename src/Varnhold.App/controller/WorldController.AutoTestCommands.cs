/*
 * Turns a line of test text into a tap, a window step, a request to the server or a made-up effect
 * on the running world. Two tables hold the commands: a list of keys whose runs get one argument
 * string, and a dictionary of words whose runs get the command in pieces. A run parses its
 * argument first and acts only when that succeeds, so a refused command has changed nothing when
 * the search moves on. The helpers after the tables do the longer searches among the entities in
 * view, and most report to the log under the AUTOTEST mark.
 */
using Varnhold.App.Windows.Prompts;
using Varnhold.Core;
using Varnhold.Game;
using Varnhold.Net.Messages;
using Varnhold.App.Ui;
using Varnhold.App.Windows.Chat;

namespace Varnhold.App.Controller;

// The test commands by name: the exact and prefix commands in the order they are tried, then the
// word commands. Each run answers false when its argument does not parse, so the search goes on.
public sealed partial class WorldController
{
    /// <summary>
    /// Null until AutoCommands is first read, then kept for the controller's life. The entries read
    /// the windows, session and world when they run, not when the list is built, so building it
    /// early captures no stale object.
    /// </summary>
    private IReadOnlyList<(string Key, Func<string, bool> Run)>? _autoCommands;
    private IReadOnlyDictionary<string, Func<string[], bool>>? _autoWords;

    /// <summary>
    /// Turns an action into the answer "taken". It stands behind &amp;&amp; so that a failed parse
    /// skips it: for "emotion:x" Int answers false, Done is not called and the command is refused.
    /// The answer is true even when the action finds nothing to act on.
    /// </summary>
    private static bool Done(Action a)
    {
        a();
        return true;
    }

    /// <summary>
    /// A first entry that answers true ends the search, so a new key must not shadow a later one.
    /// Optional pieces are tested in the guard before they are parsed again in the action:
    /// "record:5:x" is refused because x is no number, and int.Parse does not get to throw on it;
    /// "record:5" passes and uses 30.
    /// </summary>
    private IReadOnlyList<(string Key, Func<string, bool> Run)> AutoCommands => _autoCommands ??=
    [
        ("emotions", _ => Done(_ui.TalkAct.Toggle)),
        ("emotion:", a => Int(a, out int n) && Done(() => _ui.TalkAct.Pick(n))),
        ("talktab:", a => Int(a, out int n) && Done(() =>
        {
            // Toggle would hide a window that is already open, so it is called only when the
            // window is hidden.
            if (!_ui.TalkAct.Visible) _ui.TalkAct.Toggle();
            _ui.TalkAct.ShowTab(n);
        })),
        ("talkpage:", a => Int(a, out int n) && Done(() => _ui.TalkAct.Turn(n))),
        ("channels", _ => Done(_ui.ChatBar.ToggleChannels)),
        ("chattap", _ => Done(AutoTestChatTap)),
        ("closedialog", _ => Done(_ui.Dialog.AutoTestClose)),
        ("whisperstate", _ => Done(LogWhisperWindow)),
        ("whisperdetails", _ => Done(_ui.Whisper.AutoTestDetails)),
        ("whisperfaces", _ => Done(LogWhisperFaces)),
        ("whisperarrow", _ => Done(() =>
        {
            _ui.ChatBar.NextWhisper();
            LogWhisperFaces();
        })),
        ("whisperface", _ => Done(() =>
        {
            _ui.ChatBar.AutoTestWhisperFace();
            // Logged after the pick, so the line shows the channel, name and chat text that the
            // pick left behind.
            Log.Info("AUTOTEST whisper face picked channel=" + Channels[_chat.Channel].Word + " name='" + _ui.ChatBar.Name.Text + "' line='" + _ui.ChatLine.Text + "'");
        })),
        ("observeclose", _ => Done(() => _ui.Observe.Visible = false)),
        ("whisperreply:", a => Done(() =>
        {
            _ui.Whisper.AutoTestReply(a);
            LogWhisperWindow();
        })),
        ("press:", a => Done(() => AutoTestPress(a))),
        ("npcs", _ => Done(LogNpcs)),
        ("shopsell:", a => UInt(a, out uint type) && Done(() => _ui.Shop.AutoTestSell(type))),
        ("chatname:", a => Done(() => _ui.ChatBar.Name.Text = a)),
        ("channel:", a => Int(a, out int n) && n is >= 0 and <= 8 && Done(() =>
        {
            // Only 0 to 8 gets here; "channel:9" is refused by the guard instead of being clamped.
            _chat.PickChannel(n);
        })),
        ("cast:", a => UShort(a, out ushort id) && Done(() => AutoTestCast(id))),
        ("attack", _ => Done(AttackNearest)),
        ("dashtime:", a => Float(a, out float t) && Done(() => _view.DashTime = t)),
        ("tapmob:", a => Int(a, out int cells) && Done(() => AutoTestTapMonster(cells))),
        ("pk:", a => UInt(a, out uint mode) && mode <= 3 && Done(() => SendAction(DataAction.ChangePkMode, mode, 0))),
        ("tapplayer:", a => Done(() => TapPlayer(a))),
        ("dialogclose", _ => Done(_ui.Dialog.AutoTestClose)),
        ("xpmore", _ => Done(() => _ui.SkillBar.AutoTestXpMore(_session.Hero))),
        ("pick:", a => UShort(a, out ushort skill) && Done(() =>
        {
            // Before the hero record has arrived nothing is picked, yet the command still counts
            // as taken.
            if (_session.Hero != null) _ui.SkillBar.AutoTestPick(skill, World, _session.Hero);
        })),
        ("tapburst:", a => a.Split(':') is [var s, var c] && UShort(s, out ushort skill) && Int(c, out int count) && Done(() => _casting.Burst(skill, count))),
        ("chatlog:", a => Int(a, out int lines) && Done(() => _hud.ScrollLog(lines))),
        ("vipr:warehouse", _ => Done(RemoteWarehouse)),
        ("vipr:repair", _ => Done(RemoteRepair)),
        ("mporb", _ => Done(_hud.AutoTestTapMpOrb)),
        ("statustip:", a => Done(() => _ui.StatusStrip.AutoTestTap(a))),
        ("nojump", _ => Done(() => _moves.ForbidJumps(true))),
        ("jumps", _ => Done(() => _moves.ForbidJumps(false))),
        ("ghost", _ => Done(MarkDead)),
        ("fight", _ => Done(() => _ui.Side.CombatShown = true)),
        ("whpage:", a => Int(a, out int page) && Done(() => _ui.Warehouse.AutoTestPage(page))),
        ("dialogtype:", a => Done(() => _ui.Dialog.AutoTestType(a))),
        ("teamtap:", a => UInt(a, out uint id) && Done(() => TapVisible(id))),
        ("leap:", a => TryCell(a, out int x, out int y) && Done(() => AutoTestLeap(x, y))),
        ("moveto:", a => TryCell(a, out int x, out int y) && Done(() => AutoTestMove(x, y))),
        ("skilltab:", a => Int(a, out int tab) && Done(() =>
        {
            _ui.SkillsScreen.Visible = true;
            // Out-of-range tabs are pulled in, not refused: "skilltab:7" shows tab 2 and
            // "skilltab:-1" shows tab 0.
            _ui.SkillsScreen.ShowTab(Math.Clamp(tab, 0, 2));
        })),
        ("arrows", _ => Done(() => _arrowTestUntil = Now + 15)),
        ("tapcompanion", _ => Done(TapCompanion)),
        ("crime", _ => Done(() =>
        {
            // Sets the lowest status bit and leaves the others alone. Only the local world
            // changes; no message is sent.
            World.HeroStatus |= 1;
            World.Version++;
        })),
        ("twofold:", a => UInt(a, out uint value) && Done(() => FakeEffect(6000, 0, World.HeroId, [(World.HeroId, value)]))),
        ("steedfx:", a => a.Split(':') is [var s, ..] parts && UShort(s, out ushort skill) && Done(() =>
        {
            // The name is optional. When it is given, each player in view bearing exactly that
            // name becomes a target with value 0; when it is left out the effect is aimed at the
            // hero's cell with no named player as target.
            string? name = parts.Length > 1 ? parts[1] : null;
            var targets = World.Entities.Values.Where(e => e.Kind == EntityKind.Player && e.Name == name).Select(e => (e.Id, 0u)).ToList();
            FakeEffect(skill, 0, Cell(World.HeroX, World.HeroY), targets);
        })),
        ("fakecast:", a => a.Split(':') is [var s, var l, var v, ..] parts && UShort(s, out ushort skill) && UShort(l, out ushort level)
            && UInt(v, out uint value) && Done(() => FakeCast(skill, level, value, parts.Length > 3 ? parts[3] : null))),
        ("record:", a => a.Split(':') is [var s, ..] parts && Float(s, out float seconds) && (parts.Length < 2 || Int(parts[1], out _))
            && Done(() => AutoRecord?.Invoke(seconds, parts.Length > 1 ? int.Parse(parts[1], Inv) : 30))),
        ("hud:", a => Done(() => AutoHud?.Invoke(a != "0"))),
        ("slowmo:", a => Float(a, out float scale) && scale >= 0 && Done(() =>
        {
            // The controller's own clock comes first, the UI's clock second; with neither the
            // command does nothing. A scale of 0 is allowed and a negative one is refused by the
            // guard.
            if ((_time ?? UiKit.Time) is { } time) time.TimeScale = scale;
        })),
        ("fx:", a => a.Split(':') is [var name, ..] parts && (parts.Length < 2 || Float(parts[1], out _)) && Done(() =>
            _view.PlayEffect(name, World.HeroId, parts.Length > 1 ? float.Parse(parts[1], Inv) : 0, 1, false, 0, false))),
        ("throw:", a => Throw(a.Split(':'))),
        ("ground:", a => a.Split(':') is [var name, var x, var y] && Int(x, out int dx) && Int(y, out int dy) && Done(() =>
            _view.PlayGround(name, HeroCell, HeroCell + new System.Numerics.Vector2(dx, dy)))),
        ("emote:", a => UInt(a, out uint code) && Done(() =>
        {
            // The request goes out and the view plays the emote at once, without waiting for the
            // server to answer.
            SendAction(DataAction.ChangeAction, code, 0);
            _view.Emote(World.HeroId, code);
        })),
        ("unequip:", a => Int(a, out int slot) && Done(() =>
        {
            // An empty slot ends the step quietly, and the command still counts as taken.
            if (World.Inventory.Worn(slot) is not { } item) return;
            ItemSound(item.Uid, ItemAction.Unequip);
            _items.SendItem(item.Uid, (uint)slot, ItemAction.Unequip, 0);
        })),
        ("drop:", a => UInt(a, out uint type) && Done(() =>
        {
            if (FirstInBag(type) is not { } item) return;
            // Noted before the request leaves, so the loot feature already knows of the drop when
            // the server's answer comes in.
            _loot.NoteOwnDrop();
            _items.SendItem(item.Uid, 0, ItemAction.Drop, 0);
        })),
        ("equip:", a => UInt(a, out uint type) && Done(() =>
        {
            if (FirstInBag(type) is not { } item) return;
            ItemSound(item.Uid, ItemAction.Use);
            _items.SendItem(item.Uid, 0, ItemAction.Use, 0);
        })),
        ("portal", _ => Done(AutoTestPortal)),
    ];

    /// <summary>
    /// The word itself is w[0] and arguments start at w[1], hence a length of 3 for two arguments.
    /// "cast" and "pick" are also keys of the list, which is tried first: "pick:1000" is taken
    /// there as a skill, while "pick:1000001" does not fit a ushort, falls through to here and
    /// picks a friend by entity id.
    /// </summary>
    private IReadOnlyDictionary<string, Func<string[], bool>> AutoWords => _autoWords ??= new Dictionary<string, Func<string[], bool>>
    {
        ["gem"] = w => w.Length >= 3 && UInt(w[1], out uint gear) && UInt(w[2], out uint gem) && Done(() => _ui.Bag.AutoTestGem(gear, gem)),
        ["cast"] = w => w.Length >= 2 && UShort(w[1], out ushort id) && Done(() => AutoTestCast(id)),
        ["dragaim"] = w => w.Length >= 4 && UShort(w[1], out ushort skill) && Float(w[2], out float x) && Float(w[3], out float y)
            && Floats(w, 4, 0.6f, out float hold) && Floats(w, 5, 0, out float keep) && Done(() =>
            {
                // The combat controls are shown before the drag starts on them. Left-out trailing
                // pieces give a hold of 0.6 and a keep of 0.
                _ui.Side.CombatShown = true;
                _ui.SkillBar.AutoTestDrag(skill, new System.Numerics.Vector2(x, y), hold, keep);
            }),
        ["forcecast"] = w => w.Length >= 2 && UShort(w[1], out ushort id) && Done(() => AutoTestForceCast(id)),
        ["pick"] = w => w.Length >= 2 && UInt(w[1], out uint id) && Done(() => _targets.PickFriend(id)),
        ["run"] = w => w.Length >= 2 && Done(() =>
        {
            // Only "0" turns running off; other text, "off" included, turns it on.
            SettingsPanel.Running = w[1] != "0";
            Log.Info("AUTOTEST run " + Bool(SettingsPanel.Running));
        }),
        ["fly"] = w => w.Length >= 2 && Done(() =>
        {
            // Each branch touches the Fly bit alone and keeps the other status bits. The change is
            // local and nothing is sent.
            if (w[1] != "0") World.HeroStatus |= StatusFlags.Fly;
            else World.HeroStatus &= ~StatusFlags.Fly;
            Log.Info("AUTOTEST fly " + w[1]);
        }),
        ["hp"] = _ => Done(() => Log.Info("AUTOTEST hp " + (_session.Hero?.Life.ToString(Inv) ?? "") + " mana " + (_session.Hero?.Mana.ToString(Inv) ?? "")
            + " stamina " + (_session.Hero?.Stamina.ToString(Inv) ?? "") + " status=0x" + World.HeroStatus.ToString("X", Inv) + " at "
            + World.HeroX.ToString(Inv) + "," + World.HeroY.ToString(Inv))),
        ["pickup"] = _ => Done(() =>
        {
            // Takes whichever item the collection yields first, not the nearest one; with nothing
            // on the ground it does nothing.
            if (World.GroundItems.Values.FirstOrDefault() is { } item) OnDropTapped(item);
        }),
        ["dropsilver"] = w => w.Length >= 2 && UInt(w[1], out uint amount) && Done(() => _ui.Bag.AutoTestDropSilver(amount)),
        ["drag"] = w => w.Length >= 3 && UInt(w[1], out uint type) && (w.Length < 4 || UInt(w[3], out _))
            && Done(() => _ui.Bag.AutoTestDrag(type, w[2], w.Length > 3 ? uint.Parse(w[3], Inv) : 0)),
        ["tapnpc"] = w => w.Length >= 2 && UInt(w[1], out uint id) && Done(() => TapVisible(id)),
        ["feed"] = w => w.Length >= 3 && UInt(w[1], out uint type) && byte.TryParse(w[2], Inv, out byte slot) && Done(() => _ui.Bag.AutoTestFeed(type, slot)),
        ["finish"] = w => w.Length >= 2 && Int(w[1], out int slot) && Done(() =>
        {
            if (World.Inventory.Worn(slot) is { } item) _items.SendItem(item.Uid, 0, ItemAction.TalismanFinishWithKv, 0);
        }),
        ["bagtype"] = w => w.Length >= 2 && UInt(w[1], out uint type) && Done(() =>
        {
            _ui.Bag.Visible = true;
            _ui.Bag.AutoTestPickType(type);
        }),
        ["bag"] = _ => Done(() =>
        {
            foreach (var item in World.Inventory.Bag()) Log.Info("AUTOTEST bag " + item.Type.ToString(Inv) + " uid " + item.Uid.ToString(Inv));
        }),
        ["answer"] = w => w.Length >= 2 && byte.TryParse(w[1], Inv, out byte link) && Done(() => _social.Answer(link, w.Length > 2 ? w[2] : null)),
        ["workshop"] = w => w.Length >= 2 && Done(() =>
        {
            _ui.Workshop.Visible = true;
            // The pieces are joined again so that the workshop gets its argument with the colons
            // in it: "workshop:a:b" arrives as "a:b".
            _ui.Workshop.AutoTest(string.Join(":", w[1..]));
        }),
        ["boothopen"] = w => w.Length == 1 && Done(() => OpenBooth(null)),
        ["booth"] = w => Done(() => _ui.Booth.AutoTest(w)),
        ["npc"] = w => w.Length >= 2 && UInt(w[1], out uint id) && Done(() => TapNpc(id, w.Length > 2 ? w[2] : null)),
    };

    /// <summary>
    /// Reads an optional number. A missing piece gives the fallback and true, while a piece that is
    /// present but does not parse gives false and so refuses the whole command. With four pieces,
    /// index 4 is missing and the fallback stands.
    /// </summary>
    private static bool Floats(string[] w, int at, float fallback, out float value)
    {
        value = fallback;
        return at >= w.Length || Float(w[at], out value);
    }

    /// <summary>
    /// The first match in bag order when several items share the type; callers must handle finding
    /// none.
    /// </summary>
    private Item? FirstInBag(uint type) => World.Inventory.Bag().Find(i => i.Type == type);

    private void LogWhisperWindow() => Log.Info("AUTOTEST whisper window " + _ui.Whisper.Describe());

    private void LogWhisperFaces() => Log.Info("AUTOTEST whisper faces " + _ui.ChatBar.DescribeWhispers());

    /// <summary>
    /// Lists every entity in view that is not a player, monster or boss, with the ids that
    /// "tapnpc:" and "npc:" take.
    /// </summary>
    private void LogNpcs()
    {
        foreach (var e in World.Entities.Values)
            if (e.Kind is not (EntityKind.Player or EntityKind.Monster or EntityKind.Boss))
                Log.Info("AUTOTEST npc " + e.Id.ToString(Inv) + " " + e.Name + " " + e.Kind + " at " + e.X.ToString(Inv) + "," + e.Y.ToString(Inv));
    }

    /// <summary>A tap on an entity in sight; nothing for one out of sight.</summary>
    private void TapVisible(uint id)
    {
        if (World.Entities.TryGetValue(id, out var e)) OnEntityTapped(e);
    }

    /// <summary>
    /// The name must match exactly, case included.
    /// </summary>
    private void TapPlayer(string name)
    {
        var player = World.Entities.Values.FirstOrDefault(e => e.Kind == EntityKind.Player && e.Name == name);
        if (player == null)
        {
            Log.Info("AUTOTEST tapplayer " + name + " not in view");
            return;
        }
        // Logged before the tap, so the line shows the state the tap started from.
        Log.Info("AUTOTEST tapplayer " + name + " status=0x" + player.Status.ToString("X", Inv) + " pk=" + _targets.PkMode + " mayAttack=" + Bool(MayAttack(player)));
        OnEntityTapped(player);
    }

    private void TapCompanion()
    {
        if (World.Entities.Values.FirstOrDefault(e => e.Companion) is not { } companion)
        {
            Log.Info("AUTOTEST companion none in view");
            return;
        }
        OnEntityTapped(companion);
        // Logged after the tap, so the targets and the status text are those the tap led to.
        Log.Info("AUTOTEST companion " + companion.Id.ToString(Inv) + " " + companion.Name + " tapped: friendTarget=" + _targets.FriendTarget.ToString(Inv)
            + " attackTarget=" + _targets.AttackTarget.ToString(Inv) + " status='" + _ui.Status.Text + "'");
    }

    private void TapNpc(uint id, string? then)
    {
        if (World.Entities.TryGetValue(id, out var npc))
        {
            Log.Info("AUTOTEST tap npc " + id.ToString(Inv) + " " + npc.Name);
            OnEntityTapped(npc);
        }
        else Log.Info("AUTOTEST npc " + id.ToString(Inv) + " not in sight");
        // Runs in the same call as the tap, also when the npc was not in sight, so it works on the
        // shop as it stands at that moment. "buy2" buys index 2; a bare "buy" leaves no number to
        // parse and buys nothing.
        if (then != null && then.StartsWith("buy", StringComparison.Ordinal) && Int(then[3..], out int index)) _ui.Shop.AutoTestBuy(index);
    }

    /// <summary>A made-up hit of the hero's skill on a player: the named one (the last found) or the nearest.</summary>
    private void FakeCast(ushort skill, ushort level, uint value, string? name)
    {
        Entity? target = null;
        // Starts at the largest int so that the first player met is closer than it. The strict
        // comparison below keeps the earlier of two equally near players.
        int nearest = int.MaxValue;
        foreach (var e in World.Entities.Values)
        {
            if (e.Kind != EntityKind.Player) continue;
            if (name != null)
            {
                if (e.Name == name) target = e;
            }
            else if (Distance(e.X, e.Y) < nearest)
            {
                nearest = Distance(e.X, e.Y);
                target = e;
            }
        }
        if (target == null)
        {
            Log.Info("AUTOTEST fakecast: no player near");
            return;
        }
        FakeEffect(skill, level, target.Id, [(target.Id, value)]);
        Log.Info("AUTOTEST fakecast " + skill.ToString(Inv) + " on " + target.Name + " value " + value.ToString(Inv));
    }

    /// <summary>"throw:" name then pairs of cell offsets: one throw from the hero to each.</summary>
    private bool Throw(string[] parts)
    {
        // A name plus whole pairs makes an odd count of at least 3: five pieces give two cells,
        // while four leave an offset without its partner and are refused.
        if (parts.Length < 3 || parts.Length % 2 == 0) return false;
        var cells = new List<System.Numerics.Vector2>();
        for (int i = 1; i < parts.Length; i += 2)
        {
            // A bad number in a late pair refuses the command before anything is thrown, because
            // the throws wait until all cells are collected.
            if (!Int(parts[i], out int dx) || !Int(parts[i + 1], out int dy)) return false;
            // Offsets count from the hero: at 100,200 the pair 3 and -2 aims at 103,198.
            cells.Add(HeroCell + new System.Numerics.Vector2(dx, dy));
        }
        foreach (var cell in cells) _view.ThrowTo(parts[0], World.HeroId, cell, null);
        return true;
    }
}
