namespace Varnhold.App.Controller.Casting;

/// <summary>The skills the world treats apart, beside those the skill catalog names.</summary>
internal static class SkillIds
{
    /// <summary>Toxic Fog: aimed at a cell, its poisoned targets float a word instead of a number.</summary>
    public const ushort ToxicFog = 6001;

    /// <summary>Counter-Kill: a toggle sent at once, never queued.</summary>
    public const ushort CounterKill = 6003;

    /// <summary>Scent Sword: a line skill drawn with its own aim art.</summary>
    public const ushort ScentSword = 1046;
}
