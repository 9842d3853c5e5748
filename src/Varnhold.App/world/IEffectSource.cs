
namespace Varnhold.App.World;

/// <summary>The effects of the loaded model pack as the world view uses them.</summary>
public interface IEffectSource
{
    /// <summary>An effect definition by name, none for an unknown or empty name.</summary>
    EffectDef? GetEffect(string? name);

    /// <summary>The flying arrow of a bow and its arrows, with the pack's fallbacks.</summary>
    ArrowDef? Arrow(uint bow, uint arrows);

    /// <summary>The ground steps of a name, none when it has none.</summary>
    IReadOnlyList<GroundStepDef>? GroundSteps(string name);

    /// <summary>The effects of a skill at a level, trying lower levels down to 0.</summary>
    SkillEffectsDef? GetSkillEffects(ushort id, ushort level);

    /// <summary>Loads and caches the files of every part of an effect.</summary>
    void Warm(string name);

    /// <summary>Status bit (0..63) and the aura effect it shows, in the pack's order.</summary>
    IReadOnlyList<(int Bit, string Name)> StatusEffects { get; }

    /// <summary>Builds an effect under a holder; forever makes it loop without end.</summary>
    IEffectInstance Create(EffectDef effect, IStageObject holder, bool forever);
}

/// <summary>An effect definition: its name, frame time and scale in percent.</summary>
public sealed record EffectDef(string Name, int FrameMs, int Scale);

/// <summary>A flying arrow: its effect, and the names of its trail and hit effects.</summary>
public sealed record ArrowDef(EffectDef Arrow, string? Trail, string? Hit);

/// <summary>One ground step: an effect laid ahead (forward) and aside of the origin, in ground units of 37.5 a cell, after a delay.</summary>
public sealed record GroundStepDef(string Effect, float Forward, float Side, int DelayMs);

/// <summary>The effect names of a skill.</summary>
public sealed record SkillEffectsDef(string? Intone, string? Sender, string? Target, string? Flying);
