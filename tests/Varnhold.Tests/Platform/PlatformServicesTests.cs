/*
 * Checks that a headless service set writes preferences under the given root, stays silent, only
 * records the addresses it is asked to open, and runs its frame loop on the fake clock.
 */
using Varnhold.Platform;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.Web;

namespace Varnhold.Tests.Platform;

public class PlatformServicesTests
{
    [Fact]
    public void The_headless_set_keeps_every_file_under_its_root_and_opens_nothing_for_real()
    {
        var root = Directory.CreateTempSubdirectory("vh-svc-").FullName;
        try
        {
            var clock = new FakeClock();
            var p = PlatformServices.Headless(root, clock);
            p.Preferences.SetFloat("set.music", 0.5f);
            Assert.True(File.Exists(Path.Combine(root, "config", "prefs.json")));
            Assert.True(p.Audio.IsSilent);
            Assert.True(p.Browser.Open("https://varnhold.example/forum"));
            Assert.Single(((RecordingBrowserLauncher)p.Browser.Launcher).Opened);
            p.Loop.RunFrames(3);
            // Three frames span two steps of 1/60 second, so the time read after them is 2/60 and
            // not 3/60.
            Assert.Equal(2 / 60.0, p.Loop.Time.RealtimeSinceStartup, 6);
            p.Loop.Shutdown();
        }
        finally { Directory.Delete(root, true); }
    }
}
