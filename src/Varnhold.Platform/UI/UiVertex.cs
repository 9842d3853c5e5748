using System.Numerics;

namespace Varnhold.Platform.UI;

/// <summary>One mesh vertex: position in the graphic's local space, colour, texture coordinate (v down, 0 at the texture's top).</summary>
public struct UiVertex(Vector2 position, UiColor color, Vector2 uv)
{
    public Vector2 Position = position;
    public UiColor Color = color;
    public Vector2 Uv = uv;
}
