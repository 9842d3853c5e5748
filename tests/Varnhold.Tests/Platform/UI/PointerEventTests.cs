/*
 * Checks how pointer input finds its target and what the target then receives: hit order, masks
 * and filters, bubbling, drags, hover, and the looks of a button. Each test places boxes in a
 * fresh UiTestScene, runs layout where it sends events directly, and drives the event system with
 * screen points. Recording handlers write "name:event" lines into a shared list, so comparing the
 * whole list also shows that no other handler was called and in what order things happened.
 */
using System.Numerics;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.Tests.Platform.UI;

public class PointerEventTests
{
    /// <summary>
    /// The middle of a 1920 x 1080 screen. Boxes are placed from the centre of their parent, so one
    /// at 0, 0 under the root lies beneath this point.
    /// </summary>
    private static readonly Vector2 Centre = new(960, 540);

    private static (UiTestScene Scene, List<string> Log) Scene() => (new UiTestScene(), []);

    /// <summary>
    /// The image makes the node something a pointer can hit. Without a handler the node can still
    /// be hit, but writes nothing to the log and lets events go on to its ancestors.
    /// </summary>
    private static UiNode Widget(UiNode parent, string name, List<string> log, float x, float y, float w, float h, bool handler = true)
    {
        var n = UiTestScene.Box(parent, name, x, y, w, h);
        n.AddComponent<Image>();
        if (handler) n.Add(new RecordingHandler(log, name));
        return n;
    }

    [Fact]
    public void Tap_goes_to_the_front_most_graphic_and_releases_up_click_exit()
    {
        var (s, log) = Scene();
        Widget(s.Root, "Back", log, 0, 0, 400, 400);
        // Same centre as Back but added later, so it is drawn in front; Back must not appear in
        // the log at all.
        Widget(s.Root, "Front", log, 0, 0, 100, 100);
        s.Tap(Centre);
        Assert.Equal(["Front:enter", "Front:down", "Front:up", "Front:click", "Front:exit"], log);
    }

    [Fact]
    public void Events_bubble_to_the_nearest_ancestor_with_a_handler()
    {
        var (s, log) = Scene();
        var panel = Widget(s.Root, "Panel", log, 0, 0, 400, 400);
        // The label is what the pointer hits, but it has no handler, so the whole sequence is
        // reported by the panel above it.
        var label = UiTestScene.Box(panel, "Label", 0, 0, 100, 100);
        label.AddComponent<Label>().Text = "x";
        s.Tap(Centre);
        Assert.Equal(["Panel:enter", "Panel:down", "Panel:up", "Panel:click", "Panel:exit"], log);
    }

    [Fact]
    public void A_handler_that_declines_passes_the_event_up()
    {
        var (s, log) = Scene();
        var panel = Widget(s.Root, "Panel", log, 0, 0, 400, 400);
        var child = Widget(panel, "Child", log, 0, 0, 100, 100, handler: false);
        child.Add(new RecordingHandler(log, "Child", takes: false));
        s.Ui.Layout();
        s.Ui.Events.PointerDown(0, Centre);
        // The two kinds of event travel in opposite directions: enter runs from the outermost node
        // inward, while down starts at the hit node and moves outward because the child did not
        // take it.
        Assert.Equal(["Panel:enter", "Child:enter", "Child:down", "Panel:down"], log);
    }

    [Fact]
    public void Canvases_are_hit_by_sorting_order_and_transparent_graphics_still_catch()
    {
        var (s, log) = Scene();
        var top = s.Ui.CreateCanvas("Top", 3);
        // Created after Top but sorted below the rest by its order of -1, which also puts it first
        // in Canvases.
        var world = s.Ui.CreateCanvas("World", -1);
        Widget(world.Node, "World", log, 0, 0, 400, 400);
        Widget(s.Root, "Ui", log, 0, 0, 400, 400);
        var glass = Widget(top.Node, "Glass", log, 0, 0, 400, 400);
        // A fully transparent graphic still catches the pointer. Turning off RaycastTarget, as
        // done further down, is what lets the tap through to the canvas below.
        glass.Graphic!.Color = UiColor.Clear;
        s.Tap(Centre);
        Assert.All(log, l => Assert.StartsWith("Glass:", l));
        glass.Graphic.RaycastTarget = false;
        log.Clear();
        s.Tap(Centre);
        Assert.All(log, l => Assert.StartsWith("Ui:", l));
        Assert.Same(world, s.Ui.Canvases[0]);
    }

    [Theory]
    [InlineData("rect mask", false, 960, 540, "Inner")]
    [InlineData("rect mask, outside", false, 960 + 150, 540, "Back")]
    [InlineData("disc mask, inside", true, 960 + 60, 540 + 60, "Inner")]
    [InlineData("disc mask, corner outside the disc", true, 960 + 90, 540 + 90, "Mask")]
    public void Masks_clip_hits_on_their_children(string name, bool disc, float x, float y, string expected)
    {
        _ = name;
        var (s, log) = Scene();
        Widget(s.Root, "Back", log, 0, 0, 1000, 1000);
        var mask = Widget(s.Root, "Mask", log, 0, 0, 200, 200);
        // The mask reaches 100 units from its centre. With the disc, (60,60) is about 85 away and
        // hits Inner; (90,90) is about 127 away, so Inner is clipped there, but the mask's own
        // square image still catches the point. In the plain case the mask is no target itself, so
        // a point outside falls to Back.
        if (disc) ((Image)mask.Graphic!).Sprite = Sprite.Circle(new HeadlessTextureFactory(), 16);
        else mask.Graphic!.RaycastTarget = false;
        mask.AddComponent<Mask>().ShowMaskGraphic = false;
        Widget(mask, "Inner", log, 0, 0, 600, 600);
        s.Ui.Layout();
        Assert.Equal(expected, s.Ui.Raycast(new Vector2(x, y))?.Node.Name);
    }

    [Fact]
    public void Raycast_filters_shape_the_hit_area()
    {
        var (s, log) = Scene();
        Widget(s.Root, "Back", log, 0, 0, 1000, 1000);
        var round = Widget(s.Root, "Round", log, 0, 0, 200, 200);
        round.AddComponent<DiscFilter>();
        s.Ui.Layout();
        // With a radius of 100, a point 99 to the side is inside the disc, while (90,90) is in the
        // square but about 127 from the centre and falls through to Back.
        Assert.Equal("Round", s.Ui.Raycast(Centre + new Vector2(99, 0))?.Node.Name);
        Assert.Equal("Back", s.Ui.Raycast(Centre + new Vector2(90, 90))?.Node.Name);
    }

    [Fact]
    public void A_drag_taken_by_another_node_ends_the_press_without_a_click()
    {
        var (s, log) = Scene();
        var view = Widget(s.Root, "View", log, 0, 0, 600, 600, handler: false);
        view.Add(new DragOnly(log));
        var button = UiTestScene.Box(view, "Button", 0, 0, 200, 100);
        button.AddComponent<Image>();
        int clicks = 0;
        button.AddComponent<Button>().AddListener(() => clicks++);
        s.Ui.Layout();
        var ev = s.Ui.Events;
        ev.PointerDown(0, Centre);
        // One unit short of the threshold: the press stays with the button and no drag event is
        // sent.
        ev.PointerMove(0, Centre + new Vector2(0, s.Ui.DragThreshold - 1));
        Assert.Empty(log);
        Assert.True(button.GetComponent<Button>()!.IsPressed);
        // Crossing the threshold sends begin and the first drag in the same move, and takes the
        // press away from the button.
        ev.PointerMove(0, Centre + new Vector2(0, s.Ui.DragThreshold + 1));
        Assert.Equal(["begin", "drag"], log);
        Assert.False(button.GetComponent<Button>()!.IsPressed);
        // The pointer is back over the button here, yet there is no click, because the drag has
        // already ended the press.
        ev.PointerUp(0, Centre);
        Assert.Equal(["begin", "drag", "end"], log);
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Release_away_from_the_pressed_node_gives_up_but_no_click()
    {
        var (s, log) = Scene();
        Widget(s.Root, "A", log, -300, 0, 100, 100);
        Widget(s.Root, "B", log, 300, 0, 100, 100);
        s.Ui.Layout();
        s.Ui.Events.PointerDown(0, Centre - new Vector2(300, 0));
        // Released over B, but the press belongs to A: A gets the up and the exit, and B gets
        // nothing, not even an enter.
        s.Ui.Events.PointerUp(0, Centre + new Vector2(300, 0));
        Assert.Equal(["A:enter", "A:down", "A:up", "A:exit"], log);
    }

    [Fact]
    public void A_cancelled_touch_never_clicks_and_is_reported_as_cancelled()
    {
        var (s, log) = Scene();
        Widget(s.Root, "A", log, 0, 0, 100, 100);
        s.Ui.Layout();
        // Pointer 3 is a finger; -1 is the mouse, as the hover test uses it, and has no cancelled
        // touch to report.
        s.Ui.Events.PointerDown(3, Centre);
        s.Ui.Events.PointerUp(3, Centre, cancelled: true);
        Assert.DoesNotContain("A:click", log);
        Assert.True(s.Ui.Events.IsTouchCancelled(3));
        Assert.False(s.Ui.Events.IsTouchCancelled(-1));
    }

    [Fact]
    public void Mouse_hover_enters_and_exits_along_the_chain()
    {
        var (s, log) = Scene();
        var outer = Widget(s.Root, "Outer", log, 0, 0, 400, 400);
        Widget(outer, "Inner", log, 0, 0, 100, 100);
        s.Ui.Layout();
        // A point 150 to the right is inside Outer, which reaches 200, but outside Inner, which
        // reaches 50. Moving on to Inner does not exit Outer, since an ancestor of the hit node
        // stays entered; the corner point at the end leaves both.
        s.Ui.Events.PointerMove(-1, Centre + new Vector2(150, 0));
        s.Ui.Events.PointerMove(-1, Centre);
        s.Ui.Events.PointerMove(-1, Centre + new Vector2(150, 0));
        s.Ui.Events.PointerMove(-1, new Vector2(5, 5));
        Assert.Equal(["Outer:enter", "Inner:enter", "Inner:exit", "Outer:exit"], log);
        Assert.False(s.Ui.Events.IsPointerOverUi());
        s.Ui.Events.PointerMove(-1, Centre);
        Assert.True(s.Ui.Events.IsPointerOverUi());
    }

    /// <summary>
    /// The rows fit 0.16 times the density as a whole number, with 10 as the least value: 420 gives
    /// 67.2 and so 67, 78.125 gives 12.5 and so 12, and a density of 0 still gives 10.
    /// </summary>
    [Theory]
    [InlineData(420, 67)]
    [InlineData(60, 10)]
    [InlineData(0, 10)]
    [InlineData(78.125f, 12)]
    [InlineData(96, 15)]
    public void Drag_threshold_follows_the_density(float dpi, int threshold)
    {
        var ui = new UiSystem { Dpi = dpi };
        Assert.Equal(threshold, ui.DragThreshold);
    }

    [Fact]
    public void Canvas_groups_fade_block_and_disable()
    {
        var (s, log) = Scene();
        var panel = Widget(s.Root, "Panel", log, 0, 0, 400, 400, handler: false);
        var group = panel.AddComponent<CanvasGroup>();
        var inner = UiTestScene.Box(panel, "Inner", 0, 0, 100, 100);
        inner.AddComponent<Image>();
        var button = inner.AddComponent<Button>();
        group.Alpha = 0.5f;
        var nested = inner.AddComponent<CanvasGroup>();
        nested.Alpha = 0.5f;
        // Alphas multiply along the ancestors, the node's own group included: 0.5 times 0.5 is
        // 0.25.
        Assert.Equal(0.25f, CanvasGroup.AlphaOf(inner));
        Assert.True(button.IsInteractable);
        // Set on the outer group alone; the nested group stays interactable, but one disabled
        // ancestor is enough to disable the button.
        group.Interactable = false;
        Assert.False(button.IsInteractable);
        Assert.Equal(SelectionState.Disabled, button.State);
        s.Ui.Layout();
        // A disabled button still catches the pointer. It takes BlocksRaycasts to let it through,
        // and then for the whole subtree, so with nothing behind it the result is null.
        Assert.Equal("Inner", s.Ui.Raycast(Centre)?.Node.Name);
        group.BlocksRaycasts = false;
        Assert.Null(s.Ui.Raycast(Centre));
    }

    [Fact]
    public void Button_tints_follow_its_state_and_click_needs_release_over_it()
    {
        var (s, _) = Scene();
        var node = UiTestScene.Box(s.Root, "Button", 0, 0, 200, 100);
        var image = node.AddComponent<Image>();
        var button = node.AddComponent<Button>();
        // With no fade time the tint changes at once, so it can be checked right after the event
        // without ticking the interface.
        button.Colors = ColorBlock.Default with { Pressed = new UiColor(0.5f, 0.5f, 0.5f), FadeDuration = 0 };
        int clicks = 0;
        button.AddListener(() => clicks++);
        s.Ui.Layout();
        s.Ui.Events.PointerDown(0, Centre);
        Assert.Equal(new UiColor(0.5f, 0.5f, 0.5f), image.TintColor);
        s.Ui.Events.PointerUp(0, Centre);
        Assert.Equal(1, clicks);
        button.Interactable = false;
        s.Tap(Centre);
        Assert.Equal(1, clicks);
        Assert.Equal(ColorBlock.Default.Disabled, image.TintColor);
        button.Interactable = true;
        button.RemoveAllListeners();
        s.Tap(Centre);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Sprite_swap_shows_each_state_sprite_with_pressed_over_highlighted_and_restores_the_own_sprite()
    {
        var (s, _) = Scene();
        var tex = new HeadlessTextureFactory();
        // Each call makes a separate sprite, so Assert.Same can tell the states apart.
        Sprite New() => Sprite.Whole(tex.Create(new PixelBuffer(4, 4)));
        var (normal, over, pressed, selected, disabled, picked) = (New(), New(), New(), New(), New(), New());
        var node = UiTestScene.Box(s.Root, "Button", 0, 0, 200, 100);
        var image = node.AddComponent<Image>();
        image.Sprite = normal;
        var button = node.AddComponent<Button>();
        button.Transition = Transition.SpriteSwap;
        button.HighlightedSprite = over;
        button.PressedSprite = pressed;
        s.Ui.Layout();
        var events = s.Ui.Events;
        var outside = new Vector2(10, 10);

        events.PointerMove(-1, Centre);
        Assert.Same(over, image.Sprite);
        events.PointerDown(-1, Centre);
        Assert.Same(pressed, image.Sprite);
        // While the press is held, leaving the button does not change its picture; pressed
        // outranks the pointer's position.
        events.PointerMove(-1, outside);
        Assert.Same(pressed, image.Sprite);
        events.PointerMove(-1, Centre);
        events.PointerUp(-1, Centre);
        Assert.Same(over, image.Sprite);
        // The press gave the button the focus; without a selected sprite leaving shows its own one.
        events.PointerMove(-1, outside);
        Assert.Equal(SelectionState.Selected, button.State);
        Assert.Same(normal, image.Sprite);

        button.SelectedSprite = selected;
        button.DisabledSprite = disabled;
        // The same in and out as before, but now a selected sprite exists, so leaving the focused
        // button shows that one in place of its own.
        events.PointerMove(-1, Centre);
        events.PointerMove(-1, outside);
        Assert.Same(selected, image.Sprite);
        // Disabled outranks selected. After it is enabled again the focus is cleared as well, so
        // the button's own sprite comes back.
        button.Interactable = false;
        Assert.Same(disabled, image.Sprite);
        button.Interactable = true;
        events.Select(null);
        Assert.Same(normal, image.Sprite);

        // A picture the owner sets while a state sprite shows becomes the own sprite: hover art returns, leaving shows it.
        events.PointerMove(-1, Centre);
        image.Sprite = picked;
        s.Ui.LateTick(0);
        Assert.Same(over, image.Sprite);
        events.PointerMove(-1, outside);
        Assert.Same(picked, image.Sprite);
    }

    /// <summary>
    /// Takes drags but has no handler for down, up or click, so a press on a button inside it stays
    /// with the button until a drag begins.
    /// </summary>
    private sealed class DragOnly(List<string> log) : UiComponent, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public bool OnBeginDrag(PointerEvent e) { log.Add("begin"); return true; }
        public bool OnDrag(PointerEvent e) { log.Add("drag"); return true; }
        public bool OnEndDrag(PointerEvent e) { log.Add("end"); return true; }
    }
}
