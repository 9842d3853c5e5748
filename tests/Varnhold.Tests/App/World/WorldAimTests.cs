/*
 * Checks how the world view draws a skill's aim on the ground, its reach circle and the short
 * flashes, by running a test rig frame by frame. A test hands the view an aim or a flash, runs a
 * frame, then reads positions, sizes and colours back, because the art changes when a frame runs
 * and not in the call itself. Expected positions are offsets from the hero's cell (20, 20) put
 * through Project. A second class covers a missing picture and its warning.
 */
using System.Numerics;
using Varnhold.App.World;
using Varnhold.Core;
using Varnhold.Game;
using Varnhold.Packs;
using Varnhold.Platform.UI;
using static Varnhold.App.World.WorldView;

namespace Varnhold.Tests.App.World;

/// <summary>The skill-aim ground art: shapes, the reach circle, flashes and what clears them.</summary>
public sealed class WorldAimTests
{
    static readonly IReadOnlyDictionary<string, (string Extension, byte[] Bytes)> Resources = SampleResources.Build();

    /// <summary>
    /// An unknown name answers null, which the view takes as a missing picture.
    /// </summary>
    static byte[]? Resource(string name) => Resources.TryGetValue(name, out var r) ? r.Bytes : null;

    /// <summary>
    /// xUnit makes a new instance for each test case, so no aim, flash or clock carries over
    /// between them.
    /// </summary>
    readonly WorldRig _rig = new WorldRig(resources: Resource).OnZivaRovu();

    // The first frame makes the art and clears any aim: the warp count it has seen starts unknown.
    public WorldAimTests() => _rig.Frame();

    static void Near(Vector2 expected, Vector2 got, string what) =>
        Assert.True(Vector2.Distance(expected, got) < 1e-2f, what + ": expected " + expected + ", got " + got);

    /// <summary>
    /// Zero, negative, unreadable and absent values all fall back to 0.7 seconds.
    /// </summary>
    [Theory]
    [InlineData("1.5", 1.5f)]
    [InlineData("0.25", 0.25f)]
    [InlineData("0", 0.7f)]
    [InlineData("-2", 0.7f)]
    [InlineData("soon", 0.7f)]
    [InlineData(null, 0.7f)]
    public void TheFlashLengthComesFromTheEnvironmentWhenPositive(string? value, float seconds) =>
        Assert.Equal(seconds, ParseFlashSeconds(value));

    [Fact]
    public void ALineOfReach3ToTheRightIsUnrotatedFromTheCasterWithItsReachCircle()
    {
        // Direction (1, -1) runs level to the right on screen, hence no rotation.
        _rig.View.ShowAim(new AimShape(AimKind.Line, AimArt.DragonFang, new Vector2(20, 20), new Vector2(21, 19), 0, 3));
        _rig.Frame();
        var art = _rig.View.AimArtElement!;
        Assert.True(art.Frame.ActiveSelf);
        Near(Vector2.Zero, art.Frame.AnchoredPosition, "frame");
        Assert.Equal(new Vector2(1, 0.5f), art.Frame.LocalScale);
        Near(new Vector2(3.5f * GroundCell, GroundCell), art.Rt.SizeDelta, "line size");
        // The line runs half a cell past its reach: 3.5 cells of 48 * 1.41421 give 237.6.
        Assert.Equal(237.6f, art.Rt.SizeDelta.X, 0.05f);
        Assert.Equal(new Vector2(0, 0.5f), art.Rt.Pivot);
        Assert.Equal(0, art.Rt.Rotation, 3);
        Assert.True(art.Img.Enabled);
        Assert.Equal(new UiColor(0.78f, 0.78f, 0.78f, 0.4f), art.Img.Color);
        var range = _rig.View.ReachCircle!;
        Assert.True(range.Node.ActiveSelf);
        // The circle is 475.2 wide, twice the line's 237.6, so the line's tip meets its edge. Its
        // height is half its width, the same squash as the frame's 0.5 vertical scale.
        Near(new Vector2(96, 48) * (3.5f * 1.41421f), range.Node.SizeDelta, "reach circle");
        Assert.Equal(475.2f, range.Node.SizeDelta.X, 0.05f);
        Assert.Equal(new UiColor(1, 0.93f, 0.8f, 0.5f), range.Color);
    }

    [Fact]
    public void AFanOnTheCastersOwnCellPointsStraightUpAndAnAreaSitsOnTheAimedCell()
    {
        _rig.View.ShowAim(new AimShape(AimKind.Fan, AimArt.PhoenixFan, new Vector2(20, 20), new Vector2(20, 20), 0, 2));
        _rig.Frame();
        var art = _rig.View.AimArtElement!;
        // With no offset to aim along, atan2(0, 0) is 0 and the fan's quarter turn leaves -90.
        Assert.Equal(-90, art.Rt.Rotation, 3);
        Assert.Equal(new Vector2(0.5f, 0), art.Rt.Pivot);
        // A fan adds no half cell: reach 2 makes it 2 cells long and 4 wide.
        Near(new Vector2(4 * GroundCell, 2 * GroundCell), art.Rt.SizeDelta, "fan size");

        // Straight down the screen from the caster is direction (1, 1): the art turns by atan2(-96, 0) - 90.
        _rig.View.ShowAim(new AimShape(AimKind.Fan, AimArt.PhoenixFan, new Vector2(20, 20), new Vector2(22, 22), 0, 2));
        _rig.Frame();
        Assert.Equal(-180, art.Rt.Rotation, 3);

        // An area is centred on the aimed cell, three cells from the caster, and covers 2 * radius
        // + 1 = 5 cells each way.
        _rig.View.ShowAim(new AimShape(AimKind.Area, AimArt.DragonSeal, new Vector2(20, 20), new Vector2(23, 20), 2, 0));
        _rig.Frame();
        Near(Project(3, 0), art.Frame.AnchoredPosition, "area centre");
        Near(new Vector2(5 * GroundCell, 5 * GroundCell), art.Rt.SizeDelta, "area size");
        Assert.Equal(0, art.Rt.Rotation);
        Assert.False(_rig.View.ReachCircle!.Node.ActiveSelf);   // no reach: no circle
        _rig.View.ShowAim(null);
        _rig.Frame();
        Assert.False(art.Frame.ActiveSelf);
    }

    [Fact]
    public void AWarpOrTheHerosDeathClearsTheAimAndEveryFlash()
    {
        _rig.Frame();
        _rig.View.ShowAim(new AimShape(AimKind.Line, AimArt.LotusSword, new Vector2(20, 20), new Vector2(22, 20), 0, 3));
        _rig.View.FlashAim(AimArt.CrimsonMark, 0, new Vector2(22, 20), 1);
        _rig.Frame();
        Assert.NotNull(_rig.View.Aim);
        // The view compares this count with the last one it saw, so raising it is enough to signal
        // a warp.
        _rig.World.HeroWarps++;
        _rig.Frame();
        Assert.Null(_rig.View.Aim);
        Assert.False(_rig.View.Flashes[0].On);
        Assert.False(_rig.View.FlashArt(0).Frame.ActiveSelf);

        // The warp has cleared the aim, so a new one is needed to show that death clears it too.
        _rig.View.ShowAim(new AimShape(AimKind.Line, AimArt.LotusSword, new Vector2(20, 20), new Vector2(22, 20), 0, 3));
        _rig.View.HeroDead = true;
        _rig.Frame();
        Assert.Null(_rig.View.Aim);
        _rig.View.ShowAim(new AimShape(AimKind.Line, AimArt.LotusSword, new Vector2(20, 20), new Vector2(22, 20), 0, 3));
        _rig.Frame();
        Assert.Null(_rig.View.Aim);   // every frame while dead
    }

    /// <summary>
    /// There are four flash slots. The fifth flash goes to slot 0, which holds the oldest; each
    /// radius differs, so it tells which flash a slot holds.
    /// </summary>
    [Fact]
    public void FiveFlashesATenthApartLeaveTheFirstReplacedByTheFifth()
    {
        _rig.Frame();
        for (int i = 0; i < 5; i++)
        {
            _rig.View.FlashAim(AimArt.JadeLotus, 0, new Vector2(20 + i, 20), 1 + i);
            _rig.Frame(0.1);
        }
        var radii = _rig.View.Flashes.ToArray().Select(f => f.Radius).ToArray();
        Assert.Equal([5f, 2, 3, 4], radii);
    }

    /// <summary>
    /// Brightness rises over the first 15% of the length, holds until half, then falls to nothing.
    /// At 0.7 seconds that is full from 0.105 to 0.35; three quarters through, it is 1 - 2 * 0.25 =
    /// 0.5 of AimOpacity.
    /// </summary>
    [Fact]
    public void AFlashFadesInHoldsAndFadesOutOverItsLength()
    {
        _rig.Frame();
        _rig.View.FlashAim(AimArt.PhoenixSeal, 7, new Vector2(20, 20), 1.5f);
        var alpha = new List<(float Age, float A)>();
        float start = _rig.Now;
        for (int i = 0; i < 50; i++)
        {
            _rig.Frame();
            var f = _rig.View.FlashArt(0);
            // Minus one marks a frame with the flash hidden, which a drawn alpha of 0 could not be
            // told from.
            alpha.Add((_rig.Now - start, f.Frame.ActiveSelf ? f.Img.Color.A : -1));
        }
        float Expected(float age)
        {
            float t = age / FlashSeconds;
            return Math.Clamp(t < 0.15f ? t / 0.15f : t < 0.5f ? 1 : 1 - 2 * (t - 0.5f), 0, 1) * AimOpacity;
        }
        foreach (var (age, a) in alpha)
        {
            if (age >= FlashSeconds) Assert.Equal(-1, a);
            else Assert.Equal(Expected(age), a, 3);
        }
        // At least one sampled frame must fall in the hold, where the alpha is exactly AimOpacity.
        Assert.Contains(alpha, p => p.A == AimOpacity);
        var art = _rig.View.FlashArt(0);
        Assert.False(art.Frame.ActiveSelf);
    }

    [Fact]
    public void AFlashFollowsItsEntityAndKeepsItsLastCellWhenTheEntityLeaves()
    {
        var e = _rig.Add(400001, EntityKind.Monster, 24, 20);
        _rig.Frame();
        // The cell (0, 0) passed here must lose to the entity's own cell, four to the side of the
        // hero.
        _rig.View.FlashAim(AimArt.CrimsonMark, 400001, new Vector2(0, 0), 1);
        _rig.Frame();
        Near(Project(4, 0), _rig.View.FlashArt(0).Frame.AnchoredPosition, "on the monster");
        _rig.World.Remove(400001);
        _rig.Frame();
        Near(Project(4, 0), _rig.View.FlashArt(0).Frame.AnchoredPosition, "where it was");
        _ = e;
    }

    /// <summary>
    /// Centre, ring, rim and a gap between dashes. The last point lies at 97% of the radius, 9
    /// degrees round, where the ring keeps 15% of its 0.9 above the 0.06 fill: 0.195.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0.06f)]
    [InlineData(0.5f, 0.985f, 0.96f)]
    [InlineData(0.5f, 1, 0.225f)]
    [InlineData(0.5f + 0.97f / 2 * 0.9877f, 0.5f + 0.97f / 2 * 0.1564f, 0.06f + 0.9f * 0.15f)]
    public void TheReachCircleIsAFaintFillAndADashedRing(float u, float v, float alpha) =>
        Assert.InRange(AimRangePixel(u, v, 1 / 128f, 1 / 128f), alpha - 1e-3f, alpha + 1e-3f);
}

public sealed class WorldAimArtWarningTests
{
    static byte[]? Resource(string name) => SampleResources.Build().TryGetValue(name, out var r) ? r.Bytes : null;

    [Fact]
    public void AMissingArtPictureIsReportedOnceAndDrawsNothing()
    {
        var warnings = new List<string>();
        // Writing and reading the list under one lock keeps a warning logged on another thread
        // from changing it during the check.
        using var sink = Log.Capture((level, line) => { if (level == LogLevel.Warning) lock (warnings) warnings.Add(line); });
        var rig = new WorldRig(resources: name => name.EndsWith("dragon-fang", StringComparison.Ordinal) ? null : Resource(name)).OnZivaRovu();
        rig.Frame();
        rig.View.ShowAim(new AimShape(AimKind.Line, AimArt.DragonFang, new Vector2(20, 20), new Vector2(22, 20), 0, 3));
        rig.Frame();
        rig.Frame();
        // Two frames have drawn the missing art by now, so a warning per frame would fail here.
        lock (warnings) Assert.Single(warnings, w => w.Contains("Aim art missing: Resources/AimArt/line-dragon-fang", StringComparison.Ordinal));
        Assert.False(rig.View.AimArtElement!.Img.Enabled);
        Assert.True(rig.View.ReachCircle!.Node.ActiveSelf);
        // A missing picture must not leave the image disabled for the next art that does exist.
        rig.View.ShowAim(new AimShape(AimKind.Line, AimArt.LotusSword, new Vector2(20, 20), new Vector2(22, 20), 0, 3));
        rig.Frame();
        Assert.True(rig.View.AimArtElement!.Img.Enabled);
    }
}
