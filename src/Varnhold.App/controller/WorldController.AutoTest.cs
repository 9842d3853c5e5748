using Varnhold.App.Audio;
using Varnhold.App.Shell;
using Varnhold.App.Ui;
using Varnhold.App.Windows.Chat;
using Varnhold.App.World;
using Varnhold.Core;
using Varnhold.Game;
using Varnhold.Models;
using Varnhold.Net.Connection;
using Varnhold.Net.Messages;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Controller;

// The developer test mode's in-world steps: text commands turned into what a tap, a button or a
// server message would cause, each logging "AUTOTEST " lines. Nothing here runs in normal play.
public sealed partial class WorldController
{
    private readonly Queue<string> _autoSteps = [];
    private float _nextAutoStep;

    /// <summary>Runs one queued test step every 2 s.</summary>
    private void TickAutoSteps()
    {
        _questHud.Tick();
        float now = Now;
        if (_autoSteps.Count == 0 || now < _nextAutoStep) return;
        _nextAutoStep = now + 2;
        var step = _autoSteps.Dequeue();
        Log.Info("AUTOTEST step " + step);
        AutoTestMenu(step);
    }

    /// <summary>The test command interpreter; pieces joined by "+" run one every 2 s.</summary>
    public void AutoTestMenu(string command)
    {
        if (command.Contains('+'))
        {
            foreach (var piece in command.Split('+')) _autoSteps.Enqueue(piece);
            return;
        }
        switch (command)
        {
            case "attack":
                AttackNearest();
                return;
            case "nojump":
                _autoTestNoJump = true;
                return;
            case "jumps":
                _autoTestNoJump = false;
                return;
            case "ghost":
                MarkDead();
                return;
            case "portal":
                AutoTestPortal();
                return;
        }
        var words = command.Split(':');
        if (words.Length == 2 && words[0] is "cast" && ushort.TryParse(words[1], System.Globalization.NumberStyles.None, Inv, out var skill))
        {
            AutoTestCast(skill);
            return;
        }
        if (words.Length == 2 && words[0] is "moveto" or "leap" && TryCell(words[1], out var x, out var y))
        {
            if (words[0] == "leap") AutoTestLeap(x, y);
            else AutoTestMove(x, y);
            return;
        }
        if (words.Length == 2 && words[0] == "tapmob" && int.TryParse(words[1], System.Globalization.NumberStyles.None, Inv, out var cells))
        {
            AutoTestTapMonster(cells);
            return;
        }
        if (words.Length == 3 && words[0] == "tapburst" && ushort.TryParse(words[1], System.Globalization.NumberStyles.None, Inv, out var burst)
            && int.TryParse(words[2], System.Globalization.NumberStyles.None, Inv, out var count))
        {
            _burstSkill = burst;
            _burstLeft = count;
            _burstNext = 0;
            return;
        }
        switch (words[0])
        {
            case "hp":
                Log.Info("AUTOTEST hp " + (_hero?.Life.ToString(Inv) ?? "") + " mana " + (_hero?.Mana.ToString(Inv) ?? "") + " stamina "
                    + (_hero?.Stamina.ToString(Inv) ?? "") + " status=0x" + World.HeroStatus.ToString("X", Inv) + " at "
                    + World.HeroX.ToString(Inv) + "," + World.HeroY.ToString(Inv));
                return;
            case "pickup":
                foreach (var item in World.GroundItems.Values)
                {
                    OnDropTapped(item);
                    return;
                }
                return;
        }
        if (AutoTestItemWindows(command, words)) return;
        Log.Info("AUTOTEST no menu button " + command);
    }

    private static bool TryCell(string text, out int x, out int y)
    {
        var parts = text.Split(',');
        x = y = 0;
        return parts.Length == 2 && int.TryParse(parts[0], System.Globalization.NumberStyles.Integer, Inv, out x)
            && int.TryParse(parts[1], System.Globalization.NumberStyles.Integer, Inv, out y);
    }

    /// <summary>Drops the attack target and walks.</summary>
    public void AutoTestMove(int x, int y)
    {
        _attackTarget = 0;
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
        if (_cast == null)
            Log.Info("AUTOTEST skill " + id.ToString(Inv) + " refused: " + _status.Text + " (MP " + (_hero?.Mana.ToString(Inv) ?? "") + ")");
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
            + y.ToString(Inv) + " riding " + (Riding ? "True" : "False"));
        Leap(x, y, Now);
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
        _chat.Text = text;
        SendChat();
    }

    /// <summary>Monster names on, stored and shown, with the settings window open.</summary>
    public void AutoTestSettings()
    {
        AppPrefs.Current.SetInt(SettingsPanel.ShowNameKey, 1);
        _view.AlwaysShowNames = true;
        _settings.Visible = true;
    }

    public void AutoTestBag(string command)
    {
    }

    /// <summary>The leave-game prompt opened from the settings window, after the mining button when asked.</summary>
    public void AutoTestLogoutOpen(bool mine)
    {
        if (mine) _mine.Click();
        _settings.Visible = true;
        _logoutPrompt.Open(World.MapId == OfflineTgMap);
    }

    public void AutoTestLogoutPress(bool offline) => _logoutPrompt.Press(offline);
}
