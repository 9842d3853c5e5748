namespace Varnhold.Platform.UI.Widgets;

/// <summary>A control that calls its click listeners when a press is released over it while it is interactable.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    private readonly List<Action> _listeners = [];

    public void AddListener(Action onClick) => _listeners.Add(onClick);

    public void RemoveListener(Action onClick) => _listeners.Remove(onClick);

    public void RemoveAllListeners() => _listeners.Clear();

    public bool OnPointerClick(PointerEvent e)
    {
        if (!IsActiveAndEnabled || !IsInteractable) return false;
        Click();
        return true;
    }

    /// <summary>Runs the listeners as a click would (test hooks press buttons this way).</summary>
    public void Click()
    {
        foreach (var l in _listeners.ToArray()) l();
    }
}
