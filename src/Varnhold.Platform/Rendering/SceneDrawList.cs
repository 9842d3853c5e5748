using System.Numerics;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.UI;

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
    private readonly List<Item> _unsorted = [];
    private readonly List<MeshRenderer> _found = [];
    // The renderers found are kept while the scene's shape stays (the same objects, components and switches).
    private Scene? _foundScene;
    private SceneObject? _foundRoot;
    private int _foundShape;
    // Sorting plain numbers, then placing the items once: a crowd's thousand draws would otherwise
    // move their matrices on every swap through a comparison delegate.
    private UInt128[] _keys = [];

    public IReadOnlyList<Item> Items => _items;

    public Matrix4x4 View { get; private set; }

    public Matrix4x4 Projection { get; private set; }

    /// <summary>Collects and sorts the draws of <paramref name="camera"/> for a picture of that aspect.</summary>
    public void Build(Camera camera, float aspect)
    {
        _items.Clear();
        _unsorted.Clear();
        View = camera.ViewMatrix;
        Projection = camera.ProjectionMatrix(aspect);
        Find(camera);
        float halfH = camera.OrthographicSize, halfW = halfH * aspect;
        for (int i = 0; i < _found.Count; i++)
        {
            var r = _found[i];
            if (!r.DrawableInActiveTree) continue;
            var world = r.Object.Transform.WorldMatrix;
            var box = r.Mesh!.Bounds.Transformed(world * View);
            var c = box.Center;
            var e = box.Extents;
            if (c.X - e.X > halfW || c.X + e.X < -halfW || c.Y - e.Y > halfH || c.Y + e.Y < -halfH) continue;
            if (c.Z + e.Z < camera.NearClip || c.Z - e.Z > camera.FarClip) continue;
            _unsorted.Add(new Item(r, world, c.Z, r.Material!.Shader.Queue, r.SortingOrder, i));
        }
        Sort();
    }

    /// <summary>
    /// The window pixels (from the lower left) a box of local space may reach when carried through
    /// <paramref name="worldViewProjection"/> onto a screen of that size; the whole screen when a
    /// corner lies behind the eye.
    /// </summary>
    public static UiPixelBox ScreenBox(Bounds local, Matrix4x4 worldViewProjection, Vector2 screen)
    {
        var all = new UiPixelBox(0, 0, (int)screen.X - 1, (int)screen.Y - 1);
        var lo = new Vector2(float.PositiveInfinity);
        var hi = new Vector2(float.NegativeInfinity);
        for (int k = 0; k < 8; k++)
        {
            var c = Vector4.Transform(new Vector4(local.Corner(k), 1), worldViewProjection);
            if (c.W <= 1e-6f) return all;
            var s = new Vector2((c.X / c.W * 0.5f + 0.5f) * screen.X, (c.Y / c.W * 0.5f + 0.5f) * screen.Y);
            lo = Vector2.Min(lo, s);
            hi = Vector2.Max(hi, s);
        }
        return UiPixelBox.Touched(lo.X, lo.Y, hi.X, hi.Y).Intersect(all);
    }

    /// <summary>
    /// The box holding a box's points carried along <paramref name="light"/> onto the plane y =
    /// <paramref name="groundY"/> (straight down when the light does not point down), as the
    /// projected-shadow shader carries its vertices. The carrying is affine, so the corners' images bound it.
    /// </summary>
    public static Bounds FlattenedOntoGround(Bounds local, Vector3 light, float groundY)
    {
        var lo = new Vector3(float.PositiveInfinity);
        var hi = new Vector3(float.NegativeInfinity);
        for (int k = 0; k < 8; k++)
        {
            var p = local.Corner(k);
            if (light.Y < -0.0001f) p += light * ((groundY - p.Y) / light.Y);
            else p.Y = groundY;
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }
        return Bounds.FromMinMax(lo, hi);
    }

    private void Find(Camera camera)
    {
        var scene = camera.Object.Scene;
        var root = camera.Root;
        if (scene == _foundScene && root == _foundRoot && scene.Shape == _foundShape) return;
        _found.Clear();
        if (root != null)
        {
            if (!root.IsDestroyed && root.ActiveInHierarchy) root.GetComponentsInChildren(_found);
        }
        else
        {
            var roots = scene.Roots;
            for (int i = 0; i < roots.Count; i++) roots[i].GetComponentsInChildren(_found);
        }
        (_foundScene, _foundRoot, _foundShape) = (scene, root, scene.Shape);
    }

    private void Sort()
    {
        int n = _unsorted.Count;
        if (_keys.Length < n) _keys = new UInt128[Math.Max(n, _keys.Length * 2)];
        for (int i = 0; i < n; i++)
        {
            var item = _unsorted[i];
            _keys[i] = Key((int)item.Queue, item.SortingOrder, item.Depth, i);
        }
        var keys = _keys.AsSpan(0, n);
        keys.Sort();
        for (int i = 0; i < n; i++) _items.Add(_unsorted[(int)(uint)keys[i]]);
        _unsorted.Clear();
    }

    /// <summary>
    /// An item's order as one number: queue, then sorting order, then farthest first (a depth that
    /// is not a number last), then scene order, which the items were added in.
    /// </summary>
    internal static UInt128 Key(int queue, int sortingOrder, float depth, int index)
    {
        ulong high = (ulong)(uint)(queue ^ int.MinValue) << 32 | (uint)(sortingOrder ^ int.MinValue);
        uint far;
        if (float.IsNaN(depth)) far = uint.MaxValue;
        else
        {
            uint bits = BitConverter.SingleToUInt32Bits(depth + 0f); // -0 as 0
            uint ascending = (bits & 0x8000_0000u) != 0 ? ~bits : bits | 0x8000_0000u;
            far = ~ascending;
        }
        return new UInt128(high, (ulong)far << 32 | (uint)index);
    }
}
