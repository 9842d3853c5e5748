namespace Varnhold.Platform.UI;

/// <summary>A component that knows the size its node would like (labels, layout groups, explicit layout elements).</summary>
public interface ILayoutElement
{
    /// <summary>The width wanted, or a negative value when this element has no opinion.</summary>
    float PreferredWidth { get; }

    /// <summary>The height wanted at the given width, or a negative value when this element has no opinion.</summary>
    float PreferredHeightAt(float width);
}
