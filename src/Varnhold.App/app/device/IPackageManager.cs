namespace Varnhold.App;

/// <summary>The system's package manager as seen by the app about itself.</summary>
public interface IPackageManager
{
    /// <summary>The app's package name (for the install-permission settings page).</summary>
    string PackageName { get; }

    /// <summary>The installed build number; throws when it cannot be read.</summary>
    int VersionCode();

    /// <summary>Whether the app may ask the system to install a package.</summary>
    bool CanRequestPackageInstalls();
}
