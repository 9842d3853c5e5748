using System.Numerics;
using Varnhold.App.Controller.Casting;
using Varnhold.Game;

namespace Varnhold.App.Controller;

// Skill casting and aiming, as the casting feature answers them.
public sealed partial class WorldController
{
    public const int AutoAimStep = SkillCasting.AutoAimStep;
    public const float TargetMark = SkillAim.TargetMark;
    public const float SelfMark = SkillAim.SelfMark;

    /// <summary>The queued cast, none when nothing is queued.</summary>
    internal SkillInfo? QueuedCast => _casts.Queued;

    internal uint CastTarget => _casts.Target;

    internal static bool AimsAtFoe(SkillInfo s) => SkillCasting.AimsAtFoe(s);

    internal static int AutoAimReach(int reach) => SkillCasting.AutoAimReach(reach);

    /// <summary>Queues a cast of a skill the hero knows, resolving its target; the tapped entity, if any, first.</summary>
    public void Cast(ushort id, uint tapped) => _casting.Cast(id, tapped);

    /// <summary>The cell a drag (canvas units, y up) points at from the hero.</summary>
    internal (int X, int Y) AimCell(SkillInfo s, Vector2 drag) => _aim.Cell(s, drag);

    /// <summary>An area's radius: the legendary bag makes it 1.3 times as wide.</summary>
    internal static float AreaRange(int range) => SkillAim.AreaRange(range);
}
