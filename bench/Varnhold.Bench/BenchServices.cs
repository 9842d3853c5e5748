using Varnhold.App.Services;
using Varnhold.Formats;
using Varnhold.Models;
using Varnhold.Platform.Imaging;
using Varnhold.Platform.Device;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.Storage;

namespace Varnhold.Bench;

/// <summary>The app's services as a benchmark builds them: a preference file of its own, recording devices, the clock given.</summary>
internal static class BenchServices
{
    public static GameServices Make(FrameTime time, string prefsFile) => new(new Preferences(prefsFile), time, DeviceServices.Recording());

    /// <summary>A pack built in memory from archive bytes.</summary>
    public static UiPack Ui(byte[] archive) => new(new WdfArchive(new MemoryStream(archive)), new HeadlessTextureFactory());

    public static MapPack Maps(byte[] archive) => new(new WdfArchive(new MemoryStream(archive)), new HeadlessTextureFactory());
}
