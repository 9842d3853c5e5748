using System.Numerics;
using Varnhold.Platform.UI;

namespace Varnhold.App.Ui;

/// <summary>Flat pieces the HUD button graphics build their meshes from (texture coordinate zero).</summary>
static class HudMeshParts
{
    /// <summary>A straight stroke of <paramref name="width"/> from a to b; a degenerate stroke collapses to a line.</summary>
    public static void Line(UiMesh mesh, Vector2 a, Vector2 b, float width, UiColor colour)
    {
        Vector2 d = b - a;
        float length = d.Length();
        Vector2 n = length <= 0.00001f ? Vector2.Zero : new Vector2(-d.Y, d.X) / length;
        Vector2 o = n * width / 2;
        Quad(mesh, a - o, a + o, b + o, b - o, colour);
    }

    /// <summary>Four corners in order, as the triangles (0, 1, 2) and (0, 2, 3).</summary>
    public static void Quad(UiMesh mesh, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, UiColor colour)
    {
        int first = mesh.VertexCount;
        mesh.AddVertex(p0, colour, Vector2.Zero);
        mesh.AddVertex(p1, colour, Vector2.Zero);
        mesh.AddVertex(p2, colour, Vector2.Zero);
        mesh.AddVertex(p3, colour, Vector2.Zero);
        mesh.AddTriangle(first, first + 1, first + 2);
        mesh.AddTriangle(first, first + 2, first + 3);
    }
}
