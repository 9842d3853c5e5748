using System.Numerics;
using Varnhold.Platform.Runtime;

namespace Varnhold.Platform.Rendering;

/// <summary>
/// What one camera draws, in order, built on the CPU: every drawable renderer in the camera's
/// subtree whose world bounds reach into the view, opaque queue first and transparent after,
/// each queue by sorting order, then farthest first (so blended pixels lie over what is behind
/// them), then in scene order. The lists are kept and reused between frames.
/// </summary>
public sealed class SceneDrawList
{
    /// <summary>One draw: the renderer, its world matrix and its distance along the view axis.</summary>
    public readonly record struct Item(MeshRenderer Renderer, Matrix4x4 World, float Depth, RenderQueue Queue, int SortingOrder, int Sequence);

    private readonly List<Item> _items = [];
    private readonly List<MeshRenderer> _found = [];
    // A cached delegate: sorting through an IComparer would wrap it in a new one on every call.
    private static readonly Comparison<Item> Order = Compare;

    public IReadOnlyList<Item> Items => _items;

    public Matrix4x4 View { get; private set; }

    public Matrix4x4 Projection { get; private set; }

    /// <summary>Collects and sorts the draws of <paramref name="camera"/> for a picture of that aspect.</summary>
    public void Build(Camera camera, float aspect)
    {
        _items.Clear();
        _found.Clear();
        View = camera.ViewMatrix;
        Projection = camera.ProjectionMatrix(aspect);
        if (camera.Root is { } root)
        {
            if (!root.IsDestroyed && root.ActiveInHierarchy) root.GetComponentsInChildren(_found);
        }
        else
        {
            var roots = camera.Object.Scene.Roots;
            for (int i = 0; i < roots.Count; i++) roots[i].GetComponentsInChildren(_found);
        }
        float halfH = camera.OrthographicSize, halfW = halfH * aspect;
        for (int i = 0; i < _found.Count; i++)
        {
            var r = _found[i];
            if (!r.Drawable) continue;
            var world = r.Object.Transform.WorldMatrix;
            var box = r.Mesh!.Bounds.Transformed(world * View);
            var c = box.Center;
            var e = box.Extents;
            if (c.X - e.X > halfW || c.X + e.X < -halfW || c.Y - e.Y > halfH || c.Y + e.Y < -halfH) continue;
            if (c.Z + e.Z < camera.NearClip || c.Z - e.Z > camera.FarClip) continue;
            _items.Add(new Item(r, world, c.Z, r.Material!.Shader.Queue, r.SortingOrder, i));
        }
        _items.Sort(Order);
        _found.Clear();
    }

    private static int Compare(Item a, Item b)
    {
        // As numbers: an enum's own CompareTo boxes both sides on every call.
        if (a.Queue != b.Queue) return ((int)a.Queue).CompareTo((int)b.Queue);
        if (a.SortingOrder != b.SortingOrder) return a.SortingOrder.CompareTo(b.SortingOrder);
        if (a.Depth != b.Depth) return b.Depth.CompareTo(a.Depth);
        return a.Sequence.CompareTo(b.Sequence);
    }
}
