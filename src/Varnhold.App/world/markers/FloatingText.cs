using System.Numerics;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.World.Markers;

/// <summary>
/// A short text rising over an entity or the hero; it keeps the last cell its entity was drawn at.
/// Once gone, it and its label wait hidden to show the next text.
/// </summary>
public sealed class FloatingText(Label label, uint target, float born, float shift, Vector2 cell)
{
    public Label Label { get; } = label;

    /// <summary>The entity or the hero it rises over.</summary>
    public uint Target { get; private set; } = target;

    /// <summary>Unscaled seconds it appeared.</summary>
    public float Born { get; private set; } = born;

    /// <summary>Horizontal offset in view units.</summary>
    public float Shift { get; private set; } = shift;

    /// <summary>The last known cell of its target.</summary>
    public Vector2 Cell { get; private set; } = cell;

    internal void Follow(Vector2 cell) => Cell = cell;

    /// <summary>Shows a new text with the label of a gone one.</summary>
    internal FloatingText Reuse(string text, UiColor colour, uint target, float born, float shift, Vector2 cell)
    {
        Label.Text = text;
        Label.Color = colour;
        Label.Node.SetActive(true);
        Label.Node.SetAsLastSibling();
        (Target, Born, Shift, Cell) = (target, born, shift, cell);
        return this;
    }
}
