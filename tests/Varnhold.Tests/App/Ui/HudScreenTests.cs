/*
 * Checks the HUD without globe art: hero plate, orbs, experience bar, clock line, banner, face
 * picture and overall layout. Values enter through ShowHero or through properties and services
 * that Tick reads, and come out as label text, fill amounts and node corners. Time is driven by
 * the stage, so timeouts are tested by running just under and then just over the limit. Text from
 * the server has to show literally, and two tests guard that.
 */
using System.Collections;
using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.App.Update;
using Varnhold.Formats;
using Varnhold.Models;
using Varnhold.Net.Messages;
using Varnhold.Packs;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Text;
using Varnhold.Platform.UI.Widgets;
using Varnhold.Tests.Models;

namespace Varnhold.Tests.App.Ui;

public sealed class HudScreenTests : IDisposable
{
    readonly UiStage _stage = new();
    readonly TempFolder _dir = new();
    readonly HudScreen _hud;

    public HudScreenTests()
    {
        _hud = new HudScreen(_stage.Root, _stage.Services, SampleHero.ExpToNext);
    }

    public void Dispose()
    {
        _dir.Dispose();
        _stage.Dispose();
    }

    /// <summary>
    /// Starts from the shared sample and sets mana to 0 of 0, to exercise the empty maximum, and
    /// gives the hero mentor power for the power line.
    /// </summary>
    static HeroInfo Hero()
    {
        var h = SampleHero.Make();
        h.Reborn = 1;
        h.Mana = 0;
        h.MaxMana = 0;
        h.SharedBattlePower = 30;
        h.BonusBattlePower = 5;
        return h;
    }

    /// <summary>
    /// Each name is searched for below the node found before it, and a missing one throws with its
    /// name. Inactive labels count too, so hidden parts can be read.
    /// </summary>
    Label Text(params string[] path)
    {
        UiNode node = _hud.RootTransform;
        foreach (var name in path)
            node = node.FindInChildren(name) ?? throw new InvalidOperationException("no " + name);
        return node.GetComponentInChildren<Label>(includeInactive: true)!;
    }

    Image Fill(string orb) => _hud.RootTransform.FindInChildren(orb)!.Find("Fill")!.GetComponent<Image>()!;

    [Fact]
    public void ShowsTheHeroPlateOrbsAndExperience()
    {
        _hud.ShowHero(Hero());
        Assert.Equal("50", Text("Level").Text);
        Assert.Equal("Aldric", Text("Name").Text);
        Assert.Equal("Warrior  -  reborn 1", Text("Class").Text);
        Assert.Equal("Silver 1,234,567   KV 890", Text("Wealth").Text);
        // The total already contains the 30 shared points: the same hero without them shows 1,505
        // below.
        Assert.Equal("1,535  <size=17><color=#82d6cf>incl. 30 mentor</color></size>", Text("PowerValue").Text);
        Assert.Equal("300\n/1200", Text("HpOrb").Text);
        Assert.Equal(0.25f, Fill("HpOrb").FillAmount, 5);
        Assert.Equal("0\n/0", Text("MpOrb").Text);
        // A maximum of 0 must give an empty orb rather than the result of 0 / 0.
        Assert.Equal(0f, Fill("MpOrb").FillAmount);
        Assert.Equal("EXP 25.00%", Text("Exp").Text);
        Assert.Equal(0.25f, _hud.RootTransform.FindInChildren("Exp")!.Find("Fill")!.GetComponent<Image>()!.FillAmount, 5);

        var top = Hero();
        // Level 120 counts as the top level, so the bar's text drops the percentage.
        top.Level = 120;
        top.Name = "<color=#ff0000>Boss</color>";
        top.SharedBattlePower = 0;
        _hud.ShowHero(top);
        Assert.Equal("EXP  max level", Text("Exp").Text);
        Assert.Equal("1,505", Text("PowerValue").Text);
        // A name from the server never turns into markup.
        _stage.Frame();
        // Rebuilds the name from the glyphs actually laid out. Had the tag been parsed, its
        // characters would be missing here and the rest would be red.
        var shown = string.Concat(Text("Name").Layout.Glyphs.Select(g => char.ConvertFromUtf32(g.Codepoint)));
        Assert.Equal("<color=#ff0000>Boss</color>", shown);
        Assert.All(Text("Name").Layout.Glyphs, g => Assert.Equal(UiColor.White, g.Color));
    }

    [Fact]
    public void ClockLineIsRewrittenEveryHalfSecond()
    {
        _stage.Clock.SetNow(new DateTime(2026, 3, 4, 5, 6, 7, DateTimeKind.Local));
        _stage.Frame();
        _hud.Tick();
        Assert.Equal("2026/03/04 05:06\nFps: 60", Text("Clock").Text);

        _hud.PingMs = 42;
        _stage.Services.Updates.Packs = "Downloading vh-ui.wdf 40%";
        _stage.Services.Updates.Installer = "Installer 10%";
        _stage.Frame(0.2);
        _hud.Tick();
        Assert.Equal("2026/03/04 05:06\nFps: 60", Text("Clock").Text); // not due yet
        // Together with the 0.2 seconds before, this reaches the half second, so the line is
        // rewritten and picks up ping and download state. Ping is padded to four digits.
        _stage.Run(0.3, _hud.Tick);
        Assert.StartsWith("<color=#d9b45a>Downloading vh-ui.wdf 40%</color>\n2026/03/04 05:06\nPing: 0042; Fps: ", Text("Clock").Text);

        // Both messages were set, and only the pack one was shown; the installer's appears once
        // that is null.
        _stage.Services.Updates.Packs = null;
        _stage.Run(0.5, _hud.Tick);
        Assert.StartsWith("<color=#d9b45a>Installer 10%</color>\n", Text("Clock").Text);
    }

    [Fact]
    public void FrameRateIsTheFrameClocksSmoothedOne()
    {
        // Before any frame has taken time the smoothed delta is 0, which reads as the 1000 ceiling.
        _hud.Tick();
        Assert.EndsWith("Fps: 1000", Text("Clock").Text);
        _stage.Run(1, _hud.Tick);
        // A smoothed delta of 0.25 seconds means four frames a second, printed with at least two
        // digits as 04.
        Assert.Equal(0.25f, _stage.Time.SmoothDeltaTime, 5);
        Assert.EndsWith("Fps: 04", Text("Clock").Text);
    }

    [Fact]
    public void BannerShowsForEightSecondsAsPlainText()
    {
        var banner = _hud.RootTransform.Find("Banner")!;
        Assert.False(banner.ActiveSelf);
        _hud.ShowBanner("Lord: <b>hi</b>");
        Assert.True(banner.ActiveSelf);
        // The label stores the escaped form, so the tags in a message are displayed and not
        // applied.
        Assert.Equal(RichText.Escape("Lord: <b>hi</b>"), Text("Banner").Text);
        _stage.Run(7.9, _hud.Tick);
        Assert.True(banner.ActiveSelf);
        // 7.9 + 0.2 = 8.1 seconds, just past the limit of eight.
        _stage.Run(0.2, _hud.Tick);
        Assert.False(banner.ActiveSelf);
    }

    /// <summary>
    /// Makes an 8 x 8 picture of one colour, whose red value later tells which face was loaded.
    /// </summary>
    static byte[] FacePicture(byte red)
    {
        var pixels = new PixelBuffer(8, 8);
        for (int y = 0; y < 8; y++)
            for (int x = 0; x < 8; x++)
                pixels.Set(x, y, red, 0, 0, 255);
        return ImageCodec.EncodePng(pixels);
    }

    [Fact]
    public void FaceIsLookedUpOnlyWhenItsNumberChanges()
    {
        var face = _hud.RootTransform.FindInChildren("Face")!.GetComponent<RawImage>()!;
        Assert.False(face.Enabled);

        // A pack without face 2: the face stays off and the number counts as shown.
        _stage.Services.Packs.Use(TestPacks.Ui(new WdfWriter().Add("vh/ui/face/1.png", FacePicture(10)).ToArray()));
        var hero = Hero();
        _hud.ShowHero(hero);
        Assert.False(face.Enabled);

        // A new pack with face 2 is not consulted while the number stays the same.
        _stage.Services.Packs.Use(TestPacks.Ui(new WdfWriter().Add("vh/ui/face/2.png", FacePicture(20)).Add("vh/ui/face/1.png", FacePicture(10)).ToArray()));
        _hud.ShowHero(hero);
        Assert.False(face.Enabled);

        // The face number is the look value divided by 10000 without remainder: 10003 gives 1 and
        // 2130003 gives 213. The change of number triggers the lookup in the current pack.
        hero.Lookface = 10003;
        _hud.ShowHero(hero);
        Assert.True(face.Enabled);
        Assert.Equal(10, ((HeadlessTextureFactory.HeadlessTexture)face.Texture!).Pixels.Rgba[0]);

        hero.Lookface = 2130003; // face 213: no art
        _hud.ShowHero(hero);
        // A new number without art must switch the image off, or the previous face would stay on
        // show.
        Assert.False(face.Enabled);
    }

    [Fact]
    public void BuildsTheLayoutOfTheReferenceCanvas()
    {
        _stage.Frame();
        var root = _hud.RootTransform;
        Assert.Equal("Hud", root.Name);
        // Corners run from bottom left to top left, top right and bottom right. The root is 1920 x
        // 1080 with its origin in the centre, so its edges lie at 960 and 540.
        var corners = new Vector2[4];
        root.FindInChildren("Hero")!.GetCornersIn(root, corners);
        Assert.Equal(new Vector2(-960 + 20, 540 - 16), corners[1]);
        root.FindInChildren("HpOrb")!.GetCornersIn(root, corners);
        // The life orb is 200 wide and centred 125 left of the middle and 156 above the bottom
        // edge, which puts this corner at (-225, -484).
        Assert.Equal(new Vector2(-125 - 100, -540 + 156 - 100), corners[0]);
        root.FindInChildren("Exp")!.GetCornersIn(root, corners);
        Assert.Equal((new Vector2(-960, -540), new Vector2(960, -514)), (corners[0], corners[2]));
        Assert.Equal(new Vector2(263.4f, 32), _hud.ChatRow.OffsetMin);
        Assert.True(_hud.Visible);
        // Decorations let taps through to the world; the plate stops them.
        Assert.Null(_stage.Ui.Raycast(new Vector2(960 - 125, 130 + 26)));
        Assert.True(_stage.Ui.Raycast(new Vector2(400, 1080 - 60))?.Node.IsDescendantOf(root.FindInChildren("Plate")!));
    }
}
