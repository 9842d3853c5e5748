using System.Globalization;
using Varnhold.App.Controller.Sync;
using Varnhold.App.Ui;
using Varnhold.App.Windows.Social;
using Varnhold.Game;
using Varnhold.Net.Messages;
using static Varnhold.App.Controller.ControllerContext;
using Line = Varnhold.App.Windows.Social.InfoPanel.Line;

namespace Varnhold.App.Controller.Leave;

/// <summary>
/// The pages the side menu opens: the information panel's Arena, Events and Guild pages (a second
/// tap on the same entry closes its page), the guild window with its query, and the nobility
/// window. The guild shows again whenever the hero's guild record or its name changes.
/// </summary>
internal sealed class SidePages
{
    public const string Asking = "Asking the server...";
    public const string NoGuild = "You are not in a guild. The Guild Director in Ziva Rovu creates guilds; a guild leader can invite you.";

    /// <summary>The arena page's buttons and their commands.</summary>
    public static readonly IReadOnlyList<(string Label, string Command)> ArenaActions =
        [("Join", "/classpk join"), ("Leave", "/classpk leave"), ("Claim prize", "/classpk claim"), ("Champions", "/classpk champions"), ("Weekly PK", "/weeklypk")];

    private readonly ControllerContext _ctx;
    private readonly GuildRecord _guilds;

    public SidePages(ControllerContext ctx, GuildRecord guilds)
    {
        _ctx = ctx;
        _guilds = guilds;
        guilds.Changed += ShowGuild;
    }

    private InfoPanel Info => _ctx.Ui.Info;

    /// <summary>Closes the information panel when it shows a page of that title, else opens the page.</summary>
    public void Toggle(string title, Action open)
    {
        if (Info.Title is { } shown && shown.StartsWith(title, StringComparison.Ordinal)) Info.Visible = false;
        else open();
    }

    public void OpenArena() => Toggle("Arena", () => Info.Open("Arena - Class PK tournament", ["/classpk"], ArenaActions, null, Asking));

    public void OpenEvents() => Toggle("Events", () =>
    {
        Info.Open("Events", ["/classpk"], [("PK champions", "/classpk champions")], null, Asking);
        Info.Prepend(WorldBossCatalog.All.Select(b => new Line("World boss: " + b.Name + " - " + b.City
            + (b.PaysTarvicPoints ? " (pays KVs)" : b.PaysBeastBundle ? " (guild beast bundle)" : ""), null)));
    });

    public void OpenRank()
    {
        Info.Visible = false;
        var nobility = _ctx.Ui.Nobility;
        nobility.Visible = !UiKit.PanelVisible(nobility.Root);
    }

    /// <summary>The guild window, or the information panel's guild page when the pack has no guild art.</summary>
    public void OpenGuild()
    {
        if (!_ctx.Ui.GuildWindow.HasArt)
        {
            OpenGuildPanel();
            return;
        }
        if (Info.Title is { } title && title.StartsWith("Guild", StringComparison.Ordinal)) Info.Visible = false;
        var window = _ctx.Ui.GuildWindow;
        window.Visible = !window.Visible;
        if (!window.Visible) return;
        _guilds.Send(GuildPacket.QueryAttributes, 0);
        ShowGuild();
    }

    private void OpenGuildPanel() => Toggle("Guild", () =>
    {
        Info.Open("Guild", null, [("Refresh", ""), ("Leave guild", "")], null, Asking);
        Info.SetAction(0, () => _guilds.Send(GuildPacket.QueryAttributes, 0));
        Info.SetAction(1, () =>
        {
            if (_guilds.Id != 0) _guilds.Send(GuildPacket.Leave, 0);
        });
        _guilds.Send(GuildPacket.QueryAttributes, 0);
        ShowGuild();
    });

    /// <summary>The guild as the window and the information panel's guild page show it.</summary>
    public void ShowGuild()
    {
        var window = _ctx.Ui.GuildWindow;
        window.Attr = _guilds.Attr;
        window.Name = _guilds.Name;
        window.Refresh();
        if (Info.Title != "Guild" || _guilds.Attr is not { } g) return;
        if (g.GuildId == 0)
        {
            Info.SetLines([], NoGuild);
            return;
        }
        var n0 = CultureInfo.CurrentCulture;
        Info.SetLines([
            new Line("Guild: " + (_guilds.Name ?? "#" + g.GuildId.ToString(Inv)), null),
            new Line("Leader: " + g.Leader, null),
            new Line("Members: " + g.Members.ToString(Inv), null),
            new Line("Guild fund: " + g.Fund.ToString("N0", n0) + " silver", null),
            new Line("Your rank: " + g.Rank switch { 100 => "Guild Leader", 90 => "Deputy Leader", _ => "Member" }, null),
            new Line("Your donation: " + g.Donation.ToString("N0", n0) + " silver", null),
        ], "");
    }
}
