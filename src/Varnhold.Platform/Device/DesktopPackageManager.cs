using System.Reflection;

namespace Varnhold.Platform.Device;

/// <summary>The build number comes from the program's version; a desktop build never installs downloaded packages.</summary>
public sealed class DesktopPackageManager(string packageName = "com.varnhold.client") : IPackageManager
{
    public string PackageName => packageName;

    public int InstalledVersionCode()
    {
        var v = (Assembly.GetEntryAssembly() ?? typeof(DesktopPackageManager).Assembly).GetName().Version;
        return v == null ? 0 : Math.Max(v.Build, 0);
    }

    public bool CanRequestPackageInstalls() => false;
}
