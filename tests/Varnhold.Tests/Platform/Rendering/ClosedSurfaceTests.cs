/*
 * Checks how a mesh is judged to be a closed surface and which faces a draw may leave out because
 * of it. ClosedSurface.Outward answers 1 for a closed mesh wound counter-clockwise seen from
 * outside, -1 for one wound the other way and 0 where no single side can be told. Box builds the
 * sound mesh, and Shape makes the spoiled ones from it through WithTriangles and Joined. Two tests
 * compare SurfaceState.Surface by reference to see when a reading is kept, shared or made anew.
 * The last test carries the answer on into FaceCullingRules.Of.
 */
using System.Numerics;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.Rendering;
using Varnhold.Platform.Runtime;
using Varnhold.Tests.Platform.Runtime;

namespace Varnhold.Tests.Platform.Rendering;

public class ClosedSurfaceTests
{
    // Each face of the unit box: its outward axis and two axes along it whose cross product is the outward one.
    private static readonly (Vector3 Out, Vector3 U, Vector3 V)[] Faces =
    [
        (Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ), (-Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitZ, Vector3.UnitX), (-Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        (Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY), (-Vector3.UnitZ, Vector3.UnitY, Vector3.UnitX),
    ];

    /// <summary>The face of <see cref="Box"/> toward a camera looking along +z.</summary>
    public const int NearFace = 5;

    /// <summary>The face of <see cref="Box"/> away from a camera looking along +z.</summary>
    public const int FarFace = 4;

    /// <summary>
    /// A unit box of six faces of four vertices each (copies at the corners, as texture seams make
    /// them), wound counter-clockwise seen from outside; face k takes texel k of a one-row texture
    /// of <paramref name="cells"/> texels. Faces left out leave it open; reversed, it winds the other way.
    /// </summary>
    public static Mesh Box(Vector3 centre = default, int[]? without = null, bool reversed = false, int cells = 6)
    {
        var positions = new List<Vector3>();
        var uvs = new List<Vector2>();
        var triangles = new List<ushort>();
        for (int k = 0; k < Faces.Length; k++)
        {
            // A face left out does not renumber the others: k still picks their axes and texel,
            // while their vertices close up.
            if (without != null && without.Contains(k)) continue;
            var (n, u, v) = Faces[k];
            // Taken before the four corners are added, so it is the index of the face's first
            // vertex. In a whole box face 3 starts at 12.
            var first = (ushort)positions.Count;
            // U cross V is the outward axis, so these four corners run counter-clockwise seen from
            // outside. For face 0 around the origin the first is (0.5, -0.5, -0.5).
            foreach (var (a, b) in new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) })
            {
                positions.Add(centre + (n + a * u + b * v) * 0.5f);
                // The middle of texel k, which keeps clear of its neighbours: with six cells face
                // 5 gets 5.5 / 6, about 0.917.
                uvs.Add(new Vector2((k + 0.5f) / cells, 0.5f));
            }
            // Both lists cut the quad along the diagonal 0-2; swapping the last two corners of
            // each triangle turns the winding round.
            ushort[] face = reversed ? [0, 2, 1, 0, 3, 2] : [0, 1, 2, 0, 2, 3];
            foreach (var i in face) triangles.Add((ushort)(first + i));
        }
        return Build(positions, uvs, triangles);
    }

    private static Mesh Build(List<Vector3> positions, List<Vector2> uvs, List<ushort> triangles)
    {
        var mesh = new Mesh("Box");
        mesh.SetPositions(positions.ToArray());
        mesh.SetUvs(uvs.ToArray());
        mesh.SetTriangles(triangles.ToArray());
        return mesh;
    }

    /// <summary>
    /// Puts two meshes into one new mesh and leaves both sources alone. The second one's indices
    /// move up by the first one's vertex count, so after a whole box of 24 vertices its index 0
    /// becomes 24.
    /// </summary>
    private static Mesh Joined(Mesh a, Mesh b, Func<ushort[], ushort[]>? changeSecond = null)
    {
        var positions = a.Positions.ToArray().Concat(b.Positions.ToArray()).ToList();
        var uvs = a.Uvs.ToArray().Concat(b.Uvs.ToArray()).ToList();
        var second = b.Triangles.ToArray().Select(i => (ushort)(i + a.VertexCount)).ToArray();
        var triangles = a.Triangles.ToArray().Concat(changeSecond?.Invoke(second) ?? second).ToList();
        return Build(positions, uvs, triangles);
    }

    /// <summary>
    /// Changes the given mesh itself and returns it, so it must be handed one that nobody else
    /// uses. The change works on a copy of the indices, which SetTriangles then puts in.
    /// </summary>
    private static Mesh WithTriangles(Mesh mesh, Func<ushort[], ushort[]> change)
    {
        mesh.SetTriangles(change(mesh.Triangles.ToArray()));
        return mesh;
    }

    /// <summary>
    /// Pairs a name that Shape must know, or it throws, with the answer expected from
    /// ClosedSurface.Outward.
    /// </summary>
    public static TheoryData<string, int> Shapes => new()
    {
        { "closed box", 1 },
        { "closed box wound the other way", -1 },
        { "box without its near face", 0 },
        { "box with one triangle turned over", 0 },
        { "box with a face drawn twice", 0 },
        { "quad drawn from both sides", 0 },
        { "two boxes", 1 },
        { "two boxes wound opposite ways", 0 },
        { "box with a flat triangle", 1 },
    };

    /// <summary>
    /// Indices 0 to 5 of a whole box are the two triangles of face 0. Swapping t[1] and t[2] turns
    /// the first one over; appending t[..6] gives that face's edges more than two triangles. The
    /// lone quad has indices 0 1 2 0 2 3, and its added back is 0 2 1 0 3 2. The joined boxes stand
    /// 3 apart and are 1 wide, so they never touch; wound opposite ways, each is closed but they
    /// agree on no side. Vertices 0 and 13 both lie at (0.5, -0.5, -0.5).
    /// </summary>
    private static Mesh Shape(string name) => name switch
    {
        "closed box" => Box(),
        "closed box wound the other way" => Box(reversed: true),
        "box without its near face" => Box(without: [NearFace]),
        "box with one triangle turned over" => WithTriangles(Box(), t => { (t[1], t[2]) = (t[2], t[1]); return t; }),
        "box with a face drawn twice" => WithTriangles(Box(), t => [.. t, .. t[..6]]),
        "quad drawn from both sides" => WithTriangles(Box(without: [0, 1, 2, 3, 4]), t => [.. t, t[0], t[2], t[1], t[3], t[5], t[4]]),
        "two boxes" => Joined(Box(), Box(new Vector3(3, 0, 0))),
        "two boxes wound opposite ways" => Joined(Box(), Box(new Vector3(3, 0, 0), reversed: true)),
        // Two corners at one point: the triangle covers nothing and opens nothing.
        "box with a flat triangle" => WithTriangles(Box(), t => [.. t, 0, 13, 1]),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void A_mesh_is_closed_when_every_edge_joins_two_triangles_running_it_opposite_ways(string shape, int outward)
    {
        Assert.Equal(outward, ClosedSurface.Outward(Shape(shape)));
    }

    [Fact]
    public void A_posed_mesh_is_checked_again_when_its_positions_change_and_read_again_when_its_triangles_do()
    {
        var box = Box();
        var placed = box.Positions.ToArray();
        Assert.Equal(1, ClosedSurface.Outward(box));
        // Held to tell by reference, after each change below, whether the reading was kept or
        // replaced.
        var surface = box.SurfaceState.Surface;

        // A seam's copy moved off its corner opens the box; back in place it is closed again, with the same reading.
        var torn = (Vector3[])placed.Clone();
        // Vertex 0 shares its corner with a copy in each of two other faces. Moving it alone parts
        // the edges of face 0 from theirs.
        torn[0] += new Vector3(0.1f, 0, 0);
        box.SetPositions(torn);
        Assert.Equal(0, ClosedSurface.Outward(box));
        box.SetPositions(placed);
        Assert.Equal(1, ClosedSurface.Outward(box));
        Assert.Same(surface, box.SurfaceState.Surface);

        // Mirrored by its pose, it winds the other way; squashed flat, it decides nothing.
        box.SetPositions(placed.Select(p => p with { X = -p.X }).ToArray());
        Assert.Equal(-1, ClosedSurface.Outward(box));
        box.SetPositions(placed.Select(p => p with { Z = 0 }).ToArray());
        Assert.Equal(0, ClosedSurface.Outward(box));

        // The points go back first, so that the next answer of 0 can only come from the triangles.
        box.SetPositions(placed);
        // Drops the first six indices, which are face 0, and leaves a box open toward +x with 30
        // indices.
        box.SetTriangles(box.Triangles[6..].ToArray());
        Assert.Equal(0, ClosedSurface.Outward(box));
        Assert.NotSame(surface, box.SurfaceState.Surface);
    }

    [Fact]
    public void Meshes_with_the_same_triangles_and_matched_vertices_share_one_reading_and_each_keeps_its_own_check()
    {
        var a = Box();
        var b = Box(new Vector3(5, 0, 0));
        var mirrored = Box();
        // Negating x keeps copies of a corner together, so the vertices match as before and only
        // the winding seen from outside turns.
        mirrored.SetPositions(mirrored.Positions.ToArray().Select(p => p with { X = -p.X }).ToArray());
        Assert.Equal(1, ClosedSurface.Outward(a));
        Assert.Equal(1, ClosedSurface.Outward(b));
        Assert.Equal(-1, ClosedSurface.Outward(mirrored));
        Assert.Same(a.SurfaceState.Surface, b.SurfaceState.Surface);
        Assert.Same(a.SurfaceState.Surface, mirrored.SurfaceState.Surface);
        // A crowd's new figure of a kind seen before reads its pieces without allocating.
        var crowd = Enumerable.Range(0, 400).Select(i => Box(new Vector3(i, 5, 0))).ToArray();
        // The 400 boxes are built before the measuring starts, so their own arrays do not count.
        // The remainder keeps the index inside the crowd.
        Assert.Equal(0, SteadyAllocations.Bytes(20, i => ClosedSurface.Outward(crowd[i % crowd.Length])));
        Assert.All(crowd.Take(20), m => Assert.Same(a.SurfaceState.Surface, m.SurfaceState.Surface));
        // The same triangles over other matches (every corner apart) make a reading of their own: open.
        var apart = Box();
        // Vertex i moves by 0.01 x i, so no two copies of a corner stay together: 0 and 13, once
        // at one point, end up 0.13 apart.
        apart.SetPositions(apart.Positions.ToArray().Select((p, i) => p + new Vector3(i * 0.01f, 0, 0)).ToArray());
        Assert.Equal(0, ClosedSurface.Outward(apart));
        Assert.NotSame(a.SurfaceState.Surface, apart.SurfaceState.Surface);
    }

    [Fact]
    public void A_mesh_read_before_its_points_were_placed_is_read_again_once_they_are()
    {
        var box = Box();
        var placed = box.Positions.ToArray();
        // All 24 vertices lie at the origin, so the triangles have no area and no side. The answer
        // after placing must come from the placed points, not from matches in which every vertex
        // meets every other.
        box.SetPositions(new Vector3[placed.Length]);
        Assert.Equal(0, ClosedSurface.Outward(box));
        box.SetPositions(placed);
        Assert.Equal(1, ClosedSurface.Outward(box));
    }

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so no test sees renderers another one
    /// added.
    /// </summary>
    private readonly FrameLoop _loop = TestLoop.Create().Loop;

    /// <summary>
    /// Left at its defaults this gives a draw that may cull: the shader is the one that culls
    /// closed meshes, and no texture means no see-through texel.
    /// </summary>
    private MeshRenderer Renderer(Mesh mesh, string shader = "Varnhold/Q9Unlit", ITexture? texture = null)
    {
        var r = new SceneObject(_loop.Scene, "Box").AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(Shader.Find(shader)!) { MainTexture = texture };
        return r;
    }

    /// <summary>
    /// Two texels, the first opaque and the second with the given alpha. A single texel at 254
    /// instead of 255 is enough to stop culling.
    /// </summary>
    private static ITexture Texture(byte alpha)
    {
        var px = new PixelBuffer(2, 1);
        px.Set(0, 0, 10, 20, 30, 255);
        px.Set(1, 0, 10, 20, 30, alpha);
        return new HeadlessTextureFactory().Create(px);
    }

    [Fact]
    public void Only_a_closed_unfaded_draw_with_no_see_through_texels_leaves_faces_out_and_a_mirror_turns_the_side()
    {
        // Scaling x by -1 turns the winding round, just as a reversed box does; both must give
        // Clockwise.
        var mirror = Matrix4x4.CreateScale(-1, 1, 1);
        var unlit = Renderer(Box());
        Assert.Equal(FaceCulling.CounterClockwise, FaceCullingRules.Of(unlit, Matrix4x4.Identity));
        Assert.Equal(FaceCulling.Clockwise, FaceCullingRules.Of(unlit, mirror));
        Assert.Equal(FaceCulling.Clockwise, FaceCullingRules.Of(Renderer(Box(reversed: true)), Matrix4x4.Identity));
        Assert.Equal(FaceCulling.CounterClockwise, FaceCullingRules.Of(Renderer(Box(), texture: Texture(255)), Matrix4x4.Identity));

        // From here each case spoils one condition of a draw that would otherwise cull, and the
        // answer must be None.
        Assert.Equal(FaceCulling.None, FaceCullingRules.Of(Renderer(Box(), texture: Texture(254)), Matrix4x4.Identity));
        Assert.Equal(FaceCulling.None, FaceCullingRules.Of(Renderer(Box(without: [NearFace])), Matrix4x4.Identity));
        Assert.Equal(FaceCulling.None, FaceCullingRules.Of(Renderer(Box(), "Varnhold/Q9Effect"), Matrix4x4.Identity));
        Assert.Equal(FaceCulling.None, FaceCullingRules.Of(Renderer(Box(), "Varnhold/Q9Shadow"), Matrix4x4.Identity));
        // Zero height flattens the box: the matrix has determinant 0, so it neither keeps nor
        // mirrors a side.
        Assert.Equal(FaceCulling.None, FaceCullingRules.Of(unlit, Matrix4x4.CreateScale(1, 0, 1)));
        // The fade comes from the renderer's override, not the material. 0.99 already counts as
        // faded, and clearing the block brings back the shader's default of 1, and the culling
        // with it.
        var faded = new PropertyBlock();
        faded.SetFloat("_Fade", 0.99f);
        unlit.SetPropertyBlock(faded);
        Assert.Equal(FaceCulling.None, FaceCullingRules.Of(unlit, Matrix4x4.Identity));
        unlit.SetPropertyBlock(null);
        Assert.Equal(FaceCulling.CounterClockwise, FaceCullingRules.Of(unlit, Matrix4x4.Identity));
    }
}
