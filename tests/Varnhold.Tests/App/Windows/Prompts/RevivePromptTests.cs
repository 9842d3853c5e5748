/*
 * Tests a RevivePrompt through its Refresh method, which takes whether the hero is dead, whether a
 * blessing holds and the seconds left, and sets visibility, text, layout and button state from
 * them. The buttons and Choose report through one callback that the tests record in _requests. The
 * rig supplies the UI root, the clock and the button art. The last test puts a LogoutPrompt under
 * the same root to check which window stays in front.
 */
using System.Numerics;
using Varnhold.App.Windows.Prompts;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;
using Varnhold.Tests.App.Windows.Chat;

namespace Varnhold.Tests.App.Windows.Prompts;

public sealed class RevivePromptTests : IDisposable
{
    readonly ChatRig _rig = new();
    readonly RevivePrompt _prompt;
    /// <summary>
    /// False stands for a request from "Revive" and true for one from "Revive Here".
    /// </summary>
    readonly List<bool> _requests = [];

    public RevivePromptTests() => _prompt = new RevivePrompt(_rig.Root, _requests.Add);

    public void Dispose() => _rig.Dispose();

    UiNode Part(string name) => _prompt.Root.Find(name)!;
    Button Revive => Part("Revive").GetComponent<Button>()!;
    Button Here => Part("Revive Here").GetComponent<Button>()!;
    Label LabelOf(string name) => Part(name).GetComponentInChildren<Label>()!;

    /// <summary>
    /// The two inputs act separately. The blessing sets the layout even during the countdown,
    /// moving "Revive" to -126 to make room for "Revive Here", while the seconds alone enable the
    /// buttons. A negative count such as -40 behaves as 0 and leaves Remaining at 0.
    /// </summary>
    [Theory]
    // dead, blessed, seconds, message, "Revive" x, "Revive Here" shown, enabled
    [InlineData(true, false, 18, "Revival available in 18s", 0f, false, false)]
    [InlineData(true, true, 1, "Revival available in 1s", -126f, true, false)]
    [InlineData(true, false, 0, "Return to your revival point.", 0f, false, true)]
    [InlineData(true, true, 0, "Blessing allows you to revive at this location.", -126f, true, true)]
    [InlineData(true, false, -40, "Return to your revival point.", 0f, false, true)]
    public void TheCountdownThenTheChoiceByBlessing(bool dead, bool blessed, int seconds, string message, float reviveX, bool here, bool enabled)
    {
        _prompt.Refresh(dead, blessed, seconds);
        Assert.True(_prompt.Visible);
        Assert.Equal(message, _prompt.Message);
        Assert.Equal(new Vector2(reviveX, 64), Part("Revive").AnchoredPosition);
        Assert.Equal(here, Part("Revive Here").ActiveSelf);
        Assert.Equal(enabled, Revive.Interactable);
        Assert.Equal(enabled ? RevivePrompt.Gold : RevivePrompt.Waiting, LabelOf("Revive").Color);
        Assert.Equal(Math.Max(0, seconds), _prompt.Remaining);
    }

    [Fact]
    public void ADeathCountsDownOnTheClockAndTheButtonsRequestOnlyWhenReady()
    {
        // The owner's rule: ceil(death time + 18 - now) on the unscaled clock.
        float diedAt = _rig.Now();
        // Rounding up gives 18 at the moment of death and keeps at least 1 on show until the full
        // time has passed.
        int Seconds() => (int)MathF.Ceiling(diedAt + 18 - _rig.Now());
        var seen = new List<string>();
        // Nineteen passes show 18 down to 1 and then the ready text. Both buttons are clicked in
        // each pass, so a request let through too early would add entries to the single false and
        // true expected from the last one.
        for (int i = 0; i < 19; i++)
        {
            _prompt.Refresh(true, true, Seconds());
            seen.Add(_prompt.Message);
            Revive.Click();
            Here.Click();
            _rig.Stage.Run(1);
        }
        Assert.Equal(Enumerable.Range(1, 18).Reverse().Select(n => "Revival available in " + n + "s"), seen.Take(18));
        Assert.Equal("Blessing allows you to revive at this location.", seen[18]);
        Assert.Equal([false, true], _requests);

        // The blessing ends while the prompt shows: "Revive Here" goes and "Revive" moves to the middle.
        _prompt.Refresh(true, false, Seconds());
        Here.Click();
        // Choose is called directly as well, since hiding the button alone would not stop a
        // request for a revival here without a blessing.
        _prompt.Choose(true);
        Assert.Equal([false, true], _requests);
        Assert.Equal(Vector2.Zero.X, Part("Revive").AnchoredPosition.X);

        _prompt.Refresh(false, false, 0);
        Assert.False(_prompt.Visible);
        // Once the hero is alive, even the plain revival is refused.
        _prompt.Choose(false);
        Assert.Equal([false, true], _requests);
    }

    [Fact]
    public void TheButtonArtAppliesOnceAndGreysWhileWaiting()
    {
        var image = Part("Revive").GetComponent<RawImage>()!;
        // Without art the button has no texture and a flat dark fill.
        _prompt.Refresh(true, false, 5);
        Assert.Null(image.Texture);
        Assert.Equal(new UiColor(0.1f, 0.18f, 0.25f, 1), image.Color);

        // The art arrives after the prompt was built, so a later Refresh has to pick it up. From
        // then on the colour only tints the texture: Waiting during the countdown, white when
        // ready.
        _rig.Art("button", "buttonpressed");
        _prompt.Refresh(true, false, 5);
        Assert.Equal(ChatRig.Shade("button"), ChatRig.ShadeOf(image.Texture));
        Assert.Equal(RevivePrompt.Waiting, image.Color);
        _prompt.Refresh(true, false, 0);
        Assert.Equal(UiColor.White, image.Color);
    }

    [Fact]
    public void ACloseRequestLeavesThePromptWhileTheHeroIsDead()
    {
        _prompt.Refresh(true, false, 5);
        // Only a Refresh that reports the hero alive hides the prompt; a close request does not.
        _prompt.RequestClose();
        Assert.True(_prompt.Visible);
        _prompt.Refresh(false, false, 0);
        Assert.False(_prompt.Visible);
    }

    // The Leave prompt opened before the death (true) or after it; the owner refreshes the prompt
    // every frame. The window the player asked for stays in front, its LOG OUT uncovered.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheRevivalPromptNeverComesOverAWindowThePlayerOpened(bool leaveFirst)
    {
        var leave = new LogoutPrompt(_rig.Root, () => { }, () => { }, _rig.Now);
        _rig.Stage.Frame();
        if (leaveFirst)
            leave.Open(false);
        for (int frame = 0; frame < 5; frame++)
        {
            _prompt.Refresh(true, false, 18 - frame);
            // Opening after the Refresh of frame 2 leaves frames 3 and 4 to show whether a refresh
            // pulls the revival prompt forward again.
            if (frame == 2 && !leaveFirst)
                leave.Open(false);
            _rig.Stage.Frame();
        }
        Assert.True(leave.Visible && _prompt.Visible);
        // Among siblings the higher index is drawn later and so lies in front.
        Assert.True(leave.Root.SiblingIndex > _prompt.Root.SiblingIndex, "the Leave prompt in front");
        // Closed, it reveals the revival prompt, which no refresh moves in front of the next window.
        leave.RequestClose();
        _prompt.Refresh(true, false, 10);
        Assert.True(_prompt.Visible);
        Assert.Same(_prompt, Varnhold.App.Ui.GameWindow.Topmost(_rig.Root));
    }
}
