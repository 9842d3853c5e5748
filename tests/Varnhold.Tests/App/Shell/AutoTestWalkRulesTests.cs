/*
 * Plays the test mode's script in a LivingWorld with an open market and checks what happens at
 * which second. Entered starts the harness, waits for the world and the hero's kit, and stores the
 * entry time in _entered; the tests compute their waits from that moment, so it has to run first.
 * ToTheWalk then brings the run to the walk step at 8 seconds, from where a test checks the switch
 * it set. Timed steps are bracketed: nothing shortly before the due second, the effect shortly
 * after it.
 */
using DevRealm;
using DevRealm.Living;
using Varnhold.App.Shell;
using Varnhold.App.Windows.Chat;
using Varnhold.App.Windows.Prompts;
using Varnhold.Tests.Game;

namespace Varnhold.Tests.App.Shell;

/// <summary>
/// The test mode's in-world script, headless in the living world: the chat line 4 s after world
/// entry, then 8 s after it the first switch of the walk rules that is set decides what the hero
/// does, and the logout prompt's button is pressed when "VH_LOGOUTAFTER" says.
/// </summary>
[Collection(LiveRealm.Name)]
public sealed class AutoTestWalkRulesTests : IDisposable
{
    /// <summary>
    /// Taken when xUnit builds the instance and released in Dispose, so it is held for the whole of
    /// one test.
    /// </summary>
    private readonly IDisposable _catalogs = CatalogLock.Hold();
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "vh-walkrules-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Released before the folder is deleted, so a failing delete cannot leave the lock held.
        _catalogs.Dispose();
        if (Directory.Exists(_folder)) Directory.Delete(_folder, true);
    }

    /// <summary>
    /// Logs the tester in and returns the harness once the hero is in the world with 3 skills and
    /// at least 13 items. The screenshot is put off to 1000 seconds so that it does not end the run
    /// under a test; a test that wants the end passes its own VH_SHOTAT.
    /// </summary>
    private async Task<AppHarness> Entered(params (string, string)[] switches)
    {
        var world = new LivingWorld();
        world.OpenMarket();
        var h = new AppHarness(port =>
        {
            var env = new Dictionary<string, string>
            {
                ["VH_AUTOTEST"] = "1",
                ["VH_HOST"] = "127.0.0.1:" + port,
                ["VH_USER"] = DevAccount.Tester.Name,
                ["VH_PASS"] = DevAccount.Tester.Password,
                ["VH_SHOT"] = Path.Combine(_folder, "shot.png"),
                ["VH_SHOTAT"] = "1000",
            };
            foreach (var (k, v) in switches) env[k] = v;
            return env;
        }, world);
        return await h.Then(() =>
        {
            h.Until(() => h.App.CurrentState == GameApp.State.InGame, "world entry");
            // Stored before the wait for the kit, so the time that wait uses up is counted as part
            // of the schedule.
            _entered = h.Clock.MonotonicSeconds;
            // Within 3 s of game time, with real time between the frames: on a loaded machine the
            // loopback is slow, and the schedule from the entry must keep its seconds.
            Func<bool> kit = () => h.App.Controller.World.Skills.Count == 3 && h.App.Controller.World.Inventory.Items.Count >= 13;
            // 90 frames of 1/30 s make 3 seconds, which stays short of the script's first step at
            // 4 seconds.
            for (int frame = 0; frame < 90 && !kit(); frame++)
            {
                h.Play(1.0 / 30);
                Thread.Sleep(20);
            }
            Assert.True(kit(), "no skills and kit within 3 s of game time");
        });
    }

    /// <summary>The clock's time at world entry, where the script's schedule starts.</summary>
    private double _entered;

    private static bool Logged(AppHarness h, string prefix) => h.LogLines.Any(l => l.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>Plays to just before and just after the walk step, 8 s after world entry.</summary>
    private void ToTheWalk(AppHarness h)
    {
        // Plays what is left up to 7.5 seconds after entry: if the kit took 1 second, this is 6.5.
        // With the limit of 1 second below, the step must come by about 8.5.
        h.Play(_entered + 7.5 - h.Clock.MonotonicSeconds);
        Assert.False(Logged(h, "AUTOTEST world map="), "the walk step ran before 8 s");
        h.PlayUntil(() => Logged(h, "AUTOTEST world map="), "the walk step", 1);
    }

    [Fact]
    public async Task TheChatLineLeavesFourSecondsAfterWorldEntry()
    {
        await using var h = await Entered(("VH_CMD", "hello realm"));
        var c = h.App.Controller;
        // Half a second before the line is due. It then has 1 second to show up, so it must appear
        // between 3.5 and about 4.5 seconds.
        h.Play(_entered + 3.5 - h.Clock.MonotonicSeconds);
        Assert.DoesNotContain("hello realm", ChatLog(h));
        h.PlayUntil(() => ChatLog(h).Contains("hello realm", StringComparison.Ordinal), "the line in the chat log", 1);
        // Sending has to empty the input line as well.
        Assert.Equal("", c.ChatBar.Line.Text);
    }

    /// <summary>
    /// Most rows also set a switch of lower rank, so the row proves the order and not just the
    /// effect: logout goes before menu, menu before settings, settings before bag, bag before skill
    /// and skill before attack. In the attack row skill 70000 does not claim the step, and the
    /// attack runs instead.
    /// </summary>
    public static TheoryData<string, (string, string)[]> Rules => new()
    {
        { "walk", [] },
        { "walk by the offset", [("VH_WALK", "-2,1")] },
        { "menu", [("VH_MENU", "fight"), ("VH_SETTINGS", "1"), ("VH_ATTACK", "1")] },
        { "settings", [("VH_SETTINGS", "1"), ("VH_BAG", "swap:3")] },
        { "bag", [("VH_BAG", "swap:3"), ("VH_SKILL", "1000")] },
        { "skill", [("VH_SKILL", "1000"), ("VH_ATTACK", "1")] },
        { "attack", [("VH_SKILL", "70000"), ("VH_ATTACK", "1")] },
        { "logout shown", [("VH_LOGOUT", "show"), ("VH_MENU", "fight"), ("VH_LOGOUTAFTER", "1")] },
    };

    [Theory]
    [MemberData(nameof(Rules))]
    public async Task TheFirstSetSwitchOfTheWalkRulesDecides(string rule, (string, string)[] switches)
    {
        await using var h = await Entered(switches);
        var c = h.App.Controller;
        var w = c.World;
        ToTheWalk(h);
        Assert.Contains(h.LogLines, l => l.StartsWith("AUTOTEST world map=1002 at 20,20 entities=", StringComparison.Ordinal) && l.Contains(" packets: 1004x", StringComparison.Ordinal));
        h.Play(0.5);
        // Taken half a second after the walk step and before the switch, because some cases play
        // on for several seconds.
        bool stayed = (w.HeroX, w.HeroY) == (20, 20);
        switch (rule)
        {
            case "walk":
                // With no switch set the offset is 4,4: from the entry cell 20,20 the hero goes to
                // 24,24.
                h.PlayUntil(() => (w.HeroX, w.HeroY) == (24, 24), "the walk to the offset's cell", 6);
                break;
            case "walk by the offset":
                // The offset -2,1 added to 20,20 gives 18,21.
                h.PlayUntil(() => (w.HeroX, w.HeroY) == (18, 21), "the walk to the offset's cell", 6);
                break;
            case "menu":
                Assert.True(c.Menu.CombatShown);
                Assert.False(c.Settings.Visible);
                Assert.Equal(0u, c.AttackTarget);
                break;
            case "settings":
                Assert.True(c.Settings.Visible);
                Assert.True(c.Settings.ShowNames);
                Assert.False(c.Bag.Visible);
                break;
            case "bag":
                Assert.True(c.Bag.Visible);
                Assert.Contains(h.LogLines, l => l.StartsWith("AUTOTEST bag: taking off ", StringComparison.Ordinal) && l.EndsWith(" from slot 3", StringComparison.Ordinal));
                // The round trip takes two waits: the script's log line comes first, then the item
                // has to be back in the hero's worn slot 3.
                h.PlayUntil(() => Logged(h, "AUTOTEST bag: item now at location "), "the gear put back on", 4);
                h.PlayUntil(() => w.Inventory.Worn(3) != null, "the gear worn again", 2);
                Assert.False(Logged(h, "AUTOTEST tx magic "));
                break;
            case "skill":
                h.PlayUntil(() => Logged(h, "AUTOTEST tx magic 1000 "), "the cast", 3);
                Assert.False(Logged(h, "AUTOTEST tx Attack "));
                break;
            case "attack":
                // Every monster is farther than the hero's reach from the entry cell.
                Assert.Equal("No monster in range.", c.StatusText);
                Assert.False(Logged(h, "AUTOTEST skill "));
                break;
            case "logout shown":
                Assert.True(c.LogoutPrompt.Visible);
                Assert.False(c.Menu.CombatShown);
                // Together with the 0.5 above this is 2.5 seconds, well past the 1 second of
                // VH_LOGOUTAFTER: "show" only opens the prompt, whatever that switch says.
                h.Play(2);
                Assert.False(Logged(h, "AUTOTEST pressing "));
                Assert.Equal(GameApp.State.InGame, h.App.CurrentState);
                break;
        }
        // The rules that do not move the hero leave it where it entered.
        if (rule is "menu" or "settings" or "bag" or "logout shown") Assert.True(stayed, rule + " also walked");
    }

    [Fact]
    public async Task TheAttackButtonIsPressedTwoSecondsAfterTheSkill()
    {
        await using var h = await Entered(("VH_SKILL", "1000"), ("VH_SKILLATTACK", "1"));
        var c = h.App.Controller;
        ToTheWalk(h);
        // The limit of 1.5 seconds ends the wait at about 9.5, before the 9.8 second mark that the
        // next line plays to.
        h.PlayUntil(() => Logged(h, "AUTOTEST tx magic 1000 "), "the cast", 1.5);
        // The skill goes at 8 seconds and the attack at 10. At 9.8 there must be neither a target
        // nor the refusal text, and the 0.6 seconds below reach to about 10.4.
        h.Play(_entered + 9.8 - h.Clock.MonotonicSeconds);
        Assert.Equal(0u, c.AttackTarget);
        Assert.NotEqual("No monster in range.", c.StatusText);
        // The attack button's press takes the monster in reach, or says there is none.
        h.PlayUntil(() => c.AttackTarget != 0 || c.StatusText == "No monster in range.", "the attack 2 s after the skill", 0.6);
    }

    [Fact]
    public async Task LogOutIsPressedWhenDueAndTheRunEndsOutsideTheWorld()
    {
        // The prompt opens at 8 seconds and its button is due at 9. The shot at 11 falls after the
        // log-out, so the run finishes at the login screen.
        await using var h = await Entered(("VH_LOGOUT", "out"), ("VH_LOGOUTAFTER", "1"), ("VH_SHOTAT", "11"));
        ToTheWalk(h);
        Assert.True(h.App.Controller.LogoutPrompt.Visible);
        // 0.8 seconds after the prompt is still too early for the press.
        h.Play(0.8);
        Assert.False(Logged(h, "AUTOTEST pressing "));
        h.PlayUntil(() => h.App.CurrentState == GameApp.State.Login, "the log-out", 1);
        Assert.Contains("AUTOTEST pressing LOG OUT", h.LogLines);
        for (var i = 0; i < 200 && !h.Loop.QuitRequested; i++)
        {
            h.Advance(0.25);
            Thread.Sleep(1);
        }
        Assert.Contains("AUTOTEST done state=Login", h.LogLines);
        // The code is 1 although the hero was in the world earlier: the state at the end of the
        // run decides.
        Assert.Equal(1, h.Loop.ExitCode);
    }

    [Fact]
    public async Task OfflineModeIsPressedWhenDue()
    {
        await using var h = await Entered(("VH_LOGOUT", "offline,mine"), ("VH_LOGOUTAFTER", "1"));
        ToTheWalk(h);
        Assert.True(h.App.Controller.LogoutPrompt.Visible);
        h.PlayUntil(() => Logged(h, "AUTOTEST pressing OFFLINE MODE"), "the offline press", 1.5);
        Assert.False(Logged(h, "AUTOTEST pressing LOG OUT"));
    }

    [Fact]
    public async Task SeriesAndBurstPicturesLieBesideTheMainScreenshotAndTheRunQuitsAfterTheBurst()
    {
        await using var h = await Entered(("VH_SHOTEVERY", "2"), ("VH_SHOTAT", "5"), ("VH_BURST", "2"));
        // 200 steps of 0.1 allow 20 seconds, against a shot at 5 followed by a burst of two
        // frames.
        for (var i = 0; i < 200 && !h.Loop.QuitRequested; i++) h.Play(0.1);
        Assert.True(h.Loop.QuitRequested, "the run did not quit");
        Assert.Equal(0, h.Loop.ExitCode);
        var series = h.LogLines.Where(l => l.StartsWith("AUTOTEST series ", StringComparison.Ordinal)).ToList();
        // One picture every 2 seconds with the main shot at 5 leaves room for at least two.
        Assert.True(series.Count >= 2, string.Join("\n", series));
        Assert.StartsWith("AUTOTEST series series-000.png map=1002 at ", series[0]);
        Assert.StartsWith("AUTOTEST series series-001.png map=1002 at ", series[1]);
        string[] order = ["AUTOTEST screenshot " + Path.Combine(_folder, "shot.png"), "AUTOTEST burst 0 effects:", "AUTOTEST burst 1 effects:",
            "AUTOTEST burst 2 frames", "AUTOTEST done state=InGame"];
        var at = order.Select(o => h.LogLines.ToList().FindIndex(l => l.StartsWith(o, StringComparison.Ordinal))).ToList();
        // A missing line gives -1, which at the front would pass the order check below, so it is
        // ruled out first.
        Assert.True(!at.Contains(-1), string.Join("\n", h.LogLines.Where(l => l.StartsWith("AUTOTEST ", StringComparison.Ordinal))));
        Assert.Equal(at.Order(), at);
        // Series pictures have the full window size, while burst pictures are 800x450.
        foreach (var (file, width, height) in new[] { ("series-000.png", 1920, 1080), ("burst-000.png", 800, 450), ("burst-001.png", 800, 450) })
        {
            var picture = Varnhold.Platform.Imaging.ImageCodec.Decode(File.ReadAllBytes(Path.Combine(_folder, file)))!;
            Assert.Equal((width, height), (picture.Width, picture.Height));
        }
    }

    /// <summary>
    /// The text of the label under the HUD's "Chat" node, so the tests see what the player is
    /// shown.
    /// </summary>
    private static string ChatLog(AppHarness h) => h.App.Hud.RootTransform.Find("Chat")!.GetComponentInChildren<Varnhold.Platform.UI.Widgets.Label>(true)!.Text;
}
