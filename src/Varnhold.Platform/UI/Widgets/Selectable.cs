namespace Varnhold.Platform.UI.Widgets;

/// <summary>
/// The common part of controls: interactable (also off under a non-interactable canvas group), the
/// pointer states, and the transition that shows them on <see cref="TargetGraphic"/> (colour tints
/// faded over the fade time, or a state's sprite swapped in while the control is in that state).
/// </summary>
public abstract class Selectable : UiComponent, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler,
    IPointerExitHandler, ISelectHandler, IUiLateTick
{
    private Graphic? _target;
    private bool _interactable = true;
    private bool _hovered, _pressed, _selected;
    private UiColor _tintFrom = UiColor.White, _tintTo = UiColor.White;
    private float _fadeLeft, _fadeTotal;
    private Sprite? _normalSprite, _swapSprite;
    private bool _swapped;
    private SelectionState _shown = SelectionState.Normal;

    public Transition Transition { get; set; } = Transition.ColorTint;
    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>Shown on the target image while pressed, when <see cref="Transition"/> is <see cref="UI.Transition.SpriteSwap"/>.</summary>
    public Sprite? PressedSprite { get; set; }

    /// <summary>Shown while the pointer is over the control and it is not pressed (sprite swapping); none keeps the image's own sprite.</summary>
    public Sprite? HighlightedSprite { get; set; }

    /// <summary>Shown while the control has the focus and is neither pressed nor hovered (sprite swapping); none keeps the image's own sprite.</summary>
    public Sprite? SelectedSprite { get; set; }

    /// <summary>Shown while the control is not interactable (sprite swapping); none keeps the image's own sprite.</summary>
    public Sprite? DisabledSprite { get; set; }

    public Graphic? TargetGraphic
    {
        get => _target;
        set
        {
            if (_target == value) return;
            if (_target != null) { RestoreSprite(); _target.TintColor = UiColor.White; }
            _target = value;
            Apply(true);
        }
    }

    public bool Interactable
    {
        get => _interactable;
        set { _interactable = value; Apply(false); }
    }

    /// <summary>Interactable here and in every canvas group above.</summary>
    public bool IsInteractable => _interactable && Node != null && CanvasGroup.InteractableAt(Node);

    public bool IsPressed => _pressed;

    public SelectionState State
    {
        get
        {
            if (!IsInteractable) return SelectionState.Disabled;
            if (_pressed) return SelectionState.Pressed;
            if (_hovered) return SelectionState.Highlighted;
            if (_selected) return SelectionState.Selected;
            return SelectionState.Normal;
        }
    }

    protected internal override void OnAttach() => _target ??= Node.Graphic;

    protected internal override void OnDisable()
    {
        _pressed = _hovered = false;
        Apply(true);
    }

    public virtual bool OnPointerDown(PointerEvent e)
    {
        if (!IsInteractable || e.PointerId < -1) return false;
        _pressed = true;
        Apply(false);
        return true;
    }

    public virtual bool OnPointerUp(PointerEvent e)
    {
        _pressed = false;
        Apply(false);
        return true;
    }

    public bool OnPointerEnter(PointerEvent e)
    {
        _hovered = true;
        Apply(false);
        return true;
    }

    public bool OnPointerExit(PointerEvent e)
    {
        _hovered = false;
        Apply(false);
        return true;
    }

    public virtual void OnSelect()
    {
        _selected = true;
        Apply(false);
    }

    public virtual void OnDeselect()
    {
        _selected = false;
        Apply(false);
    }

    public void LateTick(float unscaledDelta)
    {
        if (State != _shown || SwapReplaced) Apply(false);
        LateStep();
        if (_fadeLeft <= 0 || _target == null) return;
        _fadeLeft = MathF.Max(0, _fadeLeft - unscaledDelta);
        _target.TintColor = UiColor.Lerp(_tintFrom, _tintTo, _fadeTotal > 0 ? 1 - _fadeLeft / _fadeTotal : 1);
    }

    /// <summary>A control's own step once per frame, before the layout pass.</summary>
    protected virtual void LateStep() { }

    private void Apply(bool instant)
    {
        var state = State;
        _shown = state;
        if (_target == null) return;
        if (Transition == Transition.ColorTint)
        {
            var c = Colors.For(state);
            var m = Colors.ColorMultiplier;
            var to = new UiColor(MathF.Min(1, c.R * m), MathF.Min(1, c.G * m), MathF.Min(1, c.B * m), MathF.Min(1, c.A * m));
            _tintFrom = _target.TintColor;
            _tintTo = to;
            _fadeTotal = instant ? 0 : Colors.FadeDuration;
            _fadeLeft = _fadeTotal;
            if (_fadeTotal <= 0) _target.TintColor = to;
        }
        else _target.TintColor = UiColor.White;
        if (Transition == Transition.SpriteSwap && _target is Image img)
        {
            // The owner changed the image's own picture while a state sprite covered it: that is the new own picture.
            if (SwapReplaced) _swapped = false;
            var swap = SpriteFor(state);
            if (swap != null)
            {
                if (!_swapped) { _normalSprite = img.Sprite; _swapped = true; }
                img.Sprite = _swapSprite = swap;
            }
            else RestoreSprite();
        }
    }

    private bool SwapReplaced => _swapped && _target is Image img && img.Sprite != _swapSprite;

    private Sprite? SpriteFor(SelectionState state) => state switch
    {
        SelectionState.Highlighted => HighlightedSprite,
        SelectionState.Pressed => PressedSprite,
        SelectionState.Selected => SelectedSprite,
        SelectionState.Disabled => DisabledSprite,
        _ => null,
    };

    private void RestoreSprite()
    {
        if (!_swapped) return;
        _swapped = false;
        if (_target is Image img && img.Sprite == _swapSprite) img.Sprite = _normalSprite;
    }
}
