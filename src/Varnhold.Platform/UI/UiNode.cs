using System.Numerics;

namespace Varnhold.Platform.UI;

/// <summary>
/// One object of the retained UI tree: a name, a rect placed by anchors, pivot and offsets in its
/// parent's rect, children in draw order and the components that give it behaviour. Setters only
/// record the change; the layout pass (<see cref="UiSystem.Layout"/>) computes <see cref="Rect"/> and
/// <see cref="LocalToScreen"/>, so reading them between a change and the next pass gives old values.
/// Canvas units, y growing upward; screen points are pixels from the window's lower-left corner.
/// </summary>
public sealed class UiNode
{
    private readonly List<UiNode> _children = [];
    private readonly List<UiComponent> _components = [];
    private Vector2 _anchorMin = new(0.5f, 0.5f), _anchorMax = new(0.5f, 0.5f);
    private Vector2 _offsetMin, _offsetMax;
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _scale = Vector2.One;
    private float _rotation;
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;
    internal Matrix3x2 _toScreen = Matrix3x2.Identity;
    internal Matrix3x2 _fromScreen = Matrix3x2.Identity;
    internal bool _invertible = true;
    internal UiRect _rect;
    internal bool _treeDirty = true;
    internal bool _drawDirty = true;
    internal bool _inLayout;

    /// <summary>A new node has both anchors and the pivot at the centre, zero offsets (so zero size), scale 1 and no rotation.</summary>
    public UiNode(string name = "Node") => Name = name;

    public string Name { get; set; }
    public UiNode? Parent { get; private set; }
    public IReadOnlyList<UiNode> Children => _children;
    public IReadOnlyList<UiComponent> Components => _components;

    // The lists themselves, so hot loops inside the UI layer enumerate without allocating.
    internal List<UiNode> ChildList => _children;
    internal List<UiComponent> ComponentList => _components;

    /// <summary>The graphic on this node, when it has one (at most one per node).</summary>
    public Graphic? Graphic { get; private set; }

    /// <summary>The canvas at the root of this node's tree, none while detached.</summary>
    public Canvas? Canvas
    {
        get
        {
            var n = this;
            while (n.Parent != null) n = n.Parent;
            return n.GetComponent<Canvas>();
        }
    }

    public UiNode Root
    {
        get
        {
            var n = this;
            while (n.Parent != null) n = n.Parent;
            return n;
        }
    }

    // ---- rect ----

    // Setting a value a node already has asks for nothing: views that place their nodes every frame
    // leave a still tree clean.
    public Vector2 AnchorMin { get => _anchorMin; set => Set(ref _anchorMin, value, nameof(AnchorMin)); }
    public Vector2 AnchorMax { get => _anchorMax; set => Set(ref _anchorMax, value, nameof(AnchorMax)); }
    public Vector2 OffsetMin { get => _offsetMin; set => Set(ref _offsetMin, value, nameof(OffsetMin)); }
    public Vector2 OffsetMax { get => _offsetMax; set => Set(ref _offsetMax, value, nameof(OffsetMax)); }
    public Vector2 Pivot { get => _pivot; set => Set(ref _pivot, value, nameof(Pivot)); }
    public Vector2 LocalScale { get => _scale; set => Set(ref _scale, value, nameof(LocalScale)); }

    private void Set(ref Vector2 field, Vector2 value, string property)
    {
        Check(value, property);
        if (field == value) return;
        field = value;
        MarkLayoutDirty();
    }

    /// <summary>Rotation about the pivot in degrees, counter-clockwise.</summary>
    public float Rotation
    {
        get => _rotation;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(Rotation), value, "Rotation must be finite");
            if (_rotation == value) return;
            _rotation = value;
            MarkLayoutDirty();
        }
    }

    /// <summary>offsetMax - offsetMin; setting it keeps the anchored position.</summary>
    public Vector2 SizeDelta
    {
        get => _offsetMax - _offsetMin;
        set
        {
            Check(value, nameof(SizeDelta));
            var pos = AnchoredPosition;
            var min = pos - value * _pivot;
            var max = min + value;
            if (min == _offsetMin && max == _offsetMax) return;
            _offsetMin = min;
            _offsetMax = max;
            MarkLayoutDirty();
        }
    }

    /// <summary>offsetMin + sizeDelta x pivot: the pivot's place relative to the anchor rect.</summary>
    public Vector2 AnchoredPosition
    {
        get => _offsetMin + (_offsetMax - _offsetMin) * _pivot;
        set
        {
            Check(value, nameof(AnchoredPosition));
            var d = value - AnchoredPosition;
            if (d == Vector2.Zero) return;
            _offsetMin += d;
            _offsetMax += d;
            MarkLayoutDirty();
        }
    }

    /// <summary>Sets both anchors to one point.</summary>
    public void SetAnchors(Vector2 min, Vector2 max)
    {
        AnchorMin = min;
        AnchorMax = max;
    }

    public void SetOffsets(Vector2 min, Vector2 max)
    {
        OffsetMin = min;
        OffsetMax = max;
    }

    /// <summary>The laid-out rect in this node's own space (the pivot at the origin).</summary>
    public UiRect Rect => _rect;

    /// <summary>The laid-out transform from this node's space to screen pixels.</summary>
    public Matrix3x2 LocalToScreen => _toScreen;

    // ---- activity ----

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        MarkLayoutDirty();
        RefreshActive();
    }

    private void RefreshActive()
    {
        bool now = _activeSelf && (Parent == null || Parent._activeInHierarchy);
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        var components = Snapshot<UiComponent>.Of(_components);
        try
        {
            foreach (var c in components)
                if (c.Enabled) { if (now) c.OnEnable(); else c.OnDisable(); }
        }
        finally { Snapshot<UiComponent>.Return(components); }
        var children = Snapshot<UiNode>.Of(_children);
        try
        {
            foreach (var child in children) child.RefreshActive();
        }
        finally { Snapshot<UiNode>.Return(children); }
    }

    // ---- hierarchy ----

    /// <summary>Moves the node under <paramref name="parent"/> (last child); its placement comes only from its own anchors and offsets.</summary>
    public void SetParent(UiNode? parent)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"UiNode: cannot parent '{Name}' under its own descendant");
        Parent?.MarkLayoutDirty();
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        MarkLayoutDirty();
        RefreshActive();
    }

    public UiNode AddChild(string name)
    {
        var n = new UiNode(name);
        n.SetParent(this);
        return n;
    }

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? 0;

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Moves the node to <paramref name="index"/> among its siblings (clamped).</summary>
    public void SetSiblingIndex(int index)
    {
        if (Parent == null) return;
        var list = Parent._children;
        int at = Math.Clamp(index, 0, list.Count - 1);
        // Already there (a window brought to the front every frame): nothing moves.
        if (list[at] == this) return;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        MarkLayoutDirty();
    }

    /// <summary>The first direct child called <paramref name="name"/>; none when there is no such child.</summary>
    public UiNode? Find(string name)
    {
        foreach (var c in _children)
            if (c.Name == name) return c;
        return null;
    }

    /// <summary>The first node called <paramref name="name"/> below this one, depth first.</summary>
    public UiNode? FindInChildren(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name) return c;
            var d = c.FindInChildren(name);
            if (d != null) return d;
        }
        return null;
    }

    public bool IsDescendantOf(UiNode other)
    {
        for (var p = this; p != null; p = p.Parent)
            if (p == other) return true;
        return false;
    }

    /// <summary>Removes the node from its parent and disables its components for good.</summary>
    public void Destroy()
    {
        SetParent(null);
        if (_activeSelf) SetActive(false);
    }

    // ---- components ----

    public T AddComponent<T>() where T : UiComponent, new() => Add(new T());

    public T Add<T>(T component) where T : UiComponent
    {
        if (component.Node != null) throw new InvalidOperationException("UiNode: component already belongs to a node");
        if (component is Graphic g)
        {
            if (Graphic != null) throw new InvalidOperationException($"UiNode: '{Name}' already has a graphic");
            Graphic = g;
        }
        component.Node = this;
        _components.Add(component);
        MarkLayoutDirty();
        component.OnAttach();
        if (_activeInHierarchy && component.Enabled) component.OnEnable();
        return component;
    }

    public void RemoveComponent(UiComponent component)
    {
        if (!_components.Remove(component)) return;
        if (_activeInHierarchy && component.Enabled) component.OnDisable();
        if (Graphic == component) Graphic = null;
        component.Node = null!;
        MarkLayoutDirty();
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    public void GetComponents<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (c is T t) into.Add(t);
    }

    /// <summary>The first <typeparamref name="T"/> on this node or below, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var c in _children)
        {
            var t = c.GetComponentInChildren<T>(includeInactive);
            if (t != null) return t;
        }
        return null;
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var p = this; p != null; p = p.Parent)
        {
            var t = p.GetComponent<T>();
            if (t != null) return t;
        }
        return null;
    }

    // ---- space conversion (valid after a layout pass) ----

    /// <summary>Converts a screen point into this node's space; false when the transform cannot be inverted.</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        if (!_invertible)
        {
            local = default;
            return false;
        }
        local = Vector2.Transform(screen, _fromScreen);
        return true;
    }

    public bool ContainsScreenPoint(Vector2 screen) => ScreenToLocal(screen, out var p) && _rect.Contains(p);

    public Vector2 LocalToScreenPoint(Vector2 local) => Vector2.Transform(local, _toScreen);

    /// <summary>The four corners (lower-left, upper-left, upper-right, lower-right) in screen pixels.</summary>
    public void GetScreenCorners(Span<Vector2> corners)
    {
        var r = _rect;
        corners[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), _toScreen);
        corners[1] = Vector2.Transform(new Vector2(r.XMin, r.YMax), _toScreen);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), _toScreen);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.YMin), _toScreen);
    }

    /// <summary>The four corners of this rect in <paramref name="other"/>'s space.</summary>
    public void GetCornersIn(UiNode other, Span<Vector2> corners)
    {
        GetScreenCorners(corners);
        for (int i = 0; i < 4; i++) corners[i] = Vector2.Transform(corners[i], other._fromScreen);
    }

    /// <summary>The screen-space bounding box of the rect.</summary>
    public UiRect ScreenBounds
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetScreenCorners(c);
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return UiRect.FromMinMax(min, max);
        }
    }

    // ---- layout ----

    /// <summary>Records that this tree needs a layout pass (and so its draws a rebuild).</summary>
    public void MarkLayoutDirty()
    {
        if (_inLayout) return;
        var n = this;
        while (n.Parent != null) n = n.Parent;
        n._treeDirty = true;
        n._drawDirty = true;
    }

    /// <summary>
    /// Records that what this tree draws changed without moving anything (a colour, a mesh, an
    /// alpha): the draw list rebuilds the tree's canvas at its next build, and only then.
    /// </summary>
    public void MarkDrawDirty()
    {
        var n = this;
        while (n.Parent != null) n = n.Parent;
        n._drawDirty = true;
    }

    // Used by layout controllers during the pass: moves the rect without asking for another pass.
    internal void SetLayoutSize(int axis, float size)
    {
        var sd = SizeDelta;
        var pos = AnchoredPosition;
        if (axis == 0) sd.X = size; else sd.Y = size;
        _offsetMin = pos - sd * _pivot;
        _offsetMax = _offsetMin + sd;
    }

    internal void SetLayoutPlacement(Vector2 anchorMin, Vector2 anchorMax, Vector2 offsetMin, Vector2 offsetMax)
    {
        _anchorMin = anchorMin;
        _anchorMax = anchorMax;
        _offsetMin = offsetMin;
        _offsetMax = offsetMax;
    }

    private static Vector2 Check(Vector2 v, string property)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y))
            throw new ArgumentOutOfRangeException(property, v, $"{property} must be finite");
        return v;
    }

    public override string ToString() => Name;
}
