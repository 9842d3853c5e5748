namespace Varnhold.Platform.Device;

public enum PlatformKind { Other, Android, IPhone }

/// <summary>Facts about the device and the build.</summary>
public interface IDeviceInfo
{
    PlatformKind Kind { get; }

    /// <summary>The network is reached through a local-area network (Wi-Fi, cable) rather than a mobile one.</summary>
    bool IsOnLocalNetwork { get; }

    string AppVersion { get; }

    bool IsDebugBuild { get; }

    /// <summary>A subfolder of the external files folder, created; null when that folder is unavailable.</summary>
    string? ExternalFilesDir(string sub);
}
