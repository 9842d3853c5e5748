using Varnhold.App.Services;
using Varnhold.Platform.Device;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.Storage;

namespace Varnhold.Bench;

/// <summary>The app's services as a benchmark builds them: a preference file of its own, recording devices, the clock given.</summary>
internal static class BenchServices
{
    public static GameServices Make(FrameTime time, string prefsFile) => new(new Preferences(prefsFile), time, DeviceServices.Recording());
}
