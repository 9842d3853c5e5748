/*
 * Checks the layout and input widgets by their results: the rectangles, anchors and values they
 * hold after a layout or a pointer event. Most tests build a small tree with UiTestScene, change
 * one thing, call Layout and read the numbers back. Screen coordinates have y pointing up, while a
 * scroll view's content moves up by a positive offset as one scrolls down. Two probe components at
 * the end record which lifecycle and application calls reach them.
 */
using System.Numerics;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.Tests.Platform.UI.Widgets;

public class ControlTests
{
    [Fact]
    public void Vertical_layout_with_a_fitter_sizes_the_box_to_its_content()
    {
        var s = new UiTestScene();
        var box = UiTestScene.Rect(s.Root, "Tooltip", new(0, 1), new(0, 1));
        // Anchor and pivot are both the upper left corner, so the box grows to the right and
        // downwards and its corner stays put.
        box.Pivot = new(0, 1);
        var group = box.AddComponent<VerticalLayoutGroup>();
        // The order is left, right, top, bottom, as the sums below show; four different numbers
        // make a mix-up visible.
        group.SetPadding(12, 14, 8, 10);
        group.Spacing = 4;
        group.ChildControlWidth = group.ChildControlHeight = true;
        // Without forced expansion the children keep their preferred sizes, so B stays 60 wide in
        // a column that is 100 wide.
        group.ChildForceExpandWidth = group.ChildForceExpandHeight = false;
        var fitter = box.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = fitter.VerticalFit = FitMode.PreferredSize;
        var a = box.AddChild("A");
        a.AddComponent<LayoutElement>().PreferredWidth = 100;
        a.GetComponent<LayoutElement>()!.PreferredHeight = 30;
        var b = box.AddChild("B");
        b.AddComponent<LayoutElement>().PreferredWidth = 60;
        b.GetComponent<LayoutElement>()!.PreferredHeight = 20;
        s.Ui.Layout();
        // The widest child sets the width: 126. The heights add up with one gap between the two:
        // 72.
        Assert.Equal(12 + 100 + 14, box.Rect.Width, 0.01f);
        Assert.Equal(8 + 30 + 4 + 20 + 10, box.Rect.Height, 0.01f);
        var top = box.ScreenBounds.YMax;
        Assert.Equal(new UiRect(12, top - 8 - 30, 100, 30), a.ScreenBounds);
        Assert.Equal(new UiRect(12, top - 8 - 30 - 4 - 20, 60, 20), b.ScreenBounds);
        b.SetActive(false);
        s.Ui.Layout();
        // The hidden child gives up its height and also the gap before it, leaving 48 rather than
        // 52.
        Assert.Equal(8 + 30 + 10, box.Rect.Height, 0.01f);
    }

    private static (UiTestScene, ScrollView, UiNode Content, Scrollbar Bar) ScrollScene(float contentHeight)
    {
        var s = new UiTestScene();
        var box = UiTestScene.Box(s.Root, "Box", 0, 0, 400, 300);
        box.AddComponent<Image>();
        var (view, content, bar) = UiTestScene.ScrollView(box);
        // The content is stretched to the viewport's width, so 0 adds nothing there. The viewport
        // is 300 high, which leaves contentHeight - 300 to scroll.
        content.SizeDelta = new(0, contentHeight);
        s.Ui.Layout();
        return (s, view, content, bar);
    }

    [Fact]
    public void Scroll_view_clamps_and_drives_its_scrollbar()
    {
        var (s, view, content, bar) = ScrollScene(900);
        // 1 is the top and 0 the bottom. With 900 units of content in a view of 300, the range is
        // 600 and the handle takes a third of the bar.
        Assert.Equal(1, view.VerticalNormalizedPosition);
        Assert.Equal(300f / 900, bar.Size, 0.001f);
        Assert.Equal(1, bar.Value);
        // Far past the end; the layout pulls it back to 600. The -50 below tests the other end,
        // which is held at 0.
        content.AnchoredPosition = new(0, 5000);
        s.Ui.Layout();
        Assert.Equal(600, content.AnchoredPosition.Y, 0.01f);
        Assert.Equal(0, view.VerticalNormalizedPosition, 0.001f);
        content.AnchoredPosition = new(0, -50);
        s.Ui.Layout();
        Assert.Equal(0, content.AnchoredPosition.Y, 0.01f);
        view.VerticalNormalizedPosition = 0.5f;
        s.Ui.Layout();
        Assert.Equal(300, content.AnchoredPosition.Y, 0.01f);
        Assert.Equal(0.5f, bar.Value, 0.001f);
    }

    [Fact]
    public void Dragging_over_the_view_scrolls_it()
    {
        var (s, view, content, _) = ScrollScene(900);
        var ev = s.Ui.Events;
        // The box spans 760 to 1160 across and 390 to 690 up, so the press lands inside the
        // viewport and left of the bar.
        var at = new Vector2(900, 540);
        ev.PointerDown(0, at);
        // This move of 40 only gets the drag going. The next one ends 100 further up, and those
        // 100 are what the content travels, not the full 140.
        ev.PointerMove(0, at + new Vector2(0, 40));
        ev.PointerMove(0, at + new Vector2(0, 140));
        ev.PointerUp(0, at + new Vector2(0, 140));
        s.Ui.Layout();
        // The drag counts from where it began, past the threshold.
        Assert.Equal(100, content.AnchoredPosition.Y, 0.01f);
        Assert.Equal(1 - 100f / 600, view.VerticalNormalizedPosition, 0.001f);
    }

    [Fact]
    public void A_view_scaled_to_nothing_and_back_keeps_its_content_in_place()
    {
        var (s, view, content, _) = ScrollScene(900);
        content.AnchoredPosition = new(0, 200);
        // The content's parent is the viewport, and the viewport's parent is the box that carries
        // the scroll view.
        var box = content.Parent!.Parent!;
        box.LocalScale = Vector2.Zero;
        // A layout runs while the view has no size on screen. The offset of 200 has to survive it,
        // though nothing can be measured in screen units at that moment.
        s.Ui.Layout();
        box.LocalScale = Vector2.One;
        s.Ui.Layout();
        Assert.Equal(200, content.AnchoredPosition.Y, 0.01f);
        Assert.Equal(1 - 200f / 600, view.VerticalNormalizedPosition, 0.001f);
    }

    [Fact]
    public void Short_content_stays_at_the_top()
    {
        var (s, view, content, bar) = ScrollScene(100);
        // Content of 100 in a view of 300 has no range, so any offset goes back to 0, the handle
        // fills the bar and the position reads as the top.
        content.AnchoredPosition = new(0, 80);
        s.Ui.Layout();
        Assert.Equal(0, content.AnchoredPosition.Y, 0.01f);
        Assert.Equal(1, bar.Size);
        Assert.Equal(1, view.VerticalNormalizedPosition);
    }

    [Fact]
    public void Scrollbar_runs_bottom_to_top_and_sets_quietly()
    {
        var (s, view, _, bar) = ScrollScene(900);
        // The view writes its own position into its bar during layout. Letting go of the bar keeps
        // the 0 set below from being overwritten.
        view.VerticalScrollbar = null;
        var heard = new List<float>();
        bar.AddListener(heard.Add);
        bar.SetValueWithoutNotify(0);
        s.Ui.Layout();
        Assert.Empty(heard);
        var handle = bar.HandleRect!;
        // At value 0 the handle sits at the bottom and reaches up by its size, here a third of the
        // bar.
        Assert.Equal(0, handle.AnchorMin.Y);
        Assert.Equal(bar.Size, handle.AnchorMax.Y, 0.001f);
    }

    [Fact]
    public void Slider_follows_the_pointer_and_sets_quietly()
    {
        var s = new UiTestScene();
        var node = UiTestScene.Box(s.Root, "Slider", 0, 0, 400, 40);
        node.AddComponent<Image>();
        var fillArea = UiTestScene.Rect(node, "FillArea", Vector2.Zero, Vector2.One);
        var fill = UiTestScene.Rect(fillArea, "Fill", Vector2.Zero, Vector2.One);
        fill.AddComponent<Image>();
        var handleArea = UiTestScene.Rect(node, "HandleArea", Vector2.Zero, Vector2.One);
        // The slider narrows the handle's anchors to a single x, so these offsets alone give it a
        // width of 20 around that point.
        var handle = UiTestScene.Rect(handleArea, "Handle", Vector2.Zero, Vector2.One, new(-10, 0), new(10, 0));
        handle.AddComponent<Image>();
        var slider = node.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        var heard = new List<float>();
        slider.AddListener(heard.Add);
        s.Ui.Layout();
        // The slider spans 760 to 1160 on the screen, so 860 is a quarter of the way along.
        s.Ui.Events.PointerDown(0, new Vector2(960 - 200 + 100, 540));
        Assert.Equal(0.25f, slider.Value, 0.001f);
        // 50 past the right end, to show that the value stops at 1.
        s.Ui.Events.PointerMove(0, new Vector2(960 + 200 + 50, 540));
        Assert.Equal(1, slider.Value);
        s.Ui.Events.PointerUp(0, new Vector2(960 + 200, 540));
        // Letting go at the right end leaves the value at 1, so the listener hears two changes and
        // not three.
        Assert.Equal([0.25f, 1], heard);
        // The quiet setter skips the listeners but still moves the fill and the handle.
        slider.SetValueWithoutNotify(0.5f);
        Assert.Equal(2, heard.Count);
        Assert.Equal(new Vector2(0.5f, 1), fill.AnchorMax);
        Assert.Equal(new Vector2(0.5f, 0), handle.AnchorMin);
    }

    [Fact]
    public void Handles_and_fills_take_their_place_as_soon_as_they_are_given()
    {
        var s = new UiTestScene();
        var barNode = UiTestScene.Box(s.Root, "Bar", 0, 0, 20, 300);
        var bar = barNode.AddComponent<Scrollbar>();
        bar.Size = 0.25f;
        var handle = UiTestScene.Rect(barNode, "Handle", Vector2.Zero, Vector2.One);
        // No layout is called in this test: giving the handle must place it at once. The bar's
        // value is still 0, so the handle runs from the bottom to 0.25.
        bar.HandleRect = handle;
        Assert.Equal(new Vector2(1, 0.25f), handle.AnchorMax);

        var sliderNode = UiTestScene.Box(s.Root, "Slider", 0, -200, 400, 40);
        var slider = sliderNode.AddComponent<Slider>();
        // The value is set while there is nothing to show it, and has to be applied when the fill
        // and the knob are given.
        slider.SetValueWithoutNotify(0.8f);
        var fill = UiTestScene.Rect(sliderNode, "Fill", Vector2.Zero, Vector2.One);
        var knob = UiTestScene.Rect(sliderNode, "Knob", Vector2.Zero, Vector2.One);
        slider.FillRect = fill;
        slider.HandleRect = knob;
        Assert.Equal(new Vector2(0.8f, 1), fill.AnchorMax);
        Assert.Equal(new Vector2(0.8f, 0), knob.AnchorMin);
    }

    [Theory]
    [InlineData(AspectMode.FitInParent, 2f, 1000, 500)]
    [InlineData(AspectMode.FitInParent, 0.5f, 500, 1000)]
    [InlineData(AspectMode.EnvelopeParent, 2f, 2000, 1000)]
    [InlineData(AspectMode.EnvelopeParent, 0.5f, 1000, 2000)]
    public void Aspect_fitter_fits_or_covers_the_parent(AspectMode mode, float ratio, float w, float h)
    {
        var s = new UiTestScene();
        var parent = UiTestScene.Box(s.Root, "Parent", 0, 0, 1000, 1000);
        var child = parent.AddChild("Picture");
        var fitter = child.AddComponent<AspectRatioFitter>();
        fitter.Mode = mode;
        fitter.AspectRatio = ratio;
        s.Ui.Layout();
        // The ratio is width over height. In a square of 1000, a ratio of 2 fits as 1000 x 500 and
        // covers as 2000 x 1000; either way the child stays centred on (960, 540).
        Assert.Equal(new UiRect(960 - w / 2, 540 - h / 2, w, h), child.ScreenBounds);
    }

    [Fact]
    public void Enable_and_disable_steps_follow_the_hierarchy()
    {
        var s = new UiTestScene();
        var parent = s.Root.AddChild("Parent");
        var child = parent.AddChild("Child");
        // Adding the probe to an active node enables it, which is the first recorded step.
        var probe = child.Add(new Probe());
        parent.SetActive(false);
        // The child is already off through its parent, so this records nothing. Switching the
        // parent on records nothing either, as the child itself is now off; the enable comes once
        // both are on.
        child.SetActive(false);
        parent.SetActive(true);
        child.SetActive(true);
        // Switching off the component alone, on an active node, gives the last disable.
        probe.Enabled = false;
        Assert.Equal(["enable", "disable", "enable", "disable"], probe.Steps);
    }

    [Fact]
    public void Focus_and_pause_reach_active_handlers_only()
    {
        var s = new UiTestScene();
        var on = s.Root.AddChild("On").Add(new StateProbe());
        var hidden = s.Root.AddChild("Hidden");
        var off = hidden.Add(new StateProbe());
        // Hidden before the calls below, so its probe must hear neither of them and must not be
        // found.
        hidden.SetActive(false);
        s.Ui.OnApplicationFocus(false);
        s.Ui.OnApplicationPause(true);
        Assert.Equal(["focus False", "pause True"], on.Seen);
        Assert.Empty(off.Seen);
        var found = new List<StateProbe>();
        s.Ui.FindActive(found);
        Assert.Equal([on], found);
    }

    private sealed class StateProbe : UiComponent, IApplicationStateHandler
    {
        public readonly List<string> Seen = [];
        public void OnApplicationFocus(bool focused) => Seen.Add($"focus {focused}");
        public void OnApplicationPause(bool paused) => Seen.Add($"pause {paused}");
    }

    private sealed class Probe : UiComponent
    {
        public readonly List<string> Steps = [];
        protected internal override void OnEnable() => Steps.Add("enable");
        protected internal override void OnDisable() => Steps.Add("disable");
    }
}
