using Varnhold.App.Ui;
using Varnhold.App.Windows.Chat;
using Varnhold.App.Windows.Prompts;
using Varnhold.Game;
using Varnhold.Net.Messages;
using Varnhold.Platform.UI;

namespace Varnhold.App.Controller;

// The ways out of the world (LOG OUT, at once or after standing up from mining; OFFLINE MODE, a
// two-step exchange the server may refuse), the prompts and the settings window around them, and
// the newcomer-road message shown by the nearest suitable NPC.
public sealed partial class WorldController
{
    public const uint OfflineTgMap = 601;
    public const uint StandAction = 100;
    public const float StandUpSeconds = 0.3f;
    public const int RoadReach = 18;
    public const uint RemoteWarehouseNpc = 30350;

    private uint _offlineMinutes;

    internal LogoutPrompt LogoutPrompt => _ui.LogoutPrompt;
    internal SettingsPanel Settings => _ui.Settings;
    internal MapLoadingCover MapCover => _ui.MapCover;

    /// <summary>The minimap's settings button.</summary>
    private void ToggleSettings() => _ui.Settings.Visible = !_ui.Settings.Visible;

    /// <summary>The common end of every way out: the prompts close and the root object shows the login screen with the status.</summary>
    private void Leave(string status)
    {
        _leaveAt = 0;
        _ui.LogoutPrompt.Visible = false;
        UiKit.ShowPanel(_ui.Settings.Root, false);
        LogOut?.Invoke(status);
    }

    /// <summary>
    /// The player has left the world for the login screen (logged out, disconnected, another
    /// realm chosen): every window closes and the chat log, the whisper talks and the chat line
    /// are emptied, so whoever logs in next on this device sees nothing of this session.
    /// A reconnection of the same session does not come here.
    /// </summary>
    public void ForgetSession()
    {
        _leaveAt = 0;
        _ui.Prompt.Drop();
        _ui.Trade.End();
        _ui.LogoutPrompt.Visible = false;
        _ui.Settings.Visible = false;
        _ui.Bag.Visible = _ui.Warehouse.Visible = _ui.StatusScreen.Visible = _ui.SkillsScreen.Visible = _ui.Observe.Visible = false;
        _ui.SocialScreen.Visible = _ui.PlayerMenu.Visible = _ui.Shop.Visible = _ui.Booth.Visible = _ui.TeamWindow.Visible = false;
        _ui.Workshop.Visible = _ui.GuildWindow.Visible = _ui.Vip.Visible = _ui.Credit.Visible = _ui.VipRights.Visible = false;
        _ui.Nobility.Visible = _ui.FaceWindow.Visible = _ui.Info.Visible = false;
        _ui.Dialog.Root.SetActive(false);
        _ui.TalkAct.Hide();
        _ui.Whisper.Forget();
        _ui.ChatBar.Forget();
        _hud.ClearChat();
    }

    /// <summary>LOG OUT: a miner stands up first and leaves a moment later.</summary>
    private void PressLogOut()
    {
        if (HoldingPickaxe)
        {
            SendAction(DataAction.ChangeAction, StandAction, 0);
            _ui.LogoutPrompt.Visible = false;
            _leaveAt = Now + StandUpSeconds;
            return;
        }
        Leave("Logged out.");
    }

    /// <summary>OFFLINE MODE: asks the server, which answers with the minutes it offers or refuses in a system line.</summary>
    private void AskOffline()
    {
        if (World.MapId == OfflineTgMap)
        {
            Leave("Offline training continues.");
            return;
        }
        _offlineMinutes = 0;
        _ui.LogoutPrompt.Wait();
        TraceLine("AUTOTEST offline ask");
        Send(Msg.OfflineTG, w => OfflineTGPacket.Write(w, OfflineTGPacket.Ask));
    }

    /// <summary>The server's answers to the offline request, taken only while the prompt waits.</summary>
    private void OnOfflineTG(byte[] frame)
    {
        if (!_ui.LogoutPrompt.Waiting) return;
        var (type, minutes) = OfflineTGPacket.Parse(frame);
        TraceLine("AUTOTEST offline reply type=" + type.ToString(Inv) + " minutes=" + minutes.ToString(Inv));
        switch (type)
        {
            case OfflineTGPacket.Enter:
                Leave(_offlineMinutes != 0
                    ? "Offline training started: up to " + (_offlineMinutes / 60).ToString(Inv) + "h " + (_offlineMinutes % 60).ToString(Inv)
                        + "m. Log in to claim your EXP."
                    : "Offline mode started. Log in any time to return.");
                break;
            case OfflineTGPacket.Ask:
                _offlineMinutes = minutes;
                _ui.LogoutPrompt.Wait();
                Send(Msg.OfflineTG, w => OfflineTGPacket.Write(w, OfflineTGPacket.Enter));
                break;
        }
    }

    /// <summary>While the prompt waits, a system line about "Offline" is the server's refusal.</summary>
    private void TakeOfflineRefusal(TalkMessage m)
    {
        if (_ui.LogoutPrompt.Waiting && m.Type == ChatType.System && m.Words.Contains("Offline", StringComparison.Ordinal))
            _ui.LogoutPrompt.Refuse(m.Words);
    }

    /// <summary>
    /// A newcomer-road step shown by an NPC within reach: one named in the quest just finished
    /// first, then the "Road Guide", then any other, the nearest within each (nameless NPCs never);
    /// none near, the Road Guide.
    /// </summary>
    private void ShowRoadMission(string words, string? finished)
    {
        Entity? best = null;
        int bestScore = int.MaxValue;
        foreach (var e in World.Entities.Values)
        {
            // A nameless NPC would be named in every title, and has nothing to show on the tab.
            if (e.Kind != EntityKind.Npc || e.Name.Length == 0) continue;
            int distance = Distance(e.X, e.Y);
            if (distance > RoadReach) continue;
            bool named = finished != null && finished.Contains(e.Name, StringComparison.OrdinalIgnoreCase);
            int score = distance + (named ? 0 : e.Name == NpcDialogPanel.QuestNpc ? 100 : 200);
            if (score < bestScore)
            {
                best = e;
                bestScore = score;
            }
        }
        if (best != null) _ui.Dialog.ShowRoad(best.Name, best.Mesh, words);
        else _ui.Dialog.ShowRoad(NpcDialogPanel.QuestNpc, 0, words);
    }

    /// <summary>The VIP warehouse: it opens when the server answers with the warehouse window.</summary>
    internal void RemoteWarehouse()
    {
        _items.TalkedTo(RemoteWarehouseNpc);
        Send(Msg.Npc, w => NpcPacket.WriteActivate(w, 12));
    }

    /// <summary>Repairs every worn item from afar (a VIP service).</summary>
    internal void RemoteRepair()
    {
        if (_session.Hero == null) return;
        if (_game() == null)
        {
            SetStatus(NotConnected);
            return;
        }
        uint hero = World.HeroId;
        Send(Msg.ItemAction, w => ItemActionPacket.Write(w, hero, 0, (ItemAction)15, 0));
        SetStatus("Remote repair requested.");
    }
}
