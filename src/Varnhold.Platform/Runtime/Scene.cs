using Varnhold.Core;

namespace Varnhold.Platform.Runtime;

internal enum Phase { Awake, Enable, Start, Tick, LateTick, Disable, Destroy }

/// <summary>The tree of scene objects that the frame loop ticks, in tree order.</summary>
public sealed class Scene
{
    private readonly List<Component> _walk = [];
    private readonly List<object> _pendingDestroy = [];
    // The walk is made again only after the tree changed: what a frame calls is then the same list.
    private int _shape;
    private int _walkShape = -1;

    /// <summary>Something that decides which components a frame calls changed: an object, a component, an order, a switch.</summary>
    internal void Reshaped() => _shape++;

    /// <summary>Changes with every change <see cref="Reshaped"/> reports: a walk made at one value holds while it stays.</summary>
    internal int Shape => _shape;

    internal Scene(FrameLoop loop) => Loop = loop;

    public FrameLoop Loop { get; }

    internal readonly List<SceneObject> RootList = [];

    public IReadOnlyList<SceneObject> Roots => RootList;

    internal void AddRoot(SceneObject o)
    {
        RootList.Add(o);
        Reshaped();
    }

    public SceneObject? Find(string name) => RootList.FirstOrDefault(o => o.Name == name && !o.IsDestroyed);

    /// <summary>The first live component of this type anywhere in the tree, active or not.</summary>
    public T? FindComponent<T>() where T : class
    {
        foreach (var root in RootList.ToArray())
        {
            var found = FindIn<T>(root);
            if (found != null) return found;
        }
        return null;
    }

    private static T? FindIn<T>(SceneObject o) where T : class
    {
        if (o.IsDestroyed) return null;
        var c = o.GetComponent<T>();
        if (c != null) return c;
        foreach (var child in o.Children)
        {
            var found = FindIn<T>(child);
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Calls one phase on every active, enabled component in tree order (a snapshot: changes apply next frame).</summary>
    internal void Run(Phase phase)
    {
        if (_walkShape != _shape)
        {
            _walk.Clear();
            foreach (var root in RootList) Collect(root, _walk);
            _walkShape = _shape;
        }
        foreach (var c in _walk)
        {
            if (!c.IsActiveAndEnabled) continue; // an earlier callback this frame switched it off
            if (phase == Phase.LateTick && !c.Started) continue; // added after the ticks: it starts next frame
            if (phase == Phase.Tick && !c.Started)
            {
                c.Started = true;
                Reshaped();
                Call(c, Phase.Start);
                if (!c.IsActiveAndEnabled) continue;
            }
            Call(c, phase);
        }
    }

    /// <summary>Calls the pause or quit notice on the components of active objects (enabled or not).</summary>
    internal void Notify(Action<Component> notice, string what)
    {
        var all = new List<Component>();
        foreach (var root in RootList.ToArray()) CollectAll(root, all);
        foreach (var c in all)
        {
            if (c.Destroyed) continue;
            try { notice(c); }
            catch (Exception e) { Report(c, what, e); }
        }
    }

    private static void Collect(SceneObject o, List<Component> into)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        var components = o.ComponentList;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.Enabled && (c.Ticks || !c.Started)) into.Add(c);
        }
        var children = o.ChildList;
        for (int i = 0; i < children.Count; i++) Collect(children[i], into);
    }

    private static void CollectAll(SceneObject o, List<Component> into)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return;
        into.AddRange(o.Components);
        foreach (var child in o.Children) CollectAll(child, into);
    }

    /// <summary>Runs enable or disable on the enabled components of a subtree whose activity flipped.</summary>
    internal void Propagate(SceneObject top, bool enable)
    {
        var list = new List<Component>();
        Collect(top, list, top);
        foreach (var c in list)
            if (c.Enabled && !c.Destroyed) Call(c, enable ? Phase.Enable : Phase.Disable);
    }

    // Objects below the top whose own flag is off did not change, so their subtrees are skipped.
    private static void Collect(SceneObject o, List<Component> into, SceneObject top)
    {
        if (o != top && !o.ActiveSelf) return;
        into.AddRange(o.Components);
        foreach (var child in o.Children) Collect(child, into, top);
    }

    internal void DestroyLater(object target)
    {
        switch (target)
        {
            case SceneObject o when !o.IsDestroyed && !o.DestroyPending: o.DestroyPending = true; break;
            case Component c when !c.Destroyed && !c.DestroyPending: c.DestroyPending = true; break;
            default: return;
        }
        _pendingDestroy.Add(target);
    }

    /// <summary>End of frame: destroys what was marked during the frame, in the order it was marked.</summary>
    internal void FlushDestroyed()
    {
        for (int i = 0; i < _pendingDestroy.Count; i++) // destroy callbacks may mark more
            DestroyNow(_pendingDestroy[i]);
        _pendingDestroy.Clear();
    }

    internal void DestroyNow(object target)
    {
        if (target is Component c)
        {
            if (c.Destroyed) return;
            if (c.IsActiveAndEnabled) Call(c, Phase.Disable);
            c.Destroyed = true;
            Reshaped();
            Loop.Routines.StopOwnedBy(c);
            Loop.Routines.CancelInvoke(c, null);
            Call(c, Phase.Destroy);
            c.Object.RemoveComponent(c);
            return;
        }
        var o = (SceneObject)target;
        if (o.IsDestroyed) return;
        if (o.ActiveInHierarchy) Propagate(o, false);
        var all = new List<SceneObject>();
        PostOrder(o, all);
        foreach (var x in all) x.IsDestroyed = true;
        Reshaped();
        o.Detach();
        foreach (var x in all)
        {
            foreach (var comp in x.Components.ToArray())
            {
                if (comp.Destroyed) continue;
                comp.Destroyed = true;
                Loop.Routines.StopOwnedBy(comp);
                Loop.Routines.CancelInvoke(comp, null);
                Call(comp, Phase.Destroy);
            }
        }
    }

    private static void PostOrder(SceneObject o, List<SceneObject> into)
    {
        foreach (var child in o.Children) PostOrder(child, into);
        into.Add(o);
    }

    /// <summary>Destroys every object now (teardown).</summary>
    internal void DestroyAll()
    {
        foreach (var root in RootList.ToArray()) DestroyNow(root);
        _pendingDestroy.Clear();
    }

    internal static void Call(Component c, Phase phase)
    {
        try { c.RunPhase(phase); }
        catch (Exception e) { Report(c, phase.ToString(), e); }
    }

    private static void Report(Component c, string what, Exception e) =>
        Log.Warning(c.GetType().Name + ": " + what + " failed: " + e.GetType().Name + ": " + e.Message);
}
