/*
 * Tests EffectIcon, which plays a model effect as a flat, animated UI icon. Square describes a
 * small textured mesh, Pack wraps such files with an index and a texture into an in-memory
 * ModelPack, and Icon makes the component that loads it. Tests then advance time through LateTick
 * or stage frames and read the parts' meshes, colours and enabled flags. Most packs use 100 ms a
 * frame, so 0.1 seconds is one frame in the worked numbers.
 */
using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.Formats;
using Varnhold.Models;
using Varnhold.Packs;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.UI;

namespace Varnhold.Tests.App.Ui;

public sealed class EffectIconTests : IDisposable
{
    /// <summary>
    /// The icon is centred on its node, so its corners lie at plus and minus 26. The square is 2
    /// model units wide, which makes one unit 26 icon units.
    /// </summary>
    const float Edge = 52;
    readonly UiStage _stage = new();

    public void Dispose() => _stage.Dispose();

    /// <summary>A flat square in the model's x-z plane whose texture runs across it: uv (u, v) sits at (2u, 0, 2v).</summary>
    public static Q9Writer.Mesh Square(string name, Q9Writer.Keys? keys = null, Vector2[]? uvs = null, float[]? weight0 = null, float[]? weight1 = null) => new()
    {
        Name = name,
        Positions = [new(0, 0, 0), new(2, 0, 0), new(2, 0, 2), new(0, 0, 2)],
        Uvs = uvs ?? [new(0, 0), new(1, 0), new(1, 1), new(0, 1)],
        Bone0 = [0, 0, 0, 0],
        Bone1 = [1, 1, 1, 1],
        Weight0 = weight0 ?? [1, 1, 1, 1],
        Weight1 = weight1 ?? [0, 0, 0, 0],
        Triangles = [0, 1, 2, 0, 2, 3],
        Texture = "flag.dds",
        Keys = keys,
    };

    /// <summary>A model pack holding one effect of the given files.</summary>
    public static ModelPack Pack(string effect, int frameMs, int loopGapMs, params (string Path, byte[] Q9)[] files) =>
        Pack(effect, frameMs, loopGapMs, new UiColor(0.8f, 0.8f, 0.8f, 0.8f), files);

    /// <summary>The same with a texture of one colour.</summary>
    public static ModelPack Pack(string effect, int frameMs, int loopGapMs, UiColor colour, params (string Path, byte[] Q9)[] files)
    {
        // The effect is entered in the index before its parts, which refer to it by name. The last
        // two numbers of a part select its blend factors: 5 and 2 come out as SourceAlpha and One.
        // With no files the effect is known but has no parts.
        var index = new ModelIndexWriter().Effect(effect, frameMs, 0, 0, loopGapMs, Vector3.Zero, 100);
        foreach (var (path, _) in files) index.EffectPart(effect, path, "flag.dds", 5, 2);
        var w = new WdfWriter().Add(ModelPack.IndexPath, index.ToArray());
        foreach (var (path, bytes) in files) w.Add(path, bytes);
        // DXT5 packs blocks of 4 x 4 pixels, so this is exactly one block.
        var tex = new PixelBuffer(4, 4);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                tex.Set(x, y, (byte)(colour.R * 255), (byte)(colour.G * 255), (byte)(colour.B * 255), (byte)(colour.A * 255));
        w.Add("flag.dds", DdsWriter.Compressed(tex, DdsWriter.Compression.Dxt5));
        return new ModelPack(new WdfArchive(new MemoryStream(w.ToArray())), new HeadlessTextureFactory());
    }

    /// <summary>
    /// Makes a new node and component on each call, so one Load cannot leave parts behind for the
    /// next.
    /// </summary>
    EffectIcon Icon() => UiKit.Stretch("Effect", _stage.Root).AddComponent<EffectIcon>();

    /// <summary>
    /// One cycle is 10 x 100 + 500 = 1500 ms. The time is wrapped to the cycle, divided by the
    /// frame length and held at the last frame, 9, during the gap: 0.95 s would be 9.5 and gives 9,
    /// and 1.75 s wraps to 0.25 s, frame 2.5.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(0.35f, 3.5f)]
    [InlineData(0.95f, 9)]
    [InlineData(1.2f, 9)]
    [InlineData(1.49f, 9)]
    [InlineData(1.5f, 0)]
    [InlineData(1.75f, 2.5f)]
    public void TenFramesAtATenthThenTheLoopGap(float seconds, float frame) =>
        Assert.Equal(frame, EffectIcon.FrameAt(seconds, 10, 100, 500), 3);

    [Fact]
    public void ZeroCycleDoesNotDivideByZero()
    {
        // Frame length and gap of 0 make a cycle of 0, by which the time can be neither wrapped
        // nor divided, so the answer is frame 0. That also holds for an effect without frames.
        Assert.Equal(0, EffectIcon.FrameAt(3, 1, 0, 0));
        Assert.Equal(0, EffectIcon.FrameAt(3, 0, 0, 0));
    }

    /// <summary>
    /// Numbers outside 1 to 11 fall back to SourceAlpha, the factor of 5. Since 7 and 8 repeat the
    /// factors of 2 and 1, a factor does not lead back to one number.
    /// </summary>
    [Theory]
    [InlineData(1, BlendFactor.Zero)]
    [InlineData(2, BlendFactor.One)]
    [InlineData(3, BlendFactor.SourceColor)]
    [InlineData(4, BlendFactor.OneMinusSourceColor)]
    [InlineData(5, BlendFactor.SourceAlpha)]
    [InlineData(6, BlendFactor.OneMinusSourceAlpha)]
    [InlineData(7, BlendFactor.One)]
    [InlineData(8, BlendFactor.Zero)]
    [InlineData(9, BlendFactor.DestinationColor)]
    [InlineData(10, BlendFactor.OneMinusDestinationColor)]
    [InlineData(11, BlendFactor.SourceAlphaSaturate)]
    [InlineData(0, BlendFactor.SourceAlpha)]
    [InlineData(99, BlendFactor.SourceAlpha)]
    public void BlendNumbers(int number, BlendFactor factor) => Assert.Equal(factor, EffectIcon.Blend(number));

    [Fact]
    public void PlaneMapsTheTextureSquareOntoTheIcon()
    {
        var pack = Pack("BlessFlag", 100, 0, ("flag.q9", new Q9Writer().Part(Square("cloth")).ToArray()));
        var icon = Icon();
        Assert.True(icon.Load(pack, "BlessFlag", Edge));
        var part = icon.Parts.Single();
        Assert.Equal("cloth", part.Node.Name);
        Assert.False(part.RaycastTarget);
        Assert.Equal((BlendFactor.SourceAlpha, BlendFactor.One), (part.BlendSource, part.BlendDestination));
        Assert.NotNull(part.MainTexture);
        var v = part.Mesh.Vertices;
        // The texture coordinates decide where a corner goes, not the model's axes: u runs right,
        // and v runs down while the UI's y runs up. The two triangles share four vertices through
        // six indices.
        UiAssert.Near(new Vector2(-26, 26), v[0].Position);  // uv (0, 0): top left
        UiAssert.Near(new Vector2(26, 26), v[1].Position);
        UiAssert.Near(new Vector2(26, -26), v[2].Position);
        Assert.Equal(new Vector2(1, 1), v[2].Uv);
        Assert.Equal(6, part.Mesh.Indices.Count);
    }

    [Fact]
    public void UnknownEffectOrNoPackDrawsNothing()
    {
        var pack = Pack("BlessFlag", 100, 0, ("flag.q9", new Q9Writer().Part(Square("cloth")).ToArray()));
        Assert.False(Icon().Load(pack, "Nothing", Edge));
        Assert.False(Icon().Load(null, "BlessFlag", Edge));
        // The index knows this effect but lists no part for it, so Load fails as it does for an
        // unknown name.
        var missing = Pack("BlessFlag", 100, 0);
        Assert.False(Icon().Load(missing, "BlessFlag", Edge));
    }

    [Fact]
    public void PartWithoutAUsablePlaneIsSkippedUntilOneFixesIt()
    {
        // These texture points lie on the line u = v, so they span no area and give no direction
        // across the icon. "flat" comes before any plane is known and is dropped; "later" has the
        // same points but can use the plane of "good".
        Vector2[] line = [new(0, 0), new(0.5f, 0.5f), new(1, 1), new(0.2f, 0.2f)];
        var file = new Q9Writer().Part(Square("flat", uvs: line)).Part(Square("good")).Part(Square("later", uvs: line)).ToArray();
        var icon = Icon();
        Assert.True(icon.Load(Pack("BlessFlag", 100, 0, ("flag.q9", file)), "BlessFlag", Edge));
        Assert.Equal(["good", "later"], icon.Parts.Select(p => p.Node.Name));
        // The later part is drawn in the plane the good one fixed: its corners land where the good one's do.
        Assert.Equal(icon.Parts[0].Mesh.Vertices[2].Position, icon.Parts[1].Mesh.Vertices[2].Position);
        // The same case asked directly: the three positions form a proper triangle, but the
        // texture points (0, 0), (1, 1) and (2, 2) are in line.
        Assert.False(EffectIcon.IconPlane(Vector3.Zero, Vector3.UnitX, Vector3.UnitY, Vector2.Zero, Vector2.One, new Vector2(2, 2), out _));
    }

    [Fact]
    public void AlphaAndShowKeysHideThePart()
    {
        // Alpha runs in a straight line between its keys, from 1 at frame 0 to 0 at frame 9. Show
        // keys hold their value until the next key, so "blink" goes off at frame 5.
        var fading = new Q9Writer.Keys(1, [new(0, 1), new(9, 0)], [], []);
        var blinking = new Q9Writer.Keys(1, [], [new(0, true), new(5, false)], []);
        var file = new Q9Writer().Part(Square("fade", fading)).Part(Square("blink", blinking)).ToArray();
        var icon = Icon();
        // LateTick adds to the time already played: the steps below reach 0.45, 0.55, 0.9 and 1.0
        // seconds, and the last closes a loop of ten frames.
        icon.Load(Pack("BlessFlag", 100, 0, ("flag.q9", file)), "BlessFlag", Edge);
        var (fade, blink) = (icon.Parts[0], icon.Parts[1]);
        Assert.True(fade.Enabled && blink.Enabled);
        Assert.Equal(1, fade.MaterialColor.A);

        icon.LateTick(0.45f); // frame 4.5: half faded, still shown
        Assert.Equal(0.5f, fade.MaterialColor.A, 3);
        Assert.True(blink.Enabled);
        icon.LateTick(0.1f); // frame 5.5: the show key turns the blinking part off at full alpha
        Assert.False(blink.Enabled);
        icon.LateTick(0.35f); // frame 9: alpha 0
        Assert.False(fade.Enabled);
        icon.LateTick(0.1f); // looped back to frame 0
        Assert.True(fade.Enabled && blink.Enabled);
    }

    [Fact]
    public void MeshIsRebuiltOnlyWhenTheWholeFrameChanges()
    {
        // Alpha stays at 1 and the texture moves by 0.1 in u with each whole frame. At 0.05 s the
        // position is 0.5 and the part still stands on frame 0; at 0.15 s it is 1.5, which gives
        // frame 1 and u = 0.1. Alpha differs: it follows the fraction, as the fading test shows.
        var moving = new Q9Writer.Keys(1, [new(0, 1), new(9, 1)], [], [], new Vector2(0.1f, 0));
        var icon = Icon();
        icon.Load(Pack("BlessFlag", 100, 0, ("flag.q9", new Q9Writer().Part(Square("cloth", moving)).ToArray())), "BlessFlag", Edge);
        var part = icon.Parts.Single();
        Assert.Equal(0, part.Mesh.Vertices[0].Uv.X, 4);
        icon.LateTick(0.05f);
        Assert.Equal(0, part.Frame);
        icon.LateTick(0.1f);
        Assert.Equal(1, part.Frame);
        Assert.Equal(0.1f, part.Mesh.Vertices[0].Uv.X, 4); // cell animation: the texture steps with the frame
    }

    [Fact]
    public void HiddenIconNeitherPlaysNorDraws()
    {
        var moving = new Q9Writer.Keys(1, [new(0, 1), new(9, 1)], [], [], new Vector2(0.1f, 0));
        var slot = UiKit.Stretch("Slot", _stage.Root);
        // The icon sits below a slot, so hiding the slot tests that an inactive parent stops it
        // too.
        var icon = UiKit.Stretch("Effect", slot).AddComponent<EffectIcon>();
        icon.Load(Pack("BlessFlag", 100, 0, ("flag.q9", new Q9Writer().Part(Square("cloth", moving)).ToArray())), "BlessFlag", Edge);
        var list = new UiDrawList();
        // A frame of zero length lays out the icon without moving its animation on.
        _stage.Frame(0);
        list.Build(_stage.Ui);
        Assert.True(list.VertexCount > 0);

        slot.SetActive(false);
        int built = icon.Parts[0].Mesh.Vertices.Count;
        // These frames add up to 1.5 seconds, which would be 15 animation frames if the hidden
        // icon played.
        for (int i = 0; i < 30; i++)
            _stage.Frame(0.05);
        list.Build(_stage.Ui);
        Assert.Equal(0, list.VertexCount);
        Assert.Equal(0, icon.Frame);
        Assert.Equal(0, icon.Parts[0].Frame);

        // Shown again, it goes on from where it stood: the hidden time never ran.
        slot.SetActive(true);
        _stage.Frame(0.05);
        Assert.Equal(0.5f, icon.Frame, 3);
        Assert.Equal(built, icon.Parts[0].Mesh.Vertices.Count);
    }

    [Fact]
    public void VerticesWithoutASecondWeightFollowTheirFirstBone()
    {
        // The outer arrays of the motion are frames and the inner ones bones: at frame 1 the first
        // bone moves by 2 in z and the second stays 50 away in x. Frame 0 leaves the first bone at
        // rest.
        var up = Matrix4x4.CreateTranslation(0, 0, 2); // moves the square one icon-height down the texture
        var far = Matrix4x4.CreateTranslation(50, 0, 0);
        var file = new Q9Writer()
            .Part(Square("one"))
            .Part(Square("two", weight0: [0.5f, 0.5f, 0.5f, 0.5f], weight1: [0.5f, 0.5f, 0.5f, 0.5f]))
            .Motion([[Matrix4x4.Identity, far], [up, far]])
            .Motion([[Matrix4x4.Identity, far], [up, far]])
            .ToArray();
        var icon = Icon();
        icon.Load(Pack("BlessFlag", 100, 0, ("flag.q9", file)), "BlessFlag", Edge);
        icon.LateTick(0.1f); // frame 1
        var one = icon.Parts[0].Mesh.Vertices;
        // All the weight is on the first bone, so the distant second one has no pull: 2 units down
        // are 2 x 26 = 52.
        UiAssert.Near(new Vector2(-26, 26 - 52), one[0].Position);
        // Two weights below one blend both bones: half of the lifted pose and half of the far one.
        var two = icon.Parts[1].Mesh.Vertices;
        // Half of 50 units is 25, so x is -26 + 25 x 26 = 624, well beyond 260. With the first
        // bone alone it would stay at -26.
        Assert.True(two[0].Position.X > 26 * 10);
    }
}
