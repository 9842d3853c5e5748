namespace Varnhold.Models.Characters;

/// <summary>
/// The rules of a character's motion clock that need no model: which ride gait an action plays,
/// which gait follows the end of a loop, a rider's jump by steed lineage, the steed's speed, and
/// the frame and blend factor of a clock time.
/// </summary>
public static class MotionRules
{
    /// <summary>Motion frames per second.</summary>
    public const float Fps = 30f;

    /// <summary>The steed's shout action.</summary>
    public const string MountShout = "702";

    /// <summary>Speed percent by steed lineage 0..12.</summary>
    public static readonly int[] SteedSpeed = [100, 105, 110, 115, 120, 130, 140, 150, 165, 185, 190, 195, 200];

    /// <summary>The ride gait of an action: stands, walks, runs, jumps and the shout as they are; dodge and hurt dodge; attacks "401"; anything else stands.</summary>
    public static string MountAction(string action) => action switch
    {
        "100" or "110" or "120" or "130" or "130-1" or "130-2" or "130-3" or MountShout => action,
        "310" or "320" => "310",
        { Length: 3 } when action[0] == '4' => "401",
        _ => "100",
    };

    /// <summary>
    /// The gait that follows a finished loop of a rider's looping gait: walks and runs alternate
    /// their two strides; standing turns to its second gait once every four loops; none keeps looping.
    /// </summary>
    public static string? NextGait(string? ride, int standLoops) => ride switch
    {
        "110" => "111",
        "111" => "110",
        "120" => "121",
        "121" => "120",
        "100" => standLoops >= 0 && standLoops % 4 == 3 ? "101" : "100",
        "101" => "100",
        _ => null,
    };

    /// <summary>A rider's jump by steed lineage: below 5 "130", 5..8 "130-1", 9..10 "130-2", 11 up "130-3".</summary>
    public static string MountJump(int lineage) => lineage switch
    {
        < 5 => "130",
        <= 8 => "130-1",
        <= 10 => "130-2",
        _ => "130-3",
    };

    /// <summary>Weapon types held in one hand: 601 and 400..499.</summary>
    public static bool OneHanded(int type) => type == 601 || type is >= 400 and <= 499;

    /// <summary>The clock speed of a gait: the steed's speed at its lineage (clamped to 0..12) x 0.75 for the runs, 1 otherwise.</summary>
    public static float GaitSpeed(string? ride, int lineage) =>
        ride is "120" or "121" ? SteedSpeed[Math.Clamp(lineage, 0, SteedSpeed.Length - 1)] * 0.75f / 100 : 1;

    /// <summary>
    /// The frame of a clock time in a motion of <paramref name="frames"/> frames and the blend
    /// toward the next: a looping motion wraps, one that does not holds its last frame with no
    /// blend. Any time, negative or huge, gives a frame inside 0..frames - 1.
    /// </summary>
    public static (int Frame, float Blend) FrameAt(float time, int frames, bool loop)
    {
        frames = Math.Max(frames, 1);
        double t30 = time * (double)Fps;
        if (!double.IsFinite(t30)) t30 = 0;
        double whole = Math.Floor(t30);
        float blend = (float)(t30 - whole);
        if (loop)
        {
            double wrapped = whole % frames;
            if (wrapped < 0) wrapped += frames;
            return ((int)wrapped, blend);
        }
        if (whole < frames - 1) return ((int)Math.Max(whole, 0), whole < 0 ? 0 : blend);
        return (frames - 1, 0);
    }

    /// <summary>Frame modulo a frame count, always in 0..count - 1; 0 for a count of 0 or less.</summary>
    public static int Wrap(int frame, int count)
    {
        if (count <= 0) return 0;
        int r = frame % count;
        return r < 0 ? r + count : r;
    }
}
