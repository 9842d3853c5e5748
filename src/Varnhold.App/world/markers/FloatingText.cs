using System.Numerics;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.World.Markers;

/// <summary>A short text rising over an entity or the hero; it keeps the last cell its entity was drawn at.</summary>
public sealed class FloatingText(Label label, uint target, float born, float shift, Vector2 cell)
{
    public Label Label { get; } = label;

    /// <summary>The entity or the hero it rises over.</summary>
    public uint Target { get; } = target;

    /// <summary>Unscaled seconds it appeared.</summary>
    public float Born { get; } = born;

    /// <summary>Horizontal offset in view units.</summary>
    public float Shift { get; } = shift;

    /// <summary>The last known cell of its target.</summary>
    public Vector2 Cell { get; private set; } = cell;

    internal void Follow(Vector2 cell) => Cell = cell;
}
