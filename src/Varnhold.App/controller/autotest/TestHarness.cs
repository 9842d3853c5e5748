using System.Numerics;

using Varnhold.App.Ui;
using Varnhold.App.Ui.Composer;
using Varnhold.App.Windows.Prompts;
using Varnhold.Core;
using Varnhold.Game;
using Varnhold.Net.Messages;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;
using static Varnhold.App.Controller.AutoTest.TestArgs;
using static Varnhold.App.Controller.ControllerContext;

namespace Varnhold.App.Controller.AutoTest;

/// <summary>
/// The developer test mode's in-world steps: text commands turned into what a tap, a button or a
/// server message would cause, each telling the trace what happened, and the queued steps that run one
/// every 2 s. It reaches the features through their own surfaces. Nothing here runs in normal play.
/// </summary>
internal sealed class TestHarness
{
    private readonly HarnessReach _r;
    private readonly TestCommands _commands;
    private readonly SocialTestCommands _socialCommands;

    private uint _swapUid;
    private float _reequipAt = -1;
    private float _arrowTestUntil;
    private float _arrowTestNext;

    public TestHarness(HarnessReach reach)
    {
        _r = reach;
        _commands = new TestCommands(reach, this);
        _socialCommands = new SocialTestCommands(reach);
    }

    private WorldComposer Ui => _r.Ctx.Ui;

    private Game.World World => _r.Ctx.World;

    /// <summary>The test volley runs for 15 s from now.</summary>
    public void StartArrowTest() => _arrowTestUntil = _r.Ctx.Now + 15;

    /// <summary>No queued test step is left and the last one ran a step's time ago.</summary>
    public bool StepsIdle => _r.Steps.Idle(_r.Ctx.Now);

    /// <summary>Runs one queued test step every 2 s.</summary>
    public void TickSteps()
    {
        if (_r.Steps.Due(_r.Ctx.Now) is not { } step) return;
        _r.Ctx.Trace.Write($"step {step}");
        AutoTestMenu(step);
    }

    /// <summary>
    /// The test command interpreter. Pieces joined by "+" run one every 2 s; "say:" and "send" use
    /// the chat line; then the exact and prefix commands, the word commands (the command cut at
    /// ":"), and last the side menu's entry of that name.
    /// </summary>
    public void AutoTestMenu(string command)
    {
        if (command.Contains('+'))
        {
            // A script queued on an idle queue waits one step's time too, so its first piece never runs at once.
            _r.Steps.EnqueueScript(command.Split('+'), _r.Ctx.Now);
            return;
        }
        if (command.StartsWith("say:", StringComparison.Ordinal))
        {
            AutoTestSay(command[4..]);
            return;
        }
        if (command == "send")
        {
            _r.Chat.SendChat();
            return;
        }
        foreach (var (key, run) in _commands.Prefixed.Concat(_socialCommands.Prefixed))
        {
            // A key ending in ':' takes the rest as its argument; a run answering false passes the command on.
            bool prefix = key[^1] == ':';
            if (prefix ? command.StartsWith(key, StringComparison.Ordinal) && run(command[key.Length..]) : command == key && run("")) return;
        }
        var words = command.Split(':');
        if ((_commands.Words.TryGetValue(words[0], out var word) || _socialCommands.Words.TryGetValue(words[0], out word)) && word(words)) return;
        if (Ui.Menu.TryGetValue(command, out var open))
        {
            open();
            return;
        }
        _r.Ctx.Trace.Write($"no menu button {command}");
    }

    /// <summary>Drops the attack target and walks.</summary>
    public void AutoTestMove(int x, int y)
    {
        _r.Targets.DropAttack();
        _r.Moves.MoveTo(x, y);
    }

    /// <summary>The ATTACK button's press.</summary>
    public void AutoTestAttack() => _r.Taps.AttackNearest();

    /// <summary>A skill-ring press of the skill, logging a refusal.</summary>
    public void AutoTestCast(ushort id)
    {
        if (!World.Skills.ContainsKey(id))
        {
            _r.Ctx.Trace.Write($"skill {id} not known; hero knows {string.Join(",", World.Skills.Keys)}");
            return;
        }
        _r.Ctx.SetStatus("");
        _r.Casting.Cast(id, 0);
        if (_r.Casts.Queued == null)
            _r.Ctx.Trace.Write($"skill {id} refused: {Ui.Status.Text} (MP {(_r.Session.Hero?.Mana.ToString(Inv) ?? "")})");
    }

    /// <summary>A cast with the skill ring's weapon tests off for the one call.</summary>
    public void AutoTestForceCast(ushort id)
    {
        var gear = _r.Ctx.Services.Gear;
        var (holds, both, pair) = (gear.Holds, gear.HoldsBoth, gear.HoldsPair);
        (gear.Holds, gear.HoldsBoth, gear.HoldsPair) = (null, null, null);
        try { AutoTestCast(id); }
        finally { (gear.Holds, gear.HoldsBoth, gear.HoldsPair) = (holds, both, pair); }
    }

    /// <summary>Taps the attackable monster whose distance is closest to the wanted one.</summary>
    public void AutoTestTapMonster(int cells)
    {
        Entity? best = null;
        int bestGap = int.MaxValue;
        foreach (var e in World.Entities.Values)
        {
            if (e.Kind is not (EntityKind.Monster or EntityKind.Boss) || e.Pet || !_r.Targets.MayAttack(e)) continue;
            int gap = Math.Abs(_r.Ctx.Distance(e.X, e.Y) - cells);
            if (gap < bestGap)
            {
                best = e;
                bestGap = gap;
            }
        }
        _r.Ctx.Trace.Write($"tapmob wanted={cells} got={(best == null ? "none" : best.Name + " dist=" + _r.Ctx.Distance(best.X, best.Y).ToString(Inv))} reach={_r.Targets.AttackReach} hero={World.HeroX},{World.HeroY}");
        if (best != null) _r.Taps.EntityTapped(best);
    }

    /// <summary>A jump without any permission test.</summary>
    public void AutoTestLeap(int x, int y)
    {
        _r.Ctx.Trace.Write($"leap from {World.HeroX},{World.HeroY} to {x},{y} riding {Bool(_r.Riding.Mounted)}");
        _r.Moves.Leap(x, y, _r.Ctx.Now);
    }

    /// <summary>
    /// Taps the newest chat-log line where a user would: the UI is hit-tested at that point and,
    /// when the log's name taps are hit, they get the click.
    /// </summary>
    public void AutoTestChatTap()
    {
        var (point, reply) = _r.Ctx.Hud.AutoTestNewestLine();
        var hit = _r.Ctx.Hud.RootTransform.Canvas?.System?.Raycast(point);
        _r.Ctx.Trace.Write($"chattap at {point.ToString(null, Inv)} line reply={(reply ?? "none")} hit={(hit?.Node.Name ?? "none")}");
        if (hit?.Node.GetComponent<ChatLogTaps>() is { } taps) taps.OnPointerClick(new PointerEvent(-1, point));
        _r.Ctx.Trace.Write($"chattap box='{Ui.ChatLine.Text}' whisper window {Ui.Whisper.Describe()}");
    }

    /// <summary>The bag shown on its first cell; "swap:" + slot takes that gear off and puts it back on 3 s later.</summary>
    public void AutoTestBag(string command)
    {
        Ui.Bag.Visible = true;
        Ui.Bag.PickBag(0);
        if (!command.StartsWith("swap:", StringComparison.Ordinal) || !Int(command[5..], out int slot)) return;
        if (World.Inventory.Worn(slot) is not { } item)
        {
            _r.Ctx.Trace.Write($"bag: nothing worn in slot {slot}");
            return;
        }
        string name = item.Info?.Name is { Length: > 0 } n ? n : item.Type.ToString(Inv);
        _r.Ctx.Trace.Write($"bag: taking off {name} from slot {slot}");
        _r.Items.SendItem(item.Uid, (uint)slot, ItemAction.Unequip, 0);
        _swapUid = item.Uid;
        _reequipAt = _r.Ctx.Now + 3;
    }

    /// <summary>Each frame: the item the bag swap took off goes back on when due.</summary>
    public void TickBag()
    {
        if (_reequipAt < 0 || _r.Ctx.Now < _reequipAt) return;
        _reequipAt = -1;
        string at = World.Inventory.Items.TryGetValue(_swapUid, out var item) ? item.Location.ToString(Inv) : "gone";
        _r.Ctx.Trace.Write($"bag: item now at location {at}; putting it back on");
        _r.Items.SendItem(_swapUid, 0, ItemAction.Use, 0);
    }

    /// <summary>The test volley: for its 15 s, every 0.4 s an arrow at the farthest monster within 12 cells, landing nowhere.</summary>
    public void TickArrowTest()
    {
        float now = _r.Ctx.Now;
        if (now >= _arrowTestUntil || now < _arrowTestNext) return;
        _arrowTestNext = now + 0.4f;
        Entity? far = null;
        int farthest = -1;
        foreach (var e in World.Entities.Values)
        {
            if (e.Kind != EntityKind.Monster) continue;
            int d = _r.Ctx.Distance(e.X, e.Y);
            if (d <= 12 && d > farthest)
            {
                far = e;
                farthest = d;
            }
        }
        if (far != null) _r.Presentation.ShootArrow(World.HeroId, far.Id, null);
    }

    public void AutoTestPortal()
    {
        if (_r.Ctx.View.Map is not { Portals.Count: > 0 } map) return;
        (int X, int Y) best = map.Portals[0];
        foreach (var p in map.Portals)
            if (_r.Ctx.Distance(p.X, p.Y) < _r.Ctx.Distance(best.X, best.Y)) best = p;
        _r.Ctx.Trace.Write($"walk to portal {best.X},{best.Y} of {map.Portals.Count}");
        _r.Moves.MoveTo(best.X, best.Y);
    }

    /// <summary>Puts the text into the chat line and sends it.</summary>
    public void AutoTestSay(string text)
    {
        Ui.ChatLine.Text = text;
        _r.Chat.SendChat();
    }

    /// <summary>Monster names on, stored and shown, with the settings window open.</summary>
    public void AutoTestSettings()
    {
        _r.Ctx.Services.Prefs.SetInt(SettingsPanel.ShowNameKey, 1);
        _r.Ctx.View.AlwaysShowNames = true;
        Ui.Settings.Visible = true;
        Ui.Settings.Refresh();
    }

    /// <summary>The leave-game prompt opened from the settings window, after the mining button when asked.</summary>
    public void AutoTestLogoutOpen(bool mine)
    {
        if (mine) Ui.Mine.Click();
        Ui.Settings.Visible = true;
        Ui.Settings.Refresh();
        _r.Leaving.OpenLogoutPrompt();
    }

    public void AutoTestLogoutPress(bool offline) => Ui.LogoutPrompt.Press(offline);

    /// <summary>Clicks the first active, interactable button on screen whose caption is the label.</summary>
    public void AutoTestPress(string label)
    {
        var buttons = new List<Button>();
        _r.Ctx.Hud.RootTransform.Canvas?.System?.FindActive(buttons);
        foreach (var b in buttons)
        {
            if (!b.Node.ActiveInHierarchy || !b.IsInteractable || b.Node.GetComponentInChildren<Label>()?.Text != label) continue;
            _r.Ctx.Trace.Write($"press {label}");
            b.Click();
            return;
        }
        _r.Ctx.Trace.Write($"no button {label}");
    }

    /// <summary>A made-up skill effect of the hero, shown as the server's would be.</summary>
    public void FakeEffect(ushort skill, ushort level, uint data, IEnumerable<(uint Target, uint Value)> targets)
    {
        var p = new SkillEffectPacket { Caster = World.HeroId, Data = data, Skill = skill, Level = level };
        p.Targets.AddRange(targets);
        _r.SkillEffects.Show(p);
    }

    public Vector2 HeroCell => new(World.HeroX, World.HeroY);
}
