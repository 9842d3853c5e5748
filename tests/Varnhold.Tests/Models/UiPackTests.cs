/*
 * Checks UiPack, which finds icons, interface art and text in a WDF archive, and PackShelf, which
 * loads the interface and map packs from disk. UiPackTests builds its archives in memory and
 * passes them straight to UiPack; a CountingStream shows how often the archive is really read.
 * PackLoadTests writes pack files under a temporary folder and steps the load routines by hand. It
 * changes static settings of PackFile, so it shares the PackStatics collection with the other
 * tests that touch such state.
 */
using System.Collections;
using Varnhold.Formats;
using Varnhold.Models;
using Varnhold.Packs;
using Varnhold.Tests.Formats;
using Varnhold.Platform.Imaging;

namespace Varnhold.Tests.Models;

public class UiPackTests
{
    /// <summary>
    /// The stream is handed out so that a test can compare its Seeks before and after a call and
    /// tell a read from a remembered result.
    /// </summary>
    private static UiPack Pack(Action<WdfWriter> build, out CountingStream stream)
    {
        var w = new WdfWriter();
        build(w);
        stream = new CountingStream(w.ToArray());
        return new UiPack(new WdfArchive(stream), new HeadlessTextureFactory());
    }

    private static UiPack Pack(Action<WdfWriter> build) => Pack(build, out _);

    /// <summary>Icon pictures whose width tells which icon was picked.</summary>
    private static UiPack IconPack(string index, params (string Name, int Width)[] icons) => Pack(w =>
    {
        w.Add("vh/icons.ini", index);
        foreach (var (name, width) in icons) w.Add("vh/icon/" + name + ".png", MapFixtures.Png(width, 1));
    });

    /// <summary>
    /// Blanks around the line and a trailing carriage return are dropped. What is left must be a
    /// number and a name with exactly one space between, so a doubled space or a third word makes
    /// the line count for nothing.
    /// </summary>
    [Theory]
    [InlineData("410020 sword", true)]
    [InlineData("  410020 sword\r", true)]
    [InlineData("410020  sword", false)]
    [InlineData("x410020 sword", false)]
    [InlineData("410020 sword spare", false)]
    public void IconIndexLineRules(string line, bool counts)
    {
        var pack = IconPack(line + "\n", ("sword", 3));
        Assert.Equal(counts, pack.Icon(410020, 0) is { Width: 3 });
    }

    /// <summary>
    /// Order of the keys tried for 410029: the key of the colour, the type itself, the type with
    /// its last digit set to 0, then the last two again with 3000000 added. For colour 3 the first
    /// key is 3410029, which is why it beats 410029 there but loses to it for colour 1.
    /// </summary>
    public static TheoryData<string, uint, int, int> FallbackCases => new()
    {
        // index keys present; item type; colour; width of the icon expected (0: none)
        { "3410029 c3\n410029 t\n410020 tens\n3410020 plus3tens", 410029, 3, 2 },
        { "3410029 c3\n410029 t\n410020 tens", 410029, 1, 3 },
        { "13410029 c10\n410029 t", 410029, 10, 3 },
        { "410020 tens\n3410029 plus3", 410029, 0, 4 },
        { "3410029 plus3\n3410020 plus3tens", 410029, 0, 5 },
        { "3410020 plus3tens", 410029, 0, 6 },
        { "410020 tens", 410025, 5, 4 },
        { "999 other", 410029, 0, 0 },
        // a legendary ring takes the icon of its look 150009
        { "150009 t", 150509, 0, 3 },
    };

    [Theory]
    [MemberData(nameof(FallbackCases))]
    public void IconFallbackOrder(string index, uint type, int color, int width)
    {
        // Each picture has a width of its own, so the width alone tells which key was matched.
        var pack = IconPack(index, ("c3", 2), ("c10", 7), ("t", 3), ("tens", 4), ("plus3", 5), ("plus3tens", 6));
        Assert.Equal(width, pack.Icon(type, color)?.Width ?? 0);
    }

    [Fact]
    public void GroundIconsUseTheirOwnIndexAndFolder()
    {
        // Both indexes list the same id under different names, so a mix-up of index or folder
        // would show as a wrong width or a null.
        var pack = Pack(w => w
            .Add("vh/icons.ini", "100 bag\n").Add("vh/mapicons.ini", "100 ground\n")
            .Add("vh/icon/bag.png", MapFixtures.Png(2, 1)).Add("vh/mapicon/ground.png", MapFixtures.Png(5, 1)));
        Assert.Equal(2, pack.Icon(100, 0)!.Width);
        Assert.Equal(5, pack.GroundIcon(100, 0)!.Width);
        Assert.Null(pack.GroundIcon(200, 0));
    }

    [Fact]
    public void MissingIndexesGiveNoIcons()
    {
        // The picture is named after the id, yet without an index line it is not found: ids are
        // resolved through the index alone.
        var pack = Pack(w => w.Add("vh/icon/100.png", MapFixtures.Png(2, 1)));
        Assert.Null(pack.Icon(100, 0));
        Assert.Null(pack.GroundIcon(100, 0));
    }

    [Fact]
    public void ArtByKeyAndHudByName()
    {
        var pack = Pack(w => w
            .Add("vh/ui/face/3.png", MapFixtures.Png(3, 1))
            .Add("vh/ui/.png", MapFixtures.Png(4, 1))
            .Add("vh/hud/MobileBag.png", MapFixtures.Png(5, 1)));
        Assert.Equal(3, pack.Ui("face/3")!.Width);
        // An empty key is looked up like any other and leads to the entry vh/ui/.png.
        Assert.Equal(4, pack.Ui("")!.Width);
        Assert.Equal(5, pack.Hud("MobileBag")!.Width);
        // Texture takes the full name without its extension and returns the very object Ui gave,
        // so both share one remembered texture.
        Assert.Same(pack.Ui("face/3"), pack.Texture("vh/ui/face/3"));
    }

    [Fact]
    public void MissingAndDamagedPicturesAreReadOnceAndLoggedOnce()
    {
        var w = new WdfWriter()
            .Add("vh/ui/bad.png", [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3, 4, 5])
            .Add("vh/ui/cut.png", MapFixtures.Png(2, 2))
            .Add("vh/ui/good.png", MapFixtures.Png(3, 1));
        var stream = new CountingStream(MapFixtures.CutShort(w.ToArray(), 1));
        var pack = new UiPack(new WdfArchive(stream), new HeadlessTextureFactory());
        // Taken after the archive has been opened, so that the reads of its index do not count.
        int before = stream.Seeks;
        var lines = new SyncList<string>();
        using (Varnhold.Core.Log.AddSink((_, l) => { if (l.StartsWith("Pictures: vh/ui/", StringComparison.Ordinal)) lock (lines) lines.Add(l); }))
        {
            // The second round of the same keys must neither read nor log again. The missing key
            // adds no line at all, which leaves two.
            foreach (var key in new[] { "missing", "bad", "cut", "missing", "bad", "cut" }) Assert.Null(pack.Ui(key));
            Assert.Equal(3, pack.Ui("good")!.Width);
        }
        // Only "bad" and "good" reach the file; one line each for the damaged ones shows they are remembered.
        Assert.Equal(before + 2, stream.Seeks);
        Assert.Equal(2, lines.Count);
        Assert.StartsWith("Pictures: vh/ui/bad.png is not a readable picture", lines[0]);
        Assert.StartsWith("Pictures: vh/ui/cut.png is cut short", lines[1]);
    }

    [Fact]
    public void TextIsAsciiWithQuestionMarksAndReadEveryTime()
    {
        // The two bytes 0xC3 0xA9 form one character in UTF-8, but the text is read byte by byte
        // as ASCII, so each becomes a question mark of its own.
        var pack = Pack(w => w.Add("vh/professions.ini", [(byte)'a', 0xC3, 0xA9, (byte)'\n']), out var stream);
        Assert.Equal("a??\n", pack.Text("vh/professions.ini"));
        int before = stream.Seeks;
        Assert.Equal("a??\n", pack.Text("vh/professions.ini"));
        // One more seek for the second call shows that text, unlike pictures, is not remembered.
        Assert.Equal(before + 1, stream.Seeks);
        Assert.Null(pack.Text("vh/itemadd.ini"));
    }
}

[Collection("PackStatics")]
public sealed class PackLoadTests : IDisposable
{
    private readonly TempFolder _dir = new();
    /// <summary>
    /// The static copy hook as it stood before the test. One test replaces it, and Dispose puts
    /// this value back so that later tests get the usual copy.
    /// </summary>
    private readonly Func<string, string, CancellationToken, Task> _copy = PackFile.CopyFromPackage;

    public PackLoadTests() => PackFile.Configure(_dir["persist"], _dir["data"], "1");

    public void Dispose()
    {
        PackFile.CopyFromPackage = _copy;
        _dir.Dispose();
    }

    /// <summary>
    /// Drives a load routine to its end in place of a frame loop. The yielded values are ignored,
    /// so a routine that waits is simply asked again at once.
    /// </summary>
    private static void Run(IEnumerator routine)
    {
        while (routine.MoveNext()) { }
    }

    [Fact]
    public void LoadsFillTheShelfOrNoteTheErrorWithAWarning()
    {
        var shelf = new PackShelf(new HeadlessTextureFactory());
        var lines = new SyncList<string>();
        using var sink = Varnhold.Core.Log.AddSink((_, l) => { if (l.StartsWith("UiPack: ", StringComparison.Ordinal) || l.StartsWith("MapPack: ", StringComparison.Ordinal)) lock (lines) lines.Add(l); });
        // The same shelf is used throughout: a load that failed can be run again once the file is
        // there.
        Run(shelf.LoadUi());
        Assert.Equal("vh-ui.wdf missing", shelf.UiError);
        Assert.Contains("UiPack: vh-ui.wdf missing", lines);

        _dir.Write(new WdfWriter().Add("vh/icons.ini", "1 a\n").ToArray(), "data", "vh-ui.wdf");
        Run(shelf.LoadUi());
        Assert.NotNull(shelf.Ui);

        _dir.Write(new WdfWriter().Add("x", [1]).ToArray(), "data", "vh-maps.wdf");
        Run(shelf.LoadMaps());
        Assert.Equal("Map pack unreadable: vh/maps.ini missing from the pack", shelf.MapError);
        Assert.Contains("MapPack: Map pack unreadable: vh/maps.ini missing from the pack", lines);

        // The pack in the data folder still lacks its index, so a successful load can only come
        // from this downloaded copy. Its version file says 2, against the 1 given to
        // PackFile.Configure.
        _dir.Write(new WdfWriter().Add("vh/maps.ini", "map 7 field\n").Add("vh/map/field.grid", MapFixtures.Grid()).ToArray(), "persist", "packs", "shared", "vh-maps.wdf");
        _dir.Write("2", "persist", "packs", "shared", "vh-maps.wdf.version");
        // The successful load must also clear the MapError left by the one before.
        Run(shelf.LoadMaps());
        Assert.Null(shelf.MapError);
        Assert.Equal("field", shelf.Maps!.Map(7)!.Name);
    }

    public static TheoryData<string> Loaders => new() { "map", "ui" };

    [Theory]
    [MemberData(nameof(Loaders))]
    public void AbandoningALoadCancelsTheCopyOfThePackagedPack(string which)
    {
        // A pack inside an application package cannot be opened as a plain file, so this data path
        // makes the load go through CopyFromPackage first.
        PackFile.Configure(_dir["persist"], "jar:file:///app.apk!/assets", "1");
        CancellationToken seen = default;
        // The returned task never completes, which holds the load at its wait until it is
        // abandoned.
        PackFile.CopyFromPackage = (_, _, c) => { seen = c; return new TaskCompletionSource().Task; };
        var shelf = new PackShelf(new HeadlessTextureFactory());
        var load = which == "map" ? shelf.LoadMaps() : shelf.LoadUi();
        Assert.True(load.MoveNext());
        Assert.False(seen.IsCancellationRequested);
        ((IDisposable)load).Dispose();
        // A default token can never be cancelled, so this also proves that the hook was called.
        // Disposing the enumerator runs the routine's pending finally blocks, where the
        // cancellation has to happen.
        Assert.True(seen.IsCancellationRequested);
    }

    [Fact]
    public void DownloadedMapPackWithoutAnIndexIsWarnedAboutAndTheBuiltInOneIsUsed()
    {
        var shelf = new PackShelf(new HeadlessTextureFactory());
        _dir.Write(new WdfWriter().Add("vh/maps.ini", "map 7 field\n").Add("vh/map/field.grid", MapFixtures.Grid()).ToArray(), "data", "vh-maps.wdf");
        _dir.Write(new WdfWriter().Add("x", [1]).ToArray(), "persist", "packs", "shared", "vh-maps.wdf");
        _dir.Write("2", "persist", "packs", "shared", "vh-maps.wdf.version");
        var lines = new SyncList<string>();
        using (Varnhold.Core.Log.AddSink((_, l) => { if (l.StartsWith("MapPack: ", StringComparison.Ordinal)) lock (lines) lines.Add(l); }))
            Run(shelf.LoadMaps());
        // The downloaded archive opens but has no index: the warning says the built-in pack is used, and it is.
        Assert.Contains("MapPack: Downloaded map pack unreadable, using the built-in one: vh/maps.ini missing from the pack", lines);
        // The fallback counts as a success: the trouble with the downloaded pack is logged but not
        // kept as an error.
        Assert.Null(shelf.MapError);
        Assert.NotNull(shelf.Maps);
        Assert.NotNull(shelf.Maps!.Map(7));
    }
}
