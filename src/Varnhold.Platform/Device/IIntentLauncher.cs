namespace Varnhold.Platform.Device;

/// <summary>System screens started from the app: a settings page and the package installer.</summary>
public interface IIntentLauncher
{
    const string ManageUnknownAppSources = "android.settings.MANAGE_UNKNOWN_APP_SOURCES";

    /// <summary>Opens a settings page, for example <see cref="ManageUnknownAppSources"/> with "package:" + the package name.</summary>
    void OpenSettings(string action, string data);

    /// <summary>Hands a downloaded package to the system installer; throws when it cannot.</summary>
    void InstallPackage(string contentUri, string mimeType);
}
