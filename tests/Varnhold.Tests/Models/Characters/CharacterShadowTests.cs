using System.Numerics;
using Varnhold.Models;
using Varnhold.Models.Characters;
using Varnhold.Platform.Rendering;
using Varnhold.Platform.Storage;
using static Varnhold.Tests.Models.Characters.CharacterFixtures;

namespace Varnhold.Tests.Models.Characters;

/// <summary>The shadow switches are class-wide: their tests run with nothing else.</summary>
[CollectionDefinition("CharacterShadows", DisableParallelization = true)]
public sealed class CharacterShadowsCollection;

/// <summary>Every test here sets the switches and puts them back.</summary>
[Collection("CharacterShadows")]
public sealed class CharacterShadowTests : IDisposable
{
    private static readonly ModelPack Pack = Sample();
    private readonly string _dir = Directory.CreateTempSubdirectory("vh-shadows").FullName;

    public void Dispose()
    {
        CharacterModel.Settings = null;
        CharacterModel.ReloadShadowSwitches();
        Directory.Delete(_dir, true);
    }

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
        var prefs = new Preferences(Path.Combine(_dir, "prefs.json"));
        if (shadow is { } s) prefs.SetInt(CharacterModel.ShadowKey, s);
        if (simple is { } b) prefs.SetInt(CharacterModel.SimpleShadowKey, b);
        CharacterModel.Settings = prefs;
        CharacterModel.ReloadShadowSwitches();

        Assert.Equal((on, blob), (CharacterModel.ShadowsOn, CharacterModel.SimpleShadows));
        prefs.SetInt(CharacterModel.ShadowKey, on ? 0 : 1);
        Assert.Equal(on, CharacterModel.ShadowsOn);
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
        CharacterModel.ShadowsOn = on;
        CharacterModel.SimpleShadows = simple;
        var c = Character(Pack, out _);
        c.SetLook(Look(armor: 130000, steed: 1, lineage: 3));
        c.SetFade(fade);
        c.Tick(0.1f);

        Assert.All(c.PieceList, p => Assert.Equal(projected, p.ShadowRenderer!.Enabled));
        Assert.Equal(blob, c.BlobRenderer is { Enabled: true });
    }

    [Fact]
    public void SwitchingToBlobsTakesEffectAtTheNextTick()
    {
        CharacterModel.ShadowsOn = true;
        CharacterModel.SimpleShadows = false;
        var c = Character(Pack, out _);
        c.SetLook(Look());
        c.Tick(0.1f);
        Assert.True(c.PieceList[0].ShadowRenderer!.Enabled);
        Assert.Null(c.BlobRenderer);

        CharacterModel.SimpleShadows = true;
        c.Tick(0.1f);
        Assert.False(c.PieceList[0].ShadowRenderer!.Enabled);
        Assert.True(c.BlobRenderer!.Enabled);
        Assert.Equal("BlobShadow", c.BlobRenderer.Object.Name);

        CharacterModel.SimpleShadows = false;
        c.Tick(0.1f);
        Assert.False(c.BlobRenderer!.Enabled); // made once, then only switched
        Assert.True(c.PieceList[0].ShadowRenderer!.Enabled);
    }

    [Fact]
    public void AFadedCharacterLosesItsShadowsAndGetsThemBack()
    {
        CharacterModel.ShadowsOn = true;
        CharacterModel.SimpleShadows = false;
        var c = Character(Pack, out _);
        c.SetLook(Look(helmet: 111000));
        var fade = Shader.PropertyToId("_Fade");

        c.SetFade(0.4f);
        Assert.All(c.PieceList, p => Assert.False(p.ShadowRenderer!.Enabled));
        Assert.All(c.PieceList, p => Assert.Equal(0.4f, p.Renderer.Resolve(fade).Float));
        c.SetFade(7);
        Assert.All(c.PieceList, p => Assert.True(p.ShadowRenderer!.Enabled));
        Assert.All(c.PieceList, p => Assert.False(p.Renderer.HasOverrides));
    }

    [Fact]
    public void TheBlobIsSizedByTheMeasuredHeightAndSitsOnTheGround()
    {
        CharacterModel.ShadowsOn = true;
        CharacterModel.SimpleShadows = true;
        var c = Character(Pack, out _);
        c.SetLook(Look());
        c.GroundOffset = 12;
        c.Tick(0.01f);
        // The first blob step runs before anything was measured.
        Assert.Equal(new Vector3(44, 1, 44), c.BlobRenderer!.Object.Transform.LocalScale);

        float size = Math.Clamp(c.Height * 0.2f, 28, 140); // measured by the frames before
        c.Tick(0.01f);
        Assert.Equal(new Vector3(size, 1, size), c.BlobRenderer.Object.Transform.LocalScale);
        Assert.Equal(new Vector3(0, -12, 0), c.BlobRenderer.Object.Transform.LocalPosition);
    }

    [Fact]
    public void ACharacterWithoutPiecesHasNoBlob()
    {
        CharacterModel.ShadowsOn = true;
        CharacterModel.SimpleShadows = true;
        var c = Character(Rig(), out _);
        c.SetLook(Look(body: 2));
        c.Tick(0.1f);

        Assert.True(c.Valid);
        Assert.Null(c.BlobRenderer);
    }

    [Fact]
    public void ARebuildTakesTheBlobAndALaterTickMakesANewOne()
    {
        CharacterModel.ShadowsOn = true;
        CharacterModel.SimpleShadows = true;
        var c = Character(Pack, out var loop);
        c.SetLook(Look());
        c.Tick(0.1f);
        var first = c.BlobRenderer!;

        c.SetLook(Look(armor: 130000));
        loop.RunFrames(1);
        Assert.True(first.IsDestroyed);
        c.Tick(0.1f);
        Assert.NotSame(first, c.BlobRenderer);
        Assert.True(c.BlobRenderer!.Enabled);
    }

    [Theory]
    [InlineData(0f, 0.35f, -0.2f)]
    [InlineData(90f, 0.2f, 0.35f)]
    public void ShadowsTakeTheLightTurnedByTheFacingAndTheGround(float yaw, float x, float z)
    {
        CharacterModel.ShadowsOn = true;
        CharacterModel.SimpleShadows = false;
        var c = Character(Pack, out _);
        c.SetLook(Look());
        c.Yaw = yaw;
        c.GroundOffset = 7;
        c.Tick(0.1f);

        var shadow = c.PieceList[0].ShadowRenderer!;
        Assert.True(Vector4.Distance(new Vector4(x, -1, z, 0), shadow.Resolve(LightDir).Vector) < 1e-5f);
        Assert.Equal(7, shadow.Resolve(Ground).Float);
        Assert.Equal("Shadow", shadow.Object.Name);
    }
}
