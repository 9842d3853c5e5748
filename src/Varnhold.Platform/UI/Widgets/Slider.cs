using System.Numerics;

namespace Varnhold.Platform.UI.Widgets;

/// <summary>
/// A left-to-right slider from 0 to 1: the fill rect spans its parent from the left edge to the
/// value, the handle sits at the value. Pressing or dragging sets the value from the pointer's place
/// in the handle's parent (or the fill's, or the slider's own rect).
/// </summary>
public sealed class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    private readonly List<Action<float>> _listeners = [];
    private float _value;
    private UiNode? _fill, _handle;

    /// <summary>The fill; its anchors are set from the value at once.</summary>
    public UiNode? FillRect
    {
        get => _fill;
        set
        {
            _fill = value;
            UpdateVisuals();
        }
    }

    /// <summary>The handle; its anchors are set from the value at once.</summary>
    public UiNode? HandleRect
    {
        get => _handle;
        set
        {
            _handle = value;
            UpdateVisuals();
        }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void AddListener(Action<float> onValue) => _listeners.Add(onValue);

    public void RemoveAllListeners() => _listeners.Clear();

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private void Set(float value, bool notify)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(Value), value, "Value must be finite");
        value = Math.Clamp(value, 0, 1);
        if (value == _value && notify) return;
        _value = value;
        UpdateVisuals();
        if (notify) foreach (var l in _listeners.ToArray()) l(value);
    }

    private void UpdateVisuals()
    {
        if (FillRect != null)
        {
            FillRect.AnchorMin = new Vector2(0, 0);
            FillRect.AnchorMax = new Vector2(_value, 1);
        }
        if (HandleRect != null)
        {
            HandleRect.AnchorMin = new Vector2(_value, 0);
            HandleRect.AnchorMax = new Vector2(_value, 1);
        }
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    public override bool OnPointerDown(PointerEvent e)
    {
        if (!base.OnPointerDown(e)) return false;
        SetFrom(e.Position);
        return true;
    }

    public bool OnBeginDrag(PointerEvent e) => IsInteractable;

    public bool OnDrag(PointerEvent e)
    {
        if (!IsInteractable) return false;
        SetFrom(e.Position);
        return true;
    }

    private void SetFrom(Vector2 screen)
    {
        var track = HandleRect?.Parent ?? FillRect?.Parent ?? Node;
        var r = track.Rect;
        if (r.Width <= 0 || !track.ScreenToLocal(screen, out var p)) return;
        Value = (p.X - r.XMin) / r.Width;
    }
}
