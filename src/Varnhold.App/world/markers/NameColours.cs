using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.World.Markers;

/// <summary>The colours of names over markers: players by their crime and PK flags, monsters by their level against the hero's.</summary>
public static class NameColours
{
    /// <summary>How long each phase of a crime's blink lasts, seconds.</summary>
    public const float FlashStep = 0.2f;

    private static readonly UiColor CrimeBlue = new(0.2f, 0.35f, 1, 1);
    private static readonly UiColor BlackName = new(0.14f, 0.14f, 0.14f, 1);
    private static readonly UiColor RedName = new(1, 0.25f, 0.2f, 1);
    private static readonly UiColor GreenName = new(0.3f, 1, 0.3f, 1);
    private static readonly UiColor DarkName = new(0.08f, 0.08f, 0.08f, 1);

    /// <summary>The colour of a player's name: a crime blinks blue every 0.2 s, then the black and red names.</summary>
    public static UiColor PlayerNameColor(ulong status, float now)
    {
        if ((status & 0x1) != 0 && (long)MathF.Floor(now / FlashStep) % 2 == 1) return CrimeBlue;
        if ((status & 0x8000) != 0) return BlackName;
        if ((status & 0x4000) != 0) return RedName;
        return UiColor.White;
    }

    /// <summary>The colour of a monster's name by how far its level lies from the hero's.</summary>
    public static UiColor MonsterNameColor(int monsterLevel, int heroLevel)
    {
        int d = heroLevel - monsterLevel;
        if (d > 2) return GreenName;
        if (d >= 0) return UiColor.White;
        if (d >= -5) return RedName;
        return DarkName;
    }

    /// <summary>Sets a label's colour and turns its shadow white on dark text and black on light text.</summary>
    public static void Recolour(Label label, UiColor colour)
    {
        label.Color = colour;
        if (label.Node.GetComponent<Shadow>() is not { } shadow) return;
        float luminance = 0.299f * colour.R + 0.587f * colour.G + 0.114f * colour.B;
        var edge = luminance < 0.2f ? new UiColor(1, 1, 1, 0.6f) : UiColor.Black;
        if (shadow.EffectColor != edge) shadow.EffectColor = edge;
    }
}
