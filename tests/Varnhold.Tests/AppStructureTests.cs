using System.Reflection;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using DevRealm.Scenario;
using Varnhold.App.Ui;

namespace Varnhold.Tests;

/// <summary>
/// Inside the app: folders use only folders ranked below them, no singleton or class-wide hook
/// stands in for the services object, and the controller's features and the view's pieces keep
/// their state to themselves.
/// </summary>
public class AppStructureTests
{
    // The app's folders from the bottom up; a folder's files may use its own folder and lower ranks.
    // controller/ and world/ count as one folder each with their feature and piece folders.
    private static readonly (string Folder, int Rank)[] Ranks =
    [
        ("services", 0),
        ("audio", 1),
        ("ui", 2),
        ("world", 3),
        ("windows", 4),
        ("ui/composer", 5),
        ("controller", 6),
        ("login", 7), ("update", 7), ("create", 7),
        ("shell", 8),
        ("devtest", 9),
        ("", 10),
    ];

    // The statics the app's outer interface names: each forwards to the running program's services object.
    private static readonly string[] NamedForwards = ["audio/GameAudio.cs"];

    static string AppFolder => Path.Combine(ClientLauncher.FindRepository(AppContext.BaseDirectory)!, "src", "Varnhold.App");

    static IEnumerable<(string Path, string[] Lines)> Sources() =>
        Directory.EnumerateFiles(AppFolder, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains(Path.DirectorySeparatorChar + "obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal)
                && !f.Contains(Path.DirectorySeparatorChar + "bin" + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            .Select(f => (Path.GetRelativePath(AppFolder, f).Replace('\\', '/'), File.ReadAllLines(f)));

    /// <summary>The rank of a path or namespace tail ("ui/composer/X.cs" or "Ui/Composer"): its longest ranked prefix.</summary>
    internal static int RankOf(string path)
    {
        string lower = path.ToLowerInvariant();
        return Ranks.Where(r => r.Folder.Length == 0 || lower == r.Folder || lower.StartsWith(r.Folder + "/", StringComparison.Ordinal))
            .OrderByDescending(r => r.Folder.Length).First().Rank;
    }

    static readonly Regex AppNamespace = new(@"\bVarnhold\.App\.([A-Z]\w*)(?:\.([A-Z]\w*))?");

    /// <summary>Each use of a higher-ranked folder's namespace, as "file: namespace".</summary>
    internal static List<string> UpwardUses(IEnumerable<(string Path, string[] Lines)> sources)
    {
        var found = new List<string>();
        foreach (var (path, lines) in sources)
        {
            int rank = RankOf(Path.GetDirectoryName(path)!.Replace('\\', '/'));
            foreach (var line in lines)
            {
                if (line.StartsWith("namespace ", StringComparison.Ordinal) || line.TrimStart().StartsWith("//", StringComparison.Ordinal)) continue;
                foreach (Match m in AppNamespace.Matches(line))
                {
                    // A type of the root folder's namespace is named, not a folder.
                    if (!Directory.Exists(Path.Combine(AppFolder, m.Groups[1].Value.ToLowerInvariant()))) continue;
                    string used = m.Groups[1].Value + (m.Groups[2].Success ? "/" + m.Groups[2].Value : "");
                    if (RankOf(used) > rank) found.Add(path + ": " + m.Value);
                }
            }
        }
        return found;
    }

    [Fact]
    public void App_folders_use_only_the_folders_below_them()
    {
        var upward = UpwardUses(Sources());
        Assert.True(upward.Count == 0, "upward uses:\n" + string.Join("\n", upward));
    }

    [Fact]
    public void An_upward_use_is_caught()
    {
        // A window naming the controller, as the check reads it.
        var bad = new[] { ("windows/items/BagScreen.cs", new[] { "using Varnhold.App.Controller;", "namespace Varnhold.App.Windows.Items;" }) };
        Assert.Equal(["windows/items/BagScreen.cs: Varnhold.App.Controller"], UpwardUses(bad));
        Assert.Empty(UpwardUses([("controller/items/ItemWindows.cs", ["using Varnhold.App.Windows.Items;", "using Varnhold.App.Ui.Composer;"])]));
    }

    static readonly Regex StaticCurrent = new(@"\bstatic\s+(?!class\b)[\w<>?,\[\]. ]+\s+Current\b\s*(\{|=>|;|=)");
    static readonly Regex StaticHook = new(@"\bstatic\s+(?:Func|Action)\b[^;(]*?\s\w+\s*(;|=(?!>)|\{\s*get;\s*set;)");

    internal static List<string> Singletons(IEnumerable<(string Path, string[] Lines)> sources) =>
        sources.Where(s => !NamedForwards.Contains(s.Path))
            .SelectMany(s => s.Lines.Where(l => StaticCurrent.IsMatch(l) || StaticHook.IsMatch(l)).Select(l => s.Path + ": " + l.Trim()))
            .ToList();

    [Fact]
    public void No_singleton_or_class_wide_hook_stands_in_for_the_services()
    {
        var found = Singletons(Sources());
        Assert.True(found.Count == 0, "statics:\n" + string.Join("\n", found));
        Assert.Equal(2, Singletons([("ui/X.cs", ["    public static Foo? Current { get; private set; }", "    public static Func<int, bool>? Holds;"])]).Count);
        Assert.Empty(Singletons([("ui/X.cs", ["    public static Func<int, bool>? Holds => GameServices.Process?.Gear.Holds;", "    static void Current() { }"])]));
    }

    // The controller's features and the view's pieces: namespaces one below these.
    private static readonly string[] Owners = ["Varnhold.App.Controller.", "Varnhold.App.World."];

    internal static List<string> OpenFields(IEnumerable<Type> types) =>
        types.Where(t => !t.IsValueType && !t.IsEnum && t.GetCustomAttribute<CompilerGeneratedAttribute>() == null)
            .SelectMany(t => t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsPrivate && f.GetCustomAttribute<CompilerGeneratedAttribute>() == null)
                .Select(f => t.FullName + "." + f.Name))
            .ToList();

    [Fact]
    public void Controller_features_and_view_pieces_keep_their_fields_private()
    {
        var types = typeof(HudScreen).Assembly.GetTypes().Where(t => Owners.Any(o => t.Namespace?.StartsWith(o, StringComparison.Ordinal) == true));
        var open = OpenFields(types);
        Assert.True(open.Count == 0, "fields others can reach:\n" + string.Join("\n", open));
        Assert.Equal(["Varnhold.Tests.AppStructureTests+Leaky.Count"], OpenFields([typeof(Leaky), typeof(Tidy)]));
    }

    private sealed class Leaky
    {
        public int Count = 1;
    }

    private sealed class Tidy
    {
        private int _count;

        public int Count => _count++;
    }
}
