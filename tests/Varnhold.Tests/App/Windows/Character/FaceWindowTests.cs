/*
 * Drives FaceWindow without a display through its AutoTest methods, which stand for taps on a
 * face, a page, Agree and the price box. The window reads the hero through a delegate, so a test
 * sets _hero before it shows the window. Results come back through two callbacks: chosen faces
 * land in _changed and messages in _said.
 */
using Varnhold.App.Windows.Character;
using Varnhold.Tests.App.Windows.Chat;

namespace Varnhold.Tests.App.Windows.Character;

public sealed class FaceWindowTests : IDisposable
{
    readonly ChatRig _rig = new();
    readonly FaceWindow _window;
    readonly List<ushort> _changed = [];
    readonly List<string> _said = [];
    (bool Female, uint Look, uint Silver) _hero = (false, 1070003, 10_000);

    public FaceWindowTests()
    {
        // The art is registered before the window is built. Only faces 107 and 201 have a picture,
        // which is enough for the one texture that is compared.
        _rig.Art("face/107", "face/201", "faceshop/frame");
        _window = new FaceWindow(_rig.Root, () => _hero, _changed.Add, _said.Add);
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Look 1070003 is face 107 with body 3. Male faces start at 1 with six to a page, and 106 = 17
    /// x 6 + 4, so the face is in slot 4 of page 17. Slot 5 lies past the end: it is disabled and
    /// picking it changes nothing.
    /// </summary>
    [Fact]
    public void AMaleHeroWithTheLastFaceOpensOnTheLastPage()
    {
        _window.Visible = true;
        Assert.Equal(17, _window.CurrentPage);
        Assert.Equal(107, _window.Picked);
        Assert.Equal(ChatRig.Shade("face/107"), ChatRig.ShadeOf(_window.Face(4).Texture));
        Assert.Equal(0.9f, _window.Mark(4).A, 3);
        Assert.False(_window.Face(5).Enabled);
        _window.AutoTestPick(5);
        Assert.Equal(107, _window.Picked);
        _window.Turn(1);
        Assert.Equal(17, _window.CurrentPage);
    }

    /// <summary>
    /// Bodies 1 and 2 get the female range. Its last page is (295 - 201) / 6 = 15, the male one
    /// (107 - 1) / 6 = 17. Page numbers outside the range, 99 and -3, are clamped to the nearest
    /// end.
    /// </summary>
    [Theory]
    [InlineData(2u, 201, 295)]
    [InlineData(1u, 201, 295)]
    [InlineData(3u, 1, 107)]
    public void TheFacesFollowTheHerosGender(uint body, int first, int last)
    {
        _hero = (body is 1 or 2, 2010000 + body, 10_000);
        _window.Visible = true;
        _window.AutoTestPage(99);
        int lastPage = (last - first) / FaceWindow.PageSize;
        Assert.Equal(lastPage, _window.CurrentPage);
        _window.AutoTestPage(-3);
        _window.Turn(-1);
        Assert.Equal(0, _window.CurrentPage);
        _window.AutoTestPick(0);
        Assert.Equal(first, _window.Picked);
    }

    /// <summary>
    /// Face 201 is not in the male range of 1 to 107, so no slot carries a mark and Agree has
    /// nothing to act on.
    /// </summary>
    [Fact]
    public void APresentFaceOutsideTheRangeOpensOnTheFirstPageWithNothingPicked()
    {
        _hero = (false, 2010003, 10_000);
        _window.Visible = true;
        Assert.Equal(0, _window.CurrentPage);
        Assert.All(Enumerable.Range(0, 6), i => Assert.Equal(0, _window.Mark(i).A));
        _window.AutoTestAgree();
        Assert.Equal(["Pick a new avatar first."], _said);
        Assert.False(_window.Confirming);
    }

    [Fact]
    public void AgreeingOnThePresentFaceChangesNothing()
    {
        _window.Visible = true;
        _window.AutoTestAgree();
        Assert.Equal(["You already have this avatar."], _said);
        Assert.False(_window.Confirming);
    }

    /// <summary>
    /// The limit is strict: 500 fails and 501 passes. Silver is checked on confirming, so the box
    /// opens in both cases. Slot 2 of page 0 is face 3. Success hides the window, failure leaves it
    /// open with a message.
    /// </summary>
    [Theory]
    [InlineData(500u, false)]
    [InlineData(501u, true)]
    public void TheChangeNeedsMoreThanFiveHundredSilver(uint silver, bool changed)
    {
        _hero = (false, 1070003, silver);
        _window.Visible = true;
        _window.AutoTestPage(0);
        _window.AutoTestPick(2);
        _window.AutoTestAgree();
        Assert.True(_window.Confirming);
        _window.AutoTestConfirm();
        Assert.False(_window.Confirming);
        Assert.Equal(changed ? [(ushort)3] : [], _changed);
        Assert.Equal(!changed, _window.Visible);
        Assert.Equal(changed ? [] : ["You need more than 500 silver to change your avatar."], _said);
    }

    [Fact]
    public void ShowingAgainClosesTheBoxAndReturnsToThePresentFace()
    {
        _window.Visible = true;
        _window.AutoTestPage(0);
        _window.AutoTestPick(1);
        _window.AutoTestAgree();
        // The window is already visible here, so the setter must reset its state even when the
        // value stays the same.
        _window.Visible = true;
        Assert.False(_window.Confirming);
        Assert.Equal(107, _window.Picked);
    }
}
