using Varnhold.Net.Messages;

namespace Varnhold.Game;

/// <summary>
/// The hero's movement rules as pure answers of the game model: the gait and its step times,
/// who may jump and how far, galloping, and what riding costs in vigor. The controller keeps the
/// state (vigor, refusals, the walk target); these only answer.
/// </summary>
public static class MoveRules
{
    /// <summary>Seconds a run step, a walk step and a jump take (halved in cyclone).</summary>
    public const float StepInterval = 0.3f, WalkInterval = 0.6f, JumpInterval = 0.9f;

    /// <summary>The farthest jump in cells.</summary>
    public const int JumpRange = 8;

    /// <summary>The shortest jump worth making: a target two cells away is walked to.</summary>
    public const int ShortestJump = 3;

    /// <summary>Vigor a gallop of two cells costs.</summary>
    public const int StrideVigor = 2;

    /// <summary>Riding vigor caps by steed lineage 0..12.</summary>
    public static readonly int[] VigorCaps = [30, 80, 150, 230, 380, 680, 1030, 1430, 2030, 2830, 3130, 3530, 4030];

    /// <summary>Disguises (lookface / 10000000) in which the hero may not jump.</summary>
    public static readonly IReadOnlySet<int> GroundedDisguise = new HashSet<int>
    {
        98, 99, 104, 117, 130, 132, 152, 179, 200, 201, 202, 203, 209, 210, 213, 214, 215, 216, 217, 218, 219, 220, 221, 222,
        231, 232, 233, 240, 242, 243, 245, 246, 252, 255, 257, 269, 273, 274, 277, 279, 282, 283, 284, 285, 290, 295, 296, 310,
        317, 332, 344, 355, 356, 369, 373, 374, 377, 397, 403, 517,
    };

    public static bool Riding(ulong status) => (status & SkillCatalog.RidingEffect) != 0;

    public static bool InCyclone(ulong status) => (status & StatusFlags.Cyclone) != 0;

    /// <summary>An interval of the hero's pace: halved in cyclone.</summary>
    public static float Paced(float interval, bool cyclone) => cyclone ? interval / 2 : interval;

    /// <summary>
    /// The gait of a step: riding and cyclone always run (a rider does not count as running),
    /// otherwise the run setting decides; the step time is the run or walk interval, paced.
    /// </summary>
    public static (byte Mode, bool Running, float StepSeconds) Gait(bool riding, bool cyclone, bool runSetting)
    {
        if (riding || cyclone) return (WalkPacket.Run, !riding, Paced(StepInterval, cyclone));
        return runSetting ? (WalkPacket.Run, true, Paced(StepInterval, false)) : (WalkPacket.Walk, false, WalkInterval);
    }

    /// <summary>The hero's state itself forbids jumps: the shuriken vortex, or a disguise that stays on the ground.</summary>
    public static bool Grounded(ulong status, uint lookface) =>
        (status & StatusFlags.ShurikenVortex) != 0 || GroundedDisguise.Contains((int)(lookface / 10000000));

    /// <summary>Eight cells; fewer while riding on a known, limited vigor (a negative vigor is not known yet).</summary>
    public static int JumpReach(bool riding, bool unlimited, int vigor) =>
        riding && !unlimited && vigor >= 0 ? Math.Min((int)(vigor / 1.42f), JumpRange) : JumpRange;

    /// <summary>A rider gallops on unlimited or unknown vigor, or with enough for a stride.</summary>
    public static bool CanStride(bool riding, bool unlimited, int vigor) => riding && (unlimited || vigor < 0 || vigor >= StrideVigor);

    /// <summary>What a jump of that offset costs a rider: its length, squares summed in single precision, rounded half to even.</summary>
    public static int JumpVigorCost(int dx, int dy)
    {
        float fx = dx, fy = dy;
        return (int)MathF.Round(MathF.Sqrt(fx * fx + fy * fy), MidpointRounding.ToEven);
    }

    /// <summary>The steed's lineage: its plus, at most 12; 0 without a steed.</summary>
    public static int SteedLineage(Item? steed) => steed != null ? Math.Min((int)steed.Plus, 12) : 0;

    /// <summary>Seconds a stride of two cells takes at a steed speed (percent), paced.</summary>
    public static float StrideInterval(int steedSpeed, bool cyclone) => Paced(40f / steedSpeed, cyclone);

    /// <summary>
    /// Whether a straight jump at a target that far may be tried: it must be at least the
    /// shortest jump away, and beyond the reach only when the planned path is a big detour.
    /// </summary>
    public static bool StraightJumpWorth(int distance, int reach, int pathCells) =>
        distance >= ShortestJump && !(distance > reach && pathCells <= distance + distance / 2 + 4);

    /// <summary>The cell n of d steps along an offset of Chebyshev length d, each axis rounded half to even.</summary>
    public static (int X, int Y) Along(int x, int y, int dx, int dy, int n, int d) =>
        (x + Round((double)dx * n / d), y + Round((double)dy * n / d));

    /// <summary>The ride code of a two-cell offset; of the two codes of a knight move, the one whose first step is <paramref name="first"/>.</summary>
    public static int RideCode(int dx, int dy, int first)
    {
        if (World.RideX[0] == dx && World.RideY[0] == dy) return 0;
        int remembered = -1;
        for (int code = 1; code < 24; code++)
        {
            if (World.RideX[code] != dx || World.RideY[code] != dy) continue;
            if (code < 8) return code;
            int firstStep = code < 16 ? code - 8 : (code + 1) % 8;
            if (firstStep == first) return code;
            if (remembered == -1) remembered = code;
        }
        return remembered;
    }

    private static int Round(double v) => (int)Math.Round(v, MidpointRounding.ToEven);
}
