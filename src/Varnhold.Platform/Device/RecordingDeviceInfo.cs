/*
 * Lets a test decide which device facts are reported; only ExternalFilesDir does real work,
 * creating folders on disk below ExternalRoot.
 */
namespace Varnhold.Platform.Device;

/// <summary>Settable device facts (tests).</summary>
public sealed class RecordingDeviceInfo : IDeviceInfo
{
    public PlatformKind Kind { get; set; } = PlatformKind.Android;

    public bool IsOnLocalNetwork { get; set; }

    public string AppVersion { get; set; } = "1.0.1";

    public bool IsDebugBuild { get; set; } = true;

    /// <summary>The external files folder; null makes it unavailable.</summary>
    public string? ExternalRoot { get; set; }

    public string? ExternalFilesDir(string sub)
    {
        if (ExternalRoot == null) return null;
        var dir = Path.Combine(ExternalRoot, sub);
        // Does nothing when the folder already exists, so repeated calls are fine.
        Directory.CreateDirectory(dir);
        return dir;
    }
}
