/*
 * Checks how windows built by UiKit.Box share the screen: one is presented at a time, earlier ones
 * wait active but invisible, and closing the front one brings back the last presented. Tests drive
 * this through UiKit.ShowPanel and step the stage by frames, because a window built and shown
 * within one frame does not count as opened. The sound player runs on the stage's clock, so its
 * recorded frame numbers can be compared with the current frame. Further tests cover the scale and
 * position that PanelFocus gives a window, and how they follow the parent's size.
 */
using System.Numerics;
using Varnhold.App.Audio;
using Varnhold.App.Ui;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.Tests.App.Ui;

public sealed class PanelFocusTests : IDisposable
{
    readonly UiStage _stage = new();
    readonly GameAudio _audio;
    int _opened;

    public PanelFocusTests()
    {
        // Sharing the stage's clock makes the frames in LastEffect, ClickFrame and DialogFrame
        // comparable with the stage's FrameCount.
        _audio = new GameAudio(time: _stage.Time);
        _stage.Services.Sound = _audio;
        // The counter rises only when a window really opens, which lets the tests tell an opening
        // from a mere return to the front.
        _stage.Root.AddComponent<WindowOpenings>().Opened = () => _opened++;
    }

    public void Dispose() => _stage.Dispose();

    /// <summary>Three windows built in one frame, then hidden, as a controller builds its windows.</summary>
    Dictionary<char, UiNode> BuildHidden(params char[] names)
    {
        var windows = names.ToDictionary(n => n, n => UiKit.Box("Window" + n, _stage.Root, 600, 400, UiKit.Panel));
        foreach (var w in windows.Values)
            UiKit.ShowPanel(w, false);
        // Ending the frame here separates building from showing, so the next ShowPanel counts as a
        // real opening.
        _stage.Frame();
        return windows;
    }

    void Play(Dictionary<char, UiNode> windows, string script)
    {
        foreach (var step in script.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // The first character of a step is the sign and the second the window's letter, so
            // "+B" shows window B.
            UiKit.ShowPanel(windows[step[1]], step[0] == '+');
            _stage.Frame();
        }
    }

    // +X shows window X, -X hides it, each in its own frame. Expected: the one visible window (or
    // "-"), then which windows stay active behind it.
    [Theory]
    [InlineData("+A", "A", "")]
    [InlineData("+A +B", "B", "A")]
    [InlineData("+A +B -B", "A", "")]
    [InlineData("+A +B +C -C", "B", "A")]
    [InlineData("+A +B +C -C -B", "A", "")]
    [InlineData("+A +B +C -B", "C", "A")]
    [InlineData("+A +B +C -B -C", "A", "")]
    [InlineData("+A -A", "-", "")]
    [InlineData("+A +B -A -B", "-", "")]
    [InlineData("+A +B +A", "A", "B")]
    [InlineData("+A +B +A -A", "B", "")]
    [InlineData("+A +B +C +A -A", "C", "B")]
    public void OneWindowIsPresentedAndTheLastOneComesBack(string script, string visible, string behind)
    {
        // In "+A +B +C -B" the closed window is not the front one, so C stays visible and only A
        // waits behind it. A following "-C" must then skip B and bring back A.
        var windows = BuildHidden('A', 'B', 'C');
        Play(windows, script);
        foreach (var (name, window) in windows)
        {
            // The "-" that stands for no window matches none of the letters, so each window is
            // then expected to be hidden.
            bool shown = visible.Contains(name);
            Assert.Equal(shown, UiKit.PanelVisible(window));
            // A waiting window stays active and is hidden through its CanvasGroup alone; a closed
            // one is inactive.
            Assert.Equal(shown || behind.Contains(name), window.ActiveSelf);
            var group = window.GetComponent<CanvasGroup>()!;
            if (!window.ActiveSelf)
                continue;
            Assert.Equal(shown ? 1 : 0, group.Alpha);
            Assert.Equal(shown, group.BlocksRaycasts);
            Assert.Equal(shown, group.Interactable);
        }
        // The presented window must also be the last child of the root.
        if (visible != "-")
            Assert.Equal(windows[visible[0]], _stage.Root.Children[^1]);
    }

    [Fact]
    public void AHiddenWindowDoesNotTakeTaps()
    {
        var windows = BuildHidden('A', 'B');
        foreach (var w in windows.Values)
            w.AddComponent<Button>();
        Play(windows, "+A +B");
        // Both windows are moved 210 units left and cover x from 450 to 1050, so the screen's
        // centre hits either. Only the presented one may answer, although A is still active.
        Assert.Equal(windows['B'], _stage.Ui.Raycast(new Vector2(960, 540))?.Node);
        UiKit.ShowPanel(windows['B'], false);
        _stage.Frame();
        Assert.Equal(windows['A'], _stage.Ui.Raycast(new Vector2(960, 540))?.Node);
    }

    [Fact]
    public void OpenAndCloseSoundsPlayOnlyForRealOpenings()
    {
        // Built and shown in one frame: silent, and not counted as open.
        var a = UiKit.Box("A", _stage.Root, 600, 400);
        // A new box is visible at once, even though this does not count as an opening.
        Assert.True(UiKit.PanelVisible(a));
        Assert.Null(_audio.LastEffect);
        UiKit.ShowPanel(a, false);
        Assert.Null(_audio.LastEffect);
        Assert.Equal(0, _opened);

        _stage.Frame();
        UiKit.ShowPanel(a, true);
        Assert.Equal(("dlgopen", _stage.Time.FrameCount), _audio.LastEffect);
        Assert.Equal(1, _opened);

        // Showing it again while active: presented again, silent.
        _stage.Frame();
        UiKit.ShowPanel(a, true);
        Assert.Equal(1, _opened);
        // DialogFrame would equal the current frame if a dialog sound had played in it, so
        // inequality proves silence. The frame step before the call is what makes this a valid
        // test.
        Assert.NotEqual(_stage.Time.FrameCount, _audio.DialogFrame);

        // Hiding the parent keeps it open; showing the parent presents it again, silently.
        _stage.Frame();
        // Switching the parent off and on disables and enables the window as well, which must not
        // be taken for closing and opening.
        _stage.Root.SetActive(false);
        _stage.Root.SetActive(true);
        Assert.NotEqual(_stage.Time.FrameCount, _audio.DialogFrame);
        Assert.True(UiKit.PanelVisible(a));
        Assert.Equal(1, _opened);

        _stage.Frame();
        UiKit.ShowPanel(a, false);
        Assert.Equal(("dlgclose", _stage.Time.FrameCount), _audio.LastEffect);

        // Without a sound player or a handler nothing fails.
        _stage.Services.Sound = null;
        _stage.Root.GetComponent<WindowOpenings>()!.Opened = null;
        _stage.Frame();
        UiKit.ShowPanel(a, true);
        UiKit.ShowPanel(a, false);
    }

    [Fact]
    public void AClickThatOpensAWindowSoundsOnlyTheOpening()
    {
        var a = UiKit.Box("A", _stage.Root, 600, 400);
        // The window must be closed and a frame must pass before the click, or the click would not
        // count as opening it.
        UiKit.ShowPanel(a, false);
        var host = UiKit.Rect("Host", _stage.Root, Vector2.Zero, Vector2.Zero);
        var button = UiKit.Button(host, "OPEN", () => UiKit.ShowPanel(a, true));
        _stage.Frame();
        button.Click();
        // The click is recorded for this frame, yet after the audio's late step the opening sound
        // must still be the last effect.
        _audio.LateTick();
        Assert.Equal(_stage.Time.FrameCount, _audio.ClickFrame);
        Assert.Equal(("dlgopen", _stage.Time.FrameCount), _audio.LastEffect);
    }

    [Fact]
    public void PeersThatWereNeverPresentedRestoreInChildOrder()
    {
        // Built under a hidden parent, the windows are never enabled and so never presented.
        var parent = UiKit.Stretch("Hidden", _stage.Root);
        // The parent has to be inactive before the boxes are added, otherwise they would be
        // enabled and presented on creation.
        parent.SetActive(false);
        var a = UiKit.Box("A", parent, 600, 400);
        var b = UiKit.Box("B", parent, 600, 400);
        var top = UiKit.Box("Top", parent, 600, 400);
        UiKit.ShowPanel(top, true);
        UiKit.ShowPanel(top, false);
        // A and B have no presentation order to compare, so the first child wins and is moved to
        // the end of the list.
        Assert.True(a.GetComponent<PanelFocus>()!.Presented);
        Assert.False(b.GetComponent<PanelFocus>()!.Presented);
        Assert.Equal(a, parent.Children[^1]);
    }

    [Fact]
    public void BoxesAreOpaqueFocusManagedWindowsExceptCards()
    {
        var box = UiKit.Box("Inventory", _stage.Root, 600, 400, new UiColor(0.1f, 0.2f, 0.3f, 0.5f));
        Assert.NotNull(box.GetComponent<PanelFocus>());
        // The given alpha of 0.5 is raised to 1, while the colour channels stay as passed.
        Assert.Equal(new UiColor(0.1f, 0.2f, 0.3f, 1), ((Image)box.Graphic!).Color);
        Assert.NotNull(box.GetComponent<ThemeSurface>());

        // This box differs from the one above only in its name, so the name alone exempts it from
        // focus handling and forced opacity.
        var card = UiKit.Box("Card", _stage.Root, 600, 400, new UiColor(0.1f, 0.2f, 0.3f, 0.5f));
        Assert.Null(card.GetComponent<PanelFocus>());
        Assert.Equal(0.5f, card.Graphic!.Color.A);
        Assert.True(UiKit.PanelVisible(card));
        Assert.Null(UiKit.Box("Plain", _stage.Root, 10, 10).Graphic);
    }

    // Parent size, box size, box y, centred -> the box's screen rect keeps clear of the side strip.
    [Theory]
    [InlineData(1920, 1080, 900, 640, 0, false)]
    [InlineData(1920, 1080, 1600, 900, 0, false)]
    [InlineData(1920, 1080, 760, 420, 300, false)]
    [InlineData(1920, 1080, 2400, 1400, -400, false)]
    [InlineData(2400, 1080, 1900, 700, 0, false)]
    [InlineData(1920, 1080, 1200, 500, 200, true)]
    public void PresentedWindowsFitAndKeepTheSideStripFree(float w, float h, float bw, float bh, float y, bool centred)
    {
        using var stage = new UiStage(width: w, height: h);
        var window = UiKit.Box("W", stage.Root, bw, bh, UiKit.Panel);
        // Both the flag and the y must be set before the frame step, which places the window from
        // them.
        window.GetComponent<PanelFocus>()!.Centered = centred;
        window.AnchoredPosition = new Vector2(0, y);
        stage.Frame();
        // The fit is computed from the root's size in canvas units, which can differ from the
        // screen's size in pixels.
        var expected = PanelFocus.FitPlacement(stage.Root.Rect.Size, new Vector2(bw, bh), centred, y);
        Assert.Equal(expected.Scale, window.LocalScale.X, 4);
        Assert.Equal(expected.Position, window.AnchoredPosition);

        var bounds = window.ScreenBounds;
        float canvasRight = stage.Root.Rect.Width * stage.Canvas.ScaleFactor;
        // ScreenBounds is in screen pixels, so the strip is multiplied by the canvas scale.
        // Centred windows are only checked against the screen's edge.
        float keep = (centred ? 0 : PanelFocus.SideStrip) * stage.Canvas.ScaleFactor;
        Assert.True(bounds.XMax <= canvasRight - keep + 0.5f, $"right edge {bounds.XMax}");
        Assert.True(bounds.XMin >= -0.5f && bounds.YMin >= -0.5f && bounds.YMax <= h + 0.5f, $"bounds {bounds}");
    }

    [Fact]
    public void TheLateStepFollowsTheParentsSize()
    {
        var window = UiKit.Box("W", _stage.Root, 1600, 900, UiKit.Panel);
        _stage.Frame();
        // The width is the limit here: 1468 free units / 1600 = 0.9175.
        Assert.Equal(0.9175f, window.LocalScale.X, 4);
        _stage.Ui.ScreenSize = new Vector2(3840, 2160);
        _stage.Ui.SafeArea = new UiRect(0, 0, 3840, 2160);
        _stage.Frame();
        _stage.Frame();
        Assert.Equal(0.9175f, window.LocalScale.X, 4); // the canvas scales; the reference size stays
        _stage.Ui.ScreenSize = new Vector2(2400, 1080);
        _stage.Frame();
        _stage.Frame();
        // The free width grows by 480 to 1948, enough for 1600. The height band of 888 units is
        // now the tighter limit for a window 900 high.
        Assert.Equal(888f / 900, window.LocalScale.X, 4); // wider, so only the height limits it now
    }
}
