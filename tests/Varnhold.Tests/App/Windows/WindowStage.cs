using System.Numerics;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;
using Varnhold.Tests.App.Ui;

namespace Varnhold.Tests.App.Windows;

/// <summary>A headless stage for one window: frames, and taps and drags with the mouse at the centre of nodes.</summary>
internal sealed class WindowStage : IDisposable
{
    public readonly UiStage Stage = new();

    public UiNode Root => Stage.Root;

    /// <summary>The stage's own services (its clock, a preference file of its own, a trace sink).</summary>
    public Varnhold.App.Services.GameServices Services => Stage.Services;

    public void Frame(Action? tick = null)
    {
        Stage.Frame();
        tick?.Invoke();
        Stage.Ui.Layout();
    }

    public static Vector2 Centre(UiNode node) => node.ScreenBounds.Center;

    /// <summary>A mouse click at the centre of the node.</summary>
    public void Tap(UiNode node)
    {
        var at = Centre(node);
        Stage.Ui.Events.PointerMove(-1, at);
        Stage.Ui.Events.PointerDown(-1, at);
        Stage.Ui.Events.PointerUp(-1, at);
    }

    /// <summary>A mouse drag from the centre of one node to a screen point, in a few moves.</summary>
    public void Drag(UiNode from, Vector2 to, Vector2? via = null)
    {
        var start = Centre(from);
        var events = Stage.Ui.Events;
        events.PointerMove(-1, start);
        events.PointerDown(-1, start);
        if (via is { } v) events.PointerMove(-1, v);
        for (int i = 1; i <= 4; i++) events.PointerMove(-1, Vector2.Lerp(via ?? start, to, i / 4f));
        events.PointerUp(-1, to);
    }

    public void Drag(UiNode from, UiNode to) => Drag(from, Centre(to));

    /// <summary>Direct children called <paramref name="name"/>, in order.</summary>
    public static List<UiNode> Named(UiNode parent, string name) => parent.Children.Where(c => c.Name == name).ToList();

    public static UiNode Find(UiNode root, string path)
    {
        var node = root;
        foreach (var part in path.Split('/')) node = node.Find(part) ?? throw new InvalidOperationException("No " + part + " in " + node.Name);
        return node;
    }

    public static string TextOf(UiNode node) => node.GetComponentInChildren<Label>(includeInactive: true)!.Text;

    /// <summary>Whether the node and all its parents are active.</summary>
    public static bool Showing(UiNode node) => node.ActiveInHierarchy;

    public void Dispose() => Stage.Dispose();
}
