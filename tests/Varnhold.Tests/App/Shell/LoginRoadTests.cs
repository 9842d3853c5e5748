/*
 * Drives the app's root object through login, hero creation and entry into the world against a
 * test realm, checking the status texts, the app's state, what the realm received and the log.
 * Each test owns an AppHarness holding the app, the realm and the entry scenario, so nothing
 * carries over in those between tests. Faults and odd ports are set before LogIn, because the
 * login starts there; Until then waits for a condition and Advance moves the time on. A login asks
 * the account server first, which names the game port, and only then connects to the game server.
 */
using DevRealm;
using DevRealm.Registration;
using DevRealm.Scenario;
using Varnhold.App.Login;
using Varnhold.App.Shell;
using Varnhold.App.Update;
using Varnhold.Game;
using Varnhold.Net.Connection;

namespace Varnhold.Tests.App.Shell;

/// <summary>The login road end to end: the root object on a headless loop against the test realm.</summary>
[Collection(LiveRealm.Name)]
public class LoginRoadTests
{
    /// <summary>
    /// Logging in with this account leads to the creation screen, while Tester goes straight into
    /// the world. The tests that need a missing hero rest on its place in the defaults, so
    /// reordering that list would break them.
    /// </summary>
    private static readonly DevAccount Newcomer = DevAccount.Defaults[1];

    /// <summary>
    /// The whole status list is compared, so a refused login that still went on to "Connecting to
    /// game server..." would fail here.
    /// </summary>
    [Fact]
    public async Task ARefusedLoginReturnsToTheLoginScreen()
    {
        await using var h = new AppHarness();
        h.LogIn(DevAccount.Tester.Name, "wrong");
        h.Until(() => h.Status.StartsWith("Login refused"), "the refusal");
        Assert.Equal(["Logging in...", "Login refused. Check account, password and that the account is activated."], h.Statuses);
        Assert.Equal(GameApp.State.Login, h.App.CurrentState);
        Assert.True(h.App.Login.ServerEnabled);
        // The password typed is the word "wrong" itself, so no log line may use that word in lower
        // case for any purpose. The account name, by contrast, is expected in the log.
        Assert.DoesNotContain(h.LogLines, l => l.Contains("wrong", StringComparison.Ordinal));
        Assert.Contains(h.LogLines, l => l.EndsWith("GameApp: the realm refused the login of tester", StringComparison.Ordinal));
    }

    /// <summary>
    /// An account of three spaces counts as missing, just as an empty one does.
    /// </summary>
    [Theory]
    [InlineData("", "secret1")]
    [InlineData("tester", "")]
    [InlineData("   ", "secret1")]
    public async Task MissingFieldsSendNothing(string account, string password)
    {
        await using var h = new AppHarness();
        h.LogIn(account, password);
        h.Step();
        Assert.Equal("Enter server, account and password.", h.Status);
        Assert.Equal(GameApp.State.Login, h.App.CurrentState);
        Assert.Empty(h.Realm.Accounts.Requests);
    }

    [Fact]
    public async Task NoServerGivesCouldNotConnect()
    {
        await using var h = new AppHarness();
        // Read before the realm is disposed, then compared with the host field at the end: a
        // failed connect must leave the server's address in place for another try.
        var port = h.Realm.Accounts.Port;
        await h.Realm.DisposeAsync();
        h.LogIn(DevAccount.Tester);
        h.Until(() => h.Status.StartsWith("Could not connect: "), "the failure");
        Assert.Equal(GameApp.State.Login, h.App.CurrentState);
        Assert.Equal("127.0.0.1:" + port, h.App.Login.Host.Text);
    }

    /// <summary>
    /// A port of 0 means the realm keeps its own port and the fault alone spoils the reply. 65536
    /// is the first value past the 16-bit port range; 65535, the last one inside it, has its own
    /// test below.
    /// </summary>
    public static TheoryData<AccountFault, int, string> UnusableReplies => new()
    {
        { AccountFault.None, 65536, "The account server named a game port that does not exist (65536)" },
        { AccountFault.None, 70000, "The account server named a game port that does not exist (70000)" },
        { AccountFault.None, int.MaxValue, "The account server named a game port that does not exist (2147483647)" },
        { AccountFault.ShortReply, 0, PeerFault.AccountReply },
        { AccountFault.CloseAtOnce, 0, PeerFault.AccountReply },
    };

    [Theory]
    [MemberData(nameof(UnusableReplies))]
    public async Task AnAccountReplyTheLoginCannotUseIsTheServersFault(AccountFault fault, int gamePort, string status)
    {
        await using var h = new AppHarness();
        h.Realm.Accounts.Fault = fault;
        if (gamePort != 0) h.Realm.Accounts.GamePort = gamePort;
        h.LogIn(DevAccount.Tester);
        // The state alone would not show that the failure has been told; the second status, after
        // "Logging in...", does.
        h.Until(() => h.App.CurrentState == GameApp.State.Login && h.Statuses.Count > 1, "the failure");
        Assert.Equal(["Logging in...", status], h.Statuses);
        Assert.Null(h.App.Connection);
        Assert.Empty(h.Realm.Game.Sessions);
    }

    /// <summary>
    /// 65535 is a valid port, so the failure must come from the connect itself. The range message
    /// has no "Could not connect: " prefix, which tells the two apart. The test needs nothing to be
    /// listening on that port.
    /// </summary>
    [Fact]
    public async Task TheLargestGamePortIsTried()
    {
        await using var h = new AppHarness();
        h.Realm.Accounts.GamePort = 65535;
        h.LogIn(DevAccount.Tester);
        h.Until(() => h.Status.StartsWith("Could not connect: "), "the failed connect");
    }

    /// <summary>
    /// Both faults show the player the same general message; what was wrong with the key frame goes
    /// only to the log, at the end of the warning.
    /// </summary>
    [Theory]
    [InlineData(KeyFault.InvalidDhKey, "Invalid server DH key")]
    [InlineData(KeyFault.OversizedKeyFrame, "Bad key frame size")]
    public async Task AKeyFrameThatCannotBeReadIsToldPlainly(KeyFault fault, string detail)
    {
        await using var h = new AppHarness();
        h.Realm.Game.KeyFault = fault;
        h.LogIn(DevAccount.Tester);
        h.Until(() => h.Status.StartsWith("Could not connect: "), "the failed connect");
        Assert.Equal("Could not connect: " + PeerFault.GameMessage, h.Status);
        Assert.Contains(h.LogLines, l => l.StartsWith("WARN GameApp: game connect failed: ", StringComparison.Ordinal) && l.EndsWith(detail, StringComparison.Ordinal));
    }

    [Fact]
    public async Task AnAccountWithoutAHeroCreatesOneAndEntersTheWorld()
    {
        await using var h = new AppHarness();
        h.LogIn(Newcomer);
        h.Until(() => h.App.CurrentState == GameApp.State.Create, "the creation screen");
        Assert.Equal(["Logging in...", "Connecting to game server..."], h.Statuses);
        Assert.True(h.App.Create.Visible);
        Assert.False(h.App.Login.Visible);
        // The account name is already remembered at the creation screen, before any hero exists.
        Assert.Equal(Newcomer.Name, h.Services.Prefs.GetString(h.Services.Realms.Current.AccountPreference));

        // "x!" is both too short and holds a character that is neither letter nor digit. The
        // answer is checked without a wait, since this refusal is given within the call, and the
        // screen must then accept a second try.
        h.App.Create.Name = "x!";
        h.App.SendRegister();
        Assert.Equal("Name must be 4-15 letters or digits.", h.App.Create.Status);

        h.App.Create.Name = "Brenna";
        h.App.Create.Class = StartClass.Archer;
        h.App.SendRegister();
        Assert.Equal("Creating...", h.App.Create.Status);
        h.Until(() => h.App.CurrentState == GameApp.State.InGame, "the new hero in the world");
        Assert.Equal("Hero created. Entering world...", h.App.Create.Status);
        Assert.Equal("Brenna", h.Scenario.Heroes.Find(Newcomer.Id)!.Name);
        Assert.Equal((byte)StartClass.Archer, h.Scenario.Heroes.Find(Newcomer.Id)!.Class);
        // One login makes one account request, so the second shows that the client goes back to
        // the account server after the hero is created.
        Assert.Equal(2, h.Realm.Accounts.Requests.Count);
    }

    [Fact]
    public async Task AnAccountRegisteredOnTheTestRealmLogsInCreatesAHeroAndEntersTheWorld()
    {
        await using var h = new AppHarness();
        // The service registers into the same account server that the login asks, so the new
        // account can be used at once.
        await using var registration = new RegistrationServer { Realm = h.Realm.Accounts }.Start();
        var panel = h.App.Register;
        panel.ServicePort = registration.Port;
        panel.Visible = true;
        panel.AccountField.Text = "newcomer_7";
        panel.PasswordField.Text = "Secret123";
        panel.ConfirmField.Text = "Secret123";
        panel.SendButton.Click();
        h.Until(() => !panel.Busy && h.Status.StartsWith("Account ", StringComparison.Ordinal), "the registration");
        Assert.Equal("Account newcomer_7 created. Tap ENTER THE REALM.", h.Status);
        var account = h.Realm.Accounts.Accounts.Single(a => a.Name == "newcomer_7");
        Assert.Equal(("Secret123", AccountServer.FirstRegisteredId), (account.Password, account.Id));

        // Called directly, not through LogIn with a name and password, so that the login works
        // only if the panel passed on both. The task is dropped because the Until below waits for
        // its outcome.
        _ = h.App.BeginLoginAsync(); // the panel filled the login fields
        h.Until(() => h.App.CurrentState == GameApp.State.Create, "the creation screen");
        h.App.Create.Name = "Newhero";
        h.App.SendRegister();
        h.Until(() => h.App.CurrentState == GameApp.State.InGame, "the new hero in the world");
        Assert.Equal("Newhero", h.Scenario.Heroes.Find(account.Id)!.Name);

        // A name the realm already has, in any letter case, is refused by the service.
        var (code, _, body) = registration.Handle("POST", "/register", "{\"username\":\"TESTER\",\"password\":\"whatever1\"}");
        // "TESTER" differs from the existing "tester" only in case, and 409 is the HTTP code for a
        // conflict.
        Assert.Equal(409, code);
        Assert.Contains(RegistrationServer.Taken, body);
        // The three include newcomer_7; the refused request must not have added another.
        Assert.Equal(3, h.Realm.Accounts.Accounts.Count);
    }

    [Fact]
    public async Task TheServersRefusalOfANameIsShown()
    {
        await using var h = new AppHarness();
        // The name is held by a hero under another id and asked for in lower case, so the realm's
        // check must ignore case. It passes the client's own rule, hence the wait for the server's
        // answer.
        h.Scenario.Heroes.Put(99, HeroBook.NewHero(99, "Brenna", 1003, 10, 1));
        h.LogIn(Newcomer);
        h.Until(() => h.App.CurrentState == GameApp.State.Create, "the creation screen");
        h.App.Create.Name = "brenna";
        h.App.SendRegister();
        h.Until(() => h.App.Create.Status == "That name is taken. Choose another.", "the refusal");
        Assert.Equal(GameApp.State.Create, h.App.CurrentState);
    }

    [Fact]
    public async Task TheHeroRecordEntersTheWorld()
    {
        await using var h = new AppHarness();
        h.EnterWorld(DevAccount.Tester);
        Assert.Equal(["Logging in...", "Connecting to game server...", "Entering world..."], h.Statuses);
        Assert.True(h.App.Hud.Visible);
        Assert.False(h.App.Login.Visible);
        // The heartbeat and the world's hero both carry the account's id.
        Assert.Equal(DevAccount.Tester.Id, h.App.Connection!.HeartbeatUid);
        Assert.True(h.App.Keeper.Active);
        Assert.Equal(DevAccount.Tester.Id, h.App.Controller.World.HeroId);
    }

    [Fact]
    public async Task AStalledGameServerEndsTheWaitWithAStatus()
    {
        await using var h = new AppHarness();
        h.Scenario.Fault = EntryFault.Stall;
        h.LogIn(DevAccount.Tester);
        // The wait is timed from here, so the clock may be moved only once the connection is keyed
        // and the entry answer is due.
        h.Until(() => h.App.AwaitingEntry, "the keyed connection");
        // Half a second short of the limit the client must still be waiting; the next half second
        // reaches the limit exactly, and that is enough to end it.
        h.Advance(GameApp.EntryTimeout - 0.5);
        Assert.Equal(GameApp.State.Connecting, h.App.CurrentState);
        h.Advance(0.5);
        Assert.Equal("Could not connect: " + GameApp.NoEntryAnswer, h.Status);
        Assert.Equal(GameApp.State.Login, h.App.CurrentState);
        Assert.Null(h.App.Connection);
    }

    [Fact]
    public async Task ARefusedTicketEndsAsADisconnect()
    {
        await using var h = new AppHarness();
        h.Scenario.Fault = EntryFault.RefuseTickets;
        h.LogIn(DevAccount.Tester);
        h.Until(() => h.Status.StartsWith("Disconnected: "), "the disconnect");
        Assert.Equal(GameApp.State.Login, h.App.CurrentState);
        // The entry was still under way when the connection dropped, so the log must show
        // Connecting and no attempt to reconnect.
        Assert.Contains(h.LogLines, l => l.StartsWith("GameApp: disconnected (", StringComparison.Ordinal) && l.EndsWith(" state=Connecting reconnecting=False", StringComparison.Ordinal));
    }

    [Fact]
    public async Task ASecondPressWhileConnectingDoesNothing()
    {
        await using var h = new AppHarness();
        h.Scenario.Fault = EntryFault.Stall;
        h.LogIn(DevAccount.Tester);
        Assert.Equal(GameApp.State.Connecting, h.App.CurrentState);
        Assert.False(h.App.Login.ServerEnabled);
        // Goes past the disabled button to show that the login method itself ignores a second
        // call.
        _ = h.App.BeginLoginAsync();
        // A game session means the first login is through with the account server, so a count
        // taken now would include a second request sent alongside it.
        h.Until(() => h.Realm.Game.Sessions.Count > 0, "the game connection");
        h.Step();
        Assert.Single(h.Realm.Accounts.Requests);
    }
}
