using System.Numerics;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Ui;

/// <summary>
/// The window rule. Among the windows under one parent only the one opened last is presented; the
/// others stay active but turn invisible and take no input, and when the top one closes the most
/// recently presented other open window comes back. Presented windows are shrunk to fit their
/// parent and keep a strip on the right free for the HUD's side buttons unless <see cref="Centered"/>.
/// A window opens for real (sound, <see cref="WindowOpenings"/>) only when shown after the frame it was built in.
/// </summary>
public sealed class PanelFocus : UiComponent, IUiLateTick
{
    /// <summary>Width kept free on the right for the side buttons (unless centred).</summary>
    public const float SideStrip = 420;

    long _order;
    CanvasGroup? _group;
    long _builtFrame = -1;
    bool _open;

    /// <summary>The window is centred and may use the whole width.</summary>
    public bool Centered;

    /// <summary>The window keeps the place and size its owner gives it (a window laid out in art coordinates): it takes part in the rule but is never fitted.</summary>
    public bool KeepsPlace;

    /// <summary>Active itself, prepared, and not faded out behind another window.</summary>
    public bool Presented => Node != null && Node.ActiveSelf && _group != null && _group.Alpha > 0;

    /// <summary>The window counts as open: its open sound has played and its close has not.</summary>
    public bool IsOpen => _open;

    protected override void OnAttach() => Prepare();

    /// <summary>Sets the panel up once: its build frame, its canvas group, and an opaque box image.</summary>
    internal void Prepare()
    {
        if (_group != null)
            return;
        _builtFrame = ServicesLink.FrameOf(Node);
        _group = Node.GetComponent<CanvasGroup>() ?? Node.AddComponent<CanvasGroup>();
        if (Node.Graphic is Image image)
            image.Color = image.Color.WithAlpha(1);
    }

    /// <summary>Makes this the one presented window among its peers, in front, fitted.</summary>
    public void Present()
    {
        Prepare();
        var peers = Peers();
        // Only the order among peers counts: the newest comes after every one of them.
        foreach (var peer in peers)
            _order = Math.Max(_order, peer._order + 1);
        foreach (var peer in peers)
            peer.SetPresented(peer == this);
        Node.SetAsLastSibling();
        Fit();
    }

    /// <summary>
    /// Hands the presentation back to the most recently presented other open peer. It comes up to
    /// the closing window's place, but no further than the first visible window above it: a
    /// prompt shown after it stays in front of it.
    /// </summary>
    internal void Restore()
    {
        PanelFocus? pick = null;
        foreach (var peer in Peers())
            if (peer != this && peer.Node.ActiveSelf && (pick == null || peer._order > pick._order))
                pick = peer;
        if (pick == null)
            return;
        pick.SetPresented(true);
        pick.Node.SetSiblingIndex(ComeBackAt(pick.Node));
    }

    int ComeBackAt(UiNode back)
    {
        var siblings = Node.Parent!.Children;
        int from = back.SiblingIndex, to = Node.SiblingIndex;
        for (int i = from + 1; i < to; i++)
            if (GameWindow.Of(siblings[i]) is { Visible: true })
                return i - 1;
        return Math.Max(from, to);
    }

    List<PanelFocus> Peers()
    {
        var peers = new List<PanelFocus>();
        var parent = Node.Parent;
        if (parent == null)
        {
            peers.Add(this);
            return peers;
        }
        foreach (var sibling in parent.Children)
            sibling.GetComponents(peers);
        return peers;
    }

    void SetPresented(bool value)
    {
        if (_group == null)
            return;
        _group.Alpha = value ? 1 : 0;
        _group.BlocksRaycasts = value;
        _group.Interactable = value;
    }

    void Fit()
    {
        // A parent that has never been laid out has no size yet; the late step fits once it has.
        if (KeepsPlace || _group == null || Node.Parent is not { } parent || parent.Rect.Size == Vector2.Zero)
            return;
        var parentSize = parent.Rect.Size;
        var size = (Node.AnchorMax - Node.AnchorMin) * parentSize + Node.SizeDelta;
        var (scale, position) = FitPlacement(parentSize, size, Centered, Node.AnchoredPosition.Y);
        Node.LocalScale = new Vector2(scale, scale);
        Node.AnchoredPosition = position;
    }

    /// <summary>
    /// Scale and anchored position of a window of <paramref name="size"/> in a parent of
    /// <paramref name="parent"/>. Windows only ever shrink. Uncentred windows sit left of the side
    /// strip and keep their own y inside a band centred 80 units below the parent's centre.
    /// </summary>
    public static (float Scale, Vector2 Position) FitPlacement(Vector2 parent, Vector2 size, bool centered, float y)
    {
        float rx = centered ? 2 * SideStrip : SideStrip;
        float ry = centered ? 0 : 160;
        float availW = Math.Max(1, parent.X - rx - 32);
        float availH = Math.Max(1, parent.Y - ry - 32);
        float scale = Math.Min(1, Math.Min(availW / Math.Max(1, size.X), availH / Math.Max(1, size.Y)));
        if (centered)
            return (scale, Vector2.Zero);
        float slack = Math.Max(0, (availH - scale * size.Y) / 2);
        return (scale, new Vector2(-SideStrip / 2, Math.Clamp(y, -80 - slack, slack - 80)));
    }

    protected override void OnEnable()
    {
        Present();
        if (_open || ServicesLink.FrameOf(Node) == _builtFrame)
            return;
        _open = true;
        ServicesLink.Of(Node)?.Sound?.Dialog(true);
        WindowOpenings.Tell(Node);
    }

    protected override void OnDisable()
    {
        Restore();
        if (!_open || Node.ActiveSelf)
            return;
        _open = false;
        ServicesLink.Of(Node)?.Sound?.Dialog(false);
    }

    public void LateTick(float unscaledDelta)
    {
        if (Presented)
            Fit();
    }
}
