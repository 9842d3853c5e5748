using System.Numerics;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.UI;

namespace Varnhold.Platform.Rendering;

/// <summary>
/// An orthographic camera at its object's position, looking along its forward axis (+z unrotated)
/// with y up. Without a <see cref="Target"/> it draws into the window each frame (the world pass,
/// between the canvases below and above the world); with one it draws into that texture before
/// the canvases. A disabled camera draws only when told to (<see cref="Render"/>). It draws the
/// subtree under <see cref="Root"/>, or the whole scene when that is none.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>The tag of the main camera's object.</summary>
    public const string MainTag = "MainCamera";

    private float _size = 5, _near = 0.3f, _far = 1000;

    /// <summary>Half the view's height in world units.</summary>
    public float OrthographicSize
    {
        get => _size;
        set => _size = value > 0 && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(OrthographicSize), value, "OrthographicSize must be positive and finite");
    }

    /// <summary>The nearest distance drawn along the view axis.</summary>
    public float NearClip
    {
        get => _near;
        set => _near = float.IsFinite(value) && value < _far ? value : throw new ArgumentOutOfRangeException(nameof(NearClip), value, "NearClip must be finite and below FarClip");
    }

    /// <summary>The farthest distance drawn along the view axis.</summary>
    public float FarClip
    {
        get => _far;
        set => _far = float.IsFinite(value) && value > _near ? value : throw new ArgumentOutOfRangeException(nameof(FarClip), value, "FarClip must be finite and beyond NearClip");
    }

    /// <summary>Sets both clip planes at once (either order of change would trip the other's check).</summary>
    public void SetClip(float near, float far)
    {
        if (!float.IsFinite(near) || !float.IsFinite(far) || !(near < far))
            throw new ArgumentOutOfRangeException(nameof(near), $"SetClip: near {near} must be finite and below far {far}");
        _near = near;
        _far = far;
    }

    public CameraClear Clear { get; set; } = CameraClear.SolidColor;

    public UiColor Background { get; set; } = UiColor.Black;

    /// <summary>The texture drawn into; none draws into the window.</summary>
    public RenderTarget? Target { get; set; }

    /// <summary>The subtree drawn; none draws every root of the scene.</summary>
    public SceneObject? Root { get; set; }

    /// <summary>Order among window cameras: lower draws first.</summary>
    public int Depth { get; set; }

    /// <summary>The pixel size drawn into: the target's, else the window's.</summary>
    public (int Width, int Height) PixelSize => Target != null ? (Target.Width, Target.Height) : (Math.Max(Loop.Host.Width, 1), Math.Max(Loop.Host.Height, 1));

    public float Aspect
    {
        get
        {
            var (w, h) = PixelSize;
            return (float)w / h;
        }
    }

    /// <summary>World to view space: the inverse of the camera's position and rotation (its scale plays no part).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var t = Object.Transform;
            return Matrix4x4.CreateTranslation(-t.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(t.Rotation));
        }
    }

    /// <summary>View to clip space: x and y over the view's half size, the depth from near (-1) to far (+1).</summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        float depth = _far - _near;
        return new Matrix4x4(
            1 / (_size * aspect), 0, 0, 0,
            0, 1 / _size, 0, 0,
            0, 0, 2 / depth, 0,
            0, 0, -(_far + _near) / depth, 1);
    }

    /// <summary>A world point as window pixels from the lower-left corner, with z its distance along the view axis.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, ViewMatrix);
        var (w, h) = PixelSize;
        float half = _size;
        return new Vector3((v.X / (half * Aspect) + 1) * 0.5f * w, (v.Y / half + 1) * 0.5f * h, v.Z);
    }

    /// <summary>The world point under window pixel (x, y) from the lower-left corner, at distance z along the view axis.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var (w, h) = PixelSize;
        var view = new Vector3((screen.X / w * 2 - 1) * _size * Aspect, (screen.Y / h * 2 - 1) * _size, screen.Z);
        var t = Object.Transform;
        return Vector3.Transform(view, t.Rotation) + t.Position;
    }

    /// <summary>World units per window pixel (the same across and up).</summary>
    public float WorldPerPixel => 2 * _size / PixelSize.Height;

    /// <summary>Draws now, once: into the target, or into the window when called in the frame's draw phase.</summary>
    public void Render() => SceneRenderer.For(Loop).Render(this);

    /// <summary>The first camera whose object carries <see cref="MainTag"/> and is active.</summary>
    /// <remarks>Asked every frame by particle systems and effects: the walk indexes its lists, so it allocates nothing.</remarks>
    public static Camera? Main(Scene scene)
    {
        var roots = scene.Roots;
        for (int i = 0; i < roots.Count; i++)
            if (FindMain(roots[i]) is { } found) return found;
        return null;
    }

    private static Camera? FindMain(SceneObject o)
    {
        if (!o.ActiveSelf || o.IsDestroyed) return null;
        if (o.Tag == MainTag && o.GetComponent<Camera>() is { Enabled: true } c) return c;
        var children = o.Children;
        for (int i = 0; i < children.Count; i++)
            if (FindMain(children[i]) is { } found) return found;
        return null;
    }

    protected override void OnEnable() => SceneRenderer.For(Loop).Add(this);

    protected override void OnDisable() => SceneRenderer.For(Loop).Remove(this);
}
