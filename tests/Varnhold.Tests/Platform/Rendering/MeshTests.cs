/*
 * Checks how a Mesh stores its vertex streams and what it refuses. SetPositions decides the vertex
 * count, and coordinates, colours and indices must fit it, so the tests set positions first.
 * Arrays are compared by reference to show that updating, or clearing and filling again, makes no
 * new ones. Refused data must leave the mesh as it was.
 */
using System.Numerics;
using Varnhold.Platform.Rendering;

namespace Varnhold.Tests.Platform.Rendering;

public class MeshTests
{
    /// <summary>
    /// Vertex i lies at (i, y, -i), so a vertex or the bounds can be worked out from the count
    /// alone.
    /// </summary>
    private static Vector3[] Line(int n, float y = 0)
    {
        var p = new Vector3[n];
        for (int i = 0; i < n; i++) p[i] = new Vector3(i, y, -i);
        return p;
    }

    [Fact]
    public void Updating_positions_of_the_same_count_reuses_the_arrays_and_marks_only_positions()
    {
        var mesh = new Mesh("Piece");
        mesh.SetPositions(Line(1500));
        mesh.SetUvs(new Vector2[1500]);
        mesh.SetTriangles([0, 1, 2]);
        var positions = mesh.PositionArray;
        var uvs = mesh.UvArray;
        // Clears the marks left by the first fill, so whatever is marked afterwards comes from
        // SetPositions alone.
        mesh.Changed = MeshStreams.None; // as after an upload
        for (int frame = 0; frame < 5; frame++) mesh.SetPositions(Line(1500, frame));
        Assert.Same(positions, mesh.PositionArray);
        Assert.Same(uvs, mesh.UvArray);
        Assert.Equal(MeshStreams.Positions, mesh.Changed);
        // The last of the five frames passes y = 4, which shows that the reused array holds the
        // newest points.
        Assert.Equal(new Vector3(1499, 4, -1499), mesh.Positions[1499]);
        // Centre and half size: x runs from 0 to 1499, so both are 749.5, and a flat line has a
        // half height of 0.
        Assert.Equal(new Bounds(new(749.5f, 4, -749.5f), new(749.5f, 0, 749.5f)), mesh.Bounds);
    }

    [Fact]
    public void A_growing_ribbon_keeps_its_colours_and_coordinates_and_new_vertices_start_white()
    {
        var mesh = new Mesh("Glow");
        mesh.SetPositions(Line(2));
        mesh.SetColors([new Color32(1, 2, 3, 4), new Color32(5, 6, 7, 8)]);
        mesh.SetUvs([new(0.5f, 0.5f), new(1, 1)]);
        mesh.SetPositions(Line(4));
        Assert.Equal([new Color32(1, 2, 3, 4), new Color32(5, 6, 7, 8), Color32.White, Color32.White], mesh.Colors.ToArray());
        Assert.Equal([new(0.5f, 0.5f), new(1, 1), Vector2.Zero, Vector2.Zero], mesh.Uvs.ToArray());
        // The array that held four vertices. Clear must keep it, since the three set afterwards
        // fit in it.
        var grown = mesh.PositionArray;
        mesh.Clear();
        Assert.Equal(0, mesh.VertexCount);
        Assert.Equal(default, mesh.Bounds);
        mesh.SetPositions(Line(3));
        Assert.Same(grown, mesh.PositionArray);
    }

    /// <summary>
    /// Each act runs on a mesh of three vertices, and the last text is the parameter the exception
    /// must name. Index 3 is therefore the first one out of range, and with triangles up to index 2
    /// two positions are one too few.
    /// </summary>
    public static TheoryData<string, Action<Mesh>, string> Refusals => new()
    {
        { "index past the vertices", m => m.SetTriangles([0, 1, 3]), "indices" },
        { "a broken triangle", m => m.SetTriangles([0, 1]), "indices" },
        { "fewer positions than the triangles use", m => { m.SetTriangles([0, 1, 2]); m.SetPositions(Line(2)); }, "positions" },
        { "coordinates for another vertex count", m => m.SetUvs(new Vector2[2]), "uvs" },
        { "colours for another vertex count", m => m.SetColors(new Color32[4]), "colors" },
        { "more vertices than 16-bit indices reach", m => m.SetPositions(new Vector3[Mesh.MaxVertices + 1]), "positions" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Inconsistent_data_is_refused_and_the_mesh_is_left_as_it_was(string name, Action<Mesh> act, string param)
    {
        var mesh = new Mesh("M");
        mesh.SetPositions(Line(3));
        // Assert.Throws takes the exact type, so a derived exception such as
        // ArgumentOutOfRangeException would fail here.
        var e = Assert.Throws<ArgumentException>(() => act(mesh));
        Assert.Equal(param, e.ParamName);
        Assert.Equal(3, mesh.VertexCount);
        Assert.Contains("Mesh M", e.Message);
        // The name only labels the case in the test results; the discard counts as its use.
        _ = name;
    }

    [Fact]
    public void A_disposed_mesh_refuses_updates()
    {
        var mesh = new Mesh("Gone");
        mesh.Dispose();
        Assert.True(mesh.IsDisposed);
        Assert.Throws<ObjectDisposedException>(() => mesh.SetPositions(Line(1)));
    }
}
