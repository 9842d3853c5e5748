using System.Globalization;
using Varnhold.App.Ui;
using Varnhold.App.Windows.Character;
using Varnhold.App.Windows.Social;
using Varnhold.Core;
using Varnhold.Game;
using Varnhold.Net.Messages;
using Varnhold.Platform.UI;
using Line = Varnhold.App.Windows.Social.InfoPanel.Line;

namespace Varnhold.App.Controller;

// The social and realm-service windows: built once, hidden, with the callbacks through which
// their requests leave; their side-menu entries and information-panel pages; ticked each frame;
// their developer test commands.
public sealed partial class WorldController
{
    public const string Asking = "Asking the server...";
    public const string NoGuild = "You are not in a guild. The Guild Director in Ziva Rovu creates guilds; a guild leader can invite you.";

    /// <summary>The arena page's buttons and their commands.</summary>
    public static readonly IReadOnlyList<(string Label, string Command)> ArenaActions =
        [("Join", "/classpk join"), ("Leave", "/classpk leave"), ("Claim prize", "/classpk claim"), ("Champions", "/classpk champions"), ("Weekly PK", "/weeklypk")];

    private SocialScreen _socialScreen = null!;
    private PlayerMenu _playerMenu = null!;
    private TeamWindow _teamWindow = null!;
    private TeamHud _teamHud = null!;
    private GuildWindow _guildWindow = null!;
    private VipPanel _vip = null!;
    private CreditPanel _credit = null!;
    private VipRightsWindow _vipRights = null!;
    private NobilityWindow _nobility = null!;
    private FaceWindow _faceWindow = null!;

    internal SocialScreen SocialWindow => _socialScreen;
    internal PlayerMenu PlayerMenu => _playerMenu;
    internal TeamWindow TeamWindow => _teamWindow;
    internal TeamHud TeamHud => _teamHud;
    internal GuildWindow GuildWindow => _guildWindow;
    internal TradeScreen Trade => _trade;
    internal InfoPanel Info => _info;
    internal VipPanel Vip => _vip;
    internal CreditPanel Credit => _credit;
    internal VipRightsWindow VipRights => _vipRights;
    internal NobilityWindow Nobility => _nobility;
    internal FaceWindow FaceShop => _faceWindow;

    /// <summary>The social window, the tap-a-player menu, the team window and plates, and the guild window.</summary>
    private void BuildPlayerWindows(UiNode root)
    {
        _socialScreen = new SocialScreen(root, World.Social, () => World.HeroId, SocialAction, World);
        _playerMenu = new PlayerMenu(root, SocialAction);
        _teamWindow = new TeamWindow(root, World.Social, () => World.HeroId, SendTeam,
            on => Send(Msg.TeamLeader, w => TeamLeaderPacket.Write(w, on)), SetStatus);
        _teamHud = new TeamHud(root, World.Social, World, () => World.HeroId, id =>
        {
            _friendTarget = id;
            SetStatus("Target: " + NameOf(id));
        });
        _guildWindow = new GuildWindow(root, SendGuild, (action, text) => Send(Msg.Guild, w => GuildPacket.WriteText(w, action, 0, text)),
            (question, yes) => _prompt.Ask(question, yes, null));
    }

    /// <summary>The VIP panels, the workshop between them, the nobility window and the avatar shop.</summary>
    private void BuildRealmServices(UiNode root)
    {
        _vip = new VipPanel(root, action =>
        {
            uint sequence = _vip.Sequence;
            Send(Msg.Vip, w => VipPanel.Write(w, action, sequence));
        }) { Now = () => Now };
        _credit = new CreditPanel(root, () => _vip.Tier);
        BuildWorkshop(root);
        _vipRights = new VipRightsWindow(root, () => _vip.Tier, RemoteWarehouse, RemoteRepair, _workshop.OpenCompose, () => _vip.Visible = true, _vip.Read);
        _vip.Medallion = () => _vipRights.Visible = !_vipRights.Visible;
        _nobility = new NobilityWindow(root, () => _hero,
            amount => Send(Msg.Nobility, w => NobilityPacket.WriteDonate(w, amount)),
            medal => Send(Msg.Nobility, w => NobilityPacket.WriteQuery(w, medal)),
            page => Send(Msg.Nobility, w => NobilityPacket.WriteList(w, page))) { Now = () => Now };
        _statusStrip.OpenNobility = () => _nobility.Visible = true;
        _faceWindow = new FaceWindow(root, () => _hero is { } h ? (h.Female, h.Lookface, h.Money) : (false, 0u, 0u),
            face => SendAction(DataAction.ChangeFace, face, 0), SetStatus);
    }

    private void OpenArena() => Toggle("Arena", () => _info.Open("Arena - Class PK tournament", ["/classpk"], ArenaActions, null, Asking));

    /// <summary>The windows' per-frame steps, in the driver's order: the VIP pair after the status strip, then the social ones.</summary>
    private void TickVipWindows()
    {
        _vip.Tick();
        _vipRights.Tick();
    }

    private void TickSocialWindows()
    {
        _socialScreen.Tick();
        _teamWindow.Tick();
        _teamHud.Tick();
        _nobility.Tick();
        TickAutoInvite();
    }

    /// <summary>A tap on a player for the team window's pick; true when the tap was used for it.</summary>
    private bool TeamPick(Entity e)
    {
        int picking = _teamWindow.Picking;
        if (picking == TeamWindow.PickNone) return false;
        _teamWindow.Picking = TeamWindow.PickNone;
        if (e.Kind != EntityKind.Player) return false;
        SocialAction(picking == TeamWindow.PickInvite ? "invite" : "join", e.Id);
        if (picking == TeamWindow.PickInvite && World.Social.InTeam) SetStatus("Team invitation sent to " + e.Name + ".");
        else if (picking == TeamWindow.PickJoin) SetStatus("Asked to join the team of " + e.Name + ".");
        return true;
    }

    /// <summary>The menu of a player the hero may not attack, with the guild row the hero's standing allows.</summary>
    private void OpenPlayerMenu(Entity player)
    {
        bool inGuild = World.HeroGuildId != 0;
        bool canInvite = inGuild && World.HeroGuildRank >= 90 && player.GuildId == 0;
        bool canJoin = !inGuild && player.GuildId != 0;
        _playerMenu.Open(player, canInvite, canJoin);
    }

    // ---- side-menu pages ----

    /// <summary>Closes the information panel when it shows a page of that title, else opens the page.</summary>
    private void Toggle(string title, Action open)
    {
        if (_info.Title is { } shown && shown.StartsWith(title, StringComparison.Ordinal)) _info.Visible = false;
        else open();
    }

    private void OpenEvents() => Toggle("Events", () =>
    {
        _info.Open("Events", ["/classpk"], [("PK champions", "/classpk champions")], null, Asking);
        _info.Prepend(WorldBossCatalog.All.Select(b => new Line("World boss: " + b.Name + " - " + b.City
            + (b.PaysTarvicPoints ? " (pays KVs)" : b.PaysBeastBundle ? " (guild beast bundle)" : ""), null)));
    });

    private void OpenRank()
    {
        _info.Visible = false;
        _nobility.Visible = !UiKit.PanelVisible(_nobility.Root);
    }

    /// <summary>The guild window, or the information panel's guild page when the pack has no guild art.</summary>
    internal void OpenGuild()
    {
        if (!GuildWindow.HasArt)
        {
            OpenGuildPanel();
            return;
        }
        if (_info.Title is { } title && title.StartsWith("Guild", StringComparison.Ordinal)) _info.Visible = false;
        _guildWindow.Visible = !_guildWindow.Visible;
        if (!_guildWindow.Visible) return;
        SendGuild(GuildPacket.QueryAttributes, 0);
        ShowGuild();
    }

    private void OpenGuildPanel() => Toggle("Guild", () =>
    {
        _info.Open("Guild", null, [("Refresh", ""), ("Leave guild", "")], null, Asking);
        _info.SetAction(0, () => SendGuild(GuildPacket.QueryAttributes, 0));
        _info.SetAction(1, () =>
        {
            if (_guildId != 0) SendGuild(GuildPacket.Leave, 0);
        });
        SendGuild(GuildPacket.QueryAttributes, 0);
        ShowGuild();
    });

    /// <summary>The guild as the window and the information panel's guild page show it.</summary>
    private void ShowGuild()
    {
        _guildWindow.Attr = _guild;
        _guildWindow.Name = _guildName;
        _guildWindow.Refresh();
        if (_info.Title != "Guild" || _guild is not { } g) return;
        if (g.GuildId == 0)
        {
            _info.SetLines([], NoGuild);
            return;
        }
        var n0 = CultureInfo.CurrentCulture;
        _info.SetLines([
            new Line("Guild: " + (_guildName ?? "#" + g.GuildId.ToString(Inv)), null),
            new Line("Leader: " + g.Leader, null),
            new Line("Members: " + g.Members.ToString(Inv), null),
            new Line("Guild fund: " + g.Fund.ToString("N0", n0) + " silver", null),
            new Line("Your rank: " + g.Rank switch { 100 => "Guild Leader", 90 => "Deputy Leader", _ => "Member" }, null),
            new Line("Your donation: " + g.Donation.ToString("N0", n0) + " silver", null),
        ], "");
    }

    // ---- developer test commands ----

    /// <summary>The test commands of these windows, tried after the others: exact and prefix commands.</summary>
    private IReadOnlyList<(string Key, Func<string, bool> Run)> SocialCommands => _socialCommands ??=
    [
        ("facepage:", a => Int(a, out int page) && Done(() => _faceWindow.AutoTestPage(page))),
        ("facepick:", a => Int(a, out int slot) && Done(() => _faceWindow.AutoTestPick(slot))),
        ("faceagree", _ => Done(_faceWindow.AutoTestAgree)),
        ("faceok", _ => Done(_faceWindow.AutoTestConfirm)),
        ("vip", _ => Done(() => _vip.Visible = true)),
        ("viprights", _ => Done(() => _vipRights.Visible = true)),
        ("vipr:compose", _ => Done(() =>
        {
            _vipRights.Visible = false;
            _workshop.OpenCompose();
        })),
        ("donate", _ => Done(() => _nobility.Visible = true)),
        ("noble:", a => Int(a, out int medal) && Done(() =>
        {
            if (_hero == null) return;
            _hero.NobilityMedal = medal;
            FlashNobility(medal, _hero.Female, World.HeroId);
        })),
        ("teamwin", _ => Done(() => _teamWindow.Visible = true)),
        ("guildwin", _ => Done(() =>
        {
            OpenGuild();
            LogGuildWindow();
        })),
        ("guildbtn:", a => Done(() =>
        {
            _guildWindow.AutoTestPress(a);
            LogGuildWindow();
        })),
        ("guildinput:", a => Done(() => _guildWindow.AutoTestInput(a))),
        ("guildstate", _ => Done(() => Log.Info("AUTOTEST guild window " + _guildWindow.Describe() + " heroGuild=" + World.HeroGuildId.ToString(Inv)
            + " label=" + World.GuildName(World.HeroGuildId) + " money=" + (_hero?.Money.ToString(Inv) ?? "")))),
        ("teambtn:", a => Int(a, out int button) && Done(() => _teamWindow.Press(button))),
        ("teamslot:", a => Int(a, out int slot) && Done(() => _teamWindow.AutoTestSelect(slot))),
        ("teamopt:", a => Int(a, out int which) && Done(() => _teamWindow.Option(which))),
        ("teamauto", _ => Done(_teamWindow.AutoTestAuto)),
        ("nobtab:", a => Int(a, out int tab) && Done(() => _nobility.AutoTestTab(tab))),
        ("nobmore:", a => Int(a, out int page) && Done(() => _nobility.AutoTestLadder(page))),
        ("nobdonate:", a => long.TryParse(a, NumberStyles.Integer, Inv, out long amount) && Done(() => _nobility.AutoTestDonate(amount))),
        ("nobok", _ => Done(_nobility.AutoTestConfirm)),
        ("vipact:", a => UShort(a, out ushort code) && Done(() => _vip.AutoTestPress(code))),
        ("vippage:", a => Int(a, out int page) && Done(() => _vip.ShowPage(page))),
    ];

    /// <summary>The test commands of these windows cut at ":" into words, the first naming the command.</summary>
    private IReadOnlyDictionary<string, Func<string[], bool>> SocialWords => _socialWords ??= new Dictionary<string, Func<string[], bool>>
    {
        ["lockitem"] = w => w.Length >= 2 && UInt(w[1], out uint type) && Done(() => LockFirst(type, "lock")),
        ["unlockitem"] = w => w.Length >= 2 && UInt(w[1], out uint type) && Done(() => LockFirst(type, "unlock")),
        ["tradeadd"] = w => w.Length >= 2 && UInt(w[1], out uint type) && Done(() =>
        {
            if (World.Inventory.Bag().FirstOrDefault(i => i.Type == type) is not { } item) return;
            Log.Info("AUTOTEST trade offer " + type.ToString(Inv) + " uid " + item.Uid.ToString(Inv) + " to " + _trade.Partner.ToString(Inv));
            _trade.AutoTestAdd(item.Uid);
        }),
        ["tradeaccept"] = _ => Done(_trade.AutoTestAccept),
        ["social"] = w => w.Length >= 2 && Done(() =>
        {
            SocialAction(w[1], w.Length > 2 && UInt(w[2], out uint target) ? target : 0);
            _socialScreen.Visible = true;
        }),
    };

    private IReadOnlyList<(string Key, Func<string, bool> Run)>? _socialCommands;
    private IReadOnlyDictionary<string, Func<string[], bool>>? _socialWords;

    private void LogGuildWindow() => Log.Info("AUTOTEST guild window " + _guildWindow.Describe());

    private void LockFirst(uint type, string verb)
    {
        if (World.Inventory.Items.Values.FirstOrDefault(i => i.Type == type) is { } item) SocialAction(verb, item.Uid);
    }
}
