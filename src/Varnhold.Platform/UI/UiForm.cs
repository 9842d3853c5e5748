using Varnhold.Platform.UI.Widgets;

namespace Varnhold.Platform.UI;

/// <summary>
/// A form: the part of the tree whose input fields Tab and Shift+Tab walk (in <see cref="Order"/>
/// when one is set, otherwise top to bottom and left to right on the screen), whose default action
/// Return runs and whose close request Escape asks for. <see cref="UiEventSystem.Key"/> routes a
/// key to the field being typed in, then to that field's form (with nothing typed, the front-most
/// open form), then to the world. A form counts as open while its node is active and no canvas
/// group above it refuses input (a window faded out behind another takes no keys). A form shown
/// again gives its <see cref="Initial"/> field the keyboard in that frame's late step.
/// </summary>
public sealed class UiForm : UiComponent, IUiLateTick
{
    private readonly List<InputField> _scan = [];
    private bool _focusDue;

    /// <summary>What Return runs: the form's default button. None lets Return go on to the world.</summary>
    public Action? Submit { get; set; }

    /// <summary>What Escape asks for: the window's close request. None lets Escape go on to the field or the world.</summary>
    public Action? Close { get; set; }

    /// <summary>The fields Tab walks, in this order (those not shown or not interactable are passed over); none walks them in screen order.</summary>
    public IReadOnlyList<InputField>? Order { get; set; }

    /// <summary>The field that takes the keyboard when the form is shown (a form for typing); none leaves the focus where it is.</summary>
    public Func<InputField?>? Initial { get; set; }

    /// <summary>Gives the <see cref="Initial"/> field the keyboard, when there is one that is shown and interactable.</summary>
    public void FocusInitial()
    {
        _focusDue = false;
        if (Initial?.Invoke() is { } field && Walkable(field))
            field.ActivateInputField();
    }

    // The form's node turns active before its children do: the field is focused in the late step.
    protected internal override void OnEnable() => _focusDue = Initial != null;

    public void LateTick(float unscaledDelta)
    {
        if (_focusDue)
            FocusInitial();
    }

    /// <summary>Makes <paramref name="button"/> the default: Return clicks it while it is shown and interactable.</summary>
    public void DefaultButton(Button button)
    {
        ArgumentNullException.ThrowIfNull(button);
        Submit = () =>
        {
            if (button.IsActiveAndEnabled && button.IsInteractable)
                button.Click();
        };
    }

    /// <summary>Active, enabled and taking input.</summary>
    public bool IsOpen => IsActiveAndEnabled && CanvasGroup.InteractableAt(Node);

    /// <summary>The form holding <paramref name="node"/> (on it or the nearest ancestor), none outside every form.</summary>
    public static UiForm? Of(UiNode? node)
    {
        for (var n = node; n != null; n = n.Parent)
            foreach (var c in n.ComponentList)
                if (c is UiForm { Enabled: true } form)
                    return form;
        return null;
    }

    /// <summary>The fields Tab walks now, in their order.</summary>
    public void Fields(List<InputField> into)
    {
        into.Clear();
        if (Order != null)
        {
            foreach (var field in Order)
                if (Walkable(field))
                    into.Add(field);
            return;
        }
        Collect(Node, into);
        ScreenOrder(into);
    }

    /// <summary>The field after <paramref name="from"/> (before it, going back), wrapping; the first (last) when <paramref name="from"/> is none of them.</summary>
    public InputField? Next(ISelectHandler? from, bool back)
    {
        Fields(_scan);
        if (_scan.Count == 0)
            return null;
        int at = from is InputField f ? _scan.IndexOf(f) : -1;
        int n = _scan.Count;
        var next = at < 0 ? _scan[back ? n - 1 : 0] : _scan[(at + (back ? n - 1 : 1)) % n];
        _scan.Clear();
        return next;
    }

    private static bool Walkable(InputField field) => field.IsActiveAndEnabled && field.IsInteractable;

    // The fields under this form, not those of a form nested inside it.
    private void Collect(UiNode node, List<InputField> into)
    {
        foreach (var c in node.ComponentList)
        {
            if (c is UiForm { Enabled: true } other && other != this)
                return;
            if (c is InputField field && Walkable(field))
                into.Add(field);
        }
        foreach (var child in node.ChildList)
            if (child.ActiveSelf)
                Collect(child, into);
    }

    /// <summary>
    /// Rows from the top down (a field whose middle lies within the height of a row's first field
    /// joins that row), each row from left to right. Screen y grows upward.
    /// </summary>
    internal static void ScreenOrder(List<InputField> fields)
    {
        fields.Sort((a, b) => b.Node.ScreenBounds.YMax.CompareTo(a.Node.ScreenBounds.YMax));
        int start = 0;
        while (start < fields.Count)
        {
            var first = fields[start].Node.ScreenBounds;
            int end = start + 1;
            while (end < fields.Count)
            {
                var r = fields[end].Node.ScreenBounds;
                float middle = (r.YMin + r.YMax) / 2;
                if (middle < first.YMin || middle > first.YMax)
                    break;
                end++;
            }
            fields.Sort(start, end - start, Comparer<InputField>.Create((a, b) => a.Node.ScreenBounds.XMin.CompareTo(b.Node.ScreenBounds.XMin)));
            start = end;
        }
    }
}
