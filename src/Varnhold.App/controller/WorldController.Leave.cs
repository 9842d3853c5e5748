using Varnhold.App.Controller.Leave;
using Varnhold.App.Windows.Character;
using Varnhold.App.Windows.Chat;
using Varnhold.App.Windows.Prompts;
using Varnhold.App.Windows.Social;

namespace Varnhold.App.Controller;

// The ways out of the world and the side menu's pages, as the leaving feature answers them.
public sealed partial class WorldController
{
    public const uint OfflineTgMap = Leaving.OfflineTgMap;
    public const uint StandAction = ControllerContext.StandAction;
    public const float StandUpSeconds = Leaving.StandUpSeconds;
    public const int RoadReach = Leaving.RoadReach;
    public const uint RemoteWarehouseNpc = Leaving.RemoteWarehouseNpc;
    public const string Asking = SidePages.Asking;
    public const string NoGuild = SidePages.NoGuild;

    /// <summary>The arena page's buttons and their commands.</summary>
    public static IReadOnlyList<(string Label, string Command)> ArenaActions => SidePages.ArenaActions;

    internal LogoutPrompt LogoutPrompt => _ui.LogoutPrompt;
    internal SettingsPanel Settings => _ui.Settings;
    internal MapLoadingCover MapCover => _ui.MapCover;
    internal SocialScreen SocialWindow => _ui.SocialScreen;
    internal PlayerMenu PlayerMenu => _ui.PlayerMenu;
    internal TeamWindow TeamWindow => _ui.TeamWindow;
    internal TeamHud TeamHud => _ui.TeamHud;
    internal GuildWindow GuildWindow => _ui.GuildWindow;
    internal TradeScreen Trade => _ui.Trade;
    internal InfoPanel Info => _ui.Info;
    internal VipPanel Vip => _ui.Vip;
    internal CreditPanel Credit => _ui.Credit;
    internal VipRightsWindow VipRights => _ui.VipRights;
    internal NobilityWindow Nobility => _ui.Nobility;
    internal FaceWindow FaceShop => _ui.FaceWindow;

    /// <summary>
    /// The player has left the world for the login screen (logged out, disconnected, another
    /// realm chosen): every window closes and the chat log, the whisper talks and the chat line
    /// are emptied, so whoever logs in next on this device sees nothing of this session.
    /// </summary>
    public void ForgetSession() => _leaving.ForgetSession();

    /// <summary>The VIP warehouse: it opens when the server answers with the warehouse window.</summary>
    internal void RemoteWarehouse() => _leaving.RemoteWarehouse();

    /// <summary>Repairs every worn item from afar (a VIP service).</summary>
    internal void RemoteRepair() => _leaving.RemoteRepair();

    /// <summary>The guild window, or the information panel's guild page when the pack has no guild art.</summary>
    internal void OpenGuild() => _pages.OpenGuild();
}
