namespace Varnhold.App.Update;

/// <summary>
/// What the updater uses of the login screen: the update button (its caption and bar), the
/// what's-new box, the version line, the realm picker, the host field and the two handlers.
/// </summary>
internal interface IUpdateScreen
{
    /// <summary>The host field's text.</summary>
    string Host { get; }

    /// <summary>Raised when the user ends editing the host field.</summary>
    event Action? HostEditEnded;

    /// <summary>Raised when the user picks another realm.</summary>
    event Action? ServerChanged;

    /// <summary>The update button's handler; one at a time.</summary>
    Action? OnUpdate { get; set; }

    bool Visible { get; }

    /// <summary>The update button with a caption and a bar filled to 0..1; no bar below 0.</summary>
    void ShowUpdate(string caption, float progress);

    void HideUpdate();

    void ShowWhatsNew(string version, string notes, string hint);

    void SetServerEnabled(bool enabled);

    /// <summary>The version line; a line that stands as it is shown makes nothing.</summary>
    void SetVersion(ReadOnlySpan<char> text);
}
