/*
 * Checks the lifecycle of scene objects and components: waking, starting, ticking, enabling,
 * reparenting and destroying. Recorder components write their callbacks to the shared journal _j,
 * and each test compares it with the expected order. Changes to the active state show up at once,
 * while starts, ticks and deferred destruction need _loop.RunFrames. The test framework creates a
 * new instance per test, so the journal and the loop start fresh each time.
 */
using Varnhold.Core;
using Varnhold.Platform.Runtime;

namespace Varnhold.Tests.Platform.Runtime;

public class SceneTests
{
    private readonly List<string> _j = [];
    private readonly FrameLoop _loop = TestLoop.Create().Loop;

    private (SceneObject A, SceneObject B, SceneObject C) Tree()
    {
        // A ─ B ─ C, each with one recorder
        var a = new SceneObject(_loop.Scene, "A");
        var b = a.CreateChild("B");
        var c = b.CreateChild("C");
        a.AddComponent(new Recorder(_j, "a"));
        b.AddComponent(new Recorder(_j, "b"));
        c.AddComponent(new Recorder(_j, "c"));
        // Drops the awake and enable entries. The starts are still pending, so a test's first
        // frame journals them unless the object is off.
        _j.Clear();
        return (a, b, c);
    }

    [Fact]
    public void Adding_a_component_wakes_and_enables_it_and_start_precedes_its_first_tick()
    {
        var o = new SceneObject(_loop.Scene, "O");
        o.AddComponent(new Recorder(_j, "x"));
        _loop.RunFrames(2);
        // Awake and enable are written while the component is added; start appears once, just
        // ahead of the first tick.
        Assert.Equal(["x.awake", "x.enable", "x.start", "x.tick", "x.late", "x.tick", "x.late"], _j);
    }

    [Fact]
    public void Deactivating_runs_disable_at_once_on_the_whole_subtree_parents_first()
    {
        var (a, b, _) = Tree();
        a.SetActive(false);
        Assert.Equal(["a.disable", "b.disable", "c.disable"], _j);
        _j.Clear();
        b.SetActive(false); // no change below an inactive parent
        a.SetActive(true);
        // B keeps its own inactive flag, so switching A back on reaches neither B nor C.
        Assert.Equal(["a.enable"], _j);
        _j.Clear();
        b.SetActive(true);
        Assert.Equal(["b.enable", "c.enable"], _j);
    }

    [Fact]
    public void Inactive_objects_and_disabled_components_are_not_ticked()
    {
        var (_, b, c) = Tree();
        b.SetActive(false);
        _j.Clear();
        c.GetComponent<Recorder>()!.Enabled = false; // already off through the parent: no callback
        _loop.RunFrames(1);
        // B and C are not even started while off; only A's entries appear.
        Assert.Equal(["a.start", "a.tick", "a.late"], _j);
    }

    [Fact]
    public void Destroy_is_deferred_to_the_end_of_the_frame()
    {
        var (_, b, _) = Tree();
        var a = _loop.Scene.Find("A")!.GetComponent<Recorder>()!;
        // Uses up the start callbacks, so the next frame journals just ticks and teardown.
        _loop.RunFrames(1);
        _j.Clear();
        b.Destroy();
        Assert.Empty(_j);
        // Destroy only marks the object, so it still counts as alive until the frame ends.
        Assert.False(b.IsDestroyed);
        _loop.RunFrames(1);
        // the marked objects still run this frame; teardown disables parents first, destroys children first
        Assert.Equal(["a.tick", "b.tick", "c.tick", "a.late", "b.late", "c.late", "b.disable", "c.disable", "c.destroy", "b.destroy"], _j);
        Assert.True(b.IsDestroyed);
        Assert.Empty(_loop.Scene.Find("A")!.Children);
        Assert.False(a.IsDestroyed);
    }

    [Fact]
    public void DestroyImmediate_tears_down_now_and_an_inactive_subtree_gets_no_disable()
    {
        var (a, b, _) = Tree();
        b.SetActive(false);
        _j.Clear();
        a.DestroyImmediate();
        // B and C were disabled along with B's deactivation, so they get only destroy, deepest
        // first.
        Assert.Equal(["a.disable", "c.destroy", "b.destroy", "a.destroy"], _j);
        Assert.Empty(_loop.Scene.Roots);
    }

    [Fact]
    public void Destroying_one_component_leaves_the_object()
    {
        var (a, _, _) = Tree();
        var rec = a.GetComponent<Recorder>()!;
        rec.Destroy();
        _loop.RunFrames(1);
        // The frame also journals starts and ticks, so the test looks for the disable entry and
        // requires destroy to be last.
        Assert.Contains("a.disable", _j);
        Assert.Equal("a.destroy", _j[^1]);
        Assert.Null(a.GetComponent<Recorder>());
        Assert.False(a.IsDestroyed);
    }

    [Fact]
    public void Reparenting_under_an_inactive_object_disables()
    {
        var (a, _, c) = Tree();
        var off = new SceneObject(_loop.Scene, "Off");
        off.SetActive(false);
        c.SetParent(off);
        // Off itself has no component. C is disabled because its new parent is inactive, although
        // its own flag never changed.
        Assert.Equal(["c.disable"], _j);
        // Children[0] is B, a descendant of A, so this move would close a loop in the tree and is
        // refused.
        Assert.Throws<InvalidOperationException>(() => a.SetParent(a.Children[0]));
    }

    [Fact]
    public void An_exception_in_one_callback_is_logged_and_the_frame_goes_on()
    {
        var lines = new SyncList<string>();
        using var sink = Log.AddSink((_, l) => { lock (lines) lines.Add(l); });
        var (a, _, _) = Tree();
        a.GetComponent<Recorder>()!.ThrowOnTick = true;
        _loop.RunFrames(1);
        // The tick entry is written before the throw. A still gets its late step, and B and C run
        // as usual.
        Assert.Equal(["a.start", "a.tick", "b.start", "b.tick", "c.start", "c.tick", "a.late", "b.late", "c.late"], _j);
        Assert.Contains("Recorder: Tick failed: InvalidOperationException: boom", lines);
    }

    private sealed class Spawner(List<string> j) : Component
    {
        protected override void OnStart() => Object.CreateChild("Late").AddComponent(new Recorder(j, "n"));
    }

    [Fact]
    public void A_component_added_during_the_tick_starts_before_its_first_late_step()
    {
        new SceneObject(_loop.Scene, "Root").AddComponent(new Spawner(_j));
        _loop.RunFrames(2);
        // Two frames give only one tick and one late entry, so the new component got neither in
        // the frame that created it.
        Assert.Equal(["n.awake", "n.enable", "n.start", "n.tick", "n.late"], _j);
    }

    [Fact]
    public void Sibling_order_is_tick_order()
    {
        var root = new SceneObject(_loop.Scene, "R");
        root.CreateChild("1").AddComponent(new Recorder(_j, "1"));
        root.CreateChild("2").AddComponent(new Recorder(_j, "2"));
        root.Children[0].SetAsLastSibling();
        _j.Clear();
        _loop.RunFrames(1);
        // Start and tick run together per component in sibling order; the late steps follow in a
        // second pass over the same order.
        Assert.Equal(["2.start", "2.tick", "1.start", "1.tick", "2.late", "1.late"], _j);
    }
}
