namespace Varnhold.App;

/// <summary>
/// The app and data-pack updater. Its two status lines and its binding to the login screen are
/// here; the version check, the offers and the downloads are filled in by the updater's own work.
/// </summary>
public sealed class Updater
{
    private LoginScreen? _login;

    /// <summary>The data-pack download status; none while no download runs.</summary>
    public static string? Status { get; set; }

    /// <summary>The installer download status; none while no download runs.</summary>
    public static string? ApkStatus { get; set; }

    /// <summary>Binds the updater to the login screen; its realm-change handler runs before the root object's.</summary>
    public void Attach(LoginScreen login)
    {
        _login = login;
        login.OnServerChanged += ServerChanged;
        Check();
    }

    /// <summary>Starts a version check for the selected realm when one is due.</summary>
    public void Check()
    {
        if (_login == null) return;
    }

    private void ServerChanged() => Check();
}
