/*
 * Checks how PackFile finds, copies, opens and versions pack files, using a temporary folder with
 * a "persist" and a "data" side. Built-in packs lie in data; downloaded ones lie in
 * persist/packs/shared, each beside a ".version" stamp. PackFile keeps its settings in statics, so
 * the constructor configures it before each test and Dispose puts the copy delegate back.
 * PackFile.Open is an iterator that a caller steps once a frame; Run steps it to its end, and Open
 * turns its callbacks into a marker or an error.
 */
using System.Collections;
using Varnhold.Core;
using Varnhold.Formats;
using Varnhold.Packs;
using Varnhold.Tests.Models;

namespace Varnhold.Tests.Formats;

/// <summary>
/// Classes in one xUnit collection do not run in parallel, which matters here because PackFile's
/// folders and copy delegate are shared by the whole process.
/// </summary>
[Collection("PackStatics")]
public sealed class PackFileTests : IDisposable
{
    private readonly TempFolder _dir = new();
    /// <summary>
    /// Field initialisers run before the constructor and the test body, so the delegate is saved
    /// before a test can replace it.
    /// </summary>
    private readonly Func<string, string, CancellationToken, Task> _copy = PackFile.CopyFromPackage;
    /// <summary>
    /// The two packs differ just in their marker entry, whose text tells which copy was opened.
    /// </summary>
    private static readonly byte[] Pack = new WdfWriter().Add("marker", "built-in").ToArray();
    private static readonly byte[] DownloadedPack = new WdfWriter().Add("marker", "downloaded").ToArray();

    public PackFileTests() => PackFile.Configure(_dir["persist"], _dir["data"], "1.0.0");

    public void Dispose()
    {
        PackFile.CopyFromPackage = _copy;
        _dir.Dispose();
    }

    /// <summary>
    /// Steps without pausing between frames, so a copy still running in the background is simply
    /// polled until it finishes. The result is the number of yields, not of steps.
    /// </summary>
    private static int Run(IEnumerator routine)
    {
        int frames = 0;
        while (routine.MoveNext()) frames++;
        return frames;
    }

    private (string? Marker, string? Error) Open(string name = "vh-x.wdf")
    {
        string? marker = null, error = null;
        // The success callback receives the archive and must dispose it; an open file handle could
        // block deleting or replacing the pack afterwards.
        Run(PackFile.Open(name, a => { marker = System.Text.Encoding.ASCII.GetString(a.Read("marker")!); a.Dispose(); }, t => error = t));
        return (marker, error);
    }

    /// <summary>
    /// White space round the number is ignored, a negative number is kept, text gives 0, and the
    /// last case needs a long because it exceeds the int range.
    /// </summary>
    [Theory]
    [InlineData("12", 12L)]
    [InlineData(" 12 ", 12L)]
    [InlineData("-3", -3L)]
    [InlineData("abc", 0L)]
    [InlineData("99999999999", 99999999999L)]
    public void DownloadedVersionReadsTheStampNumber(string stamp, long version)
    {
        _dir.Write(DownloadedPack, "persist", "packs", "shared", "vh-x.wdf");
        _dir.Write(stamp, "persist", "packs", "shared", "vh-x.wdf.version");
        Assert.Equal(version, PackFile.DownloadedVersion("vh-x.wdf"));
        Assert.Equal(_dir["persist", "packs", "shared", "vh-x.wdf"], PackFile.Downloaded("vh-x.wdf"));
    }

    [Fact]
    public void DownloadedNeedsBothThePackAndItsStamp()
    {
        _dir.Write(DownloadedPack, "persist", "packs", "shared", "vh-x.wdf");
        Assert.Null(PackFile.Downloaded("vh-x.wdf"));
        Assert.Equal(0, PackFile.DownloadedVersion("vh-x.wdf"));
        // The version depends on the stamp alone, so it is 4 although no pack is there. Code that
        // needs the pack must ask Downloaded, which requires both files.
        _dir.Write("4", "persist", "packs", "shared", "vh-y.wdf.version");
        Assert.Null(PackFile.Downloaded("vh-y.wdf"));
        Assert.Equal(4, PackFile.DownloadedVersion("vh-y.wdf"));
    }

    [Theory]
    [InlineData("")]
    [InlineData("..")]
    [InlineData("../vh-x.wdf")]
    [InlineData("sub/vh-x.wdf")]
    [InlineData("sub\\vh-x.wdf")]
    [InlineData("/etc/passwd")]
    [InlineData("C:vh-x.wdf")]
    public void NamesThatAreNotPlainFileNamesFindNothing(string name)
    {
        // Placed one level above the shared folder, where "../vh-x.wdf" would lead, so a name that
        // was followed would find a real pack with a valid stamp.
        _dir.Write(Pack, "persist", "packs", "vh-x.wdf");
        _dir.Write("1", "persist", "packs", "vh-x.wdf.version");
        Assert.False(PackFile.IsPlainName(name));
        Assert.Null(PackFile.Downloaded(name));
        Assert.Equal(0, PackFile.DownloadedVersion(name));
        Assert.Equal((null, name + " missing"), Open(name));
    }

    [Fact]
    public void DownloadedCopyWinsOverTheBuiltInOne()
    {
        _dir.Write(Pack, "data", "vh-x.wdf");
        _dir.Write(DownloadedPack, "persist", "packs", "shared", "vh-x.wdf");
        _dir.Write("3", "persist", "packs", "shared", "vh-x.wdf.version");
        Assert.Equal(("downloaded", null), Open());
    }

    [Fact]
    public void UnreadableDownloadFallsBackToTheBuiltInCopyWithAWarning()
    {
        _dir.Write(Pack, "data", "vh-x.wdf");
        // The stamp below makes this a complete download, so it is tried first and fails on its
        // content, not for lack of a file.
        _dir.Write("garbage", "persist", "packs", "shared", "vh-x.wdf");
        _dir.Write("3", "persist", "packs", "shared", "vh-x.wdf.version");
        var lines = new SyncList<string>();
        // The sink is attached just while Open runs and is removed when the using ends.
        using (Log.AddSink((_, l) => lines.Add(l)))
            Assert.Equal(("built-in", null), Open());
        Assert.Contains("PackFile: vh-x.wdf: downloaded copy unreadable, using the built-in one: Not a WDF package", lines);
    }

    [Fact]
    public void PlainDataFolderOpensThePackagedFileDirectlyWithoutAStamp()
    {
        _dir.Write(Pack, "data", "vh-x.wdf");
        Assert.Equal(("built-in", null), Open());
        // With a plain folder path the pack is opened where it lies, so neither a copy nor a stamp
        // may appear in persist.
        Assert.False(File.Exists(_dir["persist", "vh-x.wdf.version"]));
        Assert.False(File.Exists(_dir["persist", "vh-x.wdf"]));
    }

    [Fact]
    public void MissingAndUnreadableBuiltInPacksFail()
    {
        Assert.Equal((null, "vh-x.wdf missing"), Open());
        // The file now exists but ends after 4 bytes, so the error changes from missing to
        // unreadable.
        _dir.Write("PFDW", "data", "vh-x.wdf");
        var (marker, error) = Open();
        Assert.Null(marker);
        Assert.StartsWith("vh-x.wdf unreadable: ", error);
    }

    [Fact]
    public void PackageUrlIsCopiedOnceAndAgainAfterAnAppUpdate()
    {
        _dir.Write(Pack, "data", "vh-x.wdf");
        // The same folder given as a URL cannot be opened as a path, which sends Open through
        // CopyFromPackage into persist.
        PackFile.Configure(_dir["persist"], new Uri(_dir["data"]).AbsoluteUri, "1.0.0");
        int copies = 0;
        var copy = PackFile.CopyFromPackage;
        // Counts the calls and passes them on to the real copy, so the files are still written.
        PackFile.CopyFromPackage = (s, d, c) => { copies++; return copy(s, d, c); };

        Assert.Equal(("built-in", null), Open());
        // The stamp of a copied built-in pack is the app version, not a pack number. The second
        // Open finds it equal and skips the copy; after the change to 1.0.1 it differs and the
        // copy is made again.
        Assert.Equal("1.0.0", File.ReadAllText(_dir["persist", "vh-x.wdf.version"]));
        Assert.Equal(("built-in", null), Open());
        Assert.Equal(1, copies);

        PackFile.Configure(_dir["persist"], new Uri(_dir["data"]).AbsoluteUri, "1.0.1");
        Assert.Equal(("built-in", null), Open());
        Assert.Equal(2, copies);
        Assert.Equal("1.0.1", File.ReadAllText(_dir["persist", "vh-x.wdf.version"]));
    }

    [Fact]
    public void RoutineWaitsFramesForTheCopyAndReportsItsError()
    {
        PackFile.Configure(_dir["persist"], "jar:file:///app.apk!/assets", "1.0.0");
        // Holds the copy unfinished until the test decides, so the number of waiting steps does
        // not depend on timing.
        var gate = new TaskCompletionSource();
        PackFile.CopyFromPackage = (_, _, _) => gate.Task;
        string? error = null;
        var routine = PackFile.Open("vh-x.wdf", _ => { }, t => error = t);
        // Each step yields while the task is pending. Once the task has failed, the next step
        // reports the error and ends the routine instead of throwing.
        Assert.True(routine.MoveNext());
        Assert.True(routine.MoveNext());
        gate.SetException(new IOException("no such asset"));
        Assert.False(routine.MoveNext());
        Assert.Equal("vh-x.wdf missing: no such asset", error);
    }

    [Fact]
    public void AbandoningTheRoutineCancelsTheCopy()
    {
        PackFile.Configure(_dir["persist"], "jar:file:///app.apk!/assets", "1.0.0");
        CancellationToken seen = default;
        // The task returned here never completes, so disposing the routine is the one thing that
        // can end the wait. The token is kept to see whether it was cancelled.
        PackFile.CopyFromPackage = (_, _, c) => { seen = c; return new TaskCompletionSource().Task; };
        var routine = PackFile.Open("vh-x.wdf", _ => { }, _ => { });
        Assert.True(routine.MoveNext());
        ((IDisposable)routine).Dispose();
        Assert.True(seen.IsCancellationRequested);
    }

    [Fact]
    public void EqualRealmPackDoesNotMoveAndItsFolderIsDeleted()
    {
        _dir.Write(DownloadedPack, "persist", "packs", "dev", "vh-x.wdf");
        _dir.Write("5", "persist", "packs", "dev", "vh-x.wdf.version");
        _dir.Write(Pack, "persist", "packs", "shared", "vh-x.wdf");
        _dir.Write("5", "persist", "packs", "shared", "vh-x.wdf.version");
        // Asking for a version is enough to set off the move from the realm folders, so the checks
        // below depend on this call.
        Assert.Equal(5, PackFile.DownloadedVersion("vh-x.wdf"));
        Assert.False(Directory.Exists(_dir["persist", "packs", "dev"]));
        // A realm pack must have a higher version to replace the shared one. At 5 against 5 the
        // shared bytes stay and the realm copy goes with its folder.
        Assert.Equal(Pack, File.ReadAllBytes(_dir["persist", "packs", "shared", "vh-x.wdf"]));
    }

    [Fact]
    public void NewerRealmPackReplacesTheSharedOne()
    {
        _dir.Write(DownloadedPack, "persist", "packs", "beta", "vh-x.wdf");
        // The leading space shows that the stamp is rewritten from the parsed number: 7 beats 5,
        // and the shared stamp becomes "7" without the space.
        _dir.Write(" 7", "persist", "packs", "beta", "vh-x.wdf.version");
        _dir.Write(Pack, "persist", "packs", "shared", "vh-x.wdf");
        _dir.Write("5", "persist", "packs", "shared", "vh-x.wdf.version");
        // The shared folder has no vh-y.wdf, so this pack moves whatever its version. The stamp of
        // vh-z.wdf has no pack and must not keep the folder from being deleted.
        _dir.Write(Pack, "persist", "packs", "dev", "vh-y.wdf");
        _dir.Write("2", "persist", "packs", "dev", "vh-y.wdf.version");
        _dir.Write("stray", "persist", "packs", "dev", "vh-z.wdf.version");

        Assert.NotNull(PackFile.Downloaded("vh-x.wdf"));
        Assert.Equal("7", File.ReadAllText(_dir["persist", "packs", "shared", "vh-x.wdf.version"]));
        Assert.Equal(DownloadedPack, File.ReadAllBytes(_dir["persist", "packs", "shared", "vh-x.wdf"]));
        Assert.Equal(2, PackFile.DownloadedVersion("vh-y.wdf"));
        Assert.False(Directory.Exists(_dir["persist", "packs", "beta"]));
        Assert.False(Directory.Exists(_dir["persist", "packs", "dev"]));
    }

    [Fact]
    public void RealmFolderThatCannotMoveStaysWithAWarning()
    {
        _dir.Write(DownloadedPack, "persist", "packs", "dev", "vh-x.wdf");
        _dir.Write("9", "persist", "packs", "dev", "vh-x.wdf.version");
        // A folder where the shared pack should go makes the move fail.
        Directory.CreateDirectory(_dir["persist", "packs", "shared", "vh-x.wdf"]);
        var lines = new SyncList<string>();
        using (Log.AddSink((_, l) => lines.Add(l)))
            _ = PackFile.DownloadDir;
        Assert.Contains(lines, l => l.StartsWith("PackFile: packs/dev not moved to the shared folder: ", StringComparison.Ordinal));
        Assert.True(File.Exists(_dir["persist", "packs", "dev", "vh-x.wdf"]));
    }

    [Fact]
    public void RealmFoldersAreExaminedOncePerRun()
    {
        // The first read examines the realm folders while there are none. The folder written
        // afterwards is therefore neither moved nor deleted.
        _ = PackFile.DownloadDir;
        _dir.Write(DownloadedPack, "persist", "packs", "dev", "vh-x.wdf");
        _dir.Write("5", "persist", "packs", "dev", "vh-x.wdf.version");
        Assert.Null(PackFile.Downloaded("vh-x.wdf"));
        Assert.True(Directory.Exists(_dir["persist", "packs", "dev"]));
    }
}
