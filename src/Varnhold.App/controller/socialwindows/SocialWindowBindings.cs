using Varnhold.App.Controller.Social;
using Varnhold.App.Windows.Social;
using Varnhold.Game;

namespace Varnhold.App.Controller.SocialWindows;

/// <summary>
/// The social and realm-service windows' side of the game: their per-frame steps, the team
/// window's pick of a tapped player, and the menu of a player the hero may not attack.
/// </summary>
internal sealed class SocialWindowBindings
{
    private readonly ControllerContext _ctx;
    private readonly SocialActions _social;

    public SocialWindowBindings(ControllerContext ctx, SocialActions social)
    {
        _ctx = ctx;
        _social = social;
    }

    /// <summary>The VIP pair, ticked after the status strip.</summary>
    public void TickVip()
    {
        _ctx.Ui.Vip.Tick();
        _ctx.Ui.VipRights.Tick();
    }

    /// <summary>The social windows, then the captain's auto-invite.</summary>
    public void Tick()
    {
        var ui = _ctx.Ui;
        ui.SocialScreen.Tick();
        ui.TeamWindow.Tick();
        ui.TeamHud.Tick();
        ui.Nobility.Tick();
        _social.TickAutoInvite();
    }

    /// <summary>A tap on a player for the team window's pick; true when the tap was used for it.</summary>
    public bool TeamPick(Entity e)
    {
        var team = _ctx.Ui.TeamWindow;
        int picking = team.Picking;
        if (picking == TeamWindow.PickNone) return false;
        team.Picking = TeamWindow.PickNone;
        if (e.Kind != EntityKind.Player) return false;
        _social.SocialAction(picking == TeamWindow.PickInvite ? "invite" : "join", e.Id);
        if (picking == TeamWindow.PickInvite && _ctx.World.Social.InTeam) _ctx.SetStatus("Team invitation sent to " + e.Name + ".");
        else if (picking == TeamWindow.PickJoin) _ctx.SetStatus("Asked to join the team of " + e.Name + ".");
        return true;
    }

    /// <summary>The menu of a player the hero may not attack, with the guild row the hero's standing allows.</summary>
    public void OpenPlayerMenu(Entity player)
    {
        var world = _ctx.World;
        bool inGuild = world.HeroGuildId != 0;
        bool canInvite = inGuild && world.HeroGuildRank >= 90 && player.GuildId == 0;
        bool canJoin = !inGuild && player.GuildId != 0;
        _ctx.Ui.PlayerMenu.Open(player, canInvite, canJoin);
    }
}
