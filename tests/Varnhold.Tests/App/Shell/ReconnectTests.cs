/*
 * Runs the app against a local development realm, enters the world, breaks or silences the link
 * and checks what the app does next. A test usually waits with Until for something that depends on
 * real network traffic, then moves the app's clock with Advance to land just before and exactly on
 * a deadline. The status line, the log and the app's state are the evidence. Whether a loss is
 * retried depends on the state, the reason and how recently the app was resumed; a retried loss
 * then walks through the delay schedule until the world is entered again or six attempts have
 * failed.
 */
using DevRealm;
using DevRealm.Scenario;
using DevRealm.Wire;
using Varnhold.App.Shell;
using Varnhold.App.Update;
using Varnhold.Core;
using Varnhold.Net.Connection;
using Varnhold.Net.Messages;

namespace Varnhold.Tests.App.Shell;

/// <summary>Losses in the world: the reconnection policy, its schedule on the app's clock and the resume probe.</summary>
[Collection(LiveRealm.Name)]
public class ReconnectTests
{
    /// <summary>
    /// Builds the exact status text expected while a retry is pending; delay is in whole seconds
    /// and attempt counts from 1.
    /// </summary>
    private static string Countdown(string reason, int delay, int attempt) =>
        "Connection lost (" + reason + "). Reconnecting in " + delay + " s (attempt " + attempt + " of 6)...";

    /// <summary>
    /// Covers the successful path: one reset, one countdown of 1 s, one attempt, and the world
    /// again on a new connection object.
    /// </summary>
    [Fact]
    public async Task ADropInTheWorldIsReconnectedAfterOneSecond()
    {
        await using var h = new AppHarness();
        h.EnterWorld(DevAccount.Tester);
        var first = h.App.Connection;
        first!.DebugReset();
        h.Until(() => h.Status.StartsWith("Connection lost ("), "the countdown");
        var reason = h.LogLines.Last(l => l.StartsWith("GameApp: disconnected (", StringComparison.Ordinal));
        Assert.EndsWith(" state=InGame reconnecting=False", reason);
        // The wording of a reset comes from below the app, so the test cuts it out of the log line
        // and expects the same words in the status and in the final success line.
        var why = reason["GameApp: disconnected (".Length..reason.IndexOf(") state=", StringComparison.Ordinal)];
        // A reason starting with "Server closed" falls under the stricter rule that needs a recent
        // resume, and would not exercise the plain reset path.
        Assert.DoesNotMatch("^Server closed", why);
        Assert.Equal(Countdown(why, 1, 1), Log.Escape(h.Status)); // the log escapes what the status shows as it came
        Assert.Equal(GameApp.State.Login, h.App.CurrentState);
        Assert.Null(h.App.Connection);

        // At 0.99 s the countdown must be untouched; the next 0.01 s completes the second and
        // starts the attempt.
        h.Advance(0.99);
        Assert.Equal(Countdown(why, 1, 1), Log.Escape(h.Status));
        h.Advance(0.01);
        Assert.Equal("Reconnecting...", h.Status);
        Assert.Equal(GameApp.State.Connecting, h.App.CurrentState);
        h.Until(() => h.App.CurrentState == GameApp.State.InGame, "the world again");
        Assert.NotSame(first, h.App.Connection);
        Assert.Contains("GameApp: reconnected after 1 attempt(s) (" + why + ")", h.LogLines);
    }

    [Fact]
    public async Task ARememberedAutoHuntCommandIsSentAgainFiveSecondsAfterTheReconnection()
    {
        await using var h = new AppHarness();
        h.EnterWorld(DevAccount.Tester);
        // The command is remembered from the outgoing talk packet itself, so sending it through
        // the connection is enough to arm the later resend.
        h.App.Connection!.SendPacket(1004, w => TalkWriter.Write(w, "Aldric", "/autohunt wolves", ChatType.Talk, "ALLUSERS"));
        h.App.Connection!.DebugReset();
        h.Until(() => h.Status.StartsWith("Connection lost (", StringComparison.Ordinal), "the countdown");
        h.Advance(1);
        h.Until(() => h.App.CurrentState == GameApp.State.InGame, "the world again");
        // The highest id is taken as the session of the second login. Waiting on that one keeps
        // the talk sent before the loss from being mistaken for the resend.
        var session = h.Realm.Game.Sessions.OrderBy(s => s.Id).Last();
        // The five seconds count from being back in the world, not from the loss: nothing at 4.99
        // s, the resend at 5 s.
        h.Advance(4.99);
        Assert.DoesNotContain("GameApp: resuming auto-hunt with \"/autohunt wolves\"", h.LogLines);
        h.Advance(0.01);
        Assert.Contains("GameApp: resuming auto-hunt with \"/autohunt wolves\"", h.LogLines);
        var sent = ClientMessages.DecodeTalk(await session.WaitForTypeAsync(1004, TimeSpan.FromSeconds(10)));
        Assert.Equal(("Aldric", "/autohunt wolves", (ushort)2000, "ALLUSERS"), (sent.Speaker, sent.Words, sent.Channel, sent.Hearer));
    }

    /// <summary>
    /// The server's wording decides, and case matters: "Auto-hunt stopped..." clears the command,
    /// but "auto-hunt stopped" does not, nor does a line that merely reports the hunt as on.
    /// </summary>
    [Theory]
    [InlineData("Auto-hunt stopped: the bag is full.", false)]
    [InlineData("Auto-hunt off.", false)]
    [InlineData("Auto-hunt needs a hunting map.", false)]
    [InlineData("auto-hunt stopped", true)]
    [InlineData("Auto-hunt is on.", true)]
    public async Task AServerLineThatEndsTheHuntForgetsTheCommand(string words, bool resent)
    {
        await using var h = new AppHarness();
        h.EnterWorld(DevAccount.Tester);
        h.App.Connection!.SendPacket(1004, w => TalkWriter.Write(w, "Aldric", "/autohunt wolves", ChatType.Talk, "ALLUSERS"));
        // The line is handed straight to the app instead of travelling over the link, so the reset
        // that follows cannot overtake it.
        h.App.Deliver(new GamePacket(1004, EntryScenario.Talk(2005, words)));
        h.App.Connection!.DebugReset();
        h.Until(() => h.Status.StartsWith("Connection lost (", StringComparison.Ordinal), "the countdown");
        h.Advance(1);
        h.Until(() => h.App.CurrentState == GameApp.State.InGame, "the world again");
        // Five seconds is the moment a remembered command would be sent again, so the log already
        // tells both outcomes apart.
        h.Advance(5);
        Assert.Equal(resent, h.LogLines.Contains("GameApp: resuming auto-hunt with \"/autohunt wolves\""));
    }

    [Fact]
    public async Task FailedAttemptsFollowTheScheduleAndThenGiveUp()
    {
        await using var h = new AppHarness();
        h.EnterWorld(DevAccount.Tester);
        // Set only after the world is entered: the first login succeeds and the entries after it
        // go unanswered.
        h.Scenario.Fault = EntryFault.Stall;
        h.App.Connection!.DebugReset();
        h.Until(() => h.Status.StartsWith("Connection lost ("), "the countdown");
        // Seconds to wait before attempts 1 to 6; attempt 3, for example, starts 5 s after attempt
        // 2 has failed.
        int[] delays = [1, 3, 5, 10, 20, 30];
        for (var attempt = 1; attempt <= 6; attempt++)
        {
            // The first countdown names the original loss, the later ones the failure of the
            // attempt before them.
            var why = attempt == 1 ? h.Status["Connection lost (".Length..h.Status.IndexOf("). Reconnecting", StringComparison.Ordinal)] : GameApp.NoEntryAnswer;
            Assert.Equal(Countdown(why, delays[attempt - 1], attempt), h.Status);
            h.Advance(delays[attempt - 1] - 0.01);
            Assert.Equal(GameApp.State.Login, h.App.CurrentState);
            h.Advance(0.01);
            Assert.Equal("Reconnecting...", h.Status);
            // The entry timeout may be advanced only once the app is really waiting for the entry
            // answer; moving the clock sooner would not time out this attempt.
            h.Until(() => h.App.AwaitingEntry, "attempt " + attempt);
            h.Advance(GameApp.EntryTimeout);
            Assert.Contains("GameApp: reconnect attempt " + attempt + " failed: " + GameApp.NoEntryAnswer, h.LogLines);
        }
        Assert.Equal("Disconnected: " + GameApp.NoEntryAnswer + ". Tap ENTER THE REALM to try again.", h.Status);
        Assert.Equal(GameApp.State.Login, h.App.CurrentState);
        Assert.False(h.App.Keeper.Active);
        // Sixty seconds is twice the longest delay, so a seventh attempt would have shown itself
        // by now.
        h.Advance(60);
        // One account request for the first login and one for each of the six retries: a retry
        // logs in afresh instead of reusing the first login.
        Assert.Equal(6 + 1, h.Realm.Accounts.Requests.Count);
    }

    /// <summary>
    /// The account server is shut down during the first countdown, so attempt 1 fails at the login
    /// step, before any game entry. That failure uses up an attempt like a timeout does, and the
    /// schedule moves on to 3 s.
    /// </summary>
    [Fact]
    public async Task ARefusedLoginDuringAReconnectionIsAFailedAttempt()
    {
        await using var h = new AppHarness();
        h.EnterWorld(DevAccount.Tester);
        var accounts = h.Realm.Accounts.Port;
        h.App.Connection!.DebugReset();
        h.Until(() => h.Status.StartsWith("Connection lost ("), "the countdown");
        await h.Realm.Accounts.DisposeAsync();
        h.Advance(1);
        h.Until(() => h.Status.Contains("attempt 2 of 6", StringComparison.Ordinal), "the second countdown");
        // Only the ends of the status are compared, because the failure text in the middle comes
        // from the failed login.
        Assert.StartsWith("Connection lost (", h.Status);
        Assert.EndsWith("). Reconnecting in 3 s (attempt 2 of 6)...", h.Status);
        Assert.Contains(h.LogLines, l => l.StartsWith("GameApp: reconnect attempt 1 failed: ", StringComparison.Ordinal));
        Assert.True(accounts > 0);
    }

    /// <summary>
    /// An orderly close by the server normally ends the session for good; within two minutes of a
    /// resume it is treated as a lost link and retried.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task TheServerClosingTheLinkIsRetriedOnlyAfterAResume(bool resumed)
    {
        await using var h = new AppHarness();
        h.EnterWorld(DevAccount.Tester);
        // Moves well past the 120 s window, so that nothing done while entering can pass for a
        // recent resume.
        h.Advance(300);
        if (resumed)
        {
            h.Loop.SetPaused(true);
            h.Loop.SetPaused(false);
            // One second inside the window, which is closed at 120 s.
            h.Advance(119);
        }
        // An orderly close: a reset would race the client's pings into a "connection reset".
        h.Scenario.CloseAll();
        h.Until(() => h.App.CurrentState == GameApp.State.Login, "the loss");
        if (resumed) Assert.Equal(Countdown("Server closed the connection", 1, 1), h.Status);
        else
        {
            Assert.Equal("Disconnected: Server closed the connection", h.Status);
            Assert.False(h.App.Keeper.Active);
            // No retry may start later either: after a minute the account server has still seen
            // only the first login.
            h.Advance(60);
            Assert.Single(h.Realm.Accounts.Requests);
        }
    }

    /// <summary>
    /// A sinceResume of -1 means the app was never resumed. Resets and reply timeouts are retried
    /// in each case here; a close by the server only while paused or less than 120 s after a
    /// resume, so 119 passes and 120 does not.
    /// </summary>
    [Theory]
    [InlineData("Connection reset by peer", false, -1, true)]
    [InlineData("Server closed the connection", false, -1, false)]
    [InlineData("Server closed the connection", true, -1, true)]
    [InlineData("Server closed the connection", false, 119, true)]
    [InlineData("Server closed the connection", false, 120, false)]
    [InlineData("No reply from the server for 60 s", false, 500, true)]
    public async Task WhichLossesAreReconnected(string reason, bool paused, double sinceResume, bool expected)
    {
        await using var h = new AppHarness();
        // Before the world is entered the answer is no, whatever the reason.
        Assert.False(h.App.ShouldReconnect(reason));
        h.EnterWorld(DevAccount.Tester);
        h.Advance(200);
        if (sinceResume >= 0)
        {
            h.Loop.SetPaused(true);
            h.Loop.SetPaused(false);
            h.Clock.Advance(sinceResume);
        }
        // Pausing comes last so that the app is still paused when the question is asked.
        if (paused) h.Loop.SetPaused(true);
        Assert.Equal(expected, h.App.ShouldReconnect(reason));
    }

    /// <summary>
    /// Character creation already has a live connection but is not the world. Even a reset while
    /// paused, which would be retried in the world, ends in a plain disconnect here.
    /// </summary>
    [Fact]
    public async Task LossesBeforeTheWorldAreNeverReconnected()
    {
        await using var h = new AppHarness();
        h.LogIn(DevAccount.Defaults[1]);
        h.Until(() => h.App.CurrentState == GameApp.State.Create, "the creation screen");
        h.Loop.SetPaused(true);
        Assert.False(h.App.ShouldReconnect("Connection reset by peer"));
        h.Loop.SetPaused(false);
        h.Scenario.DropAll();
        h.Until(() => h.Status.StartsWith("Disconnected: "), "the disconnect");
        Assert.Equal(GameApp.State.Login, h.App.CurrentState);
    }

    /// <summary>
    /// The probe starts only if the link was silent for more than 15000 ms, so 15000 itself leaves
    /// it alone. It then allows 8 s for the server to send something before the connection is given
    /// up.
    /// </summary>
    [Theory]
    [InlineData(15000, false, false)]
    [InlineData(15001, false, true)]
    [InlineData(15001, true, false)]
    public async Task TheResumeProbeReplacesASilentConnection(int silentMs, bool serverSpeaks, bool reconnects)
    {
        await using var h = new AppHarness();
        h.EnterWorld(DevAccount.Tester);
        h.Step();
        h.Loop.SetPaused(true);
        // Silence is measured in milliseconds on the network clock, which is separate from the app
        // clock that times the 8 s wait below.
        h.NetClock.Advance(silentMs);
        h.Loop.SetPaused(false);
        if (serverSpeaks)
        {
            // The count is read before the server speaks, and the test waits for it to grow, so
            // the bytes have surely arrived before the probe's time runs out.
            var before = h.App.Connection!.BytesIn;
            foreach (var s in h.Realm.Game.Sessions) s.Send(EntryScenario.Talk(2005, "still here"));
            h.Until(() => h.App.Connection!.BytesIn > before, "the server's bytes");
        }
        // The decision falls at exactly 8 s; at 7.99 s even a silent connection still counts as in
        // the world.
        h.Advance(7.99);
        Assert.Equal(GameApp.State.InGame, h.App.CurrentState);
        h.Advance(0.01);
        Assert.Equal(reconnects, h.LogLines.Contains("GameApp: no reply from the server after resuming; reconnecting"));
        Assert.Equal(reconnects ? GameApp.State.Login : GameApp.State.InGame, h.App.CurrentState);
        if (reconnects) Assert.StartsWith("Connection lost (no reply after the app resumed). Reconnecting in 1 s", h.Status);
    }
}
