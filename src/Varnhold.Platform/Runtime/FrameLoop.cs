using System.Diagnostics;
using System.Globalization;
using Varnhold.Core;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.UI;

namespace Varnhold.Platform.Runtime;

/// <summary>
/// The main loop. Each frame runs these phases in order:
/// <list type="number">
/// <item>clocks advance (<see cref="Time"/>);</item>
/// <item>input: the input hooks (the window polled its events at the end of the previous frame);</item>
/// <item>the dispatcher drains main-thread work (<c>await</c> continuations);</item>
/// <item>components' Tick (each one's OnStart first), then routines and invokes;</item>
/// <item>components' LateTick;</item>
/// <item>layout hooks;</item>
/// <item>draw hooks by ascending sort key (canvas -1, the world at 0, canvases 2 and 3), then routines
/// waiting for the end of the frame, then frame captures;</item>
/// <item>objects destroyed during the frame are torn down.</item>
/// </list>
/// Minimising the window sends the pause notice and restoring it the resume notice; while paused
/// without <see cref="RunInBackground"/>, frames only poll the window.
/// Measuring switches: "VH_FRAMESTATS" (seconds) turns <see cref="Stats"/> on and logs its line that
/// often; "VH_UNPACED" = "1" lets frames run as fast as they can, whatever <see cref="TargetFps"/> says;
/// "VH_FIRSTFRAME" = "1" logs a line once the first frame is presented (cold-start measurements wait for it).
/// </summary>
public sealed class FrameLoop
{
    private readonly HookList _inputHooks = new();
    private readonly HookList _layoutHooks = new();
    private readonly HookList _drawHooks = new();
    private readonly List<TaskCompletionSource<PixelBuffer>> _captures = [];
    private readonly List<Action<bool>> _pauseHooks = [];
    private readonly List<Action> _quitHooks = [];
    private readonly List<Action> _teardownHooks = [];
    private long _hookSeq;
    private bool _started, _shutDown, _minimised;
    private int _targetFps = 60;
    private readonly double _statsEvery;
    private readonly bool _unpaced, _markFirstFrame;
    private long _statsSince;

    public FrameLoop(IFrameHost host, IClock? clock = null)
    {
        Host = host;
        _statsEvery = Env.Number("VH_FRAMESTATS") is > 0 and var every ? every : 0;
        _unpaced = Env.Flag("VH_UNPACED");
        _markFirstFrame = Env.Flag("VH_FIRSTFRAME");
        Stats.Enabled = _statsEvery > 0;
        Time = new FrameTime(clock ?? (host is HeadlessHost { Clock: { } fake } ? fake : SystemClock.Instance));
        Dispatcher = new Dispatcher();
        Routines = new RoutineRunner(Time);
        Scene = new Scene(this);
    }

    /// <summary>The loop that <see cref="Run"/> or <see cref="Start"/> last made current.</summary>
    public static FrameLoop? Current { get; private set; }

    public IFrameHost Host { get; }

    public FrameTime Time { get; }

    public Dispatcher Dispatcher { get; }

    public RoutineRunner Routines { get; }

    public Scene Scene { get; }

    /// <summary>The main thread's figures per frame; off unless turned on (or "VH_FRAMESTATS" is set).</summary>
    public FrameStats Stats { get; } = new();

    public UiColor ClearColor { get; set; } = UiColor.Black;

    /// <summary>Sets the colour each frame is cleared to from 0..1 components (callers outside the platform know no device colours).</summary>
    public void SetClearColor(float r, float g, float b, float a = 1f)
    {
        static float Channel(float v, string name) => float.IsFinite(v)
            ? Math.Clamp(v, 0f, 1f)
            : throw new ArgumentOutOfRangeException(name, "ClearColor components must be finite");
        ClearColor = new UiColor(Channel(r, nameof(r)), Channel(g, nameof(g)), Channel(b, nameof(b)), Channel(a, nameof(a)));
    }

    public int TargetFps
    {
        get => _targetFps;
        set
        {
            if (value <= 0) throw new ArgumentOutOfRangeException(nameof(TargetFps));
            _targetFps = value;
            if (_started) Host.SetTargetFps(PacedFps);
        }
    }

    /// <summary>Keep ticking and drawing while paused (the app keeps its connection alive in the background).</summary>
    public bool RunInBackground { get; set; }

    public bool IsPaused { get; private set; }

    public bool IsStarted => _started;

    public bool QuitRequested { get; private set; }

    public int ExitCode { get; private set; }

    /// <summary>Runs once at start-up, after the window is open, in the order added.</summary>
    public event Action? Started;

    public IDisposable AddInputHook(Action hook, int order = 0) => Add(_inputHooks, hook, order);

    public IDisposable AddLayoutHook(Action hook, int order = 0) => Add(_layoutHooks, hook, order);

    /// <summary>Adds a draw pass; lower sort keys draw first, equal keys in the order added.</summary>
    public IDisposable AddDrawHook(int sortKey, Action draw) => Add(_drawHooks, draw, sortKey);

    public void AddPauseHook(Action<bool> hook) => _pauseHooks.Add(hook);

    /// <summary>Runs with the quit notice, before any object is destroyed.</summary>
    public void AddQuitHook(Action hook) => _quitHooks.Add(hook);

    /// <summary>Runs after every object was destroyed, before the window closes (services release their devices here).</summary>
    public void AddTeardownHook(Action hook) => _teardownHooks.Add(hook);

    /// <summary>Opens the host, makes this the main thread and runs the start-up hooks.</summary>
    public void Start()
    {
        if (_started) return;
        _started = true;
        Current = this;
        Dispatcher.Attach();
        Host.Open(PacedFps);
        _statsSince = Stopwatch.GetTimestamp();
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Dispatcher);
        try
        {
            foreach (var handler in Started?.GetInvocationList() ?? [])
            {
                try { ((Action)handler)(); }
                catch (Exception e) { Log.Warning("FrameLoop: start-up failed: " + e.GetType().Name + ": " + e.Message); }
            }
        }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }

    /// <summary>Runs until quit and tears down; answers the exit code.</summary>
    public int Run()
    {
        Start();
        while (Step()) { }
        Shutdown();
        return ExitCode;
    }

    /// <summary>Runs <paramref name="frames"/> frames or until quit (tests).</summary>
    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && Step(); i++) { }
    }

    /// <summary>One frame; false once quitting.</summary>
    public bool Step()
    {
        if (_shutDown) return false;
        Start();
        // Work started inside the frame resumes on the dispatcher; the caller's own context is left alone
        // (a test awaiting between frames must not have its continuations queued behind the next frame).
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(Dispatcher);
        try { return RunFrame(); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }

    // 0 asks the window not to wait at all.
    private int PacedFps => _unpaced ? 0 : _targetFps;

    private bool RunFrame()
    {
        Stats.BeginFrame();
        Host.BeginFrame();
        Time.BeginFrame();

        if (Host.CloseRequested && !QuitRequested)
        {
            Log.Info("FrameLoop: the window was closed");
            Quit(ExitCode);
        }
        bool minimised = Host.IsMinimised;
        if (minimised != _minimised)
        {
            _minimised = minimised;
            SetPaused(minimised);
        }

        bool live = !IsPaused || RunInBackground;
        if (live) RunHooks(_inputHooks, "input");
        Dispatcher.Drain();
        if (live)
        {
            Scene.Run(Phase.Tick);
            Routines.Tick();
            Scene.Run(Phase.LateTick);
        }
        Stats.EndUpdate();
        if (live) RunHooks(_layoutHooks, "layout");
        Stats.EndLayout();

        Host.BeginDraw(ClearColor);
        if (live) RunHooks(_drawHooks, "draw");
        Routines.TickEndOfFrame();
        ServeCaptures();
        Stats.EndSubmit();
        Host.EndDraw();

        Scene.FlushDestroyed();
        Stats.EndFrame();
        AfterFrame();
        return !QuitRequested;
    }

    // Between frames, so the lines' own allocations fall in no frame.
    private void AfterFrame()
    {
        if (_markFirstFrame && Time.FrameCount == 1)
            Log.Info("FrameLoop: first frame presented " + (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds.ToString("0", CultureInfo.InvariantCulture) + " ms after the process started");
        if (_statsEvery <= 0 || Stopwatch.GetElapsedTime(_statsSince).TotalSeconds < _statsEvery) return;
        Log.Info(Stats.Describe());
        Stats.Reset();
        _statsSince = Stopwatch.GetTimestamp();
    }

    /// <summary>Sends the pause or resume notice (the window's minimise and restore do this too).</summary>
    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        foreach (var hook in _pauseHooks.ToArray()) Guard(() => hook(paused), "pause");
        Scene.Notify(c => c.RunPause(paused), "OnPause");
    }

    /// <summary>Ends the loop after the current frame with this exit code.</summary>
    public void Quit(int exitCode = 0)
    {
        QuitRequested = true;
        ExitCode = exitCode;
    }

    /// <summary>The quit notice, then teardown: every object destroyed, routines stopped, the host closed.</summary>
    public void Shutdown()
    {
        if (_shutDown) return;
        _shutDown = true;
        foreach (var hook in _quitHooks.ToArray()) Guard(hook, "quit");
        Scene.Notify(c => c.RunQuit(), "OnQuit");
        Scene.DestroyAll();
        Routines.StopAll();
        foreach (var hook in _teardownHooks.ToArray()) Guard(hook, "teardown");
        foreach (var c in _captures) c.TrySetCanceled();
        _captures.Clear();
        Host.Close();
        if (Current == this) Current = null;
    }

    /// <summary>The whole frame as drawn, read after this frame's draw hooks (or the next frame's when called after them).</summary>
    public Task<PixelBuffer> CaptureFrameAsync()
    {
        var tcs = new TaskCompletionSource<PixelBuffer>(TaskCreationOptions.RunContinuationsAsynchronously);
        _captures.Add(tcs);
        return tcs.Task;
    }

    private void ServeCaptures()
    {
        if (_captures.Count == 0) return;
        var waiting = _captures.ToArray();
        _captures.Clear();
        try
        {
            var pixels = Host.ReadFramePixels();
            foreach (var c in waiting) c.TrySetResult(pixels);
        }
        catch (Exception e)
        {
            foreach (var c in waiting) c.TrySetException(e);
        }
    }

    private IDisposable Add(HookList list, Action hook, int order)
    {
        var entry = new HookEntry(hook, order, _hookSeq++);
        list.Add(entry);
        return new Removal(list, entry);
    }

    private static int Compare(HookEntry a, HookEntry b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Seq.CompareTo(b.Seq);

    private static void RunHooks(HookList hooks, string what)
    {
        // The snapshot lets hooks add or remove hooks while they run, without a copy every frame.
        foreach (var h in hooks.Snapshot)
            if (!h.Removed) Guard(h.Hook, what);
    }

    private static void Guard(Action action, string what)
    {
        try { action(); }
        catch (Exception e) { Log.Warning("FrameLoop: " + what + " hook failed: " + e.GetType().Name + ": " + e.Message); }
    }

    private sealed class HookEntry(Action hook, int order, long seq)
    {
        public Action Hook { get; } = hook;
        public int Order { get; } = order;
        public long Seq { get; } = seq;
        public bool Removed { get; set; }
    }

    private sealed class Removal(HookList list, HookEntry entry) : IDisposable
    {
        public void Dispose()
        {
            entry.Removed = true;
            list.Remove(entry);
        }
    }

    /// <summary>Hooks in run order, with a snapshot array rebuilt only when the list changes.</summary>
    private sealed class HookList
    {
        private readonly List<HookEntry> _items = [];
        private HookEntry[]? _snapshot;

        public HookEntry[] Snapshot => _snapshot ??= [.. _items];

        public void Add(HookEntry entry)
        {
            _items.Add(entry);
            _items.Sort(Compare);
            _snapshot = null;
        }

        public void Remove(HookEntry entry)
        {
            if (_items.Remove(entry)) _snapshot = null;
        }
    }
}
