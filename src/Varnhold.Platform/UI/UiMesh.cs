using System.Numerics;

namespace Varnhold.Platform.UI;

/// <summary>
/// The triangles of one graphic in its local space. Graphics fill it in their populate step and
/// mesh effects rewrite it afterwards, in component order. Lists are reused between rebuilds.
/// </summary>
public sealed class UiMesh
{
    public readonly List<UiVertex> Vertices = new(4);
    public readonly List<int> Indices = new(6);

    public int VertexCount => Vertices.Count;

    public void Clear()
    {
        Vertices.Clear();
        Indices.Clear();
    }

    public void AddVertex(Vector2 position, UiColor color, Vector2 uv) => Vertices.Add(new UiVertex(position, color, uv));

    public void AddTriangle(int a, int b, int c)
    {
        Indices.Add(a);
        Indices.Add(b);
        Indices.Add(c);
    }

    /// <summary>Appends a quad; corners lower-left, upper-left, upper-right, lower-right; uv rect given top-left to bottom-right.</summary>
    public void AddQuad(UiRect r, UiColor color, Vector2 uvTopLeft, Vector2 uvBottomRight)
    {
        int i = Vertices.Count;
        AddVertex(new Vector2(r.XMin, r.YMin), color, new Vector2(uvTopLeft.X, uvBottomRight.Y));
        AddVertex(new Vector2(r.XMin, r.YMax), color, uvTopLeft);
        AddVertex(new Vector2(r.XMax, r.YMax), color, new Vector2(uvBottomRight.X, uvTopLeft.Y));
        AddVertex(new Vector2(r.XMax, r.YMin), color, uvBottomRight);
        AddTriangle(i, i + 1, i + 2);
        AddTriangle(i + 2, i + 3, i);
    }

    /// <summary>Appends a quad with texture coordinate zero at every corner.</summary>
    public void AddQuad(UiRect r, UiColor color) => AddQuad(r, color, Vector2.Zero, Vector2.Zero);
}
