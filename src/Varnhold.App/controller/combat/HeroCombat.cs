using Varnhold.App.Controller.Movement;
using Varnhold.App.Controller.Presentation;
using Varnhold.Game;
using Varnhold.Net.Messages;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;
using static Varnhold.App.Controller.ControllerContext;

namespace Varnhold.App.Controller.Combat;

/// <summary>
/// The hero's fighting: the melee blow against the attack target with its reach and pace (or the
/// chase into reach), what a death stops, and the PK mode the round button asks for and shows.
/// </summary>
internal sealed class HeroCombat
{
    public const int FatalStrikeRange = 18;

    private static readonly UiColor PkColour = new(0.7f, 0.18f, 0.12f, 1);
    private static readonly UiColor PeaceColour = new(0.32f, 0.28f, 0.42f, 1);

    private readonly ControllerContext _ctx;
    private readonly Targeting _targets;
    private readonly Death _death;
    private readonly HeroMovement _moves;

    public HeroCombat(ControllerContext ctx, Targeting targets, Death death, HeroMovement moves, CombatPresentation presentation, ActionRouter actions)
    {
        (_ctx, _targets, _death, _moves) = (ctx, targets, death, moves);
        presentation.HeroKilled += MarkDead;
        actions.On(DataAction.ChangePkMode, OnPkMode);
    }

    private Game.World World => _ctx.World;

    /// <summary>The hero died (its kill message, a life of 0, the test mode): it stops, and the combat cluster and the revival prompt show.</summary>
    public void MarkDead()
    {
        _death.Die();
        _moves.Stop();
        _ctx.Ui.Side.CombatShown = true;
        _death.RefreshRevivePrompt();
    }

    /// <summary>The melee step; false ends the frame's driver, true lets it walk toward the target.</summary>
    public bool TickMelee(float now)
    {
        if (!World.Entities.TryGetValue(_targets.AttackTarget, out var t) || !_targets.MayAttack(t))
        {
            _targets.DropAttack();
            return false;
        }
        int reach = _targets.FatalStrikeReach(t) ? FatalStrikeRange : _targets.ReachTo(t);
        int distance = _ctx.Distance(t.X, t.Y);
        if (distance <= reach)
        {
            _moves.EndWalk();
            if (now >= _targets.NextBlow) Strike(t, reach, distance, now);
            return false;
        }
        if (_moves.ServerDriving)
        {
            _targets.DropAttack();
            return false;
        }
        _moves.Chase(t.X, t.Y);
        return true;
    }

    /// <summary>A blow (an arrow with a bow) at the target's cell; the hero swings unless the fatal strike reaches from afar.</summary>
    private void Strike(Entity t, int reach, int distance, float now)
    {
        bool cyclone = MoveRules.InCyclone(World.HeroStatus);
        _targets.PaceBlows(now + (cyclone ? Targeting.AttackInterval / 3 : Targeting.AttackInterval));
        var kind = _targets.HoldingBow ? InteractAction.Shoot : InteractAction.Attack;
        uint hero = World.HeroId, target = t.Id;
        ushort x = (ushort)t.X, y = (ushort)t.Y;
        _ctx.Send(Msg.Interact, w => InteractPacket.Write(w, hero, target, x, y, kind));
        _moves.Face(t.X, t.Y);
        if (reach != FatalStrikeRange) _ctx.View.HeroAttack(null);
        _ctx.Trace.Write($"tx {kind} target={t.Id} dist={distance} reach={reach} hero={World.HeroX},{World.HeroY}");
    }

    // ---- PK mode ----

    /// <summary>Asks for the next PK mode; it changes only when the server answers.</summary>
    public void NextPkMode() => _ctx.SendAction(DataAction.ChangePkMode, ((uint)_targets.PkMode + 1) % 4, 0);

    private void OnPkMode(ActionPacket a, bool own)
    {
        if (!own || a.Data1 > 3) return;
        _targets.SetPkMode((WorldController.PkMode)a.Data1);
        ShowPkMode();
        _ctx.SetStatus(_targets.PkMode + " mode");
    }

    /// <summary>The PK button's label (the mode in capitals) and colour.</summary>
    public void ShowPkMode()
    {
        var button = _ctx.Ui.PkButton;
        if (button.Node.GetComponentInChildren<Label>(true) is { } label) label.Text = _targets.PkMode.ToString().ToUpperInvariant();
        if (button.TargetGraphic is { } face) face.Color = _targets.PkMode == WorldController.PkMode.PK ? PkColour : PeaceColour;
    }

    public string PkLabel => _ctx.Ui.PkButton.Node.GetComponentInChildren<Label>(true)?.Text ?? "";
}
