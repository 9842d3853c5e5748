/*
 * Reports package facts from settable properties, so a test can pose as any installed build, with
 * or without the right to install packages, or as a failing version lookup.
 */
namespace Varnhold.Platform.Device;

/// <summary>Answers as told (tests).</summary>
public sealed class RecordingPackageManager : IPackageManager
{
    public string PackageName { get; set; } = "com.varnhold.client";

    public int VersionCode { get; set; } = 1;

    public bool CanInstall { get; set; }

    /// <summary>When set, <see cref="InstalledVersionCode"/> throws it.</summary>
    public Exception? Failure { get; set; }

    public int InstalledVersionCode() => Failure != null ? throw Failure : VersionCode;

    public bool CanRequestPackageInstalls() => CanInstall;
}
