using System.Globalization;
using System.Text;
using Varnhold.App.Shell;
using Varnhold.Core;
using Varnhold.Game;
using Varnhold.Net.Messages;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.Runtime;
using System.Collections;

namespace Varnhold.App.DevTest;

/// <summary>
/// The developer test mode: "VH_" switches fill the login fields, log in once the packs are there,
/// optionally create a hero, run a short script in the world, take screenshots and quit with an
/// exit code that says whether the hero reached the world. It watches the root object and drives
/// it through its own surface; its steps are scheduled by name on the root object. While it runs,
/// what the app's trace sink is told goes to the log as "AUTOTEST " lines (<see cref="TraceLog"/>).
/// </summary>
internal sealed class AutoTestDriver : IAppWatcher
{
    private static readonly CultureInfo Inv = CultureInfo.InvariantCulture;

    private readonly GameApp _app;
    private readonly AutoTestSwitches _switches;
    private string? _autoShot;
    private int _seriesShots, _recording, _autoStartX, _autoStartY, _quitWaits;
    private readonly Dictionary<ushort, int> _autoSeen = [];
    private bool _autoArmed;
    private int _pendingWrites;
    private float _smoothedFrame = 1f / 60;

    private readonly TraceSink _trace;
    private IDisposable? _traceLog;

    private AutoTestDriver(GameApp app, AutoTestSwitches switches)
    {
        _app = app;
        _switches = switches;
        _trace = app.Services.Trace;
        // From the start-up's first step on, so that the sound pack's count, read while the start-up
        // runs, is in the log; the updater's own test hook reports through the trace as well.
        if (switches.On || switches.UpdaterTest) _traceLog = TraceLog.Start(_trace);
    }

    /// <summary>Makes the driver of the root object, before its start-up runs; once per root object.</summary>
    public static AutoTestDriver Attach(GameApp app, AutoTestSwitches switches)
    {
        if (app.Watcher is AutoTestDriver running) return running;
        var driver = new AutoTestDriver(app, switches);
        app.Watcher = driver;
        return driver;
    }

    /// <summary>The last step of the start-up: the test mode, then the creation preview, when their switches are set.</summary>
    public void StartedUp()
    {
        StartAutoTestIfRequested();
        StartCreatePreviewIfRequested();
    }

    private FrameLoop Loop => _app.Loop;
    private FrameTime Time => _app.Time;

    /// <summary>Each frame: the smoothed frame time that the main screenshot's log line reports.</summary>
    public void FrameStarted(float unscaledDelta) => _smoothedFrame += (unscaledDelta - _smoothedFrame) * 0.1f;

    /// <summary>The pump's count of every received message type while the test mode is on.</summary>
    public void Received(ushort type)
    {
        if (_autoShot != null) _autoSeen[type] = _autoSeen.GetValueOrDefault(type) + 1;
    }

    /// <summary>The first hero record in the test mode schedules the in-world script.</summary>
    public void EnteredWorld(HeroInfo hero)
    {
        if (_autoShot != null && !_autoArmed) AutoTestArm(hero);
    }

    /// <summary>On "NEW_ROLE" in the test mode the hero is created from "VH_NEWHERO".</summary>
    public void HeroCreationAsked()
    {
        if (_autoShot != null) AutoCreateHero();
    }

    public void StartAutoTestIfRequested()
    {
        if (!_switches.On) return;
        _app.Login.Host.Text = _switches.Host(_app.DefaultLoginPort);
        _app.Login.Account.Text = _switches.User;
        _app.Login.Password.Text = _switches.Pass;
        _autoShot = _switches.Shot;
        _app.EndpointFromHostField = true;
        _trace.Write("start");
        _app.Controller.Prompt.AutoAccept = _switches.Accept;
        _app.Controller.AutoRecord = (seconds, fps) => _app.StartRoutine(AutoTestRecord(seconds, fps));
        _app.Controller.AutoHud = visible => _app.Hud.Visible = visible;
        _app.StartRoutine(AutoTestLoginWhenReady());
        _app.Invoke("AutoTestTimeout", AutoTestTimeout, _switches.Timeout);
    }

    public void StartCreatePreviewIfRequested()
    {
        if (_switches.CreatePreview is not { } value) return;
        _autoShot = _switches.PreviewShot;
        _app.StartRoutine(CreatePreview(value.Split(':')));
    }

    private IEnumerator AutoTestLoginWhenReady()
    {
        yield return null;
        while (_app.RealmLoading || !_app.PackLoads.Ready) yield return null;
        _ = _app.LoginAsync(false);
    }

    private IEnumerator CreatePreview(string[] fields)
    {
        _app.Show(GameApp.State.Create);
        while (!_app.Create.Ready) yield return null;
        static int At(string[] f, int i, int fallback) =>
            i < f.Length ? (AutoTestSwitches.TryInt(f[i], out var v) ? v : 0) : fallback;
        var name = fields.Length > 3 ? fields[3] : null;
        _app.Create.Preview(At(fields, 0, 0), At(fields, 1, 0), At(fields, 2, 1), name);
        yield return Wait.Seconds(1.5);
        yield return SaveShot(_autoShot!, 0, 0);
        Log.Info("CREATE PREVIEW saved " + _autoShot);
        Loop.Quit(0);
    }

    /// <summary>On "NEW_ROLE" in the test mode: a name and a class, or a name, a vocation and a body.</summary>
    private void AutoCreateHero()
    {
        var parts = (_switches.NewHero ?? "").Split(':');
        if (parts.Length == 2 && ParseClass(parts[1]) is { } cls)
        {
            _trace.Write($"creating hero {parts[0]} ({cls})");
            _app.Create.Name = parts[0];
            _app.Create.Class = cls;
            _app.SendRegister();
        }
        else if (parts.Length == 3 && AutoTestSwitches.TryInt(parts[1], out var vocation) && AutoTestSwitches.TryInt(parts[2], out var body))
            _app.StartRoutine(AutoCreate(parts[0], vocation, body));
    }

    /// <summary>A start class by its exact name or its number.</summary>
    internal static StartClass? ParseClass(string text)
    {
        if (AutoTestSwitches.TryInt(text, out var n))
            return n is >= 0 and <= 255 && Enum.IsDefined((StartClass)n) ? (StartClass)n : null;
        return Enum.GetValues<StartClass>().Where(c => c.ToString() == text).Select(c => (StartClass?)c).FirstOrDefault();
    }

    private IEnumerator AutoCreate(string name, int vocation, int body)
    {
        while (!_app.Create.Ready) yield return null;
        _app.Create.Preview(vocation, body, 3, name);
        yield return Wait.Seconds(1);
        _trace.Write($"creating hero {name} through the creation screen: vocation {vocation} body {body} -> class {_app.Create.Class} mesh {_app.Create.Mesh}");
        _app.Create.PressOk();
    }

    private void AutoTestArm(HeroInfo hero)
    {
        _autoArmed = true;
        _trace.Write($"hero {hero.Name} lv {hero.Level} class {hero.Class}");
        _app.CancelInvoke("AutoTestTimeout");
        if (_switches.Trips > 0)
        {
            _app.StartRoutine(new PortalTrips(_app, _trace, _switches.Trips, Loop.Quit).Run());
            return;
        }
        if (_switches.Busy is { } busy)
        {
            _app.StartRoutine(new MeasuredScene(_app, _trace, true, busy, Loop.Quit, StopTraceLog).Run());
            return;
        }
        if (_switches.Quiet is { } still)
        {
            _app.StartRoutine(new MeasuredScene(_app, _trace, false, still, Loop.Quit, StopTraceLog).Run());
            return;
        }
        _app.Invoke("AutoTestCommand", AutoTestCommand, 4);
        _app.Invoke("AutoTestWalk", AutoTestWalk, 8);
        if (_switches.FreezeAt is { } freezeAt) _app.Invoke("AutoTestFreeze", AutoTestFreeze, freezeAt);
        if (_switches.DropAt is { } dropAt) _app.Invoke("AutoTestDrop", AutoTestDrop, dropAt);
        _app.StartRoutine(AutoTestShotAfter(_switches.ShotAt));
        if (_switches.ShotEvery is { } every) _app.InvokeRepeating("AutoTestSeriesShot", AutoTestSeriesShot, every, every);
    }

    private void AutoTestCommand()
    {
        if (_switches.Command is { } command) _app.Controller.AutoTestSay(command);
    }

    private void AutoTestWalk()
    {
        var w = _app.Controller.World;
        _autoStartX = w.HeroX;
        _autoStartY = w.HeroY;
        _trace.Write($"world map={w.MapId} at {w.HeroX},{w.HeroY} entities={w.Entities.Count} packets: {AutoSeen()}");
        var (dx, dy) = _switches.Walk;
        var (logout, mine) = _switches.Logout;
        if (logout != null)
        {
            _app.Controller.AutoTestLogoutOpen(mine);
            if (logout != "show")
            {
                if (logout == "offline") _app.Invoke("AutoTestPressOffline", AutoTestPressOffline, _switches.LogoutAfter);
                else _app.Invoke("AutoTestPressLogout", AutoTestPressLogout, _switches.LogoutAfter);
            }
        }
        else if (_switches.Menu is { } menu) _app.Controller.AutoTestMenu(menu);
        else if (_switches.Settings) _app.Controller.AutoTestSettings();
        else if (_switches.Bag is { } bag) _app.Controller.AutoTestBag(bag);
        else if (_switches.Skill is { } skill)
        {
            _app.Controller.AutoTestCast(skill);
            if (_switches.SkillAttack) _app.Invoke("AutoTestPressAttack", AutoTestPressAttack, 2);
        }
        else if (_switches.Attack) _app.Controller.AutoTestAttack();
        else _app.Controller.AutoTestMove(w.HeroX + dx, w.HeroY + dy);
    }

    private void StopTraceLog()
    {
        _traceLog?.Dispose();
        _traceLog = null;
    }

    private void AutoTestPressAttack() => _app.Controller.AutoTestAttack();

    private void AutoTestPressOffline()
    {
        _trace.Write($"pressing OFFLINE MODE");
        _app.Controller.AutoTestLogoutPress(true);
    }

    private void AutoTestPressLogout()
    {
        _trace.Write($"pressing LOG OUT");
        _app.Controller.AutoTestLogoutPress(false);
    }

    /// <summary>Message counts as type + "x" + count + " " in first-seen order.</summary>
    internal string AutoSeen()
    {
        var sb = new StringBuilder();
        foreach (var (type, count) in _autoSeen) sb.Append(type.ToString(Inv)).Append('x').Append(count.ToString(Inv)).Append(' ');
        return sb.ToString();
    }

    private IEnumerator AutoTestShotAfter(float seconds)
    {
        yield return Wait.RealSeconds(seconds);
        yield return AutoTestShot();
    }

    private IEnumerator AutoTestShot()
    {
        var w = _app.Controller.World;
        var g = _app.Connection;
        var fps = _smoothedFrame > 0 ? 1 / _smoothedFrame : 0;
        _trace.Write($"after walk map={w.MapId} at {w.HeroX},{w.HeroY} (from {_autoStartX},{_autoStartY}) entities={w.Entities.Count} packets: {AutoSeen()} connected={(g == null ? "" : g.Connected ? "True" : "False")} bytesIn={(g?.BytesIn.ToString(Inv) ?? "")} framesIn={(g?.FramesIn.ToString(Inv) ?? "")} framesOut={(g?.FramesOut.ToString(Inv) ?? "")} fps={fps:0}");
        _trace.Write($"effects:\n{_app.WorldView.EffectsDebug()}");
        var gear = string.Join(",", w.HeroEquipment.Select(e => e.Key.ToString(Inv) + "=" + e.Value.ToString(Inv)));
        _trace.Write($"hero look {w.HeroLookface} gear {gear}; {_app.WorldView.HeroGlowDebug()}");
        yield return SaveShot(_autoShot!, 0, 0);
        _trace.Write($"models {_app.PackLoads.ModelsState}, map {(_app.WorldView.Map?.Name ?? _app.PackLoads.MapError ?? "not packed")}");
        _trace.Write($"screenshot {_autoShot}");
        if (_switches.Burst > 0) yield return AutoTestBurst(_switches.Burst);
        else _app.Invoke("AutoTestQuit", AutoTestQuit, 1.5f);
    }

    private void AutoTestSeriesShot() => _app.StartRoutine(SeriesShot());

    private IEnumerator SeriesShot()
    {
        var n = _seriesShots++;
        var file = "series-" + n.ToString("000", Inv) + ".png";
        var w = _app.Controller.World;
        _trace.Write($"series {file} map={w.MapId} at {w.HeroX},{w.HeroY} {_app.WorldView.HeroGlowDebug()}");
        yield return SaveShot(Path.Combine(ShotFolder(), file), 0, 0);
    }

    private IEnumerator AutoTestBurst(int frames)
    {
        for (var i = 0; i < frames; i++)
        {
            yield return SaveShot(Path.Combine(ShotFolder(), "burst-" + i.ToString("000", Inv) + ".png"), 800, 450);
            _trace.Write($"burst {i} effects:\n{_app.WorldView.EffectsDebug()}");
        }
        _trace.Write($"burst {frames} frames");
        _app.Invoke("AutoTestQuit", AutoTestQuit, 0.5f);
    }

    /// <summary>
    /// Records frames at a fixed step as JPEG pictures cut to even sizes; the encoding and writing
    /// run on thread-pool workers, counted so the recording ends only when every frame is written.
    /// </summary>
    private IEnumerator AutoTestRecord(float seconds, int fps)
    {
        if (_recording > 0) yield break;
        var folder = Path.Combine(ShotFolder(), "rec");
        Directory.CreateDirectory(folder);
        var frames = (int)Math.Ceiling(seconds * fps);
        var width = Loop.Host.Width & ~1;
        var height = Loop.Host.Height & ~1;
        Time.CaptureStep = fps > 0 ? 1.0 / fps : 0;
        _recording = 1;
        var started = Time.RealtimeSinceStartup;
        _trace.Write($"record {frames} frames {width}x{height} at {fps} fps into {folder}");
        for (var i = 0; i < frames; i++)
        {
            var capture = Loop.CaptureFrameAsync();
            yield return capture;
            if (!capture.IsCompletedSuccessfully) continue;
            var frame = capture.Result;
            var pixels = Screenshot.Crop(frame, Math.Min(width, frame.Width & ~1), Math.Min(height, frame.Height & ~1));
            var path = Path.Combine(folder, "rec-" + i.ToString("000000", Inv) + ".jpg");
            Interlocked.Increment(ref _pendingWrites);
            ThreadPool.QueueUserWorkItem(_ =>
            {
                try { Screenshot.SaveJpeg(pixels, path, Screenshot.JpegQuality); }
                catch (Exception e) { Log.Warning("AUTOTEST record frame failed: " + e.Message); }
                finally { Interlocked.Decrement(ref _pendingWrites); }
            });
        }
        Time.CaptureStep = 0;
        while (Volatile.Read(ref _pendingWrites) > 0) yield return null;
        _recording = 0;
        var real = Time.RealtimeSinceStartup - started;
        _trace.Write($"recorded {frames} frames ({seconds} s of video) in {real:0.0} s real, ratio {(seconds > 0 ? real / seconds : 0):0.00}");
    }

    private void AutoTestFreeze()
    {
        var seconds = _switches.FreezeFor;
        var g = _app.Connection;
        long pings = g?.BackgroundPings ?? 0, bytes = g?.BytesIn ?? 0;
        _trace.Write($"freeze main loop for {seconds} s at {DateTime.UtcNow:o}");
        _app.PauseNotice(true);
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        _app.PauseNotice(false);
        g = _app.Connection;
        _trace.Write($"unfrozen at {DateTime.UtcNow:o} connected={(g == null ? "" : g.Connected ? "True" : "False")} backgroundPings={(g == null ? "" : (g.BackgroundPings - pings).ToString(Inv))} bytesIn+{(g == null ? "" : (g.BytesIn - bytes).ToString(Inv))} msSinceReceive={(g?.MsSinceReceive.ToString(Inv) ?? "")}");
    }

    private void AutoTestDrop()
    {
        _trace.Write($"resetting the game socket at {DateTime.UtcNow:o}");
        _app.Connection?.DebugReset();
    }

    private void AutoTestTimeout()
    {
        _trace.Write($"timeout state={_app.CurrentState}");
        _app.StartRoutine(AutoTestShot());
    }

    private void AutoTestQuit()
    {
        // A script whose steps run late on a slow machine ends first, a step's time after its last
        // step so that step's pictures are taken; never more than 30 s past the planned end.
        if (!_app.Controller.AutoTestStepsIdle && _quitWaits++ < 60)
        {
            _app.Invoke("AutoTestQuit", AutoTestQuit, 0.5f);
            return;
        }
        _trace.Write($"done state={_app.CurrentState}");
        Loop.Quit(_app.CurrentState == GameApp.State.InGame ? 0 : 1);
    }

    private string ShotFolder()
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(_autoShot!));
        return string.IsNullOrEmpty(folder) ? "." : folder;
    }

    /// <summary>Captures the next drawn frame, scaled to the size (0 x 0: the screen's), and writes it as an 8-bit RGB PNG.</summary>
    private IEnumerator SaveShot(string path, int width, int height)
    {
        var capture = Loop.CaptureFrameAsync();
        yield return capture;
        if (!capture.IsCompletedSuccessfully)
        {
            Log.Warning("AUTOTEST no frame to capture for " + path);
            yield break;
        }
        // A picture that cannot be written must not stop the script: the run still has to quit.
        try { Screenshot.SavePng(Scaled(capture.Result, width, height), path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning("AUTOTEST screenshot " + path + " failed: " + e.Message);
        }
    }

    /// <summary>An opaque copy at that size (nearest pixel); 0 x 0 keeps the size.</summary>
    internal static PixelBuffer Scaled(PixelBuffer source, int width, int height)
    {
        if (width <= 0 || height <= 0) (width, height) = (source.Width, source.Height);
        var result = new PixelBuffer(width, height);
        for (var y = 0; y < height; y++)
        {
            var sy = (int)((long)y * source.Height / height);
            for (var x = 0; x < width; x++)
            {
                var sx = (int)((long)x * source.Width / width);
                var from = (sy * source.Width + sx) * 4;
                var to = (y * width + x) * 4;
                result.Rgba[to] = source.Rgba[from];
                result.Rgba[to + 1] = source.Rgba[from + 1];
                result.Rgba[to + 2] = source.Rgba[from + 2];
                result.Rgba[to + 3] = 255;
            }
        }
        return result;
    }
}
