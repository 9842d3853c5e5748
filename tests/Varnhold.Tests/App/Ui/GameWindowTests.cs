/*
 * Tests how GameWindow shows, hides and orders windows that are children of one root. Probe is a
 * window that writes its hooks into a shared list and opens protected calls to the tests. Box
 * makes windows that take part in the window rule, where opening one covers another, and Plain
 * makes windows outside it. Stack and FrontToBack serve the scripted cases: steps run one by one,
 * and the sibling order, last child in front, is read back as a string.
 */
using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.Platform.UI;

namespace Varnhold.Tests.App.Ui;

public sealed class GameWindowTests : IDisposable
{
    readonly UiStage _stage = new();

    public void Dispose() => _stage.Dispose();

    /// <summary>A window that writes down its hooks and may refuse to close.</summary>
    sealed class Probe(UiNode root, List<string> log) : GameWindow(root)
    {
        /// <summary>
        /// While true, RequestClose is answered with a log entry and the base is not called, so the
        /// window stays up.
        /// </summary>
        public bool Refuses;

        protected override void OnShown(bool wasShown) => log.Add(Root.Name + (wasShown ? " again" : " shown"));

        protected override void OnHidden() => log.Add(Root.Name + " hidden");

        public override void RequestClose()
        {
            if (Refuses) log.Add(Root.Name + " stays");
            else base.RequestClose();
        }

        public void BuiltHidden() => HideBuilt();

        public void ShowBehind() => ShowBehindWindows();

        /// <summary>A plain root put into the window rule, as the windows laid out in art coordinates are.</summary>
        public static Probe Ruled(UiNode root, List<string> log) => new(InTheWindowRule(root), log);
    }

    /// <summary>
    /// Shared by the probes of a test, so the entries keep their order across windows.
    /// </summary>
    readonly List<string> _log = [];

    Probe Box(string name)
    {
        var window = new Probe(UiKit.Box(name, _stage.Root, 600, 400, UiKit.Panel), _log);
        // Windows start hidden through HideBuilt, which runs no hook; the log must still be empty
        // after this.
        window.BuiltHidden();
        return window;
    }

    Probe Plain(string name)
    {
        var window = new Probe(UiKit.Rect(name, _stage.Root, default, default), _log);
        window.BuiltHidden();
        return window;
    }

    /// <summary>A and B are kit boxes, R a plain root in the window rule, P a prompt and D a panel that comes unasked (the revival prompt).</summary>
    Dictionary<char, Probe> Stack()
    {
        // The plain root goes through InTheWindowRule before the window is made, so R behaves like
        // a box towards A and B.
        var ruled = Probe.Ruled(UiKit.Rect("R", _stage.Root, default, default), _log);
        ruled.BuiltHidden();
        var windows = new Dictionary<char, Probe> { ['A'] = Box("A"), ['B'] = Box("B"), ['R'] = ruled, ['P'] = Plain("P"), ['D'] = Plain("D") };
        _stage.Frame();
        return windows;
    }

    /// <summary>The visible windows from the front to the back.</summary>
    string FrontToBack()
    {
        var names = new List<string>();
        var children = _stage.Root.Children;
        // Later siblings are drawn over earlier ones, so the walk from the end goes front to back.
        // Children without a window, and windows hidden or covered, are left out.
        for (int i = children.Count - 1; i >= 0; i--)
            if (GameWindow.Of(children[i]) is { Visible: true } window)
                names.Add(window.Root.Name);
        return string.Join(" ", names);
    }

    // +X shows X, -X hides it, ^X shows it behind the windows that are up (as the revival prompt
    // opens). Expected: the visible windows from the front to the back.
    [Theory]
    [InlineData("+A +B -B", "A")]
    [InlineData("+A +P", "P A")]
    [InlineData("+A +P +B", "B P")]
    [InlineData("+A +B +P -B", "P A")]
    [InlineData("+A +B +P +A", "A P")]
    [InlineData("+A +R", "R")]
    [InlineData("+R +A -A", "R")]
    [InlineData("+R +P +A -A", "P R")]
    [InlineData("^D", "D")]
    [InlineData("+A ^D", "A D")]
    [InlineData("^D +A", "A D")]
    [InlineData("+A ^D -A", "D")]
    [InlineData("+P ^D +A", "A P D")]
    [InlineData("^D +P -P", "D")]
    public void WhatThePlayerOpenedLastStandsInFrontAndNothingHiddenStaysOnScreen(string script, string front)
    {
        // For example "+A +B +P -B": B covers A, P comes in front without covering, and hiding B
        // brings A back behind P, which gives "P A". In "+P ^D +A" D goes behind P and A comes in
        // front of both, which gives "A P D".
        var windows = Stack();
        foreach (var step in script.Split(' '))
        {
            var window = windows[step[1]];
            switch (step[0])
            {
                case '+': window.Show(); break;
                case '-': window.Hide(); break;
                default: window.ShowBehind(); break;
            }
            _stage.Frame();
        }
        Assert.Equal(front, FrontToBack());
    }

    [Fact]
    public void ARuledPlainRootKeepsThePlaceItsWindowGivesIt()
    {
        var windows = Stack();
        var ruled = windows['R'];
        // Set before Show: neither showing nor the frame after it may centre or scale this root,
        // although it is in the window rule.
        ruled.Root.SizeDelta = new(500, 700);
        ruled.Root.AnchoredPosition = new(0, 30);
        ruled.Show();
        _stage.Frame();
        Assert.Equal(new(0, 30), ruled.Root.AnchoredPosition);
        Assert.Equal(Vector2.One, ruled.Root.LocalScale);
    }

    [Fact]
    public void HooksRunAfterEveryShowAndHideAndTellAReShowFromAnOpening()
    {
        var a = Box("A");
        Assert.Empty(_log);
        _stage.Frame();
        a.Show();
        // Setting Visible takes the same way as Show and Hide. The hooks run per call and not per
        // change, so hiding a hidden window logs again, and showing a shown one is told apart by
        // wasShown.
        a.Visible = true;
        a.Hide();
        a.Visible = false;
        Assert.Equal(["A shown", "A again", "A hidden", "A hidden"], _log);
        Assert.False(a.IsShown);
    }

    [Fact]
    public void AWindowCoveredByAnotherIsShownButNotVisibleAndComesBackWhenTheTopCloses()
    {
        var a = Box("A");
        var b = Box("B");
        _stage.Frame();
        a.Show();
        b.Show();
        // IsShown says that the window was opened and not closed, Visible that it is on screen as
        // well. A covered window has the first without the second.
        Assert.True(a.IsShown);
        Assert.False(a.Visible);
        Assert.True(b.Visible);
        Assert.Same(b, GameWindow.Topmost(_stage.Root));

        b.RequestClose();
        // No frame has run since the request, so the return of A, as last sibling, happens within
        // the close itself.
        Assert.True(a.Visible);
        Assert.Same(a.Root, _stage.Root.Children[^1]);
        Assert.Same(a, GameWindow.Topmost(_stage.Root));
    }

    [Fact]
    public void AWindowWithoutTheWindowRuleComesToTheFrontWhenShown()
    {
        var prompt = Plain("Prompt");
        var box = Box("Box");
        _stage.Frame();
        box.Show();
        prompt.Show();
        Assert.Same(prompt.Root, _stage.Root.Children[^1]);
        Assert.True(prompt.Visible);
        // The box keeps its presentation: only boxes take part in the window rule.
        Assert.True(box.Visible);
        Assert.Same(prompt, GameWindow.Topmost(_stage.Root));

        // Showing a window that is already up still moves it to the front.
        box.Show();
        Assert.Same(box, GameWindow.Topmost(_stage.Root));
    }

    [Fact]
    public void TheCloseRequestHidesUnlessTheWindowSaysOtherwise()
    {
        var a = Box("A");
        _stage.Frame();
        a.Show();
        a.Refuses = true;
        // RequestClose can be refused by an override; Hide does not ask.
        a.RequestClose();
        Assert.True(a.Visible);
        a.Refuses = false;
        a.RequestClose();
        Assert.False(a.Visible);
        Assert.Equal(["A shown", "A stays", "A hidden"], _log);
    }

    [Fact]
    public void TheTopmostQueryAnswersNoneWithoutAVisibleWindowAndSkipsOtherNodes()
    {
        var a = Box("A");
        var other = UiKit.Rect("NotAWindow", _stage.Root, default, default);
        Assert.Null(GameWindow.Topmost(_stage.Root));
        a.Show();
        // The last sibling is now a node without a window, so Topmost has to look past it to reach
        // A.
        other.SetAsLastSibling();
        Assert.Same(a, GameWindow.Topmost(_stage.Root));
        Assert.Same(a, GameWindow.Of(a.Root));
        Assert.Null(GameWindow.Of(other));
    }

    [Fact]
    public void TheKitsShowPanelGoesTheSamePathWithoutTheHooks()
    {
        var a = Box("A");
        var b = Box("B");
        _stage.Frame();
        // ShowPanel on the bare roots covers and uncovers as Show and Hide do, but OnShown and
        // OnHidden stay silent, so code that relies on them must go through the window.
        UiKit.ShowPanel(a.Root, true);
        UiKit.ShowPanel(b.Root, true);
        Assert.False(a.Visible);
        UiKit.ShowPanel(b.Root, false);
        Assert.True(a.Visible);
        Assert.Empty(_log);
    }

    [Fact]
    public void ReadingTheShapeEveryFrameAllocatesNothing()
    {
        var a = Box("A");
        var b = Plain("B");
        // Opening and layout come first, so the measured delegate holds just the reads. Folding
        // the answers into seen keeps them in use.
        _stage.Frame();
        a.Show();
        b.Show();
        bool seen = false;
        Assert.Equal(0, SteadyAllocations.Bytes(200, _ => seen ^= a.Visible && b.IsShown && GameWindow.Topmost(_stage.Root) == b));
    }
}
