using System.Globalization;
using System.Numerics;
using Varnhold.App.Shell;
using Varnhold.App.Ui;
using Varnhold.App.Windows.Chat;
using Varnhold.App.Windows.Prompts;
using Varnhold.Core;
using Varnhold.Game;
using Varnhold.Net.Messages;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Controller;

// The developer test mode's in-world steps: text commands turned into what a tap, a button or a
// server message would cause, each logging "AUTOTEST " lines. Nothing here runs in normal play.
public sealed partial class WorldController
{
    private uint _swapUid;
    private float _reequipAt = -1;
    private float _arrowTestUntil;
    private float _arrowTestNext;

    /// <summary>Runs one queued test step every 2 s.</summary>
    private void TickAutoSteps()
    {
        _ui.QuestHud.Tick();
        if (_steps.Due(Now) is not { } step) return;
        Log.Info("AUTOTEST step " + step);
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
            _steps.EnqueueScript(command.Split('+'), Now);
            return;
        }
        if (command.StartsWith("say:", StringComparison.Ordinal))
        {
            AutoTestSay(command[4..]);
            return;
        }
        if (command == "send")
        {
            SendChat();
            return;
        }
        foreach (var (key, run) in AutoCommands.Concat(SocialCommands))
        {
            // A key ending in ':' takes the rest as its argument; a run answering false passes the command on.
            bool prefix = key[^1] == ':';
            if (prefix ? command.StartsWith(key, StringComparison.Ordinal) && run(command[key.Length..]) : command == key && run("")) return;
        }
        var words = command.Split(':');
        if ((AutoWords.TryGetValue(words[0], out var word) || SocialWords.TryGetValue(words[0], out word)) && word(words)) return;
        if (_ui.Menu.TryGetValue(command, out var open))
        {
            open();
            return;
        }
        Log.Info("AUTOTEST no menu button " + command);
    }

    private static bool TryCell(string text, out int x, out int y)
    {
        var parts = text.Split(',');
        x = y = 0;
        return parts.Length == 2 && Int(parts[0], out x) && Int(parts[1], out y);
    }

    private static bool Int(string s, out int v) => int.TryParse(s, NumberStyles.AllowLeadingSign, Inv, out v);

    private static bool UInt(string s, out uint v) => uint.TryParse(s, NumberStyles.None, Inv, out v);

    private static bool UShort(string s, out ushort v) => ushort.TryParse(s, NumberStyles.None, Inv, out v);

    private static bool Float(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, Inv, out v) && float.IsFinite(v);

    private static string Bool(bool b) => b ? "True" : "False";

    /// <summary>Drops the attack target and walks.</summary>
    public void AutoTestMove(int x, int y)
    {
        _targets.DropAttack();
        MoveTo(x, y);
    }

    /// <summary>The ATTACK button's press.</summary>
    public void AutoTestAttack() => AttackNearest();

    /// <summary>A skill-ring press of the skill, logging a refusal.</summary>
    public void AutoTestCast(ushort id)
    {
        if (!World.Skills.ContainsKey(id))
        {
            Log.Info("AUTOTEST skill " + id.ToString(Inv) + " not known; hero knows " + string.Join(",", World.Skills.Keys));
            return;
        }
        SetStatus("");
        Cast(id, 0);
        if (_casts.Queued == null)
            Log.Info("AUTOTEST skill " + id.ToString(Inv) + " refused: " + _ui.Status.Text + " (MP " + (_session.Hero?.Mana.ToString(Inv) ?? "") + ")");
    }

    /// <summary>A cast with the skill ring's weapon tests off for the one call.</summary>
    private void AutoTestForceCast(ushort id)
    {
        var (holds, both, pair) = (SkillBar.Holds, SkillBar.HoldsBoth, SkillBar.HoldsPair);
        SkillBar.Holds = null;
        SkillBar.HoldsBoth = null;
        SkillBar.HoldsPair = null;
        try { AutoTestCast(id); }
        finally { (SkillBar.Holds, SkillBar.HoldsBoth, SkillBar.HoldsPair) = (holds, both, pair); }
    }

    /// <summary>Taps the attackable monster whose distance is closest to the wanted one.</summary>
    public void AutoTestTapMonster(int cells)
    {
        Entity? best = null;
        int bestGap = int.MaxValue;
        foreach (var e in World.Entities.Values)
        {
            if (e.Kind is not (EntityKind.Monster or EntityKind.Boss) || e.Pet || !MayAttack(e)) continue;
            int gap = Math.Abs(Distance(e.X, e.Y) - cells);
            if (gap < bestGap)
            {
                best = e;
                bestGap = gap;
            }
        }
        Log.Info("AUTOTEST tapmob wanted=" + cells.ToString(Inv) + " got="
            + (best == null ? "none" : best.Name + " dist=" + Distance(best.X, best.Y).ToString(Inv))
            + " reach=" + AttackReach.ToString(Inv) + " hero=" + World.HeroX.ToString(Inv) + "," + World.HeroY.ToString(Inv));
        if (best != null) OnEntityTapped(best);
    }

    /// <summary>A jump without any permission test.</summary>
    public void AutoTestLeap(int x, int y)
    {
        Log.Info("AUTOTEST leap from " + World.HeroX.ToString(Inv) + "," + World.HeroY.ToString(Inv) + " to " + x.ToString(Inv) + ","
            + y.ToString(Inv) + " riding " + Bool(Riding));
        _moves.Leap(x, y, Now);
    }

    /// <summary>
    /// Taps the newest chat-log line where a user would: the UI is hit-tested at that point and,
    /// when the log's name taps are hit, they get the click.
    /// </summary>
    public void AutoTestChatTap()
    {
        var (point, reply) = _hud.AutoTestNewestLine();
        var hit = _hud.RootTransform.Canvas?.System?.Raycast(point);
        Log.Info("AUTOTEST chattap at " + point.ToString(null, Inv) + " line reply=" + (reply ?? "none") + " hit=" + (hit?.Node.Name ?? "none"));
        if (hit?.Node.GetComponent<ChatLogTaps>() is { } taps) taps.OnPointerClick(new PointerEvent(-1, point));
        Log.Info("AUTOTEST chattap box='" + _ui.ChatLine.Text + "' whisper window " + _ui.Whisper.Describe());
    }

    /// <summary>The bag shown on its first cell; "swap:" + slot takes that gear off and puts it back on 3 s later.</summary>
    public void AutoTestBag(string command)
    {
        _ui.Bag.Visible = true;
        _ui.Bag.PickBag(0);
        if (!command.StartsWith("swap:", StringComparison.Ordinal) || !Int(command[5..], out int slot)) return;
        if (World.Inventory.Worn(slot) is not { } item)
        {
            Log.Info("AUTOTEST bag: nothing worn in slot " + slot.ToString(Inv));
            return;
        }
        string name = item.Info?.Name is { Length: > 0 } n ? n : item.Type.ToString(Inv);
        Log.Info("AUTOTEST bag: taking off " + name + " from slot " + slot.ToString(Inv));
        _items.SendItem(item.Uid, (uint)slot, ItemAction.Unequip, 0);
        _swapUid = item.Uid;
        _reequipAt = Now + 3;
    }

    /// <summary>Each frame: the item the bag swap took off goes back on when due.</summary>
    private void TickAutoTestBag()
    {
        if (_reequipAt < 0 || Now < _reequipAt) return;
        _reequipAt = -1;
        string at = World.Inventory.Items.TryGetValue(_swapUid, out var item) ? item.Location.ToString(Inv) : "gone";
        Log.Info("AUTOTEST bag: item now at location " + at + "; putting it back on");
        _items.SendItem(_swapUid, 0, ItemAction.Use, 0);
    }

    /// <summary>The test volley: every 0.4 s an arrow at the farthest monster within 12 cells, landing nowhere.</summary>
    private void TickArrowTest()
    {
        float now = Now;
        if (now >= _arrowTestUntil || now < _arrowTestNext) return;
        _arrowTestNext = now + 0.4f;
        Entity? far = null;
        int farthest = -1;
        foreach (var e in World.Entities.Values)
        {
            if (e.Kind != EntityKind.Monster) continue;
            int d = Distance(e.X, e.Y);
            if (d <= 12 && d > farthest)
            {
                far = e;
                farthest = d;
            }
        }
        if (far != null) _presentation.ShootArrow(World.HeroId, far.Id, null);
    }

    private void AutoTestPortal()
    {
        if (_view.Map is not { Portals.Count: > 0 } map) return;
        (int X, int Y) best = map.Portals[0];
        foreach (var p in map.Portals)
            if (Distance(p.X, p.Y) < Distance(best.X, best.Y)) best = p;
        Log.Info("AUTOTEST walk to portal " + best.X.ToString(Inv) + "," + best.Y.ToString(Inv) + " of " + map.Portals.Count.ToString(Inv));
        MoveTo(best.X, best.Y);
    }

    /// <summary>Puts the text into the chat line and sends it.</summary>
    public void AutoTestSay(string text)
    {
        _ui.ChatLine.Text = text;
        SendChat();
    }

    /// <summary>Monster names on, stored and shown, with the settings window open.</summary>
    public void AutoTestSettings()
    {
        AppPrefs.Current.SetInt(SettingsPanel.ShowNameKey, 1);
        _view.AlwaysShowNames = true;
        _ui.Settings.Visible = true;
        _ui.Settings.Refresh();
    }

    /// <summary>The leave-game prompt opened from the settings window, after the mining button when asked.</summary>
    public void AutoTestLogoutOpen(bool mine)
    {
        if (mine) _ui.Mine.Click();
        _ui.Settings.Visible = true;
        _ui.Settings.Refresh();
        _leaving.OpenLogoutPrompt();
    }

    public void AutoTestLogoutPress(bool offline) => _ui.LogoutPrompt.Press(offline);

    /// <summary>Clicks the first active, interactable button on screen whose caption is the label.</summary>
    private void AutoTestPress(string label)
    {
        var buttons = new List<Button>();
        _hud.RootTransform.Canvas?.System?.FindActive(buttons);
        foreach (var b in buttons)
        {
            if (!b.Node.ActiveInHierarchy || !b.IsInteractable || b.Node.GetComponentInChildren<Label>()?.Text != label) continue;
            Log.Info("AUTOTEST press " + label);
            b.Click();
            return;
        }
        Log.Info("AUTOTEST no button " + label);
    }

    /// <summary>A made-up skill effect of the hero, shown as the server's would be.</summary>
    private void FakeEffect(ushort skill, ushort level, uint data, IEnumerable<(uint Target, uint Value)> targets)
    {
        var p = new SkillEffectPacket { Caster = World.HeroId, Data = data, Skill = skill, Level = level };
        p.Targets.AddRange(targets);
        _skillEffects.Show(p);
    }

    private Vector2 HeroCell => new(World.HeroX, World.HeroY);
}
