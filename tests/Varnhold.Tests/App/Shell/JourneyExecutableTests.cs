using System.Globalization;
using System.Net.Http;
using DevRealm;
using DevRealm.Living;
using DevRealm.Registration;
using DevRealm.Scenario;
using Varnhold.App.Services;
using Varnhold.App.Login;
using Varnhold.Packs;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.Storage;
using Varnhold.Platform.Web;

namespace Varnhold.Tests.App.Shell;

/// <summary>
/// A player's whole journey as the real executable in a window, in the developer test mode,
/// against the test realm: the script of test commands runs one step every 2 s, a picture is
/// taken every second, and each step is checked by the lines the client logs and by the pixels
/// of the picture taken a second after it, kept under the step's name.
/// </summary>
[Collection("Display")]
public sealed class JourneyExecutableTests : IDisposable
{
    private const string Account = "wayfarer_1", Password = "Journey123", HeroName = "Wayfarer";
    private const uint Blade = 410005, Drop = 1000000, Pheasant = 400002;

    private readonly string _home = Path.Combine(Path.GetTempPath(), "vh-journey-" + Guid.NewGuid().ToString("N"));

    /// <summary>Where the step-named pictures stay after the run, for a person to look at.</summary>
    private static readonly string Steps = Path.Combine(AppContext.BaseDirectory, "journey-shots");

    public void Dispose()
    {
        try { Directory.Delete(_home, true); }
        catch (IOException) { /* the child may still hold a file for a moment */ }
    }

    private static bool Panel(Rgba p) => p.R is >= 3 and <= 34 && p.G is >= 6 and <= 38 && p.B is >= 6 and <= 44 && p.B >= p.R;

    private static bool ButtonGreen(Rgba p) => p.R is >= 10 and <= 55 && p.G is >= 45 and <= 110 && p.B is >= 20 and <= 60 && p.G > p.R * 1.6;

    private static bool ButtonRed(Rgba p) => p.R is >= 55 and <= 115 && p.G is >= 12 and <= 55 && p.B is >= 10 and <= 48 && p.R > p.G * 1.7;

    private static bool ButtonBrown(Rgba p) => p.R is >= 35 and <= 75 && p.G is >= 25 and <= 60 && p.B is >= 10 and <= 30 && p.R > p.B * 2;

    private static bool ArtBrown(Rgba p) => p.R is >= 90 and <= 140 && p.G is >= 50 and <= 90 && p.B is >= 20 and <= 50;

    private static bool Parchment(Rgba p) => p.R > 200 && p.G is > 180 and < 240 && p.B is > 120 and < 210 && p.R > p.B + 30;

    private static bool Gold(Rgba p) => p.R > 200 && p.G is > 150 and < 225 && p.B < 150;

    /// <summary>The share of a rectangle's pixels (every fourth) that pass the test.</summary>
    private static double Share(PixelBuffer png, Box r, Func<Rgba, bool> test)
    {
        int hits = 0, all = 0;
        for (var y = r.Y; y < r.Y + r.H; y += 4)
            for (var x = r.X; x < r.X + r.W; x += 4)
            {
                all++;
                var (cr, cg, cb, _) = png.Get(x, y);
                if (test(new Rgba(cr, cg, cb))) hits++;
            }
        return (double)hits / all;
    }

    /// <summary>The mean difference of two pictures over a rectangle, 0..255.</summary>
    private static double Difference(PixelBuffer a, PixelBuffer b, Box r)
    {
        long sum = 0, all = 0;
        for (var y = r.Y; y < r.Y + r.H; y += 4)
            for (var x = r.X; x < r.X + r.W; x += 4)
            {
                var (p, q) = (a.Get(x, y), b.Get(x, y));
                sum += Math.Abs(p.R - q.R) + Math.Abs(p.G - q.G) + Math.Abs(p.B - q.B);
                all += 3;
            }
        return (double)sum / all;
    }

    private readonly record struct Rgba(byte R, byte G, byte B);

    private readonly record struct Box(int X, int Y, int W, int H);

    private static string F(double v) => v.ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>The middle of the screen, where every window lies; the window area at the left of the side menu; the team strip.</summary>
    private static readonly Box Middle = new(320, 240, 400, 200), Windows = new(12, 118, 976, 500), TeamStrip = new(1205, 180, 65, 65),
        ChatLog = new(330, 540, 520, 110);

    /// <summary>The picture taken after a step, with the one taken after the step before it.</summary>
    private sealed record Shot(string Name, PixelBuffer Png, PixelBuffer? Before);

    private static void Covers(Shot s, Box at, Func<Rgba, bool> colour, double least, string what)
    {
        var share = Share(s.Png, at, colour);
        Assert.True(share >= least, s.Name + ": " + what + " " + F(share));
    }

    private static void Window(Shot s) => Covers(s, Middle, Panel, 0.5, "a window in the middle");

    /// <summary>A window, and not the one shown before.</summary>
    private static void NewWindow(Shot s)
    {
        Window(s);
        if (s.Before is { } before)
            Assert.True(Difference(s.Png, before, Windows) > 4, s.Name + ": the screen as before, " + F(Difference(s.Png, before, Windows)));
    }

    /// <summary>The world, no window over its middle.</summary>
    private static void World(Shot s) => Assert.True(Share(s.Png, Middle, Panel) < 0.3, s.Name + ": a window over the world, " + F(Share(s.Png, Middle, Panel)));

    private static void Shop(Shot s)
    {
        NewWindow(s);
        Covers(s, new(770, 540, 180, 24), ButtonGreen, 0.5, "the green Buy button");
    }

    private static void TradeTable(Shot s)
    {
        NewWindow(s);
        Covers(s, new(350, 556, 290, 30), ButtonGreen, 0.5, "the green ACCEPT");
        Covers(s, new(672, 556, 290, 30), ButtonRed, 0.5, "the red CANCEL");
    }

    /// <summary>A window drawn from the pack's classic art, and not the screen shown before.</summary>
    private static Action<Shot> ClassicWindow(Box at, Func<Rgba, bool> colour, string what) => s =>
    {
        Covers(s, at, colour, 0.3, what);
        Assert.True(Difference(s.Png, s.Before!, Windows) > 4, s.Name + ": the screen as before, " + F(Difference(s.Png, s.Before!, Windows)));
    };

    private static void PlayerMenu(Shot s) => Covers(s, new(320, 185, 360, 340), ButtonBrown, 0.3, "the brown buttons of the player menu");

    private static void Team(Shot s) =>
        Assert.True(Difference(s.Png, s.Before!, TeamStrip) > 15, s.Name + ": no teammate on the team strip, " + F(Difference(s.Png, s.Before!, TeamStrip)));

    private static void TickOn(Shot s) => Covers(s, new(866, 276, 12, 12), Gold, 0.8, "the gold tick of Monster names");

    private static void LogoutPrompt(Shot s)
    {
        NewWindow(s);
        Covers(s, new(320, 510, 300, 40), ButtonRed, 0.5, "the red LOG OUT");
        Covers(s, new(655, 510, 300, 40), ButtonGreen, 0.5, "the green OFFLINE MODE");
    }

    private static void LoginScreen(Shot s) => Covers(s, new(80, 285, 620, 75), Gold, 0.25, "the gold VARNHOLD of the login screen");

    /// <summary>One step of a script: the command, the name its picture is kept under, what the picture must show, and texts the client must log before the next step.</summary>
    private sealed record Step(string Command, string Name, Action<Shot>? Look, params string[] Says)
    {
        /// <summary>Looked at in the step's last picture: its end waits on another party (a trade both must accept) that a loaded machine may keep past the first.</summary>
        public bool Settled { get; init; }
    }

    private static readonly string[] SideMenu = ["MORE", "ARENA", "CREDIT", "EVENTS", "OUTFIT", "STATUS", "SHOP", "BAG", "GUILD", "SKILLS", "RANK", "WORKSHOP"];

    /// <summary>A side-menu button's press; the chat bar has a GUILD tab too, so that one goes by the menu's own entry.</summary>
    private static Step Menu(string button) => button switch
    {
        "GUILD" => new("Guild", "window-guild", ClassicWindow(new(510, 155, 260, 410), ArtBrown, "the brown frame of the guild window")),
        "RANK" => new("press:RANK", "window-rank", ClassicWindow(new(300, 100, 450, 520), Parchment, "the parchment of the nobility window"), "AUTOTEST press RANK"),
        _ => new("press:" + button, "window-" + button.ToLowerInvariant(), NewWindow, "AUTOTEST press " + button),
    };

    private static readonly Step[] Journey =
    [
        new("moveto:19,19", "walk-to-blacksmith", World, "AUTOTEST route from 20,20 to 19,19"),
        new("npc:1001:buy0", "buy-blade", Shop, "AUTOTEST tap npc 1001 Blacksmith", "AUTOTEST buy 410005 from 1001", "type 410005 loc 0 "),
        new("press:X", "shop-closed", World, "AUTOTEST press X"),
        new("drag:410005:4", "equip-blade", NewWindow, "AUTOTEST drag 410005 -> 4", "AUTOTEST rx item SetEquipItem uid="),
        new("Bag", "bag-closed", World),
        new("moveto:26,21", "walk-to-meadow", World, "AUTOTEST route from 19,19 to 26,21"),
        new("tapnpc:" + Pheasant, "fight-pheasant", World, "AUTOTEST tx Attack target=" + Pheasant),
        new("cast:1000", "cast-thunder", World, "AUTOTEST tx magic 1000 (Thunder)", "AUTOTEST rx skill 1000 "),
        new("pickup", "pick-up-drop", World, " action=2 at "),
        new("press:FIGHT", "side-menu", World, "AUTOTEST press FIGHT"),
        new("tapplayer:Sela", "sela-menu", PlayerMenu, "AUTOTEST tapplayer Sela status="),
        new("press:Trade", "trade-table", TradeTable, "AUTOTEST press Trade", "type 150009 loc 0 "),
        new("press:ACCEPT", "trade-closed", World, "AUTOTEST press ACCEPT", "type 150009 loc 0 ") { Settled = true },
        new("tapplayer:Sela", "sela-menu-again", PlayerMenu, "AUTOTEST tapplayer Sela status="),
        new("press:Ask to join their team", "team", Team, "AUTOTEST press Ask to join their team", "AUTOTEST teammember 1000300 Sela added"),
        new("portal", "castlecity", World, "AUTOTEST walk to portal 34,20 of 1", " d1=1011 xy=6,12"),
        .. SideMenu.Select(Menu),
        new("press:SETTINGS", "settings", NewWindow, "AUTOTEST press SETTINGS"),
        new("press:Monster names", "monster-names", TickOn, "AUTOTEST press Monster names"),
        new("press:LOG OUT", "logout-prompt", LogoutPrompt, "AUTOTEST press LOG OUT"),
        new("press:LOG OUT", "logged-out", LoginScreen, "AUTOTEST press LOG OUT"),
    ];

    private static readonly Step[] Return =
    [
        new("bag", "bag-listed", World, "AUTOTEST bag "),
        new("press:SETTINGS", "setting-kept", TickOn, "AUTOTEST press SETTINGS"),
    ];

    /// <summary>
    /// Checks each step by what the client logged before the next step began and by its picture
    /// (the first series picture logged at least half a second after the step, or a settled step's
    /// last before the next), kept under the step's name.
    /// </summary>
    private static void CheckSteps(ClientRun run, string shots, IReadOnlyList<Step> script, int first)
    {
        var lines = run.Timed;
        var steps = Enumerable.Range(0, lines.Count).Where(i => lines[i].Line.StartsWith("AUTOTEST step ", StringComparison.Ordinal)).ToList();
        Assert.Equal(script.Select(s => "AUTOTEST step " + s.Command), steps.Select(i => lines[i].Line));
        PixelBuffer? before = null;
        for (var k = 0; k < steps.Count; k++)
        {
            var step = script[k];
            int from = steps[k], to = k + 1 < steps.Count ? steps[k + 1] : lines.Count;
            var said = lines.Skip(from).Take(to - from).Select(l => l.Line).ToList();
            foreach (var text in step.Says)
                Assert.True(said.Any(l => l.Contains(text, StringComparison.Ordinal)), step.Name + ": no '" + text + "' in\n" + string.Join("\n", said));

            double at = lines[from].At, next = to < lines.Count ? lines[to].At : double.MaxValue;
            // A series line is written as its picture is asked for: the last one may never be taken when the run quits first.
            var taken = lines.Where(l => IsSeries(l.Line) && l.At >= at + 0.5 && l.At < next && File.Exists(SeriesFile(shots, l.Line)));
            var pick = step.Settled ? taken.LastOrDefault() : taken.FirstOrDefault();
            Assert.True(pick.Line != null, step.Name + ": no picture after the step");
            var file = SeriesFile(shots, pick.Line);
            var name = (first + k).ToString("00", CultureInfo.InvariantCulture) + "-" + step.Name;
            File.Copy(file, Path.Combine(Steps, name + ".png"), true);
            var png = ImageCodec.Decode(File.ReadAllBytes(file))!;
            Assert.True(ClientRun.Colours(png) >= 8, name + " looks blank");
            step.Look?.Invoke(new Shot(name, png, before));
            before = png;
        }
    }

    /// <summary>What the client's "bag" command listed, type and uid, in order.</summary>
    private static List<string> Bag(ClientRun run) => [.. run.Auto.Where(l => l.StartsWith("AUTOTEST bag ", StringComparison.Ordinal) && l.Contains(" uid ", StringComparison.Ordinal))];

    private static async Task<string> Register(int port)
    {
        // The request and its answer exactly as the login screen's registration card sends and reads them.
        using var http = new HttpClient();
        using var reply = await http.PostAsync("http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + "/register",
            new ByteArrayContent(Json.WriteUtf8(new RegisterPanel.Request(Account, Password))));
        var body = await reply.Content.ReadAsStringAsync();
        Assert.True(RegisterPanel.Answer(HttpResult.Success, (long)reply.StatusCode, body, out var status), status);
        return status;
    }

    /// <summary>The test mode's switches for the new account against the realm, a picture every second, with the ones a run adds.</summary>
    private Dictionary<string, string> Switches(Realm realm, string shots, params (string Key, string Value)[] more)
    {
        var env = new Dictionary<string, string>
        {
            ["VH_AUTOTEST"] = "1",
            ["VH_HOME"] = _home,
            ["VH_HOST"] = "127.0.0.1:" + realm.Accounts.Port,
            ["VH_USER"] = Account,
            ["VH_PASS"] = Password,
            ["VH_SHOT"] = Path.Combine(shots, "last.png"),
            ["VH_SHOTEVERY"] = "1",
            ["VH_TIMEOUT"] = "30",
        };
        foreach (var (k, v) in more) env[k] = v;
        return env;
    }

    [DisplayFact]
    public async Task FromANewAccountThroughTheWorldAndBackAgainAsTheRealClient()
    {
        var dll = ClientRun.ClientDll();
        Assert.True(File.Exists(dll), "build the client first: " + dll);
        if (Directory.Exists(Steps)) Directory.Delete(Steps, true);
        Directory.CreateDirectory(Steps);
        await using var realm = new Realm();
        // Enough life to stand the meadow's monsters while the script goes on around them.
        var world = new LivingWorld { HeroLife = 400 };
        world.OpenMarket();
        world.OpenSociety();
        _ = new EntryScenario(realm) { World = world };
        realm.Start();
        await using var registration = new RegistrationServer { Realm = realm.Accounts }.Start();
        using var clock = new CancellationTokenSource();
        // The world's clock on a worker of its own: the test's thread waits for the client.
        var living = Task.Run(() => world.RunAsync(clock.Token));
        new Preferences(new AppFolders(_home).PreferencesFile).SetString(ServerDirectory.RealmPreference, "dev");

        // A new account, registered as the login screen registers one.
        Assert.StartsWith("<color=#7dff7d>Account created.</color> Recovery code", await Register(registration.Port));

        // The first run: a new hero, a whisper to Sela as it enters, then the script.
        var shots = Path.Combine(_home, "first");
        var first = await Task.Run(() => ClientRun.Start(dll, Switches(realm, shots, ("VH_NEWHERO", HeroName + ":Trojan"), ("VH_CMD", "@Sela well met"),
            ("VH_MENU", string.Join("+", Journey.Select(s => s.Command))), ("VH_SHOTAT", (9 + 2 * Journey.Length).ToString(CultureInfo.InvariantCulture)))));
        File.WriteAllText(Path.Combine(Steps, "first.log"), first.Log);
        // Logged out, the run ends on the login screen: its exit code says the hero is not in the world.
        Assert.True(first.Code == 1, "exit code " + first.Code + "\n" + first.Log);
        var auto = first.Auto;
        Assert.Equal("AUTOTEST done state=Login", auto[^1]);
        Assert.DoesNotContain(Password, first.Log);
        Assert.Contains("AUTOTEST creating hero Wayfarer (Trojan)", auto);
        Assert.Contains("AUTOTEST hero Wayfarer lv 1 class 10", auto);
        Whispered(first, shots);
        CheckSteps(first, shots, Journey, 1);
        // The pheasant the hero fought died between the tap on it and the pick-up.
        int fought = auto.IndexOf("AUTOTEST step tapnpc:" + Pheasant), picked = auto.IndexOf("AUTOTEST step pickup");
        Assert.Contains(auto[fought..picked], l => l.StartsWith("AUTOTEST monster death " + Pheasant + " ", StringComparison.Ordinal));
        Assert.Equal(1, new Preferences(new AppFolders(_home).PreferencesFile).GetInt("set.showName", 0));

        // What the realm holds of the hero as it left: its bag, and where it stood.
        uint heroId = uint.Parse(auto.First(l => l.StartsWith("AUTOTEST tx action SetLocation hero=", StringComparison.Ordinal))["AUTOTEST tx action SetLocation hero=".Length..],
            CultureInfo.InvariantCulture);
        var bag = world.ItemsOf(heroId).Where(i => i.Location == 0).Select(i => "AUTOTEST bag " + i.Type + " uid " + i.Uid).ToList();
        Assert.Contains(bag, l => l.StartsWith("AUTOTEST bag " + LivingWorld.SelaTradeItem + " ", StringComparison.Ordinal));
        Assert.Equal(2, bag.Count(l => l.StartsWith("AUTOTEST bag " + Drop + " ", StringComparison.Ordinal)));
        Assert.DoesNotContain(bag, l => l.StartsWith("AUTOTEST bag " + Blade + " ", StringComparison.Ordinal));
        // The cell the series pictures last saw the hero on, as "map=1003" "at" "6,12".
        var left = auto.Last(IsSeries).Split(' ')[3..6];

        // The second run logs in again: the same hero, where it left, its bag and its gear, and the setting.
        shots = Path.Combine(_home, "second");
        var again = await Task.Run(() => ClientRun.Start(dll, Switches(realm, shots,
            ("VH_MENU", string.Join("+", Return.Select(s => s.Command))), ("VH_SHOTAT", (9 + 2 * Return.Length).ToString(CultureInfo.InvariantCulture)))));
        File.WriteAllText(Path.Combine(Steps, "second.log"), again.Log);
        Assert.True(again.Code == 0, "exit code " + again.Code + "\n" + again.Log);
        auto = again.Auto;
        Assert.DoesNotContain(auto, l => l.StartsWith("AUTOTEST creating hero ", StringComparison.Ordinal));
        Assert.Contains(auto, l => l.StartsWith("AUTOTEST hero Wayfarer lv ", StringComparison.Ordinal) && l.EndsWith(" class 10", StringComparison.Ordinal));
        Assert.Equal(left, auto.First(l => l.StartsWith("AUTOTEST world map=", StringComparison.Ordinal)).Split(' ')[2..5]);
        CheckSteps(again, shots, Return, Journey.Length + 1);
        Assert.Equal(bag, Bag(again));
        Assert.Contains(auto, l => l.StartsWith("AUTOTEST hero look ", StringComparison.Ordinal) && l.Contains("4=" + Blade, StringComparison.Ordinal));
        Assert.Equal("AUTOTEST done state=InGame", auto[^1]);

        clock.Cancel();
        await living;
    }

    /// <summary>Sela's answer to the whisper sent as the hero entered, in the log and on the chat log.</summary>
    private static void Whispered(ClientRun run, string shots)
    {
        var lines = run.Timed.ToList();
        int answer = lines.FindIndex(l => l.Line.StartsWith("AUTOTEST whisper from Sela: Hi Wayfarer!", StringComparison.Ordinal));
        Assert.True(answer >= 0, "no answer from Sela");
        var before = SeriesFile(shots, lines.Take(answer).Last(l => IsSeries(l.Line)).Line);
        var after = SeriesFile(shots, lines.Skip(answer).First(l => IsSeries(l.Line) && l.At >= lines[answer].At + 0.5).Line);
        File.Copy(after, Path.Combine(Steps, "00-whisper-sela.png"), true);
        var (was, now) = (ImageCodec.Decode(File.ReadAllBytes(before))!, ImageCodec.Decode(File.ReadAllBytes(after))!);
        Assert.True(ClientRun.Colours(now) >= 8, "the whisper's picture looks blank");
        Assert.True(Difference(was, now, ChatLog) > 3, "Sela's answer does not show on the chat log, " + F(Difference(was, now, ChatLog)));
    }

    private static bool IsSeries(string line) => line.StartsWith("AUTOTEST series series-", StringComparison.Ordinal);

    /// <summary>The picture a series line names, in the run's picture folder.</summary>
    private static string SeriesFile(string shots, string line) => Path.Combine(shots, line["AUTOTEST series ".Length..].Split(' ')[0]);
}
