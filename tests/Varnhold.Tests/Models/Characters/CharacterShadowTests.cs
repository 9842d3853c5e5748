/*
 * Checks how a character's shadows follow two switches, its fade, its height, its facing and the
 * ground. A typical test sets the switches, builds a character from a pack, gives it a look and
 * ticks it, then reads the shadow renderers of its pieces and its blob renderer. The order
 * matters: a look is what creates the pieces, and a changed switch is looked at by the next tick.
 * The model pack is shared between tests, while the switches and the temporary folder belong to
 * one test instance.
 */
using System.Numerics;
using Varnhold.Models;
using Varnhold.Models.Characters;
using Varnhold.Platform.Rendering;
using Varnhold.Platform.Storage;
using static Varnhold.Tests.Models.Characters.CharacterFixtures;

namespace Varnhold.Tests.Models.Characters;

/// <summary>Every test here gives its characters switches of their own.</summary>
public sealed class CharacterShadowTests : IDisposable
{
    /// <summary>
    /// Static, so the pack is built once for the class; xUnit makes a new instance of the class for
    /// each test case, which would otherwise rebuild it.
    /// </summary>
    private static readonly ModelPack Pack = Sample();
    private readonly string _dir = Directory.CreateTempSubdirectory("vh-shadows").FullName;
    private readonly ShadowSwitches _switches = new(null);

    /// <summary>
    /// Deletes recursively because the preferences test may leave a file in the folder; a plain
    /// delete fails on a folder that isn't empty.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, true);

    private static readonly int LightDir = Shader.PropertyToId("_LightDir");
    private static readonly int Ground = Shader.PropertyToId("_Ground");

    /// <summary>Stored "set.shadow" and "set.shadowSimple" (null: not stored); the switches read.</summary>
    [Theory]
    [InlineData(null, null, true, false)]
    [InlineData(1, null, true, false)]
    [InlineData(0, null, false, false)]
    [InlineData(0, 1, false, true)]
    [InlineData(1, 1, true, true)]
    [InlineData(2, 2, false, false)]
    public void SwitchesAreReadFromTheStoreOnce(int? shadow, int? simple, bool on, bool blob)
    {
        // Null columns skip the write, so those rows show the defaults: projected shadows on,
        // blobs off. A stored 1 means on, and the row with 2 in both keys shows that other
        // non-zero numbers don't count as on.
        var prefs = new Preferences(Path.Combine(_dir, "prefs.json"));
        if (shadow is { } s) prefs.SetInt(CharacterModel.ShadowKey, s);
        if (simple is { } b) prefs.SetInt(CharacterModel.SimpleShadowKey, b);
        var switches = new ShadowSwitches(prefs);

        Assert.Equal((on, blob), (switches.On, switches.Simple));
        // The store now holds the opposite of what was read. The switch must keep its first value,
        // so a later change in the preferences doesn't reach switches that already exist.
        prefs.SetInt(CharacterModel.ShadowKey, on ? 0 : 1);
        Assert.Equal(on, switches.On);
    }

    /// <summary>Switches and fade; projected shadows shown and the blob shown after a tick.</summary>
    [Theory]
    [InlineData(true, false, 1f, true, false)]
    [InlineData(true, true, 1f, false, true)]
    [InlineData(false, false, 1f, false, false)]
    [InlineData(false, true, 1f, false, false)]
    [InlineData(true, false, 0.5f, false, false)]
    [InlineData(true, true, 0.99f, false, false)]
    public void TheSwitchesAndTheFadeChooseTheShadow(bool on, bool simple, float fade, bool projected, bool blob)
    {
        // Blobs replace projected shadows only while shadows as a whole are on: with On false and
        // Simple true neither shows. Any fade below 1 in the rows, even 0.99, also hides both
        // kinds.
        _switches.On = on;
        _switches.Simple = simple;
        var c = Character(Pack, out _, _switches);
        c.SetLook(Look(armor: 130000, steed: 1, lineage: 3));
        c.SetFade(fade);
        c.Tick(0.1f);

        Assert.All(c.PieceList, p => Assert.Equal(projected, p.ShadowRenderer!.Enabled));
        // The pattern is false both for a blob that was never made (null) and for one that is
        // switched off, so the rows needn't tell the two apart.
        Assert.Equal(blob, c.BlobRenderer is { Enabled: true });
    }

    /// <summary>
    /// The blob is made on first need: its renderer is null until a tick finds Simple set. After
    /// that the same character carries both kinds, and ticks enable one and disable the other.
    /// </summary>
    [Fact]
    public void SwitchingToBlobsTakesEffectAtTheNextTick()
    {
        _switches.On = true;
        _switches.Simple = false;
        var c = Character(Pack, out _, _switches);
        c.SetLook(Look());
        c.Tick(0.1f);
        Assert.True(c.PieceList[0].ShadowRenderer!.Enabled);
        Assert.Null(c.BlobRenderer);

        _switches.Simple = true;
        c.Tick(0.1f);
        Assert.False(c.PieceList[0].ShadowRenderer!.Enabled);
        Assert.True(c.BlobRenderer!.Enabled);
        Assert.Equal("BlobShadow", c.BlobRenderer.Object.Name);

        _switches.Simple = false;
        c.Tick(0.1f);
        Assert.False(c.BlobRenderer!.Enabled); // made once, then only switched
        Assert.True(c.PieceList[0].ShadowRenderer!.Enabled);
    }

    /// <summary>
    /// There is no tick between SetFade and the checks, so SetFade itself must update the projected
    /// shadows.
    /// </summary>
    [Fact]
    public void AFadedCharacterLosesItsShadowsAndGetsThemBack()
    {
        _switches.On = true;
        _switches.Simple = false;
        var c = Character(Pack, out _, _switches);
        c.SetLook(Look(helmet: 111000));
        var fade = Shader.PropertyToId("_Fade");

        c.SetFade(0.4f);
        Assert.All(c.PieceList, p => Assert.False(p.ShadowRenderer!.Enabled));
        Assert.All(c.PieceList, p => Assert.Equal(0.4f, p.Renderer.Resolve(fade).Float));
        // A fade of 7 is out of range and acts as 1. At full strength the pieces drop their
        // override altogether instead of holding a _Fade of 1.
        c.SetFade(7);
        Assert.All(c.PieceList, p => Assert.True(p.ShadowRenderer!.Enabled));
        Assert.All(c.PieceList, p => Assert.False(p.Renderer.HasOverrides));
    }

    /// <summary>
    /// The size a tick uses comes from the height measured by earlier frames, so the first tick has
    /// no height to go by and falls back to 44.
    /// </summary>
    [Fact]
    public void TheBlobIsSizedByTheMeasuredHeightAndSitsOnTheGround()
    {
        _switches.On = true;
        _switches.Simple = true;
        var c = Character(Pack, out _, _switches);
        c.SetLook(Look());
        c.GroundOffset = 12;
        c.Tick(0.01f);
        // The first blob step runs before anything was measured.
        Assert.Equal(new Vector3(44, 1, 44), c.BlobRenderer!.Object.Transform.LocalScale);

        // Must be read before the second tick, since that tick sizes the blob from this height.
        // The formula is a fifth of the height kept within 28 and 140.
        float size = Math.Clamp(c.Height * 0.2f, 28, 140); // measured by the frames before
        c.Tick(0.01f);
        Assert.Equal(new Vector3(size, 1, size), c.BlobRenderer.Object.Transform.LocalScale);
        // The blob hangs under the character, so a ground offset of 12 puts it at a local y of
        // -12.
        Assert.Equal(new Vector3(0, -12, 0), c.BlobRenderer.Object.Transform.LocalPosition);
    }

    /// <summary>
    /// A look can be valid and still yield no pieces. The blob is then not made at all, although
    /// both switches ask for it.
    /// </summary>
    [Fact]
    public void ACharacterWithoutPiecesHasNoBlob()
    {
        _switches.On = true;
        _switches.Simple = true;
        var c = Character(Rig(), out _, _switches);
        c.SetLook(Look(body: 2));
        c.Tick(0.1f);

        Assert.True(c.Valid);
        Assert.Null(c.BlobRenderer);
    }

    /// <summary>
    /// The blob belongs to the built model, so a new look destroys it with the rest. A reference
    /// kept from before, such as first, is dead afterwards and must be fetched again from
    /// BlobRenderer.
    /// </summary>
    [Fact]
    public void ARebuildTakesTheBlobAndALaterTickMakesANewOne()
    {
        _switches.On = true;
        _switches.Simple = true;
        var c = Character(Pack, out var loop, _switches);
        c.SetLook(Look());
        c.Tick(0.1f);
        var first = c.BlobRenderer!;

        c.SetLook(Look(armor: 130000));
        // Lets the loop pass one frame before the old blob is expected to be gone.
        loop.RunFrames(1);
        Assert.True(first.IsDestroyed);
        c.Tick(0.1f);
        Assert.NotSame(first, c.BlobRenderer);
        Assert.True(c.BlobRenderer!.Enabled);
    }

    /// <summary>
    /// The light is handed over in the character's own space, so it turns against the yaw: x' = x
    /// cos - z sin and z' = x sin + z cos. From (0.35, -0.2), a yaw of 90 gives (0.2, 0.35). The y
    /// of -1 is untouched.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.35f, -0.2f)]
    [InlineData(90f, 0.2f, 0.35f)]
    public void ShadowsTakeTheLightTurnedByTheFacingAndTheGround(float yaw, float x, float z)
    {
        _switches.On = true;
        _switches.Simple = false;
        var c = Character(Pack, out _, _switches);
        c.SetLook(Look());
        c.Yaw = yaw;
        c.GroundOffset = 7;
        c.Tick(0.1f);

        var shadow = c.PieceList[0].ShadowRenderer!;
        // Compares by distance because sine and cosine leave small rounding errors.
        Assert.True(Vector4.Distance(new Vector4(x, -1, z, 0), shadow.Resolve(LightDir).Vector) < 1e-5f);
        Assert.Equal(7, shadow.Resolve(Ground).Float);
        Assert.Equal("Shadow", shadow.Object.Name);
    }
}
