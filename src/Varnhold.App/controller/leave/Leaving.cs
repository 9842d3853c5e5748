using Varnhold.App.Controller.Items;
using Varnhold.App.Controller.Sync;
using Varnhold.App.Ui;
using Varnhold.App.Ui.Composer;
using Varnhold.App.Windows.Chat;
using Varnhold.Game;
using Varnhold.Net.Messages;
using static Varnhold.App.Controller.ControllerContext;

namespace Varnhold.App.Controller.Leave;

/// <summary>
/// The ways out of the world: LOG OUT (at once, or after standing up from mining), OFFLINE MODE
/// (a two-step exchange the server may refuse in a system line), leaving from the offline-training
/// map, and forgetting the session for whoever logs in next. Also the VIP remote services, the
/// newcomer-road message shown by the nearest suitable NPC, and the side menu's pages.
/// </summary>
internal sealed class Leaving : ILeaveHooks
{
    public const uint OfflineTgMap = 601;
    public const float StandUpSeconds = 0.3f;
    public const int RoadReach = 18;
    public const uint RemoteWarehouseNpc = 30350;

    private readonly ControllerContext _ctx;
    private readonly HeroRecord _session;
    private readonly ItemWindows _items;
    private readonly SidePages _pages;
    private readonly Action<string> _logOut;
    private float _leaveAt;
    private uint _offlineMinutes;

    /// <param name="logOut">The root object's end of the session, with the status for the login screen.</param>
    public Leaving(ControllerContext ctx, HeroRecord session, ItemWindows items, SidePages pages, Action<string> logOut, MessageRouter router)
    {
        (_ctx, _session, _items, _pages, _logOut) = (ctx, session, items, pages, logOut);
        router.Take(Msg.OfflineTG, OnOfflineTG);
    }

    private WorldComposer Ui => _ctx.Ui;

    /// <summary>A world entry: a delayed leave of the last session is off, its prompt closed.</summary>
    public void EnterWorld()
    {
        _leaveAt = 0;
        Ui.LogoutPrompt.Visible = false;
    }

    /// <summary>The delayed leave, when it falls due; true when the hero left (the frame's steps end).</summary>
    public bool TickLeave(float now)
    {
        if (_leaveAt <= 0 || now < _leaveAt) return false;
        Leave("Logged out.");
        return true;
    }

    /// <summary>The common end of every way out: the prompts close and the root object shows the login screen with the status.</summary>
    private void Leave(string status)
    {
        _leaveAt = 0;
        Ui.LogoutPrompt.Visible = false;
        UiKit.ShowPanel(Ui.Settings.Root, false);
        _logOut(status);
    }

    /// <summary>
    /// The player has left the world for the login screen (logged out, disconnected, another
    /// realm chosen): every window closes, the combat ring folds back into the window column and
    /// the chat log, the whisper talks and the chat line are emptied, so whoever logs in next on this device sees nothing of this session.
    /// A reconnection of the same session does not come here.
    /// </summary>
    public void ForgetSession()
    {
        var ui = Ui;
        _leaveAt = 0;
        ui.Prompt.Drop();
        ui.Trade.End();
        ui.LogoutPrompt.Visible = false;
        ui.Settings.Visible = false;
        ui.Bag.Visible = ui.Warehouse.Visible = ui.StatusScreen.Visible = ui.SkillsScreen.Visible = ui.Observe.Visible = false;
        ui.SocialScreen.Visible = ui.PlayerMenu.Visible = ui.Shop.Visible = ui.Booth.Visible = ui.TeamWindow.Visible = false;
        ui.Workshop.Visible = ui.GuildWindow.Visible = ui.Vip.Visible = ui.Credit.Visible = ui.VipRights.Visible = false;
        ui.Nobility.Visible = ui.FaceWindow.Visible = ui.Info.Visible = false;
        ui.Dialog.Root.SetActive(false);
        ui.TalkAct.Hide();
        ui.Whisper.Forget();
        ui.ChatBar.Forget();
        // The next hero meets the HUD as a new player does: the window column, not the combat ring.
        ui.Side.CombatShown = false;
        _ctx.Hud.ClearChat();
    }

    /// <summary>LOG OUT: a miner stands up first and leaves a moment later.</summary>
    public void PressLogOut()
    {
        if (_items.HoldingPickaxe)
        {
            _ctx.SendAction(DataAction.ChangeAction, StandAction, 0);
            Ui.LogoutPrompt.Visible = false;
            _leaveAt = _ctx.Now + StandUpSeconds;
            return;
        }
        Leave("Logged out.");
    }

    /// <summary>The settings window's LOG OUT: the leave prompt, with the offline-training text on its map.</summary>
    public void OpenLogoutPrompt() => Ui.LogoutPrompt.Open(_ctx.World.MapId == OfflineTgMap);

    /// <summary>OFFLINE MODE: asks the server, which answers with the minutes it offers or refuses in a system line.</summary>
    public void AskOffline()
    {
        if (_ctx.World.MapId == OfflineTgMap)
        {
            Leave("Offline training continues.");
            return;
        }
        _offlineMinutes = 0;
        Ui.LogoutPrompt.Wait();
        _ctx.Trace.Write($"offline ask");
        _ctx.Send(Msg.OfflineTG, w => OfflineTGPacket.Write(w, OfflineTGPacket.Ask));
    }

    /// <summary>The server's answers to the offline request, taken only while the prompt waits.</summary>
    private void OnOfflineTG(byte[] frame)
    {
        if (!Ui.LogoutPrompt.Waiting) return;
        var (type, minutes) = OfflineTGPacket.Parse(frame);
        _ctx.Trace.Write($"offline reply type={type} minutes={minutes}");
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
                Ui.LogoutPrompt.Wait();
                _ctx.Send(Msg.OfflineTG, w => OfflineTGPacket.Write(w, OfflineTGPacket.Enter));
                break;
        }
    }

    /// <summary>While the prompt waits, a system line about "Offline" is the server's refusal.</summary>
    public void TakeOfflineRefusal(TalkMessage m)
    {
        if (Ui.LogoutPrompt.Waiting && m.Type == ChatType.System && m.Words.Contains("Offline", StringComparison.Ordinal))
            Ui.LogoutPrompt.Refuse(m.Words);
    }

    /// <summary>
    /// A newcomer-road step shown by an NPC within reach: one named in the quest just finished
    /// first, then the "Road Guide", then any other, the nearest within each (nameless NPCs never);
    /// none near, the Road Guide.
    /// </summary>
    public void ShowRoadMission(string words, string? finished)
    {
        Entity? best = null;
        int bestScore = int.MaxValue;
        foreach (var e in _ctx.World.Entities.Values)
        {
            // A nameless NPC would be named in every title, and has nothing to show on the tab.
            if (e.Kind != EntityKind.Npc || e.Name.Length == 0) continue;
            int distance = _ctx.Distance(e.X, e.Y);
            if (distance > RoadReach) continue;
            bool named = finished != null && finished.Contains(e.Name, StringComparison.OrdinalIgnoreCase);
            int score = distance + (named ? 0 : e.Name == NpcDialogPanel.QuestNpc ? 100 : 200);
            if (score < bestScore)
            {
                best = e;
                bestScore = score;
            }
        }
        if (best != null) Ui.Dialog.ShowRoad(best.Name, best.Mesh, words);
        else Ui.Dialog.ShowRoad(NpcDialogPanel.QuestNpc, 0, words);
    }

    /// <summary>The VIP warehouse: it opens when the server answers with the warehouse window.</summary>
    public void RemoteWarehouse()
    {
        _items.TalkedTo(RemoteWarehouseNpc);
        _ctx.Send(Msg.Npc, w => NpcPacket.WriteActivate(w, 12));
    }

    /// <summary>Repairs every worn item from afar (a VIP service).</summary>
    public void RemoteRepair()
    {
        if (_session.Hero == null) return;
        if (!_ctx.Connected)
        {
            _ctx.SetStatus(NotConnected);
            return;
        }
        uint hero = _ctx.World.HeroId;
        _ctx.Send(Msg.ItemAction, w => ItemActionPacket.Write(w, hero, 0, (ItemAction)15, 0));
        _ctx.SetStatus("Remote repair requested.");
    }

    public void OpenGuild() => _pages.OpenGuild();

    public void OpenRank() => _pages.OpenRank();

    public void OpenEvents() => _pages.OpenEvents();

    public void OpenArena() => _pages.OpenArena();
}
