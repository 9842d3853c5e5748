using System.Collections;

namespace Varnhold.Platform.Runtime;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. The frame loop calls, in this order of life:
/// <see cref="OnAwake"/> when added, <see cref="OnEnable"/> whenever it becomes active and enabled,
/// <see cref="OnStart"/> once before its first <see cref="Tick"/>, <see cref="Tick"/> and
/// <see cref="LateTick"/> each frame while active and enabled, <see cref="OnPause"/> and
/// <see cref="OnQuit"/> on those notices, <see cref="OnDisable"/> and finally <see cref="OnDestroy"/>.
/// A callback that throws is logged and the frame goes on.
/// </summary>
public abstract class Component
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, bool> TickingTypes = new();

    private bool _enabled = true;
    internal bool Started;

    /// <summary>The type has a per-frame callback: the frame's walks pass the others by once they started.</summary>
    internal readonly bool Ticks;

    protected Component() => Ticks = TickingTypes.GetOrAdd(GetType(), OverridesFrameCallbacks);

    private static bool OverridesFrameCallbacks(Type type)
    {
        const System.Reflection.BindingFlags Flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic;
        return type.GetMethod(nameof(Tick), Flags, Type.EmptyTypes)!.DeclaringType != typeof(Component)
            || type.GetMethod(nameof(LateTick), Flags, Type.EmptyTypes)!.DeclaringType != typeof(Component);
    }

    internal bool Destroyed;
    internal bool DestroyPending;

    public SceneObject Object { get; internal set; } = null!;

    public FrameLoop Loop => Object.Scene.Loop;

    public FrameTime Time => Loop.Time;

    public bool IsDestroyed => Destroyed;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            if (Object == null || Destroyed) { _enabled = value; return; }
            bool before = IsActiveAndEnabled;
            _enabled = value;
            Object.Scene.Reshaped();
            bool after = IsActiveAndEnabled;
            if (before != after) Scene.Call(this, after ? Phase.Enable : Phase.Disable);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !Destroyed && Object != null && Object.ActiveInHierarchy;

    protected virtual void OnAwake() { }
    protected virtual void OnEnable() { }
    protected virtual void OnStart() { }
    protected virtual void Tick() { }
    protected virtual void LateTick() { }
    protected virtual void OnPause(bool paused) { }
    protected virtual void OnQuit() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void RunPhase(Phase phase)
    {
        switch (phase)
        {
            case Phase.Awake: OnAwake(); break;
            case Phase.Enable: OnEnable(); break;
            case Phase.Start: OnStart(); break;
            case Phase.Tick: Tick(); break;
            case Phase.LateTick: LateTick(); break;
            case Phase.Disable: OnDisable(); break;
            case Phase.Destroy: OnDestroy(); break;
        }
    }

    internal void RunPause(bool paused) => OnPause(paused);

    internal void RunQuit() => OnQuit();

    /// <summary>Starts a routine owned by this component: it stops when the component is destroyed.</summary>
    public Routine StartRoutine(IEnumerator routine) => Loop.Routines.Start(routine, this);

    public void StopAllRoutines() => Loop.Routines.StopOwnedBy(this);

    /// <summary>Runs <paramref name="action"/> once after <paramref name="delay"/> game seconds.</summary>
    public void Invoke(string name, Action action, float delay) => Loop.Routines.Invoke(this, name, action, delay, -1);

    /// <summary>Runs <paramref name="action"/> after <paramref name="delay"/> game seconds, then every <paramref name="rate"/> seconds.</summary>
    public void InvokeRepeating(string name, Action action, float delay, float rate)
    {
        if (!(rate > 0) || !float.IsFinite(rate)) throw new ArgumentOutOfRangeException(nameof(rate));
        Loop.Routines.Invoke(this, name, action, delay, rate);
    }

    public bool IsInvoking(string name) => Loop.Routines.IsInvoking(this, name);

    /// <summary>Cancels the named invokes of this component, or all of them when the name is null.</summary>
    public void CancelInvoke(string? name = null) => Loop.Routines.CancelInvoke(this, name);

    /// <summary>Removes this component at the end of the frame.</summary>
    public void Destroy() => Object?.Scene.DestroyLater(this);

    /// <summary>Removes this component now: disable (when it was active), then destroy.</summary>
    public void DestroyImmediate() => Object?.Scene.DestroyNow(this);
}
