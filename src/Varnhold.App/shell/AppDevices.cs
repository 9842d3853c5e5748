using Varnhold.Platform.Device;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.Storage;
using Varnhold.Platform.Web;

namespace Varnhold.App.Shell;

/// <summary>The device services of this run: the desktop's unless a phone build or a test sets others.</summary>
public static class AppDevices
{
    private static DeviceServices? _current;

    public static DeviceServices Current
    {
        get => _current ??= DeviceServices.Desktop(new AppFolders(), new HttpService(FrameLoop.Current?.Dispatcher ?? new Dispatcher()));
        set => _current = value;
    }
}
