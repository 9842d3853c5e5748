using Varnhold.App.Services;
using Varnhold.Platform.Device;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.Storage;

namespace Varnhold.Tests.App;

/// <summary>
/// The app's services as a test builds them for itself: a preference file of its own under the
/// temp folder, recording device services, its own frame clock and trace sink. Nothing is shared
/// with another test, so tests that use them run side by side.
/// </summary>
internal static class TestServices
{
    /// <param name="time">The frame clock; one on a clock of its own when none is given.</param>
    /// <param name="prefs">The preference file; a fresh one under the temp folder when none is given.</param>
    public static GameServices Make(FrameTime? time = null, string? prefs = null, DeviceServices? devices = null, RealmSettings? realms = null,
        Action<string>? openUrl = null) =>
        new(new Preferences(prefs ?? NewPrefsFile()), time ?? new FrameTime(new FakeClock()), devices ?? DeviceServices.Recording(), realms)
        {
            OpenUrl = openUrl ?? (_ => { }),
        };

    public static string NewPrefsFile() => Path.Combine(Path.GetTempPath(), "vh-prefs-" + Guid.NewGuid().ToString("N") + ".json");

    /// <summary>Deletes the services' preference file (and its half-written copy, if any).</summary>
    public static void DeletePrefs(GameServices services)
    {
        var file = services.Prefs.FilePath;
        foreach (var path in new[] { file, file + ".tmp" })
        {
            try { File.Delete(path); }
            catch (IOException) { }
        }
    }
}

/// <summary>Packs built in memory from archive bytes, to put on a test's shelf with <c>Use</c>.</summary>
internal static class TestPacks
{
    public static Varnhold.Models.UiPack Ui(byte[] archive) =>
        new(new Varnhold.Formats.WdfArchive(new MemoryStream(archive)), new Varnhold.Platform.Imaging.HeadlessTextureFactory());

    public static Varnhold.Models.MapPack Maps(byte[] archive, Varnhold.Platform.Imaging.HeadlessTextureFactory? textures = null) =>
        new(new Varnhold.Formats.WdfArchive(new MemoryStream(archive)), textures ?? new Varnhold.Platform.Imaging.HeadlessTextureFactory());
}
