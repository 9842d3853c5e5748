using System.Reflection;
using System.Xml.Linq;
using DevRealm.Scenario;

namespace Varnhold.Tests;

/// <summary>
/// The layers reference downwards only, and Raylib stays inside the platform: checked in the
/// project files (what a project may use) and in the built assemblies (what it does use).
/// </summary>
public class ArchitectureTests
{
    private const string Raylib = "Raylib-cs";

    // Lower ranks sit lower; a project may reference only projects of a lower rank.
    private static readonly Dictionary<string, int> Rank = new()
    {
        ["Varnhold.Core"] = 0,
        ["Varnhold.Net"] = 1,
        ["Varnhold.Platform"] = 1,
        ["Varnhold.Formats"] = 1,
        ["Varnhold.Game"] = 2,
        ["Varnhold.Models"] = 3,
        ["Varnhold.App"] = 4,
    };

    [Theory]
    [InlineData("src/Varnhold.Core", false)]
    [InlineData("src/Varnhold.Net", false)]
    [InlineData("src/Varnhold.Game", false)]
    [InlineData("src/Varnhold.Formats", false)]
    [InlineData("src/Varnhold.Models", false)]
    [InlineData("src/Varnhold.Platform", true)]
    [InlineData("src/Varnhold.App", false)]
    [InlineData("tools/Varnhold.Packs", false)]
    [InlineData("tests/DevRealm", false)]
    public void References_point_down_and_Raylib_stays_in_the_platform(string folder, bool mayUseRaylib)
    {
        string repository = ClientLauncher.FindRepository(AppContext.BaseDirectory)!;
        string name = Path.GetFileName(folder);
        var project = XDocument.Load(Path.Combine(repository, folder, name + ".csproj"));
        // Each project's assembly is named after it and sits beside the tests.
        var assembly = Assembly.Load(name);

        var projectRefs = project.Descendants("ProjectReference")
            .Select(r => Path.GetFileNameWithoutExtension(r.Attribute("Include")!.Value));
        var assemblyRefs = assembly.GetReferencedAssemblies().Select(a => a.Name!);
        var uses = projectRefs.Concat(assemblyRefs).Distinct().ToList();

        if (Rank.TryGetValue(name, out int rank))
        {
            var upward = uses.Where(u => Rank.TryGetValue(u, out int r) && r >= rank && u != name);
            Assert.True(!upward.Any(), name + " references a project at or above its own layer: " + string.Join(", ", upward));
        }

        var packages = project.Descendants("PackageReference").ToList();
        var raylib = packages.FirstOrDefault(p => p.Attribute("Include")?.Value == Raylib);
        if (!mayUseRaylib)
        {
            Assert.Null(raylib);
            Assert.DoesNotContain(Raylib, assemblyRefs);
        }
        else
        {
            // The projects above get its run-time files only, never its types.
            var hidden = (raylib?.Attribute("PrivateAssets")?.Value ?? "").Split(';', StringSplitOptions.TrimEntries);
            Assert.True(hidden.Contains("compile") || hidden.Contains("all"), name + " lets " + Raylib + " compile into the projects above");
        }
    }

    [Fact]
    public void The_format_readers_stand_on_Core_alone()
    {
        // Readers take bytes and give records and pixel buffers: no engine, no drawing, no game model.
        string repository = ClientLauncher.FindRepository(AppContext.BaseDirectory)!;
        var project = XDocument.Load(Path.Combine(repository, "src/Varnhold.Formats/Varnhold.Formats.csproj"));
        var projectRefs = project.Descendants("ProjectReference").Select(r => Path.GetFileNameWithoutExtension(r.Attribute("Include")!.Value));
        var assemblyRefs = Assembly.Load("Varnhold.Formats").GetReferencedAssemblies().Select(a => a.Name!).Where(n => n.StartsWith("Varnhold.", StringComparison.Ordinal) || n == Raylib);
        Assert.Equal(["Varnhold.Core"], projectRefs.Concat(assemblyRefs).Distinct());
        Assert.Empty(project.Descendants("PackageReference"));
    }
}
