/*
 * Groups one tint per selection state with a multiplier and fade time, and picks the tint by
 * state; being a value type, a copy can be changed without touching Default.
 */
namespace Varnhold.Platform.UI.Widgets;

/// <summary>The tints of a control's states; the tint (times <see cref="ColorMultiplier"/>) multiplies the target graphic's colour.</summary>
public record struct ColorBlock(
    UiColor Normal, UiColor Highlighted, UiColor Pressed, UiColor Selected, UiColor Disabled,
    float ColorMultiplier, float FadeDuration)
{
    public static readonly ColorBlock Default = new(
        UiColor.White,
        new UiColor(0.9608f, 0.9608f, 0.9608f, 1),
        new UiColor(0.7843f, 0.7843f, 0.7843f, 1),
        new UiColor(0.9608f, 0.9608f, 0.9608f, 1),
        new UiColor(0.7843f, 0.7843f, 0.7843f, 0.502f),
        1, 0.1f);

    /// <summary>
    /// Any state without its own arm falls back to Normal; the multiplier isn't applied here.
    /// </summary>
    public readonly UiColor For(SelectionState s) => s switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Selected => Selected,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}
