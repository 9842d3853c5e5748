namespace Varnhold.Platform.Runtime;

/// <summary>
/// A named object in the scene tree carrying components. Activating or deactivating an object
/// enables or disables every component of its subtree at once, parents before children.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;

    /// <summary>A new root object of the scene.</summary>
    public SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
        scene.AddRoot(this);
    }

    /// <summary>A new child, last among its parent's children.</summary>
    public SceneObject(SceneObject parent, string name)
    {
        Scene = parent.Scene;
        Name = name;
        Transform = new Transform(this);
        Parent = parent;
        parent._children.Add(this);
        Scene.Reshaped();
    }

    public Scene Scene { get; }

    public string Name { get; set; }

    /// <summary>A label to find the object by (the main camera's object carries "MainCamera").</summary>
    public string Tag { get; set; } = "";

    /// <summary>The object's place in 3D, relative to its parent.</summary>
    public Transform Transform { get; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    // The lists themselves, so the per-frame walks enumerate without allocating.
    internal List<SceneObject> ChildList => _children;
    internal List<Component> ComponentList => _components;

    public bool IsDestroyed { get; internal set; }

    internal bool DestroyPending;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o.Parent)
                if (!o._activeSelf || o.IsDestroyed) return false;
            return true;
        }
    }

    public SceneObject CreateChild(string name) => new(this, name);

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed) return;
        bool before = ActiveInHierarchy;
        _activeSelf = active;
        Scene.Reshaped();
        bool after = ActiveInHierarchy;
        if (before != after) Scene.Propagate(this, after);
    }

    /// <summary>Moves the object under another parent (null makes it a root), last among its new siblings.</summary>
    public void SetParent(SceneObject? parent)
    {
        if (parent == Parent || IsDestroyed) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("SetParent: an object cannot move under its own subtree");
        if (parent != null && parent.Scene != Scene) throw new InvalidOperationException("SetParent: the parent belongs to another scene");
        bool before = ActiveInHierarchy;
        Detach();
        Parent = parent;
        if (parent == null) Scene.AddRoot(this);
        else parent._children.Add(this);
        Scene.Reshaped();
        Transform.MarkStale(); // the local placement stays; the world one follows the new parent
        bool after = ActiveInHierarchy;
        if (before != after) Scene.Propagate(this, after);
    }

    public int SiblingIndex => Parent != null ? Parent._children.IndexOf(this) : Scene.RootList.IndexOf(this);

    public void SetSiblingIndex(int index)
    {
        var list = Parent != null ? Parent._children : Scene.RootList;
        int at = list.IndexOf(this);
        if (at >= 0 && at == Math.Clamp(index, 0, list.Count - 1)) return;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        Scene.Reshaped();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public T AddComponent<T>(T component) where T : Component
    {
        if (IsDestroyed) throw new InvalidOperationException("AddComponent: the object " + Name + " is destroyed");
        if (component.Object != null) throw new InvalidOperationException("AddComponent: the component already belongs to " + component.Object.Name);
        component.Object = this;
        _components.Add(component);
        Scene.Reshaped();
        Scene.Call(component, Phase.Awake);
        if (component.IsActiveAndEnabled) Scene.Call(component, Phase.Enable);
        return component;
    }

    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public SceneObject? FindChild(string name) => _children.FirstOrDefault(c => c.Name == name);

    /// <summary>The descendant at a "/"-separated path of child names ("Character/v_body"), the first match at each step.</summary>
    public SceneObject? Find(string path)
    {
        var at = this;
        foreach (var name in path.Split('/'))
        {
            at = at.FindChild(name);
            if (at == null) return null;
        }
        return at;
    }

    /// <summary>Adds the live components of this type in the subtree (this object first, depth first) to <paramref name="into"/>.</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (IsDestroyed || (!includeInactive && !_activeSelf)) return;
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) into.Add(t);
        foreach (var child in _children) child.GetComponentsInChildren(into, includeInactive);
    }

    /// <summary>Destroys this object and its subtree at the end of the frame.</summary>
    public void Destroy() => Scene.DestroyLater(this);

    /// <summary>Destroys this object and its subtree now.</summary>
    public void DestroyImmediate() => Scene.DestroyNow(this);

    internal void RemoveComponent(Component c)
    {
        _components.Remove(c);
        Scene.Reshaped();
    }

    internal void Detach()
    {
        if (Parent != null) Parent._children.Remove(this);
        else Scene.RootList.Remove(this);
        Scene.Reshaped();
    }

    public override string ToString() => Name;
}
