using System.Numerics;

namespace Varnhold.Formats;

public partial class ModelIndex
{
    /// <summary>A body, gear or NPC part: its model file, its texture and up to seven dyed textures.</summary>
    public readonly record struct Part(string Mesh, string Texture, string[]? Dyed)
    {
        /// <summary>The dyed texture for colour 3 to 9 unless that entry is "-"; otherwise the plain texture.</summary>
        public string TextureFor(int colour)
        {
            if (colour is >= 3 and <= 9 && Dyed != null && Dyed[colour - 3] != "-") return Dyed[colour - 3];
            return Texture;
        }
    }

    /// <summary>One part of an effect: a model file and a texture ("" for none), with Direct3D blend numbers.</summary>
    public sealed record EffectPart(string Mesh, string Texture, int SrcBlend, int DstBlend);

    /// <summary>A weapon glow: the blade-line model file, its texture, blend numbers and frame time (1 ms or more).</summary>
    public sealed record Glow(string Mesh, string Texture, int SrcBlend, int DstBlend, int FrameMs);

    /// <summary>An effect definition; its parts are appended while the index is read and fixed after.</summary>
    public sealed class Effect
    {
        internal readonly List<EffectPart> PartList = [];

        internal Effect(string name, int frameMs, int loops, int delayMs, int loopGapMs, int scale, Vector3 offset)
        {
            Name = name;
            FrameMs = frameMs;
            Loops = loops;
            DelayMs = delayMs;
            LoopGapMs = loopGapMs;
            Scale = scale;
            Offset = offset;
        }

        public string Name { get; }

        /// <summary>1 or more.</summary>
        public int FrameMs { get; }

        public int Loops { get; }
        public int DelayMs { get; }
        public int LoopGapMs { get; }

        /// <summary>Percent.</summary>
        public int Scale { get; }

        public Vector3 Offset { get; }
        public IReadOnlyList<EffectPart> Parts => PartList;
    }

    /// <summary>A flying arrow: its generated effect and the names of its trail and hit effects (null for none).</summary>
    public sealed record FlyingArrow(Effect Arrow, string? Trail, string? Hit);

    /// <summary>The effects of a skill level; null fields are none.</summary>
    public sealed record SkillEffects(string? Intone, string? Sender, string? Target, string? Ground, string? Action, string? Flying, int TargetDelayMs);

    /// <summary>One step of a ground strike: an effect laid ahead of and beside the caster after a delay.</summary>
    public sealed record GroundStep(string Effect, int Forward, int Side, int DelayMs);
}
