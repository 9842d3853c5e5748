using Varnhold.Core;

namespace Varnhold.Platform.Device;

/// <summary>A desktop has neither page, and never installs or runs a downloaded package.</summary>
public sealed class DesktopIntentLauncher : IIntentLauncher
{
    public void OpenSettings(string action, string data) => Log.Info("DeviceServices: no settings page " + action + " on a desktop");

    public void InstallPackage(string contentUri, string mimeType) =>
        throw new NotSupportedException("a desktop build does not install downloaded packages");
}
