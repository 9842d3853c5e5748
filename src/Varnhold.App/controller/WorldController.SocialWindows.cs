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

    private void OpenArena() => Toggle("Arena", () => _ui.Info.Open("Arena - Class PK tournament", ["/classpk"], ArenaActions, null, Asking));

    /// <summary>The windows' per-frame steps, in the driver's order: the VIP pair after the status strip, then the social ones.</summary>
    private void TickVipWindows()
    {
        _ui.Vip.Tick();
        _ui.VipRights.Tick();
    }

    private void TickSocialWindows()
    {
        _ui.SocialScreen.Tick();
        _ui.TeamWindow.Tick();
        _ui.TeamHud.Tick();
        _ui.Nobility.Tick();
        _social.TickAutoInvite();
    }

    /// <summary>A tap on a player for the team window's pick; true when the tap was used for it.</summary>
    private bool TeamPick(Entity e)
    {
        int picking = _ui.TeamWindow.Picking;
        if (picking == TeamWindow.PickNone) return false;
        _ui.TeamWindow.Picking = TeamWindow.PickNone;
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
        _ui.PlayerMenu.Open(player, canInvite, canJoin);
    }

    // ---- side-menu pages ----

    /// <summary>Closes the information panel when it shows a page of that title, else opens the page.</summary>
    private void Toggle(string title, Action open)
    {
        if (_ui.Info.Title is { } shown && shown.StartsWith(title, StringComparison.Ordinal)) _ui.Info.Visible = false;
        else open();
    }

    private void OpenEvents() => Toggle("Events", () =>
    {
        _ui.Info.Open("Events", ["/classpk"], [("PK champions", "/classpk champions")], null, Asking);
        _ui.Info.Prepend(WorldBossCatalog.All.Select(b => new Line("World boss: " + b.Name + " - " + b.City
            + (b.PaysTarvicPoints ? " (pays KVs)" : b.PaysBeastBundle ? " (guild beast bundle)" : ""), null)));
    });

    private void OpenRank()
    {
        _ui.Info.Visible = false;
        _ui.Nobility.Visible = !UiKit.PanelVisible(_ui.Nobility.Root);
    }

    /// <summary>The guild window, or the information panel's guild page when the pack has no guild art.</summary>
    internal void OpenGuild()
    {
        if (!GuildWindow.HasArt)
        {
            OpenGuildPanel();
            return;
        }
        if (_ui.Info.Title is { } title && title.StartsWith("Guild", StringComparison.Ordinal)) _ui.Info.Visible = false;
        _ui.GuildWindow.Visible = !_ui.GuildWindow.Visible;
        if (!_ui.GuildWindow.Visible) return;
        _guilds.Send(GuildPacket.QueryAttributes, 0);
        ShowGuild();
    }

    private void OpenGuildPanel() => Toggle("Guild", () =>
    {
        _ui.Info.Open("Guild", null, [("Refresh", ""), ("Leave guild", "")], null, Asking);
        _ui.Info.SetAction(0, () => _guilds.Send(GuildPacket.QueryAttributes, 0));
        _ui.Info.SetAction(1, () =>
        {
            if (_guilds.Id != 0) _guilds.Send(GuildPacket.Leave, 0);
        });
        _guilds.Send(GuildPacket.QueryAttributes, 0);
        ShowGuild();
    });

    /// <summary>The guild as the window and the information panel's guild page show it.</summary>
    private void ShowGuild()
    {
        _ui.GuildWindow.Attr = _guilds.Attr;
        _ui.GuildWindow.Name = _guilds.Name;
        _ui.GuildWindow.Refresh();
        if (_ui.Info.Title != "Guild" || _guilds.Attr is not { } g) return;
        if (g.GuildId == 0)
        {
            _ui.Info.SetLines([], NoGuild);
            return;
        }
        var n0 = CultureInfo.CurrentCulture;
        _ui.Info.SetLines([
            new Line("Guild: " + (_guilds.Name ?? "#" + g.GuildId.ToString(Inv)), null),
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
        ("facepage:", a => Int(a, out int page) && Done(() => _ui.FaceWindow.AutoTestPage(page))),
        ("facepick:", a => Int(a, out int slot) && Done(() => _ui.FaceWindow.AutoTestPick(slot))),
        ("faceagree", _ => Done(_ui.FaceWindow.AutoTestAgree)),
        ("faceok", _ => Done(_ui.FaceWindow.AutoTestConfirm)),
        ("vip", _ => Done(() => _ui.Vip.Visible = true)),
        ("viprights", _ => Done(() => _ui.VipRights.Visible = true)),
        ("vipr:compose", _ => Done(() =>
        {
            _ui.VipRights.Visible = false;
            _ui.Workshop.OpenCompose();
        })),
        ("donate", _ => Done(() => _ui.Nobility.Visible = true)),
        ("noble:", a => Int(a, out int medal) && Done(() =>
        {
            if (_session.Hero == null) return;
            _session.Hero.NobilityMedal = medal;
            _socialInbox.FlashNobility(medal, _session.Hero.Female, World.HeroId);
        })),
        ("teamwin", _ => Done(() => _ui.TeamWindow.Visible = true)),
        ("guildwin", _ => Done(() =>
        {
            OpenGuild();
            LogGuildWindow();
        })),
        ("guildbtn:", a => Done(() =>
        {
            _ui.GuildWindow.AutoTestPress(a);
            LogGuildWindow();
        })),
        ("guildinput:", a => Done(() => _ui.GuildWindow.AutoTestInput(a))),
        ("guildstate", _ => Done(() => Log.Info("AUTOTEST guild window " + _ui.GuildWindow.Describe() + " heroGuild=" + World.HeroGuildId.ToString(Inv)
            + " label=" + World.GuildName(World.HeroGuildId) + " money=" + (_session.Hero?.Money.ToString(Inv) ?? "")))),
        ("teambtn:", a => Int(a, out int button) && Done(() => _ui.TeamWindow.Press(button))),
        ("teamslot:", a => Int(a, out int slot) && Done(() => _ui.TeamWindow.AutoTestSelect(slot))),
        ("teamopt:", a => Int(a, out int which) && Done(() => _ui.TeamWindow.Option(which))),
        ("teamauto", _ => Done(_ui.TeamWindow.AutoTestAuto)),
        ("nobtab:", a => Int(a, out int tab) && Done(() => _ui.Nobility.AutoTestTab(tab))),
        ("nobmore:", a => Int(a, out int page) && Done(() => _ui.Nobility.AutoTestLadder(page))),
        ("nobdonate:", a => long.TryParse(a, NumberStyles.Integer, Inv, out long amount) && Done(() => _ui.Nobility.AutoTestDonate(amount))),
        ("nobok", _ => Done(_ui.Nobility.AutoTestConfirm)),
        ("vipact:", a => UShort(a, out ushort code) && Done(() => _ui.Vip.AutoTestPress(code))),
        ("vippage:", a => Int(a, out int page) && Done(() => _ui.Vip.ShowPage(page))),
    ];

    /// <summary>The test commands of these windows cut at ":" into words, the first naming the command.</summary>
    private IReadOnlyDictionary<string, Func<string[], bool>> SocialWords => _socialWords ??= new Dictionary<string, Func<string[], bool>>
    {
        ["lockitem"] = w => w.Length >= 2 && UInt(w[1], out uint type) && Done(() => LockFirst(type, "lock")),
        ["unlockitem"] = w => w.Length >= 2 && UInt(w[1], out uint type) && Done(() => LockFirst(type, "unlock")),
        ["tradeadd"] = w => w.Length >= 2 && UInt(w[1], out uint type) && Done(() =>
        {
            if (World.Inventory.Bag().FirstOrDefault(i => i.Type == type) is not { } item) return;
            Log.Info("AUTOTEST trade offer " + type.ToString(Inv) + " uid " + item.Uid.ToString(Inv) + " to " + _ui.Trade.Partner.ToString(Inv));
            _ui.Trade.AutoTestAdd(item.Uid);
        }),
        ["tradeaccept"] = _ => Done(_ui.Trade.AutoTestAccept),
        ["social"] = w => w.Length >= 2 && Done(() =>
        {
            SocialAction(w[1], w.Length > 2 && UInt(w[2], out uint target) ? target : 0);
            _ui.SocialScreen.Visible = true;
        }),
    };

    private IReadOnlyList<(string Key, Func<string, bool> Run)>? _socialCommands;
    private IReadOnlyDictionary<string, Func<string[], bool>>? _socialWords;

    private void LogGuildWindow() => Log.Info("AUTOTEST guild window " + _ui.GuildWindow.Describe());

    private void LockFirst(uint type, string verb)
    {
        if (World.Inventory.Items.Values.FirstOrDefault(i => i.Type == type) is { } item) SocialAction(verb, item.Uid);
    }
}
