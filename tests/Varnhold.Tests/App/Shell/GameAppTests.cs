/*
 * Tests GameApp, the object that ties login, hero creation, connection and world together, through
 * an AppHarness with a local realm. Some tests play a real session over loopback; others hand
 * packets straight to Deliver, which skips the socket and makes the result visible at once.
 * Routing depends on both the talk channel and the state: 2100 and 2101 steer the shell, and other
 * talk reaches the chat log once the hero is in the world. The harness steps frames by hand, so a
 * test can look at the state between two frames.
 */
using DevRealm;
using DevRealm.Scenario;
using DevRealm.Wire;
using Varnhold.App.Login;
using Varnhold.App.Services;
using Varnhold.App.Shell;
using Varnhold.App.Ui;
using Varnhold.App.Update;
using Varnhold.Net.Connection;
using Varnhold.Platform.Rendering;

namespace Varnhold.Tests.App.Shell;

/// <summary>The root object's pump, talk routing, screens and session end.</summary>
[Collection(LiveRealm.Name)]
public class GameAppTests
{
    /// <summary>
    /// Type 1004 is the talk packet; the channel decides where the app sends the words.
    /// </summary>
    private static GamePacket Talk(ushort channel, string words) => new(1004, EntryScenario.Talk(channel, words));

    [Fact]
    public async Task StartUpMakesTheMainCameraThatTheCanvasesSpan()
    {
        await using var h = new AppHarness();
        var camera = Camera.Main(h.Loop.Scene);
        Assert.NotNull(camera);
        Assert.Equal("Camera", camera!.Object.Name);
        Assert.Equal((5f, 5f, 105f), (camera.OrthographicSize, camera.NearClip, camera.FarClip));
        Assert.Equal((CameraClear.SolidColor, UiKit.Bg), (camera.Clear, camera.Background));
        Assert.Equal(UiKit.Bg, h.Loop.ClearColor);
        // Compares name, sorting order, plane distance and camera as one list, so a canvas added,
        // removed or reordered fails the test too.
        var canvases = h.App.Ui.Canvases.Select(c => (c.Node.Name, c.SortingOrder, c.PlaneDistance, c.WorldCamera == camera));
        Assert.Equal([("WorldCanvas", -1, 100f, true), ("WorldDrops", 1, 12f, true), ("WorldOverlay", 2, 12f, true), ("UI", 3, 10f, true)], canvases);
    }

    [Fact]
    public async Task TheLogTellsTheLoginTheEntryTheMapTheLeaveAndTheQuitInPlainLines()
    {
        // Not "await using": the quit line is checked as the last of the log, so the harness has
        // to be disposed before the lines are read.
        var h = new AppHarness(world: new global::DevRealm.Living.LivingWorld());
        IReadOnlyList<string> lines;
        try
        {
            h.EnterWorld(DevAccount.Tester);
            h.PlayUntil(() => h.App.Controller.World.MapId == 1002, "the hero's map");
            h.App.Controller.AutoTestLogoutPress(false);
            h.PlayUntil(() => h.App.CurrentState == GameApp.State.Login, "the way back to the login screen");
        }
        finally
        {
            // In the finally block, so a failed wait above still shuts the harness down.
            await h.DisposeAsync();
            lines = h.LogLines;
        }
        string realm = h.Services.Realms.Dev.Name;
        Assert.Contains(lines, l => l.StartsWith("GameApp: logging in as tester on " + realm + " (127.0.0.1:", StringComparison.Ordinal));
        Assert.Contains("GameApp: Aldric entered the world", lines);
        Assert.Contains(lines, l => l.StartsWith("World: map 1002 at ", StringComparison.Ordinal));
        Assert.Contains("GameApp: left the world: Logged out.", lines);
        Assert.Equal("GameApp: quit", lines[^1]);
        // The password must not show up in the log, and a normal run writes no test mode lines.
        Assert.DoesNotContain(lines, l => l.Contains(DevAccount.Tester.Password, StringComparison.Ordinal) || l.StartsWith("AUTOTEST", StringComparison.Ordinal));
    }

    [Fact]
    public async Task AFailingMessageIsLoggedAndThePumpGoesOn()
    {
        await using var h = new AppHarness();
        h.EnterWorld(DevAccount.Tester);
        // Twelve zero bytes are no readable hero record and six are no readable talk. Each must
        // end as one warning, without an exception reaching the caller.
        h.App.Deliver(new GamePacket(1006, new byte[12]));
        h.App.Deliver(new GamePacket(1004, new byte[6]));
        // A good packet after the two bad ones: the status it sets shows that delivery went on.
        h.App.Deliver(Talk(2101, "ANSWER_OK"));
        var warnings = h.LogLines.Where(l => l.StartsWith("WARN Packet ", StringComparison.Ordinal)).ToList();
        Assert.Equal(2, warnings.Count);
        Assert.StartsWith("WARN Packet 1006 failed: ", warnings[0]);
        Assert.StartsWith("WARN Packet 1004 failed: ", warnings[1]);
        Assert.Equal("Entering world...", h.Status);
        Assert.Equal(GameApp.State.InGame, h.App.CurrentState);
    }

    [Fact]
    public async Task TalkOnTheShellChannelsNeverReachesTheChatAndOtherTalkWaitsForTheWorld()
    {
        await using var h = new AppHarness();
        h.App.Deliver(Talk(2005, "outside"));
        h.App.Deliver(Talk(2101, "SOMETHING"));
        // Empty words on 2100 leave the creation status alone, whereas "Name refused" below is
        // shown as it came.
        h.App.Deliver(Talk(2100, ""));
        Assert.Equal("", h.App.Create.Status);
        h.App.Deliver(Talk(2100, "Name refused"));
        Assert.Equal("Name refused", h.App.Create.Status);
        Assert.Equal(GameApp.State.Login, h.App.CurrentState);
        // Of the words sent on 2101 here, NEW_ROLE opens the creation screen; SOMETHING left the
        // app at the login.
        h.App.Deliver(Talk(2101, "NEW_ROLE"));
        Assert.Equal(GameApp.State.Create, h.App.CurrentState);
    }

    [Fact]
    public async Task TalkInTheWorldThatTheControllerLeavesGoesToTheChatLog()
    {
        await using var h = new AppHarness();
        h.App.Deliver(Talk(2000, "before the world"));
        Assert.Equal(0, h.App.Hud.LogCount);
        h.EnterWorld(DevAccount.Tester);
        h.App.Deliver(Talk(2000, "in the world"));
        h.App.Deliver(Talk(2101, "ANSWER_OK"));
        // One line of three: the talk before the world was dropped, not kept for later, and
        // ANSWER_OK on 2101 belongs to the shell.
        Assert.Equal(1, h.App.Hud.LogCount);
    }

    [Fact]
    public async Task TwoHeroRecordsEnterOnce()
    {
        await using var h = new AppHarness();
        h.EnterWorld(DevAccount.Tester);
        var hero = ServerMessages.Hero(h.Scenario.Heroes.Find(DevAccount.Tester.Id)!);
        // The version has to stay the same after the second record, which shows that the record
        // was not applied again.
        var version = h.App.Controller.World.Version;
        h.App.Deliver(new GamePacket(1006, WireOstra.Incoming(hero)));
        Assert.Equal(GameApp.State.InGame, h.App.CurrentState);
        Assert.Equal(version, h.App.Controller.World.Version);
    }

    [Fact]
    public async Task TheCreationAnswerDropsTheConnectionAndLeavesTheRestOfTheQueue()
    {
        await using var h = new AppHarness();
        var newcomer = DevAccount.Defaults[1];
        // This account has no hero yet, so its login leads to the creation screen.
        h.LogIn(newcomer);
        h.Until(() => h.App.CurrentState == GameApp.State.Create, "the creation screen");
        var game = h.App.Connection!;
        // Kept in a variable because the app replaces its Connection below, and the old queue is
        // still to be examined.
        var before = game.FramesIn;
        var hero = ServerMessages.Hero(HeroBook.NewHero(newcomer.Id, "Brenna", 1003, 10, 1));
        // The answer, a hero record and a marker go out together. If the pump went on after the
        // answer, it would take the hero record from a connection it has just given up.
        h.Realm.Game.Sessions.Single().SendMany([EntryScenario.Talk(2100, "ANSWER_OK"), hero, EntryScenario.Talk(2005, "marker")]);
        // Frames are counted one by one as they are queued: once the third is counted, the first two wait in the queue.
        for (var i = 0; i < 2000 && game.FramesIn < before + 3; i++) Thread.Sleep(5);
        // One frame handles the answer and starts the new connection; the later packets stay in
        // the old queue.
        h.Step();
        Assert.Equal("Hero created. Entering world...", h.App.Create.Status);
        Assert.Equal(GameApp.State.Connecting, h.App.CurrentState);
        Assert.NotSame(game, h.App.Connection);
        Assert.True(game.TryDequeue(out var left));
        // The hero record is next in the old queue, so the pump stopped right after the answer.
        Assert.Equal(1006, left.Type);
    }

    [Fact]
    public async Task TheBackActionEndsTheSessionWithAnEmptyStatus()
    {
        await using var h = new AppHarness();
        h.LogIn(DevAccount.Defaults[1]);
        h.Until(() => h.App.CurrentState == GameApp.State.Create, "the creation screen");
        h.App.Create.OnBack!();
        Assert.Equal(("", GameApp.State.Login), (h.Status, h.App.CurrentState));
        Assert.Null(h.App.Connection);
        Assert.True(h.App.Login.Visible);
        Assert.False(h.App.Create.Visible);
    }

    [Fact]
    public async Task TheWorldControllersLogOutEndsTheSession()
    {
        await using var h = new AppHarness();
        h.EnterWorld(DevAccount.Tester);
        // Calls the controller's callback directly, with the words that must become the login
        // status. The keeper has to be inactive afterwards, or a wanted log-out could be treated
        // as a lost connection.
        h.App.Controller.LogOut!("Logged out.");
        Assert.Equal(("Logged out.", GameApp.State.Login), (h.Status, h.App.CurrentState));
        Assert.Null(h.App.Connection);
        Assert.False(h.App.Keeper.Active);
        Assert.False(h.App.Hud.Visible);
    }

    [Fact]
    public async Task ARealmChangeReloadsThePacksWithThePickerDisabled()
    {
        await using var h = new AppHarness();
        var gate = new TaskCompletionSource();
        // The map load now waits for the gate, so the reload stays unfinished until the test opens
        // it.
        h.App.PackLoads.Maps = () => WaitFor(gate.Task);
        // The harness starts on the Dev realm; picking the second realm is a change of realm all the same.
        // Its update check goes to a closed loopback port, never to the realm's real address.
        h.App.Updater.TestUrl = "http://127.0.0.1:9/";
        var realms = h.Services.Realms;
        h.App.Login.SelectServer(realms.Server2);
        Assert.Equal("Preparing " + realms.Server2.Name + "...", h.Status);
        Assert.False(h.App.Login.ServerEnabled);
        h.LogIn(DevAccount.Tester);
        h.Step();
        // The login tried during the reload must send nothing to the account server, even after a
        // further frame.
        Assert.Empty(h.Realm.Accounts.Requests);
        gate.SetResult();
        h.Until(() => h.App.Login.ServerEnabled, "the end of the reload");
        Assert.Equal("", h.Status);
        Assert.Equal(realms.Server2.Id, h.Services.Prefs.GetString(ServerDirectory.RealmPreference));
    }

    [Fact]
    public async Task TheFirstFrameReadsNoPackAndEveryStartUpLoadBeginsOnTheNext()
    {
        var began = new List<string>();
        // The hook replaces the loads during start-up, before the first step the test takes
        // itself.
        await using var h = new AppHarness(booted: app =>
        {
            app.PackLoads.Models = () => Began(began, "models");
            app.PackLoads.Maps = () => Began(began, "maps");
            app.PackLoads.Ui = () => Began(began, "ui");
        });
        Assert.Equal(GameApp.State.Login, h.App.CurrentState);
        Assert.Empty(began);
        h.Step();
        // One step starts all three, in this order.
        Assert.Equal(["models", "maps", "ui"], began);
    }

    /// <summary>
    /// The body of an iterator runs when it is first advanced, not when it is called. The name is
    /// therefore added when the load really begins, not when its enumerator is made.
    /// </summary>
    private static System.Collections.IEnumerator Began(List<string> into, string name)
    {
        into.Add(name);
        yield break;
    }

    private static System.Collections.IEnumerator WaitFor(Task task)
    {
        yield return task;
    }

    [Theory]
    [InlineData("beta")]
    [InlineData("vh2")]
    [InlineData("dev")]
    public async Task TheRegisterLinkLeadsByRealm(string id)
    {
        await using var h = new AppHarness();
        var realms = h.Services.Realms;
        // Selects the realm directly in the directory instead of through the login screen, so no
        // pack reload gets in the way.
        realms.Select(realms.Find(id), false);
        h.App.Login.OnRegister!();
        // The two public realms open their web page and leave the register screen hidden; for
        // "dev" the page is null, so nothing is opened and the client's own screen shows.
        var page = id switch { "beta" => realms.Release.RegistrationUrl, "vh2" => realms.Server2RegistrationUrl, _ => null };
        Assert.Equal(page == null ? [] : [page], h.Opened);
        Assert.Equal(page == null, h.App.Register.Visible);
    }

    [Fact]
    public async Task ARegisteredAccountFillsTheFieldsAndTheStatusNamesTheButton()
    {
        await using var h = new AppHarness();
        h.App.OnRegistered("newbie", "pw123456");
        Assert.Equal(("newbie", "pw123456"), (h.App.Login.Account.Text, h.App.Login.Password.Text));
        Assert.Equal("Account newbie created. Tap ENTER THE REALM.", h.Status);
    }

    [Fact]
    public async Task BootTwiceMakesOneRootObject()
    {
        await using var h = new AppHarness();
        // A second Boot on the same scene returns the existing app, and the scene still has one
        // root of that name.
        Assert.Same(h.App, GameApp.Boot(h.Loop.Scene, h.Services));
        Assert.Single(h.Loop.Scene.Roots, r => r.Name == "GameApp");
    }

    [Fact]
    public async Task TheLoginScreenFillsWellUnderOneWindowOfPixelsAFrame()
    {
        await using var h = new AppHarness();
        // Start-up loads begin on the first step, so a few frames pass before the drawing is
        // measured.
        for (int i = 0; i < 3; i++) h.Step();
        var size = h.App.Ui.ScreenSize;
        // Covered pixels divided by the window's area: 1.0 would be one full window of drawing in
        // a frame.
        double windows = h.App.DrawList.CoveredPixels() / (size.X * size.Y);
        // The frame is cleared in the background colour: no full-window layer needs drawing over it
        // (the static screen used to fill 2.4 windows' worth every frame).
        Assert.InRange(windows, 0.2, 0.6);
        Assert.True(h.App.Login.ClearedInBg);
    }
}
