using System.Numerics;

namespace Varnhold.Platform.UI;

/// <summary>
/// The UI of one window: its canvases in sorting order, the screen size, density and safe area,
/// the layout pass and the hit test. Each frame: updates, then <see cref="LateTick"/>, then
/// <see cref="Layout"/>, then drawing; pointer and key input arrive through <see cref="Events"/>.
/// Everything here runs on the main thread and needs no window.
/// </summary>
public sealed class UiSystem
{
    private readonly List<Canvas> _canvases = [];
    private Vector2 _screen = new(1920, 1080);
    private Vector2 _laidOutFor;
    private float _dpi = 96;

    public UiSystem() => Events = new UiEventSystem(this);

    public UiEventSystem Events { get; }

    /// <summary>Canvases from back to front (ascending sorting order; equal orders keep creation order).</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>The window's drawable size in pixels.</summary>
    public Vector2 ScreenSize
    {
        get => _screen;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || value.X < 0 || value.Y < 0)
                throw new ArgumentOutOfRangeException(nameof(ScreenSize), value, "ScreenSize must be finite and not negative");
            _screen = value;
        }
    }

    /// <summary>The screen's safe area in pixels from the lower-left corner; the whole window unless set.</summary>
    public UiRect SafeArea
    {
        get => _safeArea ?? new UiRect(0, 0, _screen.X, _screen.Y);
        set => _safeArea = value;
    }
    private UiRect? _safeArea;

    /// <summary>Dots per inch (96 x the window's scale on a desktop); 0 when the platform does not know.</summary>
    public float Dpi
    {
        get => _dpi;
        set
        {
            if (!float.IsFinite(value) || value < 0) throw new ArgumentOutOfRangeException(nameof(Dpi), value, "Dpi must be finite and not negative");
            _dpi = value;
        }
    }

    /// <summary>Pixels a pressed pointer must move before a drag starts: max(10, dpi x 0.16 rounded half to even).</summary>
    public int DragThreshold => Math.Max(10, (int)Math.Round(_dpi * 0.16, MidpointRounding.ToEven));

    /// <summary>The scale of the first canvas (the root canvas the gestures measure in), 1 without canvases.</summary>
    public float RootScale => _canvases.Count > 0 ? _canvases[0].ScaleFactor : 1;

    /// <summary>Makes a root node carrying a canvas and adds it to this system.</summary>
    public Canvas CreateCanvas(string name, int sortingOrder = 0)
    {
        var node = new UiNode(name);
        var canvas = node.AddComponent<Canvas>();
        canvas.System = this;
        canvas.SortingOrder = sortingOrder;
        _canvases.Add(canvas);
        SortCanvases();
        return canvas;
    }

    public void RemoveCanvas(Canvas canvas)
    {
        if (_canvases.Remove(canvas)) canvas.System = null;
    }

    internal void SortCanvases()
    {
        // Insertion sort keeps equal orders in creation order.
        for (int i = 1; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            int j = i - 1;
            while (j >= 0 && _canvases[j].SortingOrder > c.SortingOrder)
            {
                _canvases[j + 1] = _canvases[j];
                j--;
            }
            _canvases[j + 1] = c;
        }
    }

    /// <summary>Steps every active <see cref="IUiLateTick"/> component once.</summary>
    public void LateTick(float unscaledDelta)
    {
        foreach (var c in _canvases)
            if (c.Node.ActiveSelf) TickTree(c.Node, unscaledDelta);
    }

    private static void TickTree(UiNode n, float dt)
    {
        var comps = n.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is IUiLateTick t && comps[i].Enabled) t.LateTick(dt);
        var ch = n.ChildList;
        for (int i = 0; i < ch.Count; i++)
            if (ch[i].ActiveSelf) TickTree(ch[i], dt);
    }

    /// <summary>The once-per-frame layout pass: lays out every canvas whose tree changed, or all of them after a resize.</summary>
    public void Layout()
    {
        bool resized = _screen != _laidOutFor;
        _laidOutFor = _screen;
        foreach (var c in _canvases)
            if (resized || c.Node._treeDirty) UiLayout.LayoutCanvas(c, _screen);
    }

    /// <summary>Lays out every canvas, changed or not.</summary>
    public void LayoutAll()
    {
        _laidOutFor = _screen;
        foreach (var c in _canvases) UiLayout.LayoutCanvas(c, _screen);
    }

    // ---- hit test ----

    /// <summary>The front-most graphic that takes a hit at the screen point, or none.</summary>
    public Graphic? Raycast(Vector2 screen)
    {
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var root = _canvases[i].Node;
            if (!root.ActiveSelf || !_canvases[i].Enabled) continue;
            var g = RaycastNode(root, screen);
            if (g != null) return g;
        }
        return null;
    }

    /// <summary>Every graphic that takes a hit at the point, front to back.</summary>
    public void RaycastAll(Vector2 screen, List<Graphic> into)
    {
        for (int i = _canvases.Count - 1; i >= 0; i--)
        {
            var root = _canvases[i].Node;
            if (root.ActiveSelf && _canvases[i].Enabled) RaycastNode(root, screen, into);
        }
    }

    private static Graphic? RaycastNode(UiNode n, Vector2 screen, List<Graphic>? all = null)
    {
        var comps = n.ComponentList;
        bool clipped = false;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.Enabled) continue;
            if (c is CanvasGroup { BlocksRaycasts: false }) return null;
            if (c is RectMask or Mask && !InsideMask(n, c, screen)) clipped = true;
        }
        if (!clipped)
        {
            var ch = n.ChildList;
            for (int i = ch.Count - 1; i >= 0; i--)
            {
                if (!ch[i].ActiveSelf) continue;
                var g = RaycastNode(ch[i], screen, all);
                if (g != null && all == null) return g;
            }
        }
        var own = n.Graphic;
        if (own is { Enabled: true, RaycastTarget: true } && n.ContainsScreenPoint(screen) && FiltersPass(n, screen))
        {
            if (all == null) return own;
            all.Add(own);
        }
        return null;
    }

    private static bool InsideMask(UiNode n, UiComponent mask, Vector2 screen)
    {
        if (!n.ScreenToLocal(screen, out var p)) return false;
        var r = n.Rect;
        if (mask is Mask m && m.IsDisc)
        {
            if (r.Width <= 0 || r.Height <= 0) return false;
            float dx = (p.X - r.Center.X) / (r.Width / 2), dy = (p.Y - r.Center.Y) / (r.Height / 2);
            return dx * dx + dy * dy <= 1;
        }
        return r.Contains(p);
    }

    private static bool FiltersPass(UiNode n, Vector2 screen)
    {
        for (var p = n; p != null; p = p.Parent)
        {
            var comps = p.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IRaycastFilter f && comps[i].Enabled && !f.IsRaycastLocationValid(screen)) return false;
        }
        return true;
    }

    /// <summary>Every enabled <typeparamref name="T"/> on nodes active in the hierarchy, canvases back to front, each tree in draw order (test hooks look up buttons this way).</summary>
    public void FindActive<T>(List<T> into) where T : class
    {
        foreach (var c in _canvases)
            if (c.Node.ActiveSelf) FindIn(c.Node, into);
    }

    private static void FindIn<T>(UiNode n, List<T> into) where T : class
    {
        foreach (var c in n.ComponentList)
            if (c is T t && c.Enabled) into.Add(t);
        foreach (var ch in n.ChildList)
            if (ch.ActiveSelf) FindIn(ch, into);
    }

    // ---- application state ----

    public void OnApplicationFocus(bool focused)
    {
        Broadcast(h => h.OnApplicationFocus(focused));
    }

    public void OnApplicationPause(bool paused)
    {
        Broadcast(h => h.OnApplicationPause(paused));
    }

    private void Broadcast(Action<IApplicationStateHandler> call)
    {
        var list = new List<IApplicationStateHandler>();
        FindActive(list);
        foreach (var h in list) call(h);
    }
}
