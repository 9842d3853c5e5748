using Varnhold.Platform.UI;

namespace Varnhold.App;

/// <summary>
/// In-app account registration. This holds the panel and its switch; the form and the request to
/// the realm's registration service are filled in by the registration panel's own work.
/// </summary>
public sealed class RegisterPanel
{
    private readonly UiNode _root;
    private readonly Func<string> _host;
    private readonly Action<string, string> _registered;

    public RegisterPanel(UiNode canvas, Func<string> host, Action<string, string> registered)
    {
        _host = host;
        _registered = registered;
        _root = UiKit.Stretch("Register", canvas);
        _root.SetActive(false);
    }

    public bool Visible
    {
        get => _root.ActiveSelf;
        set
        {
            _root.SetActive(value);
            if (value) _root.SetAsLastSibling();
        }
    }
}
