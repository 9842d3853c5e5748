using Varnhold.App.World.Flight;
using Varnhold.Net.Messages;

namespace Varnhold.App.World.Characters;

/// <summary>The motion codes the character step chooses between, and the rules that need nothing but the codes.</summary>
public static class MotionRules
{
    public const string Stand = "100", Walk = "110", Run = "120", RunOtherFoot = "121", HurtMotion = "320", Die = "330";
    public const string VortexSpin = "912";
    public const string MountShout = "702";

    /// <summary>The attack variants a default swing cycles through.</summary>
    public static readonly string[] Attacks = ["401", "402", "403"];

    /// <summary>The gait of a step: a gallop or a walk on a steed; a run on foot while running or in the cyclone, else a walk.</summary>
    public static string Gait(bool riding, bool galloping, bool running, ulong status) =>
        riding ? galloping ? Run : Walk : running || (status & StatusFlags.Cyclone) != 0 ? Run : Walk;

    /// <summary>The motions that play looping.</summary>
    public static bool Looping(string motion) =>
        motion is Run or Walk or Stand or JumpsAndFlight.FlyHover or JumpsAndFlight.FlyGlide or VortexSpin;

    /// <summary>The hold motion of a two-stage emote, none for the others.</summary>
    public static string? HoldOf(string code) => code switch
    {
        "230" => "231",
        "270" => "271",
        _ => null,
    };

    /// <summary>The emotes of one stage, played unchanged and looping.</summary>
    public static bool OneStage(string code) =>
        code is "001" or "002" or "003" or "004" or "005" or "006" or "007" or "008" or "150" or "160" or "170" or "190" or "200" or "210" or "250";
}
