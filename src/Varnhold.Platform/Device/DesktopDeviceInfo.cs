using System.Net.NetworkInformation;
using System.Reflection;
using Varnhold.Platform.Storage;

namespace Varnhold.Platform.Device;

public sealed class DesktopDeviceInfo(AppFolders folders) : IDeviceInfo
{
    public PlatformKind Kind => PlatformKind.Other;

    /// <summary>Desktops reach the network through a wired or wireless LAN; mobile broadband is the exception.</summary>
    public bool IsOnLocalNetwork
    {
        get
        {
            try
            {
                return NetworkInterface.GetAllNetworkInterfaces().Any(n => n.OperationalStatus == OperationalStatus.Up &&
                    n.NetworkInterfaceType is NetworkInterfaceType.Ethernet or NetworkInterfaceType.Wireless80211 or NetworkInterfaceType.GigabitEthernet);
            }
            catch (NetworkInformationException) { return false; }
        }
    }

    public string AppVersion => VersionOf(Assembly.GetEntryAssembly() ?? typeof(DesktopDeviceInfo).Assembly);

    /// <summary>The version an assembly reports: its informational version without the build metadata after "+".</summary>
    public static string VersionOf(Assembly asm)
    {
        var info = asm.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        return string.IsNullOrEmpty(info) ? asm.GetName().Version?.ToString() ?? "0" : info.Split('+')[0];
    }

#if DEBUG
    public bool IsDebugBuild => true;
#else
    public bool IsDebugBuild => false;
#endif

    public string? ExternalFilesDir(string sub)
    {
        try { return AppFolders.Ensure(folders.External, sub); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }
}
