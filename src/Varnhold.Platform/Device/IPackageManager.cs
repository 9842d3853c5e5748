namespace Varnhold.Platform.Device;

/// <summary>What the system's package manager says about this app.</summary>
public interface IPackageManager
{
    string PackageName { get; }

    /// <summary>The installed build number; throws when it cannot be read.</summary>
    int InstalledVersionCode();

    /// <summary>Whether this app may ask the system to install packages.</summary>
    bool CanRequestPackageInstalls();
}
