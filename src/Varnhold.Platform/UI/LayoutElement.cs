/*
 * Answers preferred-size queries with stored numbers, -1 until set; a changed size takes effect
 * through the layout pass its setter requests.
 */
namespace Varnhold.Platform.UI;

/// <summary>Explicit preferred sizes for a node inside a layout group; negative means not set.</summary>
public sealed class LayoutElement : UiComponent, ILayoutElement
{
    private float _width = -1, _height = -1;

    public float PreferredWidth
    {
        get => _width;
        set { _width = Finite(value, nameof(PreferredWidth)); Node?.MarkLayoutDirty(); }
    }

    public float PreferredHeight
    {
        get => _height;
        set { _height = Finite(value, nameof(PreferredHeight)); Node?.MarkLayoutDirty(); }
    }

    public float PreferredHeightAt(float width) => _height;

    /// <summary>
    /// Throws on NaN or infinity before the setter assigns, so a rejected value leaves the old
    /// size; negatives pass because they mean unset.
    /// </summary>
    private static float Finite(float v, string property) =>
        float.IsFinite(v) ? v : throw new ArgumentOutOfRangeException(property, v, $"{property} must be finite");
}
