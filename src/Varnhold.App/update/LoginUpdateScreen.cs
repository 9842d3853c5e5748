/*
 * Adapts the login screen to the interface the updater works with: members forward straight to it,
 * and the only state kept here is the subscriber list for the end of a host edit.
 */
using Varnhold.App.Login;

namespace Varnhold.App.Update;

/// <summary>The login screen as the updater sees it.</summary>
internal sealed class LoginUpdateScreen : IUpdateScreen
{
    private readonly LoginScreen _login;
    private Action? _hostEditEnded;

    public LoginUpdateScreen(LoginScreen login)
    {
        _login = login;
        // Attached once; the delegate is read at each call, so handlers added or removed later
        // still count, and with none the edit is ignored.
        login.Host.AddEndEditListener((_, _) => _hostEditEnded?.Invoke());
    }

    public string Host => _login.Host.Text;

    public event Action? HostEditEnded
    {
        add => _hostEditEnded += value;
        remove => _hostEditEnded -= value;
    }

    public event Action? ServerChanged
    {
        // Handlers land on the login screen itself, so they stay attached there until removed.
        add => _login.OnServerChanged += value;
        remove => _login.OnServerChanged -= value;
    }

    public Action? OnUpdate
    {
        get => _login.OnUpdate;
        set => _login.OnUpdate = value;
    }

    public bool Visible => _login.Visible;

    public void ShowUpdate(string caption, float progress) => _login.ShowUpdate(caption, progress);

    public void HideUpdate() => _login.HideUpdate();

    public void ShowWhatsNew(string version, string notes, string hint) => _login.ShowWhatsNew(version, notes, hint);

    public void SetServerEnabled(bool enabled) => _login.SetServerEnabled(enabled);

    public void SetVersion(ReadOnlySpan<char> text) => _login.SetVersion(text);
}
