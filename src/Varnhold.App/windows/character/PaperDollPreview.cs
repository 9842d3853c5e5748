using Varnhold.App.Services;
using Varnhold.App.Ui;
using Varnhold.Game;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.UI;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.App.Windows.Character;

/// <summary>
/// The turning figure of the outfit window: about 30 pictures a second of a figure dressed in the
/// owner's look, drawn by a stage into a target that the raw image shows, only while the window is
/// presented. A drag turns it; it is framed again only when the target, the figure or the look changes.
/// </summary>
public sealed class PaperDollPreview : UiComponent, IDragHandler, IUiLateTick
{
    public const float DegreesPerUnit = -0.6f;
    public const float FrameSeconds = 1f / 30;
    public const float MaxStep = 0.2f;

    /// <summary>Makes the stage of the n-th preview in the figures' scene; the owner sets it, and without it nothing renders.</summary>
    public Func<int, IPaperDollStage?>? Stages { get; set; }

    /// <summary>The stages already set up in the figures' scene; this one takes the next number.</summary>
    public FigureScene? Figures { get; set; }

    RawImage? _image;
    IPaperDollStage? _stage;
    ITexture? _texture;
    (int W, int H) _size;
    float _yaw;
    float _nextFrame;
    float _lastRender = -1;
    bool _framed;
    CharacterLook? _framedLook;

    /// <summary>The look to draw, asked at every render.</summary>
    public Func<CharacterLook>? Appearance;

    /// <summary>The unscaled frame clock in seconds.</summary>
    /// <summary>Unscaled seconds of the frame (the window's clock); the figure stands still without one.</summary>
    internal Func<float> Now = () => 0;

    /// <summary>The figure's turn in degrees.</summary>
    public float Yaw => _yaw;

    /// <summary>The target the raw image shows, none before the first render.</summary>
    public ITexture? Target => _texture;

    protected override void OnAttach()
    {
        _image = Node.GetComponent<RawImage>();
        // Nothing shows before the first framed picture.
        if (_image != null) _image.Color = new UiColor(1, 1, 1, 0);
    }

    public bool OnDrag(PointerEvent e)
    {
        _yaw += DegreesPerUnit * e.Delta.X / e.CanvasScale;
        return true;
    }

    public void LateTick(float unscaledDelta)
    {
        if (!Node.ActiveInHierarchy) return;
        if (Node.GetComponentInParent<PanelFocus>() is { Presented: false } || !LaidOut) return;
        float now = Now();
        if (now < _nextFrame) return;
        float dt = _lastRender >= 0 ? Math.Min(now - _lastRender, MaxStep) : 0;
        _lastRender = now;
        _nextFrame = now + FrameSeconds;
        RenderNow(dt);
    }

    IPaperDollStage? NewStage()
    {
        int n = Figures != null ? Figures.PaperDolls++ : 0;
        return Stages?.Invoke(n);
    }

    public void RenderNow(float dt)
    {
        if (Appearance == null || _image == null) return;
        _stage ??= NewStage();
        if (_stage is not { Ready: true }) return;
        if (!LaidOut) return;
        var rect = Node.Rect;
        var size = (Side(rect.Width), Side(rect.Height));
        if (_texture == null || size != _size)
        {
            _texture = _stage.NewTarget(size.Item1, size.Item2);
            _size = size;
            _image.Texture = _texture;
            _framed = false;
        }
        if (_stage.EnsureFigure()) _framed = false;
        var look = Appearance();
        if (look.Body is < 1 or > 4) return;
        if (!_stage.Pose(look, _yaw, dt)) return;
        _image.Color = UiColor.White;
        if (!_framed || look != _framedLook)
        {
            _framed = true;
            _framedLook = look;
            _stage.Frame(size.Item1 / (float)size.Item2);
        }
        _stage.Render();
    }

    // A window shown this frame has not been laid out yet: its first picture waits for its size.
    bool LaidOut => Node.Rect.Width > 0 && Node.Rect.Height > 0;

    static int Side(float units) => Math.Clamp((int)Math.Round(units, MidpointRounding.ToEven), 64, 1024);

    /// <summary>Lets the stage and its target go (when the window is torn down).</summary>
    public void Release()
    {
        _stage?.Dispose();
        _stage = null;
        _texture = null;
        if (_image != null) _image.Texture = null;
    }
}
