using Varnhold.App.Controller.Movement;
using Varnhold.Game;

namespace Varnhold.App.Controller;

// The hero's movement, its steed and the city gates, as the movement feature answers them.
public sealed partial class WorldController
{
    public const string RunSetting = HeroMovement.RunSetting;
    public const string TapJumpSetting = HeroMovement.TapJumpSetting;

    /// <summary>The walk target, (-1, -1) for none.</summary>
    internal (int X, int Y) WalkTarget => _moves.WalkTarget;

    /// <summary>The planned path, none when not planned.</summary>
    internal IReadOnlyList<(int X, int Y)>? PlannedPath => _moves.PlannedPath;

    /// <summary>Sets the walk target; the driver steps toward it.</summary>
    public void MoveTo(int x, int y) => _moves.MoveTo(x, y);

    /// <summary>Drops the targets and the queued cast and stops walking; the planned path stays.</summary>
    public void Stop() => _moves.Stop();

    private bool Riding => _riding.Mounted;

    private static int Setting(string key, int fallback) => ControllerContext.Setting(key, fallback);

    /// <summary>The gait of the next step: 1 run, 0 walk; sets the hero's step time.</summary>
    internal byte FootMode() => _moves.FootMode();

    internal bool MayJump => _moves.MayJump;

    /// <summary>Eight cells, fewer while riding on a known, limited vigor.</summary>
    internal int JumpReach => _riding.JumpReach;

    internal int SteedLineage => _riding.SteedLineage;

    internal int SteedSpeed => _riding.SteedSpeed;

    internal float StrideInterval => _riding.StrideInterval;

    internal int VigorCap => _riding.VigorCap;

    /// <summary>The top VIP tier makes vigor unlimited.</summary>
    internal bool UnlimitedVigor => _riding.Unlimited;

    /// <summary>The riding line: none on foot, else the vigor against its cap.</summary>
    internal string? VigorLine => _riding.VigorLine;

    /// <summary>The riding slot's tip: the steed's lineage, its speed and the vigor.</summary>
    internal string RideTip() => _riding.RideTip();

    /// <summary>The city gates of this map, kept when they leave the view until the map changes.</summary>
    internal List<Entity> Gates() => _gates.Gates();

    /// <summary>The ride code of a two-cell offset; of the two codes of a knight move, the one whose first step is <paramref name="first"/>.</summary>
    public static int RideCode(int dx, int dy, int first) => MoveRules.RideCode(dx, dy, first);
}
