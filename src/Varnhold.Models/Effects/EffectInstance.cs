namespace Varnhold.Models.Effects;

/// <summary>One playing 3D effect of the model pack.</summary>
public sealed class EffectInstance
{
    /// <summary>Model units per pixel of an effect's offset.</summary>
    public const float PcPixel = 0.7f;

    /// <summary>Height of a body's middle in model units: where an offset effect is centred.</summary>
    public const float BodyMiddle = 110f;

    public const int SortingOrder = 1;

    public const int MaxLoops = EffectClock.MaxLoops;

    // Direct3D blend numbers 1..11 as the renderer's factor codes; other numbers blend by source alpha.
    private static readonly float[] BlendCodes = [0, 1, 3, 6, 5, 10, 1, 0, 2, 4, 9];

    /// <summary>
    /// The renderer's blend-factor code of a Direct3D blend number: 1 zero, 2 one, 3 source colour,
    /// 4 inverse source colour, 5 source alpha, 6 inverse source alpha, 7 destination alpha (read as
    /// one), 8 inverse destination alpha (zero), 9 destination colour, 10 inverse destination colour,
    /// 11 source alpha saturated; any other number source alpha.
    /// </summary>
    public static float Blend(int number) => number is >= 1 and <= 11 ? BlendCodes[number - 1] : 5;
}
