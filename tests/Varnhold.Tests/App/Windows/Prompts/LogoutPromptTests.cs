/*
 * Checks the logout prompt's buttons, body text and wait for the server's answer. The prompt gets
 * two callbacks, recorded in _calls, and the rig's clock. Clicking the offline button only runs
 * its callback; the wait starts with a separate call to Wait and ends through Tick, Refuse or
 * closing the prompt.
 */
using Varnhold.App.Ui;
using Varnhold.App.Windows.Prompts;
using Varnhold.Platform.UI.Widgets;
using Varnhold.Tests.App.Windows.Chat;

namespace Varnhold.Tests.App.Windows.Prompts;

public sealed class LogoutPromptTests : IDisposable
{
    readonly ChatRig _rig = new();
    readonly LogoutPrompt _prompt;
    readonly List<string> _calls = [];

    public LogoutPromptTests() => _prompt = new LogoutPrompt(_rig.Root, () => _calls.Add("logout"), () => _calls.Add("offline"), _rig.Now);

    public void Dispose() => _rig.Dispose();

    Button ButtonOf(string name) => _prompt.Root.Find(name)!.GetComponentInChildren<Button>()!;

    [Theory]
    [InlineData(true, LogoutPrompt.InTraining)]
    [InlineData(false, LogoutPrompt.Explanation)]
    public void TheBodyFollowsTheMap(bool inTraining, string body)
    {
        _prompt.Open(inTraining);
        Assert.True(_prompt.Visible);
        Assert.Equal(body, _prompt.Body);
        Assert.True(_prompt.Root.GetComponent<PanelFocus>()!.Centered);
    }

    [Fact]
    public void AnUnansweredAskTimesOutAfterFourSeconds()
    {
        _prompt.Open(false);
        ButtonOf("OfflineMode").Click();
        Assert.Equal(["offline"], _calls);
        _prompt.Wait();
        Assert.Equal("Asking the server...", _prompt.Status);
        Assert.False(_prompt.OfflineEnabled);
        // Only the offline button is locked during the wait, so the player can still log out if no
        // answer comes.
        Assert.True(ButtonOf("LogOut").Interactable);

        _rig.Stage.Run(3.9, _prompt.Tick);
        Assert.True(_prompt.Waiting);
        // The runs add up to 4.15 seconds, just past the limit, after 3.9 seconds were still
        // inside it.
        _rig.Stage.Run(0.25, _prompt.Tick);
        Assert.False(_prompt.Waiting);
        Assert.Equal("The server did not answer. Try again, or log out.", _prompt.Status);
        Assert.True(_prompt.OfflineEnabled);
    }

    [Fact]
    public void ARefusalEndsTheWaitWithTheServersWords()
    {
        _prompt.Open(false);
        _prompt.Wait();
        // Each "<" in the server's text is followed by a zero-width space, so the tags show as
        // plain text.
        _prompt.Refuse("Offline <b>training</b> needs Heaven Blessing.");
        Assert.False(_prompt.Waiting);
        Assert.True(_prompt.OfflineEnabled);
        Assert.Equal("Offline <\u200Bb>training<\u200B/b> needs Heaven Blessing.", _prompt.Status);
    }

    [Fact]
    public void ClosingDuringAWaitAndReopeningStartsClean()
    {
        _prompt.Open(false);
        _prompt.Wait();
        _prompt.Root.FindInChildren("Face")!.GetComponent<Button>()!.Click();
        Assert.False(_prompt.Visible);
        _prompt.Open(false);
        Assert.False(_prompt.Waiting);
        Assert.Equal("", _prompt.Status);
        Assert.True(_prompt.OfflineEnabled);
    }

    [Fact]
    public void PressRunsTheActionsEvenWhileDisabled()
    {
        _prompt.Open(false);
        _prompt.Wait();
        // Press doesn't look at the button's state: true runs the offline action although its
        // button is disabled, and false runs the logout.
        _prompt.Press(true);
        _prompt.Press(false);
        Assert.Equal(["offline", "logout"], _calls);
    }
}
