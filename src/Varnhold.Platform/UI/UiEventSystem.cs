using System.Numerics;
using Varnhold.Platform.UI.Widgets;

namespace Varnhold.Platform.UI;

/// <summary>
/// Turns pointer and key input into UI events. Each event goes to the hit node and bubbles up to
/// the nearest ancestor whose handler takes it. A press remembers the node that took its down
/// event; moving past <see cref="UiSystem.DragThreshold"/> starts a drag on the nearest drag
/// handler, and when that is another node the pressed one gets its up at once and no click.
/// A release sends up, then click (when released over the pressed node), then end-drag, then, for
/// touches, exit. Pressing anywhere moves the keyboard focus to the selectable under the press (or
/// none) before any down handler runs, so an input field ends its edit before another control's click.
/// </summary>
public sealed class UiEventSystem
{
    private readonly UiSystem _ui;
    private readonly Dictionary<int, PointerEvent> _pointers = [];
    private readonly HashSet<int> _cancelledTouches = [];

    internal UiEventSystem(UiSystem ui) => _ui = ui;

    /// <summary>The component holding the keyboard focus.</summary>
    public ISelectHandler? Selected { get; private set; }

    /// <summary>Whether the pointer's last position was over a graphic of any canvas.</summary>
    public bool IsPointerOverUi(int pointerId = -1) => _pointers.TryGetValue(pointerId, out var e) && e.Hovered != null;

    /// <summary>The state of a pointer, none when it is not known (a touch that is not down).</summary>
    public PointerEvent? Pointer(int pointerId) => _pointers.GetValueOrDefault(pointerId);

    /// <summary>Whether the platform reported the touch with this finger id as cancelled; false for mouse pointers.</summary>
    public bool IsTouchCancelled(int pointerId) => pointerId >= 0 && _cancelledTouches.Contains(pointerId);

    // ---- pointers ----

    public void PointerDown(int pointerId, Vector2 position)
    {
        var e = Get(pointerId);
        if (e.IsPressed) PointerUp(pointerId, position);
        _cancelledTouches.Remove(pointerId);
        e.Position = position;
        e.PressPosition = position;
        e.Delta = Vector2.Zero;
        e.IsPressed = true;
        e.Dragging = false;
        e.EligibleForClick = true;
        e.TouchCancelled = false;
        var hit = _ui.Raycast(position)?.Node;
        UpdateHover(e, hit);
        e.PressHit = hit;
        e.CanvasScale = hit?.Canvas?.ScaleFactor ?? _ui.RootScale;

        var selectable = Nearest<ISelectHandler>(hit, out _);
        if (selectable != Selected) Select(selectable is Selectable s && !s.IsInteractable ? null : selectable);

        var target = Execute<IPointerDownHandler>(hit, e, static (h, ev) => h.OnPointerDown(ev));
        target ??= NearestNode<IPointerClickHandler>(hit);
        e.PressTarget = target;
        e.DragTarget = NearestNode<IDragHandler>(hit) ?? NearestNode<IBeginDragHandler>(hit);
    }

    public void PointerMove(int pointerId, Vector2 position)
    {
        if (pointerId >= 0 && !_pointers.ContainsKey(pointerId)) return;
        var e = Get(pointerId);
        e.Delta = position - e.Position;
        e.Position = position;
        UpdateHover(e, _ui.Raycast(position)?.Node);
        if (!e.IsPressed || e.DragTarget == null) return;
        if (!e.Dragging && Vector2.DistanceSquared(position, e.PressPosition) >= (float)_ui.DragThreshold * _ui.DragThreshold)
        {
            Execute<IBeginDragHandler>(e.DragTarget, e, static (h, ev) => h.OnBeginDrag(ev));
            e.Dragging = true;
            if (e.PressTarget != null && e.PressTarget != e.DragTarget)
            {
                Execute<IPointerUpHandler>(e.PressTarget, e, static (h, ev) => h.OnPointerUp(ev));
                e.PressTarget = null;
            }
            e.EligibleForClick = false;
        }
        if (e.Dragging) Execute<IDragHandler>(e.DragTarget, e, static (h, ev) => h.OnDrag(ev));
    }

    /// <summary>Ends a press; <paramref name="cancelled"/> marks a touch the system cancelled (it never clicks).</summary>
    public void PointerUp(int pointerId, Vector2 position, bool cancelled = false)
    {
        if (!_pointers.TryGetValue(pointerId, out var e) || !e.IsPressed) return;
        if (cancelled && pointerId >= 0) _cancelledTouches.Add(pointerId);
        e.Delta = position - e.Position;
        e.Position = position;
        e.TouchCancelled = cancelled;
        var hit = _ui.Raycast(position)?.Node;
        e.IsPressed = false;
        var pressed = e.PressTarget;
        if (pressed != null)
        {
            Execute<IPointerUpHandler>(pressed, e, static (h, ev) => h.OnPointerUp(ev));
            if (e.EligibleForClick && !cancelled && NearestNode<IPointerClickHandler>(hit) == pressed)
                Execute<IPointerClickHandler>(pressed, e, static (h, ev) => h.OnPointerClick(ev));
        }
        if (e.Dragging && e.DragTarget != null)
            Execute<IEndDragHandler>(e.DragTarget, e, static (h, ev) => h.OnEndDrag(ev));
        e.Dragging = false;
        e.PressTarget = null;
        e.DragTarget = null;
        e.EligibleForClick = false;
        if (pointerId >= 0)
        {
            UpdateHover(e, null);
            _pointers.Remove(pointerId);
        }
        else UpdateHover(e, hit);
    }

    /// <summary>Mouse wheel over the point; positive y scrolls content up (shows what lies above).</summary>
    public void Scroll(Vector2 position, Vector2 delta)
    {
        var e = Get(-1);
        e.Position = position;
        e.ScrollDelta = delta;
        Execute<IScrollHandler>(_ui.Raycast(position)?.Node, e, static (h, ev) => h.OnScroll(ev));
        e.ScrollDelta = Vector2.Zero;
    }

    /// <summary>Ends every press without a click (the pressed nodes get their up, drags their end).</summary>
    public void CancelAll()
    {
        foreach (var id in _pointers.Keys.ToArray())
            if (_pointers[id].IsPressed) PointerUp(id, _pointers[id].Position, cancelled: true);
    }

    // ---- keyboard ----

    public void TextInput(int codepoint)
    {
        if (Typing() is { } k) k.OnTextInput(codepoint);
    }

    /// <summary>
    /// The one key router: a key goes to the field being typed in, then to the form holding it (with
    /// nothing typed, the front-most open form), then to the world (<see cref="KeyUnclaimed"/>).
    /// Tab and Shift+Tab move between the form's fields. Return ends the field's edit as a submit and
    /// runs the form's default action; without one it goes on to the world when nothing was typed.
    /// Escape asks the front-most open form to close, one form a press, unless the field typed in
    /// stands outside every form (a HUD's chat line): that field, like one under a form without a
    /// close, stops editing, and with nothing typed Escape goes on to the world.
    /// </summary>
    public void Key(UiKey key, UiKeyModifiers modifiers = UiKeyModifiers.None)
    {
        var typing = Typing();
        var form = typing != null ? UiForm.Of((typing as UiComponent)?.Node) : TopForm();
        if (form is { IsOpen: false }) form = null;
        switch (key)
        {
            case UiKey.Tab when form != null:
                if (form.Next(typing as ISelectHandler, (modifiers & UiKeyModifiers.Shift) != 0) is { } next)
                    Select(next);
                return;
            case UiKey.Return or UiKey.KeypadEnter:
                typing?.OnKey(key, modifiers);
                if (form?.Submit is { } submit) submit();
                else if (typing == null) KeyUnclaimed?.Invoke(key, modifiers);
                return;
            case UiKey.Escape when (typing == null || form != null) && TopForm()?.Close is { } close:
                close();
                return;
        }
        if (typing != null) typing.OnKey(key, modifiers);
        else KeyUnclaimed?.Invoke(key, modifiers);
    }

    /// <summary>A key that neither a field nor a form took (Return opens a chat line, for one).</summary>
    public event Action<UiKey, UiKeyModifiers>? KeyUnclaimed;

    /// <summary>The front-most open form of every canvas, none when no form is open.</summary>
    public UiForm? TopForm()
    {
        var canvases = _ui.Canvases;
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            if (!canvases[i].Node.ActiveSelf || !canvases[i].Enabled) continue;
            if (TopFormIn(canvases[i].Node) is { } form) return form;
        }
        return null;
    }

    // Later children draw over earlier ones and over their parent.
    private static UiForm? TopFormIn(UiNode n)
    {
        var ch = n.ChildList;
        for (int i = ch.Count - 1; i >= 0; i--)
            if (ch[i].ActiveSelf && TopFormIn(ch[i]) is { } form) return form;
        var comps = n.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UiForm f && f.IsOpen) return f;
        return null;
    }

    // The focused keyboard handler while it may take keys: live, and for a control, interactable
    // (a field of a window faded out behind another takes no typing).
    private IKeyboardHandler? Typing() =>
        Selected is IKeyboardHandler k && IsLive(Selected) && Selected is not Selectable { IsInteractable: false } ? k : null;

    /// <summary>Moves the keyboard focus; the old holder is told first. When its deselect step gives the focus away itself (an end-edit listener that activates a field again), that choice stands.</summary>
    public void Select(ISelectHandler? handler)
    {
        if (handler == Selected) return;
        var old = Selected;
        Selected = null;
        old?.OnDeselect();
        if (Selected != null) return;
        Selected = handler;
        handler?.OnSelect();
    }

    private static bool IsLive(ISelectHandler h) => h is not UiComponent c || c.IsActiveAndEnabled;

    // ---- plumbing ----

    private PointerEvent Get(int id)
    {
        if (!_pointers.TryGetValue(id, out var e)) _pointers[id] = e = new PointerEvent(id);
        return e;
    }

    private static void UpdateHover(PointerEvent e, UiNode? hit)
    {
        var old = e.Hovered;
        if (old == hit) return;
        e.Hovered = hit;
        for (var n = old; n != null; n = n.Parent)
        {
            if (hit != null && hit.IsDescendantOf(n)) break;
            Send<IPointerExitHandler>(n, e, static (h, ev) => h.OnPointerExit(ev));
        }
        // Enter outermost first: collect the newly entered chain from the top down.
        EnterChain(hit, old, e);
    }

    private static void EnterChain(UiNode? n, UiNode? old, PointerEvent e)
    {
        if (n == null || (old != null && old.IsDescendantOf(n))) return;
        EnterChain(n.Parent, old, e);
        Send<IPointerEnterHandler>(n, e, static (h, ev) => h.OnPointerEnter(ev));
    }

    private static void Send<T>(UiNode n, PointerEvent e, Func<T, PointerEvent, bool> call) where T : class
    {
        var comps = n.ComponentList;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T h && comps[i].IsActiveAndEnabled) call(h, e);
    }

    /// <summary>Offers the event to the node and then its ancestors; answers the node whose handler took it.</summary>
    private static UiNode? Execute<T>(UiNode? node, PointerEvent e, Func<T, PointerEvent, bool> call) where T : class
    {
        for (var n = node; n != null; n = n.Parent)
        {
            bool took = false;
            var comps = n.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T h && comps[i].IsActiveAndEnabled && call(h, e)) took = true;
            if (took) return n;
        }
        return null;
    }

    private static UiNode? NearestNode<T>(UiNode? node) where T : class
    {
        Nearest<T>(node, out var at);
        return at;
    }

    private static T? Nearest<T>(UiNode? node, out UiNode? at) where T : class
    {
        for (var n = node; n != null; n = n.Parent)
        {
            var comps = n.ComponentList;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is T h && comps[i].IsActiveAndEnabled)
                {
                    at = n;
                    return h;
                }
        }
        at = null;
        return null;
    }
}
