using Varnhold.Platform.Runtime;

namespace Varnhold.Platform.Rendering;

/// <summary>
/// Draws a mesh with a material at its object's world placement. It is drawn while it is enabled
/// and its object is active in the hierarchy; transparent renderers draw in order of
/// <see cref="SortingOrder"/>, then farthest first.
/// </summary>
public sealed class MeshRenderer : Component
{
    private readonly PropertySet _overrides = new();

    public Mesh? Mesh { get; set; }

    public Material? Material { get; set; }

    public int SortingOrder { get; set; }

    /// <summary>The renderer has values of its own in place of its material's.</summary>
    public bool HasOverrides => _overrides.Count > 0;

    internal PropertySet Overrides => _overrides;

    /// <summary>Takes a copy of the block's values as this renderer's overrides, replacing any it had; none clears them.</summary>
    public void SetPropertyBlock(PropertyBlock? block)
    {
        if (block == null) _overrides.Clear();
        else _overrides.CopyFrom(block.Values);
    }

    /// <summary>Fills <paramref name="into"/> with this renderer's overrides.</summary>
    public void GetPropertyBlock(PropertyBlock into) => into.Values.CopyFrom(_overrides);

    /// <summary>The value the renderer draws with: its override, else the material's value, else the shader's default.</summary>
    public PropertyValue Resolve(int id)
    {
        if (_overrides.TryGet(id, out var v)) return v;
        return Material?.Get(id) ?? PropertyValue.Of(0f);
    }

    /// <summary>The mesh's bounds carried into world space (empty at the object's position without a mesh).</summary>
    public Bounds WorldBounds
    {
        get
        {
            var world = Object.Transform.WorldMatrix;
            return Mesh == null ? new Bounds(world.Translation, default) : Mesh.Bounds.Transformed(world);
        }
    }

    /// <summary>Whether this renderer would draw now: enabled, active, with a live mesh holding triangles and a live material.</summary>
    public bool Drawable => IsActiveAndEnabled && Ready;

    /// <summary>
    /// <see cref="Drawable"/> for a renderer found in an active subtree since the scene last changed
    /// shape: its objects are active, so the walk up its parents is spared.
    /// </summary>
    internal bool DrawableInActiveTree => Enabled && !IsDestroyed && Ready;

    private bool Ready => Mesh is { IsDisposed: false, IndexCount: > 0 } && Material is { IsDisposed: false };
}
