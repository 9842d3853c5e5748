using System.Numerics;
using Varnhold.App.Services;
using Varnhold.App.Ui;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Windows.Chat;

/// <summary>
/// Renders an NPC's model off-screen into the raw image on its object, at most 30 times a second
/// while active. The camera is framed once per model (a bust: the top two thirds of a tall
/// figure); the render target follows the image's size and the figure the model pack. Nothing
/// renders while <see cref="Mesh"/> is 0 or below, and without a stage the image stays clear.
/// </summary>
public sealed class NpcPortrait : UiComponent, IUiLateTick
{
    public const float FrameSeconds = 1 / 30f;
    public const float MaxStep = 0.2f;
    public const int MinSize = 64, MaxSize = 1024;

    /// <summary>Makes the stage for a portrait at a world origin; none (or an answer of none) draws no portrait.</summary>
    public Func<Vector3, IPortraitStage?>? Stages { get; set; }

    /// <summary>The stages already set up in the figures' scene; this one takes the next place.</summary>
    public FigureScene? Figures { get; set; }

    RawImage _image = null!;
    IPortraitStage? _stage;
    Vector3 _origin;
    (int W, int H) _size;
    int _framedMesh = -1;
    float _nextFrame, _lastRender = -1;

    /// <summary>The NPC's model number as the entity carries it; the model type is Mesh / 10.</summary>
    public int Mesh;

    protected override void OnAttach()
    {
        _image = Node.GetComponent<RawImage>() ?? Node.AddComponent<RawImage>();
        _image.Color = UiColor.Clear;
    }

    /// <summary>Where stage n stands: 2000 units from the last, far from the world.</summary>
    public static Vector3 StageOrigin(int n) => new(10000 + 2000 * n, -10000, 0);

    /// <summary>The render size of an image rect: each side to the nearest integer (halves to even), within 64..1024.</summary>
    public static (int W, int H) TargetSize(Vector2 rect) =>
        (Math.Clamp((int)Math.Round(rect.X, MidpointRounding.ToEven), MinSize, MaxSize),
         Math.Clamp((int)Math.Round(rect.Y, MidpointRounding.ToEven), MinSize, MaxSize));

    /// <summary>
    /// The camera for a figure's box: half-height max(30, 0.68 x the box's half-height), widened to
    /// the picture's aspect; the picture's top edge 0.02 x that below the box's top.
    /// </summary>
    public static (float Size, Vector3 Local) Frame(Vector3 centre, Vector3 extents, float aspect, Vector3 origin)
    {
        float size = MathF.Max(MathF.Max(30, 0.68f * extents.Y), extents.X / aspect);
        var local = new Vector3(centre.X - origin.X, centre.Y + extents.Y - 1.02f * size - origin.Y, -1500);
        return (size, local);
    }

    /// <summary>Unscaled seconds of the frame (the dialog's clock); the portrait stands still without one.</summary>
    public Func<float>? Now { get; set; }

    public void LateTick(float unscaledDelta) => Step(Now?.Invoke() ?? 0);

    /// <summary>One frame of the portrait at unscaled time <paramref name="now"/>.</summary>
    public void Step(float now)
    {
        if (now < _nextFrame || Mesh <= 0)
            return;
        if (_stage == null)
        {
            _origin = StageOrigin(Figures?.Portraits ?? 0);
            if ((_stage = Stages?.Invoke(_origin)) == null)
                return;
            if (Figures != null) Figures.Portraits++;
        }
        if (!_stage.Ready)
            return;
        float dt = _lastRender < 0 ? 0 : MathF.Min(now - _lastRender, MaxStep);
        _lastRender = now;
        _nextFrame = now + FrameSeconds;

        var size = TargetSize(Node.Rect.Size);
        if (size != _size || _image.Texture == null)
        {
            _size = size;
            _image.Texture = _stage.Target(size.W, size.H);
            _framedMesh = -1;
        }
        if (_stage.EnsureModel())
            _framedMesh = -1;
        _stage.Show(Mesh / 10, dt);
        if (_stage.Bounds() is not { } box)
        {
            _image.Color = UiColor.Clear;
            return;
        }
        _image.Color = UiColor.White;
        if (_framedMesh != Mesh)
        {
            _framedMesh = Mesh;
            var (ortho, local) = Frame(box.Centre, box.Extents, size.W / (float)size.H, _origin);
            _stage.Aim(ortho, local);
        }
        _stage.Render();
    }

    /// <summary>Releases the stage with its target, camera and figure.</summary>
    public void Dispose()
    {
        _stage?.Dispose();
        _stage = null;
        _image.Texture = null;
    }
}
