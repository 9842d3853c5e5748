using Varnhold.Platform.Imaging;

namespace Varnhold.Platform.UI;

/// <summary>
/// Something drawn on a node: it fills a mesh in the node's local space, which the node's
/// <see cref="MeshEffect"/> components then rewrite in component order. Subclasses supply their own
/// mesh by overriding <see cref="OnPopulateMesh"/>. A graphic with no texture draws with a plain
/// white texture, so an untextured image or raw image is a rectangle in its colour.
/// Graphics catch pointer hits over their whole rect, transparent or not, unless
/// <see cref="RaycastTarget"/> is off; masks on ancestors clip both drawing and hits.
/// </summary>
public abstract class Graphic : UiComponent
{
    private UiColor _color = UiColor.White;
    private readonly UiMesh _mesh = new();
    private bool _meshDirty = true;
    private UiColor _tint = UiColor.White;

    public UiColor Color
    {
        get => _color;
        set
        {
            CheckColor(value, nameof(Color));
            if (_color == value) return;
            _color = value;
            SetVerticesDirty();
        }
    }

    public bool RaycastTarget { get; set; } = true;

    /// <summary>How the graphic mixes with what lies under it; plain alpha blending unless set (effect pictures add light).</summary>
    public BlendFactor BlendSource
    {
        get => _blendSource;
        set { if (_blendSource != value) { _blendSource = value; Node?.MarkDrawDirty(); } }
    }

    public BlendFactor BlendDestination
    {
        get => _blendDestination;
        set { if (_blendDestination != value) { _blendDestination = value; Node?.MarkDrawDirty(); } }
    }

    private BlendFactor _blendSource = BlendFactor.SourceAlpha, _blendDestination = BlendFactor.OneMinusSourceAlpha;

    /// <summary>Multiplies the vertex colours at draw time without rebuilding the mesh (animated alpha of effect pictures).</summary>
    public UiColor MaterialColor
    {
        get => _material;
        set
        {
            CheckColor(value, nameof(MaterialColor));
            if (_material == value) return;
            _material = value;
            Node?.MarkDrawDirty();
        }
    }
    private UiColor _material = UiColor.White;

    /// <summary>Multiplies the vertex colours at draw time; the button transitions drive it.</summary>
    public UiColor TintColor
    {
        get => _tint;
        set
        {
            CheckColor(value, nameof(TintColor));
            if (_tint == value) return;
            _tint = value;
            Node?.MarkDrawDirty();
        }
    }

    /// <summary>The texture the mesh samples; none draws with the white texture.</summary>
    public virtual ITexture? MainTexture => null;

    /// <summary>Asks for the mesh to be rebuilt before it is next drawn.</summary>
    public void SetVerticesDirty()
    {
        _meshDirty = true;
        Node?.MarkDrawDirty();
    }

    /// <summary>The current mesh (rebuilt when something changed since the last call).</summary>
    public UiMesh Mesh
    {
        get
        {
            if (_meshDirty || MeshStale())
            {
                _meshDirty = false;
                int vertexRoom = _mesh.Vertices.Capacity, indexRoom = _mesh.Indices.Capacity;
                _mesh.Clear();
                OnPopulateMesh(_mesh);
                foreach (var c in Node.ComponentList)
                    if (c is MeshEffect fx && fx.Enabled) fx.ModifyMesh(_mesh);
                // A mesh that had to grow gets room for as much again, on the frame that already
                // grows it: a counter's text passing 9 or 99 is then rebuilt in place, not grown
                // on a frame that changes nothing else.
                if (_mesh.Vertices.Capacity != vertexRoom) _mesh.Vertices.Capacity = 2 * _mesh.Vertices.Count;
                if (_mesh.Indices.Capacity != indexRoom) _mesh.Indices.Capacity = 2 * _mesh.Indices.Count;
                MeasureMesh();
            }
            return _mesh;
        }
    }

    /// <summary>The mesh's bounds in local space and whether any vertex is visible, as of its last build.</summary>
    internal UiRect MeshBounds { get; private set; }
    internal bool MeshHasInk { get; private set; }

    private void MeasureMesh()
    {
        var v = _mesh.Vertices;
        if (v.Count == 0)
        {
            MeshBounds = default;
            MeshHasInk = false;
            return;
        }
        var min = v[0].Position;
        var max = min;
        bool ink = false;
        for (int i = 0; i < v.Count; i++)
        {
            min = System.Numerics.Vector2.Min(min, v[i].Position);
            max = System.Numerics.Vector2.Max(max, v[i].Position);
            ink |= v[i].Color.A > 0;
        }
        MeshBounds = UiRect.FromMinMax(min, max);
        MeshHasInk = ink;
    }

    /// <summary>Fills the mesh in local space; the default is the node's rect in <see cref="Color"/>.</summary>
    protected virtual void OnPopulateMesh(UiMesh mesh) => mesh.AddQuad(Node.Rect, _color);

    /// <summary>Lets a graphic ask for a rebuild from its own state (the label when the glyph atlas moved).</summary>
    protected virtual bool MeshStale() => false;

    protected internal override void OnEnable() => SetVerticesDirty();

    internal static void CheckColor(UiColor c, string property)
    {
        if (!float.IsFinite(c.R) || !float.IsFinite(c.G) || !float.IsFinite(c.B) || !float.IsFinite(c.A))
            throw new ArgumentOutOfRangeException(property, c, $"{property} must be finite");
    }
}
