using System.Numerics;

namespace Varnhold.Platform.UI.Widgets;

/// <summary>
/// A bottom-to-top scrollbar: <see cref="Value"/> 0 puts the handle at the bottom of its sliding
/// area (the handle's parent), 1 at the top; <see cref="Size"/> is the handle's share of the area.
/// Dragging the handle or pressing the area moves the value.
/// </summary>
public sealed class Scrollbar : Selectable, IBeginDragHandler, IDragHandler
{
    private readonly List<Action<float>> _listeners = [];
    private float _value, _size = 0.2f;
    private float _dragStartValue;
    private Vector2 _dragStart;
    private UiNode? _handle;

    /// <summary>The handle; its anchors are set from the value and size at once.</summary>
    public UiNode? HandleRect
    {
        get => _handle;
        set
        {
            _handle = value;
            UpdateHandle();
        }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public float Size
    {
        get => _size;
        set
        {
            if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(Size), value, "Size must be finite");
            value = Math.Clamp(value, 0, 1);
            if (value == _size) return;
            _size = value;
            UpdateHandle();
        }
    }

    public void AddListener(Action<float> onValue) => _listeners.Add(onValue);

    public void RemoveListener(Action<float> onValue) => _listeners.Remove(onValue);

    public void RemoveAllListeners() => _listeners.Clear();

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private void Set(float value, bool notify)
    {
        if (!float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(Value), value, "Value must be finite");
        value = Math.Clamp(value, 0, 1);
        if (value == _value) return;
        _value = value;
        UpdateHandle();
        if (notify) foreach (var l in _listeners.ToArray()) l(value);
    }

    private void UpdateHandle()
    {
        if (HandleRect == null) return;
        float lo = _value * (1 - _size);
        HandleRect.AnchorMin = new Vector2(0, lo);
        HandleRect.AnchorMax = new Vector2(1, lo + _size);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateHandle();
    }

    public override bool OnPointerDown(PointerEvent e)
    {
        if (!base.OnPointerDown(e)) return false;
        if (HandleRect != null && !HandleRect.ContainsScreenPoint(e.Position) && Area(e.Position, out float y, out float h) && h > 0)
            Value = Math.Clamp((y - _size * h / 2) / (h * (1 - _size)), 0, 1);
        return true;
    }

    public bool OnBeginDrag(PointerEvent e)
    {
        if (!IsInteractable) return false;
        _dragStart = e.Position;
        _dragStartValue = _value;
        return true;
    }

    public bool OnDrag(PointerEvent e)
    {
        if (!IsInteractable || !Area(e.Position, out _, out float h) || h * (1 - _size) <= 0) return false;
        var area = HandleRect?.Parent ?? Node;
        if (!area.ScreenToLocal(e.Position, out var now) || !area.ScreenToLocal(_dragStart, out var from)) return false;
        Value = _dragStartValue + (now.Y - from.Y) / (h * (1 - _size));
        return true;
    }

    // The pointer's height above the sliding area's bottom, and the area's height, in its own units.
    private bool Area(Vector2 screen, out float y, out float height)
    {
        var area = HandleRect?.Parent ?? Node;
        height = area.Rect.Height;
        y = 0;
        if (!area.ScreenToLocal(screen, out var p)) return false;
        y = p.Y - area.Rect.YMin;
        return true;
    }
}
