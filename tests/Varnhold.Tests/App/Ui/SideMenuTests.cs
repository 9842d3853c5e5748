/*
 * Checks the menu at the right edge of the screen: where its buttons stand, what a click does, and
 * how its parts fold and swap. The menu is built once per test with actions for two labels, and a
 * label without an action is reported to a not-yet callback. Both paths write to lists, so a test
 * can tell which one a click took. Buttons are found by the names of their nodes and clicked
 * through their components, without a pointer or layout pass.
 */
using System.Numerics;
using Varnhold.App.Ui;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.Tests.App.Ui;

public sealed class SideMenuTests : IDisposable
{
    readonly UiStage _stage = new();
    readonly List<string> _notYet = [];
    readonly List<string> _opened = [];
    readonly SideMenu _menu;

    /// <summary>
    /// Bag and More get actions; clicks on the remaining named buttons end up in `_notYet` with
    /// their label.
    /// </summary>
    public SideMenuTests() =>
        _menu = new SideMenu(_stage.Root, _notYet.Add, new Dictionary<string, Action> { ["Bag"] = () => _opened.Add("Bag"), ["More"] = () => _opened.Add("More") });

    public void Dispose() => _stage.Dispose();

    UiNode Button(string label) => _stage.Root.FindInChildren("Hud" + label)!;

    void Click(string label) => Button(label).GetComponent<Button>()!.Click();

    /// <summary>
    /// Both fold buttons carry the same name and are told apart by child order: the first folds the
    /// top row, the second the right side.
    /// </summary>
    UiNode[] Toggles => _stage.Root.Children.Where(c => c.Name == "Hud>").ToArray();

    /// <summary>
    /// Positions count from the top right corner, because the anchor is (1, 1): negative x runs
    /// left and negative y runs down.
    /// </summary>
    [Theory]
    [InlineData("More", "TopRow", -756, -86, 100, 92)]
    [InlineData("Arena", "TopRow", -646, -86, 100, 92)]
    [InlineData("Credit", "TopRow", -539, -86, 100, 92)]
    [InlineData("Events", "TopRow", -431, -86, 100, 92)]
    [InlineData("Fight", "Root", -257, -290, 104, 78)]
    [InlineData("Outfit", "Menu", -278, -392, 104, 108)]
    [InlineData("Status", "Menu", -164, -392, 104, 108)]
    [InlineData("Shop", "Menu", -278, -516, 104, 108)]
    [InlineData("Bag", "Menu", -164, -516, 104, 108)]
    [InlineData("Guild", "Menu", -278, -634, 104, 108)]
    [InlineData("Skills", "Menu", -164, -634, 104, 108)]
    [InlineData("Rank", "Menu", -278, -758, 104, 108)]
    [InlineData("Workshop", "Menu", -164, -758, 104, 108)]
    public void ButtonsStandWhereTheTableSays(string label, string parent, float x, float y, float w, float h)
    {
        var node = Button(label);
        Assert.Equal(parent, node.Parent!.Name);
        Assert.Equal(new Vector2(1, 1), node.AnchorMin);
        UiAssert.Near(new Vector2(x, y), node.AnchoredPosition);
        UiAssert.Near(new Vector2(w, h), node.SizeDelta);
        // Window and top-row buttons carry their own name as the symbol; Fight has none.
        Assert.Equal(label != "Fight", node.Find("Emblem") != null);
    }

    [Fact]
    public void TogglesSitBesideTheRowAndTheSide()
    {
        Assert.Equal(2, Toggles.Length);
        UiAssert.Near(new Vector2(-331, -62), Toggles[0].AnchoredPosition);
        UiAssert.Near(new Vector2(48, 48), Toggles[0].SizeDelta);
        UiAssert.Near(new Vector2(-379, -290), Toggles[1].AnchoredPosition);
        UiAssert.Near(new Vector2(56, 56), Toggles[1].SizeDelta);
        Assert.Null(Toggles[0].Find("Emblem"));
        Assert.Equal(SideMenu.FightTone, Button("Fight").GetComponent<HudButtonFace>()!.Tone);
    }

    /// <summary>
    /// A null second value marks a label that has an action. Both lists are compared, so a click
    /// that ran its action and also reported not-yet would fail.
    /// </summary>
    [Theory]
    [InlineData("Bag", null)]
    [InlineData("More", null)]
    [InlineData("Arena", "Arena")]
    [InlineData("Credit", "Credit")]
    [InlineData("Events", "Events")]
    [InlineData("Outfit", "Outfit")]
    [InlineData("Status", "Status")]
    [InlineData("Shop", "Shop")]
    [InlineData("Guild", "Guild")]
    [InlineData("Skills", "Skills")]
    [InlineData("Rank", "Rank")]
    [InlineData("Workshop", "Workshop")]
    public void NamedButtonsRunTheirActionOrNotYet(string label, string? notYet)
    {
        Click(label);
        Assert.Equal(notYet == null ? [label] : [], _opened);
        Assert.Equal(notYet == null ? [] : [notYet], _notYet);
    }

    [Fact]
    public void ActionsAreResolvedAtConstruction()
    {
        var open = new Dictionary<string, Action>();
        // The second menu hangs under a node of its own, so the search for `HudArena` below cannot
        // find the first menu's button.
        var menu = new SideMenu(UiKit.Stretch("Other", _stage.Root), _notYet.Add, open);
        // The dictionary changes after the menu is built, and the click still reports not-yet: the
        // menu looks its actions up while being built, so callers must fill the dictionary first.
        open["Arena"] = () => _opened.Add("late");
        _stage.Root.Find("Other")!.FindInChildren("HudArena")!.GetComponent<Button>()!.Click();
        Assert.Equal(["Arena"], _notYet);
        Assert.Empty(_opened);
        Assert.False(menu.CombatShown);
    }

    [Fact]
    public void FightSwapsTheColumnForTheCombatClusterAndUnfoldsTheSide()
    {
        Assert.False(_menu.CombatShown);
        var right = _stage.Root.Find("RightSide")!;
        var column = right.Find("Menu")!;
        var face = Button("Fight").GetComponent<HudButtonFace>()!;
        // The side is folded first, so that the click on Fight has something to unfold; otherwise
        // the check that it is active would prove nothing.
        Toggles[1].GetComponent<Button>()!.Click();
        Assert.False(right.ActiveSelf);

        Click("Fight");
        Assert.True(_menu.CombatShown);
        Assert.True(right.ActiveSelf);
        // The column and the combat cluster take turns: while the cluster is shown the column is
        // inactive, and the second click brings it back.
        Assert.False(column.ActiveSelf);
        Assert.True(face.Selected);

        Click("Fight");
        Assert.False(_menu.CombatShown);
        Assert.True(column.ActiveSelf);
        Assert.False(face.Selected);

        // Hiding the cluster does not unfold a folded side.
        Toggles[1].GetComponent<Button>()!.Click();
        _menu.CombatShown = false;
        Assert.False(right.ActiveSelf);
    }

    /// <summary>
    /// The toggle is a child of the root and not of the row, so it stays clickable while the row is
    /// inactive. The More button goes out of sight through its parent, which is why the hierarchy
    /// state is checked and not its own flag.
    /// </summary>
    [Fact]
    public void FoldingTheTopRowKeepsItsToggle()
    {
        var row = _stage.Root.Find("TopRow")!;
        Toggles[0].GetComponent<Button>()!.Click();
        Assert.False(row.ActiveSelf);
        Assert.True(Toggles[0].ActiveSelf);
        Assert.False(Button("More").ActiveInHierarchy);
        Toggles[0].GetComponent<Button>()!.Click();
        Assert.True(Button("More").ActiveInHierarchy);
    }
}
