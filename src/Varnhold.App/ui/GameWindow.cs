using Varnhold.Platform.UI;

namespace Varnhold.App.Ui;

/// <summary>
/// The one shape of an in-world window, dialog or prompt: a root node shown and hidden as one
/// through <see cref="Show"/> and <see cref="Hide"/>, brought to the front when shown, and a close
/// request (its X and the Escape key) that hides it unless the window's close must do more. Its
/// root is a <see cref="UiForm"/>: Tab walks its fields, Return runs its default button, Escape
/// asks it to close; a window whose main job is typing names its field as the form's
/// <see cref="UiForm.Initial"/>, which takes the keyboard whenever the window is shown.
/// A root built by <see cref="UiKit.Box"/> or passed through <see cref="InTheWindowRule"/> carries a
/// <see cref="PanelFocus"/> and so follows the window rule among its peers; any other root (a
/// prompt) is simply moved in front of its siblings and fades nothing. A window
/// whose parts are shown on their own (a picker, a message box) gives each its own
/// <c>GameWindow</c>. Main thread only.
/// </summary>
public class GameWindow
{
    static long _shows;

    readonly PanelFocus? _focus;

    /// <summary>Wraps <paramref name="root"/>, which the window's constructor has just built (shown or not).</summary>
    public GameWindow(UiNode root)
    {
        ArgumentNullException.ThrowIfNull(root);
        Root = root;
        _focus = root.GetComponent<PanelFocus>();
        root.Add(new Marker(this));
        Form = root.Add(new UiForm { Close = RequestClose });
    }

    /// <summary>The window's keys: its default button, its Tab order, its typing field (its close is <see cref="RequestClose"/>).</summary>
    public UiForm Form { get; }

    /// <summary>The window's root node; its own active flag is the window's shown state.</summary>
    public UiNode Root { get; }

    /// <summary>Shown, even while another window under the same parent covers it.</summary>
    public bool IsShown => Root.ActiveSelf;

    /// <summary>
    /// Shown and presented: a window faded out behind another one under the window rule is not
    /// visible. Setting it shows or hides the window.
    /// </summary>
    public bool Visible
    {
        get => Root.ActiveSelf && (_focus == null || _focus.Presented);
        set
        {
            if (value) Show();
            else Hide();
        }
    }

    /// <summary>The count of every window's shows when this one was last shown (0 before its first show).</summary>
    public long ShownAt { get; private set; }

    /// <summary>How many times any window has been shown so far; a show after this reading has a higher <see cref="ShownAt"/>.</summary>
    public static long Shows => _shows;

    /// <summary>Shows the window in front; a window already shown comes to the front again and refreshes.</summary>
    public void Show()
    {
        ShownAt = ++_shows;
        bool wasShown = Root.ActiveSelf;
        Present(Root, true);
        OnShown(wasShown);
        // A window for typing takes the keyboard on every show, a re-show that brings it forward too.
        Form.FocusInitial();
    }

    /// <summary>Hides the window; the window rule presents the one shown before it again.</summary>
    public void Hide()
    {
        Present(Root, false);
        OnHidden();
    }

    /// <summary>
    /// The close request of the window's X and of the Escape key. It hides the window; a window
    /// whose close must do more (send a cancel, answer a prompt's "no") overrides it.
    /// </summary>
    public virtual void RequestClose() => Hide();

    /// <summary>Runs after every <see cref="Show"/>; <paramref name="wasShown"/> tells a re-show from an opening.</summary>
    protected virtual void OnShown(bool wasShown) { }

    /// <summary>Runs after every <see cref="Hide"/>, even of a window that was hidden already.</summary>
    protected virtual void OnHidden() { }

    /// <summary>Hides the root as the last step of building, without the hooks: nothing is open yet to close.</summary>
    protected void HideBuilt() => Present(Root, false);

    /// <summary>
    /// The one show/hide path of every window root: the root's own flag, then the window rule
    /// (<see cref="PanelFocus.Present"/> brings a shown box to the front, a hidden one hands the
    /// presentation back); a root without the rule comes to the front of its siblings when shown.
    /// </summary>
    public static void Present(UiNode root, bool shown)
    {
        root.SetActive(shown);
        if (root.GetComponent<PanelFocus>() is { } focus)
        {
            if (shown) focus.Present();
            else focus.Restore();
        }
        else if (shown)
            root.SetAsLastSibling();
    }

    /// <summary>
    /// Puts a root that is no kit box into the window rule, keeping the place and size its window
    /// gives it: it is presented alone among the windows under its parent, and nothing of it stays
    /// on screen while another window is in front.
    /// </summary>
    protected static UiNode InTheWindowRule(UiNode root)
    {
        root.AddComponent<PanelFocus>().KeepsPlace = true;
        return root;
    }

    /// <summary>
    /// Shows the window, in front of the HUD but behind every window now visible under its parent:
    /// a panel that comes unasked and cannot be closed (the revival prompt) never covers the
    /// buttons of a window the player opened, and a window the player opens later stands above it.
    /// </summary>
    protected void ShowBehindWindows()
    {
        Show();
        if (Root.Parent is not { } parent)
            return;
        var children = parent.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] == Root)
                return;
            if (Of(children[i]) is { Visible: true })
            {
                Root.SetSiblingIndex(i);
                return;
            }
        }
    }

    /// <summary>The window whose root <paramref name="node"/> is; none for any other node.</summary>
    public static GameWindow? Of(UiNode node) => node.GetComponent<Marker>()?.Window;

    /// <summary>The front-most visible window among the children of <paramref name="parent"/>; none when no window there is visible.</summary>
    public static GameWindow? Topmost(UiNode parent)
    {
        var children = parent.Children;
        for (int i = children.Count - 1; i >= 0; i--)
            if (Of(children[i]) is { Visible: true } window)
                return window;
        return null;
    }

    // Leads from a root node back to its window, so a query over the tree needs no registry.
    sealed class Marker(GameWindow window) : UiComponent
    {
        public GameWindow Window { get; } = window;
    }
}
