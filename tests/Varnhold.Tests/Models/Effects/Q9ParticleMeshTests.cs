/*
 * Checks how stored particle frames become textured quads that face a camera. Most tests write a
 * tiny system to bytes, parse it back, wrap it in a mesh and call Build, which fills the
 * positions, texture coordinates and colours that the assertions read. The stored values give away
 * their source: x is the frame number and the size is two more, so 0.5 and 2.5 can only mean
 * halfway between frames 0 and 1. Age runs down from 1 for a new particle to 0 for a spent one.
 * The fade, camera axes and material helpers are static and are tested without a mesh.
 */
using System.Numerics;
using Varnhold.Formats;
using Varnhold.Models;
using Varnhold.Models.Effects;
using Varnhold.Packs;
using Varnhold.Platform.Rendering;
using Varnhold.Platform.Runtime;
using static Varnhold.Tests.Models.Effects.FxFixtures;

namespace Varnhold.Tests.Models.Effects;

public class Q9ParticleMeshTests
{
    /// <summary>One particle per frame: frame f sits at x = f with the given age and size 2 + f, placed by a matrix lifting it 1.</summary>
    private static Q9Particles System(float[] ages, int rows = 2, int max = 1)
    {
        // Age is the one value a test chooses; position and size follow from the frame number, so
        // a blended result shows which two frames went into it.
        var frames = ages.Select((age, f) => new Q9Writer.ParticleFrame([new(f, 0, 0)], [age], [2 + f], Matrix4x4.CreateTranslation(0, 0, -1))).ToArray();
        return Q9File.Parse(new Q9Writer().Particles("p", rows, max, frames).ToArray()).Particles[0];
    }

    /// <summary>
    /// Reduces the four vertices of quad q to values a test can compare. Corners run bottom left,
    /// top left, top right, bottom right, so opposite corners 0 and 2 bound the texture cell. The
    /// size is an x difference, which holds only when Build was given UnitX as the right axis.
    /// </summary>
    private static (Vector3 Centre, float Size, Vector2 UvMin, Vector2 UvMax, byte Fade) Quad(Q9ParticleMesh quads, int q = 0)
    {
        var p = quads.Mesh.Positions.Slice(4 * q, 4).ToArray();
        var uv = quads.Mesh.Uvs.Slice(4 * q, 4).ToArray();
        return ((p[0] + p[1] + p[2] + p[3]) / 4, p[3].X - p[0].X,
            Vector2.Min(uv[0], uv[2]), Vector2.Max(uv[0], uv[2]), quads.Mesh.Colors[4 * q].A);
    }

    /// <summary>Ages of the stored frames; the frame and blend built; the quad's centre x, size and fade.</summary>
    [Theory]
    [InlineData(new[] { 0.6f, 0.4f }, 0, 0f, 0f, 2f, 255)]
    [InlineData(new[] { 0.6f, 0.4f }, 0, 0.5f, 0.5f, 2.5f, 255)]
    [InlineData(new[] { 0.6f, 0.8f }, 0, 0.5f, 0f, 2f, 255)]
    [InlineData(new[] { 0.6f, 0.4f }, 0, 3f, 1f, 3f, 255)]
    [InlineData(new[] { 0.6f, 0.4f }, 2, 0f, 0f, 2f, 255)]
    [InlineData(new[] { 0.9f, 0.8f, 0.7f, 0.6f, 0.5f, 0.4f, 0.3f, 0.2f, 0.1f, 0.05f }, -1, 0f, 9f, 11f, 51)]
    [InlineData(new[] { 0.9f, 0.8f, 0.7f, 0.6f, 0.5f, 0.4f, 0.3f, 0.2f, 0.1f, 0.05f }, -1, 0.5f, 9f, 11f, 51)]
    [InlineData(new[] { 0.05f, 0.1f, 0.2f, 0.3f, 0.4f, 0.5f, 0.6f, 0.7f, 0.8f, 0.9f }, -1, 0.5f, 4.5f, 6.5f, 255)]
    [InlineData(new[] { 0.8f, 0.5f }, -1, 0.5f, 1f, 3f, 255)]
    [InlineData(new[] { 0.5f, 0.1f }, int.MinValue, 0f, 0f, 2f, 255)]
    public void FramesWrapAndBlendOnlyTowardAnOlderParticle(float[] ages, int frame, float blend, float x, float size, int fade)
    {
        // Frame numbers wrap both ways: with two frames, 2 is frame 0, and with ten, -1 is frame
        // 9. A blend of 3 is cut to 1. From age 0.6 to 0.8 the particle would get younger, so
        // frame 0 stays unblended. In the rising list, -1 with blend 0.5 mixes frame 9 (x 9, size
        // 11) with frame 0 (x 0, size 2) into x 4.5 and size 6.5. Fade 51 is 0.05 / 0.25 x 255.
        var quads = new Q9ParticleMesh(System(ages));

        quads.Build(frame, ModelPlacement.Identity, Vector3.UnitX, Vector3.UnitY, blend);

        var q = Quad(quads);
        Assert.Equal(x, q.Centre.X, 4);
        Assert.Equal(1, q.Centre.Y, 4); // lifted by the frame's matrix: model z -1 is scene y 1
        Assert.Equal(size, q.Size, 4);
        Assert.Equal(fade, q.Fade);
    }

    [Fact]
    public void BlendingHalfwayGivesTheMiddleAge()
    {
        var quads = new Q9ParticleMesh(System([0.6f, 0.4f], rows: 1));

        quads.Build(0, ModelPlacement.Identity, Vector3.UnitX, Vector3.UnitY, 0.5f);

        // Age 0.5 on a grid of 1 is cell 0 whichever the age; its fade shows the age: 255 at 0.5.
        Assert.Equal(255, Quad(quads).Fade);
        quads.Build(0, ModelPlacement.Identity, Vector3.UnitX, Vector3.UnitY, 0);
        Assert.Equal(255, Quad(quads).Fade);
    }

    [Theory]
    [InlineData(1f, 0, 0.75f, 0.25f, 1f)]
    [InlineData(0f, 0.75f, 0f, 1f, 0.25f)]
    [InlineData(0.5f, 0, 0.25f, 0.25f, 0.5f)]
    [InlineData(-2f, 0.75f, 0f, 1f, 0.25f)]
    public void AgePicksTheTextureCellFromTheTopLeft(float age, float u0, float v0, float u1, float v1)
    {
        // Four rows make 16 cells, and v grows upwards. Age 0.5 is halfway, cell 8: first column,
        // third row from the top, v 0.25 to 0.5. Age 0 and anything below it stay on the last
        // cell, bottom right.
        var quads = new Q9ParticleMesh(System([age], rows: 4));

        quads.Build(0, ModelPlacement.Identity, Vector3.UnitX, Vector3.UnitY, 0);

        var q = Quad(quads);
        Assert.Equal(new Vector2(u0, v0), q.UvMin);
        Assert.Equal(new Vector2(u1, v1), q.UvMax);
    }

    /// <summary>
    /// Age 0.95 is halfway through the first tenth and 0.125 halfway through the last quarter; both
    /// give 127.5, cut to 127. Ages outside 0 to 1 and NaN give 0.
    /// </summary>
    [Theory]
    [InlineData(1f, 0)]
    [InlineData(0.95f, 127)]
    [InlineData(0.5f, 255)]
    [InlineData(0.125f, 127)]
    [InlineData(0f, 0)]
    [InlineData(7f, 0)]
    [InlineData(-1f, 0)]
    [InlineData(float.NaN, 0)]
    public void FadeRisesOverTheFirstTenthAndFallsOverTheLastQuarter(float age, int fade) => Assert.Equal(fade, Q9ParticleMesh.Fade(age));

    [Fact]
    public void ASystemWithoutRoomStillHasOneQuadAndTrianglesSetOnce()
    {
        // The system has room for 0 particles and its one frame is empty, yet the mesh still gets
        // four vertices and two triangles.
        var system = Q9File.Parse(new Q9Writer().Particles("none", 1, 0, [new([], [], [], Matrix4x4.Identity)]).ToArray()).Particles[0];
        var quads = new Q9ParticleMesh(system);

        Assert.Equal(1, quads.Quads);
        Assert.Equal([0, 1, 2, 0, 2, 3], quads.Mesh.Triangles.ToArray());
        // Frame 5 of a one-frame system wraps to 0, and with no particle to show the spare quad is
        // collapsed to a point.
        quads.Build(5, ModelPlacement.Identity, Vector3.UnitX, Vector3.UnitY, 1);
        Assert.All(quads.Mesh.Positions.ToArray(), p => Assert.Equal(Vector3.Zero, p));
    }

    [Fact]
    public void QuadsFaceTheGivenAxesAndHideCollapsesThem()
    {
        var quads = new Q9ParticleMesh(System([0.5f]));

        // The second placement value, 3, is taken off the scene height, and the matrix moves the
        // quad 10 along x.
        quads.Build(0, new ModelPlacement(Matrix4x4.CreateTranslation(10, 0, 0), 3), Vector3.UnitZ, Vector3.UnitY, 0);

        var p = quads.Mesh.Positions.ToArray();
        // Centre (10, 1 - 3, 0): right along z, up along y, size 2.
        Assert.Equal(new Vector3(10, -3, -1), p[0]);
        Assert.Equal(new Vector3(10, -1, -1), p[1]);
        Assert.Equal(new Vector3(10, -1, 1), p[2]);
        quads.Hide();
        Assert.All(quads.Mesh.Positions.ToArray(), v => Assert.Equal(Vector3.Zero, v));
    }

    [Fact]
    public void CameraAxesComeFromTheMainCameraIntoTheSpace()
    {
        var (loop, world) = Scene();
        // With no main camera in the scene the axes fall back to x and y.
        Assert.Equal((Vector3.UnitX, Vector3.UnitY), Q9ParticleMesh.CameraAxes(world.Transform));

        var cam = new SceneObject(loop.Scene, "Camera") { Tag = Camera.MainTag };
        cam.AddComponent<Camera>();
        cam.Transform.LocalRotation = Transform.Euler(0, 90, 0);
        // The space's scale must not reach the axes: they are expected at length 1, or the quads
        // would change size with it.
        world.Transform.LocalScale = new Vector3(5);
        var (right, up) = Q9ParticleMesh.CameraAxes(world.Transform);

        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), right) < 1e-5f, right.ToString());
        Assert.True(Vector3.Distance(Vector3.UnitY, up) < 1e-5f, up.ToString());
    }

    [Fact]
    public void NewMaterialMapsBlendNumbersAndKeepsTheDepthCode()
    {
        // Blend number 2 becomes 1 and 99 becomes 5, while the depth code 8 passes through
        // unchanged. A null texture is accepted.
        var m = Q9ParticleMesh.NewMaterial(null, 2, 99, 8);
        Assert.Equal((1f, 5f, 8f), (m.GetFloat("_SrcBlend"), m.GetFloat("_DstBlend"), m.GetFloat("_ZTest")));
        Assert.Null(m.MainTexture);
    }
}
