/*
 * Checks where the application's folders lie when VH_HOME is set, and which names a packaged-files
 * folder will open.
 */
using Varnhold.Platform;
using Varnhold.Platform.Storage;

namespace Varnhold.Tests.Platform.Storage;

public class AppFoldersTests
{
    [Fact]
    public void A_root_puts_every_folder_under_it_and_VH_HOME_sets_the_root()
    {
        var root = Path.Combine(Path.GetTempPath(), "vh-root-test");
        // AppFolders is built and read inside this block, while the override of VH_HOME is in
        // force.
        using (Env.Override(new Dictionary<string, string> { ["VH_HOME"] = root }))
        {
            var f = new AppFolders();
            foreach (var dir in new[] { f.Config, f.Persistent, f.Temporary, f.State, f.External })
                Assert.StartsWith(root + Path.DirectorySeparatorChar, dir);
            Assert.Equal(Path.Combine(root, "config", "prefs.json"), f.PreferencesFile);
        }
    }

    [Theory]
    [InlineData("itemtype.txt", true)]
    [InlineData("shaders/world.fs", true)]
    [InlineData("shaders\\world.fs", true)]
    [InlineData("../secret", false)]
    [InlineData("shaders/../../x", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("", false)]
    [InlineData("a//b", false)]
    public void Packaged_names_stay_inside_their_folder(string name, bool allowed)
    {
        // Real files back the allowed names, so those must resolve and also be readable. A refused
        // name, such as the empty one or one with "..", has to give false and null rather than
        // throw. Both slash directions reach the same shaders file.
        var dir = Directory.CreateTempSubdirectory("vh-pack-").FullName;
        try
        {
            Directory.CreateDirectory(Path.Combine(dir, "shaders"));
            File.WriteAllText(Path.Combine(dir, "itemtype.txt"), "table");
            File.WriteAllText(Path.Combine(dir, "shaders", "world.fs"), "shader");
            var files = new PackagedFiles(dir);
            Assert.Equal(allowed, files.TryResolve(name, out _));
            Assert.Equal(allowed, files.ReadBytes(name) != null);
        }
        finally { Directory.Delete(dir, true); }
    }
}
