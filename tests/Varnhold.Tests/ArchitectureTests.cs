/*
 * Holds the program to its dependency rules with two kinds of evidence: project files and source
 * text found under the repository root, and the metadata of built assemblies read by reflection.
 * One test instead composes the live interface through ControllerRig and walks its node tree. The
 * tests need no order among themselves and share just constants, tables and small lookups.
 * Violations are mostly gathered into a list that must end up empty, so a failure message names
 * the offenders together. The source scans match line by line and see comments as well as code.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using DevRealm.Scenario;
using Varnhold.App.Ui;
using Varnhold.Platform.UI;
using Varnhold.Tests.App.Controller;

namespace Varnhold.Tests;

/// <summary>
/// The layers reference downwards only, and Raylib stays inside the platform: checked in the
/// project files (what a project may use) and in the built assemblies (what it does use). Every
/// in-world window has the one window shape, and the item and social windows stay apart.
/// </summary>
// The window-shape case builds the whole in-world interface, which reads the app's preference store.
public class ArchitectureTests
{
    /// <summary>
    /// Serves both as the package id looked up in project files and as the assembly name looked up
    /// in compiled references.
    /// </summary>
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

    /// <summary>
    /// The flag picks the branch of the Raylib check. The tools and tests rows have no entry in
    /// Rank, so for them the layer check is skipped and the Raylib check alone applies.
    /// </summary>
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

        // An Include path ending in Varnhold.Core.csproj becomes Varnhold.Core, the same form as
        // an assembly name, so the two sources can be merged and compared with Rank's keys.
        var projectRefs = project.Descendants("ProjectReference")
            .Select(r => Path.GetFileNameWithoutExtension(r.Attribute("Include")!.Value));
        var assemblyRefs = assembly.GetReferencedAssemblies().Select(a => a.Name!);
        // Both sources are needed: the compiler drops a reference no code uses, so that one shows
        // in the project file alone, while a type reached through another project shows in the
        // assembly alone.
        var uses = projectRefs.Concat(assemblyRefs).Distinct().ToList();

        if (Rank.TryGetValue(name, out int rank))
        {
            // Equal ranks fail too: Varnhold.Net and Varnhold.Platform are both 1, so neither may
            // use the other. Names without a rank, such as the framework's assemblies, pass.
            var upward = uses.Where(u => Rank.TryGetValue(u, out int r) && r >= rank && u != name);
            Assert.True(!upward.Any(), name + " references a project at or above its own layer: " + string.Join(", ", upward));
        }

        var packages = project.Descendants("PackageReference").ToList();
        var raylib = packages.FirstOrDefault(p => p.Attribute("Include")?.Value == Raylib);
        if (!mayUseRaylib)
        {
            // The first check bars a direct package reference, the second bars use of Raylib types
            // that arrive through another project.
            Assert.Null(raylib);
            Assert.DoesNotContain(Raylib, assemblyRefs);
        }
        else
        {
            // The projects above get its run-time files only, never its types.
            var hidden = (raylib?.Attribute("PrivateAssets")?.Value ?? "").Split(';', StringSplitOptions.TrimEntries);
            // PrivateAssets is a list split at semicolons, so "compile; build" passes through its
            // first entry. A missing package or attribute gives one empty entry and fails, which
            // means the platform must declare both.
            Assert.True(hidden.Contains("compile") || hidden.Contains("all"), name + " lets " + Raylib + " compile into the projects above");
        }
    }

    const string WindowsNamespace = "Varnhold.App.Windows";

    static string Repository => ClientLauncher.FindRepository(AppContext.BaseDirectory)!;

    /// <summary>
    /// The prefix takes in the Windows namespace itself and the ones nested in it; types with no
    /// namespace drop out because null does not equal true.
    /// </summary>
    static IEnumerable<Type> WindowTypes() =>
        typeof(GameWindow).Assembly.GetTypes().Where(t => t.Namespace?.StartsWith(WindowsNamespace, StringComparison.Ordinal) == true);

    [Fact]
    public void No_window_type_shows_or_hides_itself_outside_the_window_shape()
    {
        // DeclaredOnly leaves out inherited members, so a window may have Visible or Root from its
        // base class but may not declare its own.
        const BindingFlags declared = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        // A property called Visible counts whatever its type; Root counts only when its type is
        // exactly UiNode, so a Root of another type is allowed.
        var own = WindowTypes()
            .SelectMany(t => t.GetProperties(declared).Where(p => p.Name is "Visible" || (p.Name == "Root" && p.PropertyType == typeof(UiNode))),
                (t, p) => t.Name + "." + p.Name)
            .ToList();
        Assert.True(own.Count == 0, "windows with their own shape: " + string.Join(", ", own));

        // The window path is GameWindow's; nothing under windows/ goes round it.
        var bypass = new Regex(@"UiKit\.ShowPanel\(|WindowKit\.Present\(|\bRoot\.SetActive\(");
        // Reflection cannot see calls inside method bodies, so these are searched for in the
        // source text. The index starts at zero, hence the 1 added for the reported line.
        var found = Directory.EnumerateFiles(Path.Combine(Repository, "src", "Varnhold.App", "windows"), "*.cs", SearchOption.AllDirectories)
            .SelectMany(f => File.ReadLines(f).Select((line, i) => (f, line, i)))
            .Where(x => bypass.IsMatch(x.line))
            .Select(x => Path.GetFileName(x.f) + ":" + (x.i + 1))
            .ToList();
        Assert.True(found.Count == 0, "windows shown past the window path: " + string.Join(", ", found));
    }

    [Fact]
    public void Every_window_box_of_the_composed_interface_is_a_window()
    {
        using var rig = new ControllerRig();
        var loose = new List<string>();
        var seen = 0;
        void Walk(UiNode node)
        {
            // A PanelFocus component is what marks a node as a window box here; GameWindow.Of must
            // then find a window for that node.
            if (node.GetComponent<PanelFocus>() != null)
            {
                seen++;
                if (GameWindow.Of(node) == null) loose.Add(node.Name);
            }
            // The walk goes on below a window box as well, so boxes nested inside another one are
            // checked too.
            foreach (var child in node.Children) Walk(child);
        }
        Walk(rig.Stage.Root);
        // Guards against an empty pass: if the rig composed nothing or boxes lost their
        // PanelFocus, loose would be empty and the next assertion would prove nothing. 20 boxes
        // fail, 21 pass.
        Assert.True(seen > 20, "window boxes found: " + seen);
        Assert.True(loose.Count == 0, "window boxes that are no window: " + string.Join(", ", loose));
    }

    [Theory]
    [InlineData("items", "Social")]
    [InlineData("social", "Items")]
    public void The_item_and_social_windows_do_not_reference_each_other(string folder, string other)
    {
        string ns = WindowsNamespace + "." + other;
        // In source, the other folder's types need its namespace: by a using, a full name or one relative to Windows.
        var mention = new Regex(@"\bWindows\." + other + @"\b|(?<![\w.])" + other + @"\.[A-Z]");
        // For other = "Social", both Windows.Social and Social.VipPanel match, but SocialPackets
        // does not, since a dot must follow the word. Comment lines count as mentions too.
        var found = Directory.EnumerateFiles(Path.Combine(Repository, "src", "Varnhold.App", "windows", folder), "*.cs", SearchOption.AllDirectories)
            .Where(f => File.ReadLines(f).Any(l => !l.StartsWith("namespace ", StringComparison.Ordinal) && mention.IsMatch(l)))
            .Select(Path.GetFileName)
            .ToList();
        Assert.True(found.Count == 0, folder + " files naming " + ns + ": " + string.Join(", ", found));

        // In the build, no member signature or base type of one folder's types names a type of the other.
        const BindingFlags all = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        // Turns the folder name into its namespace part, "items" into "Items". Both namespaces are
        // compared for equality below, so types in deeper namespaces are not examined.
        string mine = WindowsNamespace + "." + char.ToUpperInvariant(folder[0]) + folder[1..];
        // Calls itself on generic arguments and on the element type of arrays and by-ref
        // parameters, so a List of a foreign type or a ref to one is still found. Null gives
        // false, which covers interfaces, as they have no base type.
        bool Other(Type? t) => t != null && (t.Namespace == ns || (t.IsGenericType && t.GetGenericArguments().Any(Other)) || (t.HasElementType && Other(t.GetElementType())));
        // Covers signatures only; uses inside method bodies are left to the source scan above.
        var typed = WindowTypes().Where(t => t.Namespace == mine)
            .SelectMany(t => new[] { t.BaseType }
                .Concat(t.GetFields(all).Select(f => f.FieldType))
                .Concat(t.GetProperties(all).Select(p => p.PropertyType))
                .Concat(t.GetMethods(all).SelectMany(m => m.GetParameters().Select(p => p.ParameterType).Append(m.ReturnType)))
                .Concat(t.GetConstructors(all).SelectMany(c => c.GetParameters().Select(p => p.ParameterType)))
                .Where(Other), (t, used) => t.Name + " uses " + used!.Name)
            .ToList();
        Assert.True(typed.Count == 0, string.Join(", ", typed));
    }

    [Fact]
    public void The_format_readers_stand_on_Core_alone()
    {
        // Readers take bytes and give records and pixel buffers: no engine, no drawing, no game model.
        string repository = ClientLauncher.FindRepository(AppContext.BaseDirectory)!;
        var project = XDocument.Load(Path.Combine(repository, "src/Varnhold.Formats/Varnhold.Formats.csproj"));
        var projectRefs = project.Descendants("ProjectReference").Select(r => Path.GetFileNameWithoutExtension(r.Attribute("Include")!.Value));
        // Framework assemblies are filtered out, leaving the program's own and Raylib.
        var assemblyRefs = Assembly.Load("Varnhold.Formats").GetReferencedAssemblies().Select(a => a.Name!).Where(n => n.StartsWith("Varnhold.", StringComparison.Ordinal) || n == Raylib);
        // The merged list must be exactly this one name. That is stricter than the Rank check: an
        // unranked Varnhold assembly fails here, and so does an empty list.
        Assert.Equal(["Varnhold.Core"], projectRefs.Concat(assemblyRefs).Distinct());
        Assert.Empty(project.Descendants("PackageReference"));
    }

    // Other names of message numbers: each is defined once as a forward of Msg, and nothing uses it.
    private static readonly (string Type, string Member, string File)[] MessageAliases =
    [
        ("GameClient", "MsgRegister", "src/Varnhold.Net/Connection/GameClient.cs"),
        ("GameClient", "MsgTalk", "src/Varnhold.Net/Connection/GameClient.cs"),
        ("GameClient", "MsgHero", "src/Varnhold.Net/Connection/GameClient.cs"),
        ("GameClient", "MsgConnect", "src/Varnhold.Net/Connection/GameClient.cs"),
        ("LoginClient", "AccountPacketOstra", "src/Varnhold.Net/Connection/LoginClient.cs"),
        ("LoginClient", "AccountPacket", "src/Varnhold.Net/Connection/LoginClient.cs"),
        ("LoginClient", "AuthResponse", "src/Varnhold.Net/Connection/LoginClient.cs"),
        ("BroadcastPacket", "Type", "src/Varnhold.Net/Messages/BroadcastPacket.cs"),
        ("SocialPackets", "TradePartner", "src/Varnhold.Net/Messages/SocialPackets.cs"),
        ("SocialPackets", "ItemLock", "src/Varnhold.Net/Messages/SocialPackets.cs"),
        ("SocialPackets", "MentorAction", "src/Varnhold.Net/Messages/SocialPackets.cs"),
        ("SocialPackets", "MentorInfo", "src/Varnhold.Net/Messages/SocialPackets.cs"),
        ("SocialPackets", "MentorPrize", "src/Varnhold.Net/Messages/SocialPackets.cs"),
        ("VipPanel", "Packet", "src/Varnhold.App/windows/social/VipPanel.cs"),
        ("WorldController", "VigorPacketType", "src/Varnhold.App/controller/WorldController.Constants.cs"),
    ];

    /// <summary>
    /// Scans the source for each entry of MessageAliases. A constant that is removed or moved needs
    /// its entry changed with it, or the count of definitions fails.
    /// </summary>
    [Fact]
    public void EveryMessageNumberGoesByOneNameInCode()
    {
        string repository = ClientLauncher.FindRepository(AppContext.BaseDirectory)!;
        // This very file is among the sources. The table keeps type and member in separate
        // strings, so it does not match itself; writing the two joined by a dot here, even in a
        // comment, would count as a use.
        var sources = new[] { "src", "tests", "tools", "bench" }
            .SelectMany(d => Directory.EnumerateFiles(Path.Combine(repository, d), "*.cs", SearchOption.AllDirectories))
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar)
                && !f.Contains(Path.DirectorySeparatorChar + "bin" + Path.DirectorySeparatorChar))
            .Select(f => (Path: Path.GetRelativePath(repository, f).Replace('\\', '/'), Lines: File.ReadAllLines(f)))
            .ToList();
        var uses = new List<string>();
        foreach (var (type, member, file) in MessageAliases)
        {
            // Accepts a constant only when its value is taken from Msg; one set to a literal
            // number does not count as defined.
            var definition = new Regex(@"\bconst\s+ushort\s+" + member + @"\s*=\s*Msg\.\w+\s*;");
            var qualified = new Regex(@"\b" + type + @"\." + member + @"\b");
            // Inside its own class an alias can be used without the type name. The lookbehind
            // skips longer words that end in it and members reached through a dot.
            var bare = new Regex(@"(?<![\w.])" + member + @"\b");
            int defined = 0;
            foreach (var (path, lines) in sources)
                for (int i = 0; i < lines.Length; i++)
                {
                    string line = lines[i];
                    // Must come before the use check, because the defining line also matches the
                    // bare pattern and would be reported as a use of itself.
                    if (path == file && definition.IsMatch(line))
                    {
                        defined++;
                        continue;
                    }
                    // The bare name counts only in the defining file; elsewhere a word like Type
                    // or Packet would match unrelated code.
                    if (qualified.IsMatch(line) || (path == file && bare.IsMatch(line))) uses.Add(path + ":" + (i + 1) + " " + type + "." + member);
                }
            // Zero means the constant is gone, moved or no longer a forward. This stops at the
            // first such alias, while uses are collected over the whole table and asserted at the
            // end.
            Assert.True(defined == 1, type + "." + member + " is defined " + defined + " times as a forward of Msg in " + file);
        }
        Assert.True(uses.Count == 0, "say Msg.X instead of: " + string.Join(", ", uses));
    }
}
