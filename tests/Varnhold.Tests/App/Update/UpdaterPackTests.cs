/*
 * Runs the updater against a local update server and checks what reaches the disk, the screen and
 * the server's request log. A test arranges the served packs, faults and local files, calls Start,
 * then steps the rig's loop until an expected text shows. An installed pack is its file plus a
 * ".version" stamp; an unfinished one is a ".part" plus a ".part.for" naming the version it
 * belongs to, and the helpers write and check these four files. Arrange before Start, since the
 * first pass reads the list and the folder; later changes are met by a retry or by PickRealm.
 */
using DevRealm.Update;
using Varnhold.App.Update;
using Varnhold.Formats;
using Varnhold.Models;
using Varnhold.Packs;
using Varnhold.Platform.Device;

namespace Varnhold.Tests.App.Update;

/// <summary>
/// The download folder is reached through a static, so xUnit must not run this class beside others
/// that use it; classes of one collection run one after another.
/// </summary>
[Collection("PackStatics")]
public sealed class UpdaterPackTests : IDisposable
{
    /// <summary>
    /// A real map pack, because the updater reopens this one at once and the tests check
    /// Services.Packs.Maps.
    /// </summary>
    private static readonly byte[] Maps = SampleMaps.Build();
    /// <summary>
    /// The length must stay above 1000 and below 7000: the resume tests cut the first 1000 bytes
    /// from it and use 7000 as a part longer than the pack.
    /// </summary>
    private static readonly byte[] Models = Pack("models", 6000);
    /// <summary>
    /// Differs from Models in length, marker and filler (its filler starts 5, 36, 67 where Models
    /// has 6, 37, 68), so comparing bytes tells an old pack from a new one.
    /// </summary>
    private static readonly byte[] Icons = Pack("icons", 5000);
    private readonly UpdaterRig _rig = new();

    /// <summary>
    /// Listed version 1 is below the build 12 of the expected lines, so no app update is offered in
    /// place of the pack texts. xUnit builds a new instance, and so a new rig, for each test case.
    /// </summary>
    public UpdaterPackTests() => _rig.Server.PutVersion(1, null);

    public void Dispose() => _rig.Dispose();

    /// <summary>A small archive whose one entry fills it out to about the given size.</summary>
    private static byte[] Pack(string marker, int bytes) =>
        new WdfWriter().Add("marker", marker).Add("filler", Enumerable.Range(0, bytes).Select(i => (byte)(i * 31 + marker.Length)).ToArray()).ToArray();

    private string InPacks(string name) => Path.Combine(PackFile.DownloadDir, name);

    /// <summary>
    /// Sets up an installed pack: the body, and beside it its version as plain decimal text, which
    /// the updater compares with the listed version.
    /// </summary>
    private void Stamp(string name, byte[] body, long version)
    {
        // Runs before Start, when the folder may not exist yet; creating one that exists does
        // nothing.
        Directory.CreateDirectory(PackFile.DownloadDir);
        File.WriteAllBytes(InPacks(name), body);
        File.WriteAllText(InPacks(name) + ".version", version.ToString());
    }

    /// <summary>
    /// Sets up an interrupted download. With a null forVersion the ".part.for" is left out, so
    /// nothing tells which version the bytes belong to.
    /// </summary>
    private void Part(string name, byte[] bytes, string? forVersion)
    {
        Directory.CreateDirectory(PackFile.DownloadDir);
        File.WriteAllBytes(InPacks(name) + ".part", bytes);
        if (forVersion != null) File.WriteAllText(InPacks(name) + ".part.for", forVersion);
    }

    // The announce branch: its pass writes the "Build N" lines (the desktop's name its version instead).
    private void Start() => _rig.Start(PlatformKind.IPhone);

    /// <summary>
    /// Looks through all the lines recorded so far, not just the current one, so a line replaced
    /// soon after still counts. For the same reason it returns at once for a line shown earlier in
    /// the test, and can't be used to wait for its second showing.
    /// </summary>
    private void WaitForLine(string line) => _rig.StepUntil(() => _rig.Screen.Versions.Contains(line), "\"" + line + "\"");

    /// <summary>
    /// Checks the installed file and its stamp together, and says nothing about a ".part", so it
    /// also fits a test where the old pack stays while a download is paused.
    /// </summary>
    private void AssertKept(string name, byte[] body, long version)
    {
        Assert.Equal(body, File.ReadAllBytes(InPacks(name)));
        Assert.Equal(version.ToString(), File.ReadAllText(InPacks(name) + ".version"));
    }

    /// <summary>
    /// The finished state: the new body and stamp are there and both files of the download are
    /// gone. A leftover ".part" would be taken up by a later pass.
    /// </summary>
    private void AssertInPlace(string name, byte[] body, long version)
    {
        AssertKept(name, body, version);
        Assert.False(File.Exists(InPacks(name) + ".part"));
        Assert.False(File.Exists(InPacks(name) + ".part.for"));
    }

    [Fact]
    public void Fresh_map_pack_is_downloaded_stamped_and_reopened()
    {
        _rig.Server.PutPack("vh-maps.wdf", Maps, 4);
        Start();
        WaitForLine("Build 12 - all maps up to date");
        AssertInPlace("vh-maps.wdf", Maps, 4);
        // The map pack is opened in the running app, unlike the models and icons, whose line asks
        // for a restart.
        Assert.NotNull(_rig.Services.Packs.Maps);
        Assert.Null(_rig.Updater.PackLine);
        Assert.Null(_rig.Screen.Caption);
        // One request in all, and a null Range means the whole file was asked for.
        Assert.Equal([null], _rig.Server.Requests.Where(r => r.Name == "vh-maps.wdf").Select(r => r.Range));
    }

    /// <summary>
    /// Stamped 3 and listed 3 gives no fetch; listed 4 gives one. An equal version counts as up to
    /// date.
    /// </summary>
    [Theory]
    [InlineData(3, 0)]
    [InlineData(4, 1)]
    public void Pack_is_fetched_only_when_newer_than_its_stamp(long listed, int fetches)
    {
        Stamp("vh-q9.wdf", Models, 3);
        _rig.Server.PutPack("vh-q9.wdf", Pack("newer", 6000), listed);
        Start();
        // Waiting for the list first gives the zero case a meaning: the updater has had its chance
        // to choose a download before the fetches are counted.
        _rig.StepUntil(() => _rig.Served("packs.json") > 0, "the pack list");
        // A download takes real time, which a loaded machine may stretch past the two seconds.
        if (fetches > 0) WaitForLine("Build 12 - new models downloaded; restart the app to use it");
        _rig.StepFor(2);
        Assert.Equal(fetches, _rig.Served("vh-q9.wdf"));
    }

    [Fact]
    public void Dropped_download_pauses_keeps_its_part_and_resumes_with_a_range()
    {
        _rig.Server.PutPack("vh-q9.wdf", Models, 2);
        _rig.Server.Fault("vh-q9.wdf", UpdateFault.Drop, bytes: 1000);
        Start();
        _rig.StepUntil(() => _rig.Screen.Caption == "MODELS DOWNLOAD PAUSED - RETRYING SOON", "the pause");
        Assert.StartsWith("Build 12 - models download paused (", _rig.Screen.Version);
        Assert.EndsWith("); it continues by itself", _rig.Screen.Version);
        // These two files are all the next pass has to go on: 1000 bytes held for version 2, which
        // is still the listed version, become the request "bytes=1000-".
        Assert.Equal(1000, new FileInfo(InPacks("vh-q9.wdf") + ".part").Length);
        Assert.Equal("2", File.ReadAllText(InPacks("vh-q9.wdf") + ".part.for"));

        WaitForLine("Build 12 - new models downloaded; restart the app to use it"); // the pass 20 s later
        Assert.Equal([null, "bytes=1000-"], _rig.Server.Requests.Where(r => r.Name == "vh-q9.wdf").Select(r => r.Range));
        AssertInPlace("vh-q9.wdf", Models, 2);
    }

    [Fact]
    public void Stalled_download_is_aborted_after_120_seconds_without_a_byte()
    {
        _rig.Server.PutPack("vh-q9.wdf", Models, 2);
        _rig.Server.Fault("vh-q9.wdf", UpdateFault.Stall, bytes: 600);
        Start();
        _rig.StepUntil(() => _rig.Updater.PackLine?.StartsWith("Downloading", StringComparison.Ordinal) == true, "the first bytes");
        // Taken from the loop's own clock once the first bytes show, so the limit is measured in
        // stepped frames and the test need not last that long in real time.
        double since = _rig.Loop.Time.UnscaledTime;
        _rig.StepUntil(() => _rig.Screen.Caption == "MODELS DOWNLOAD PAUSED - RETRYING SOON", "the stall abort");
        double waited = _rig.Loop.Time.UnscaledTime - since;
        Assert.InRange(waited, Updater.StallSeconds, Updater.StallSeconds + 10); // never before the limit; the abort then takes a few frames
        Assert.Equal("Build 12 - models download paused (Request aborted); it continues by itself", _rig.Screen.Version);
        // A stall keeps the bytes received, like a dropped connection, so they can be resumed.
        Assert.Equal(600, new FileInfo(InPacks("vh-q9.wdf") + ".part").Length);
        _rig.Server.ReleaseStalls();
    }

    /// <summary>
    /// The part on disk is good in all three cases; the reply is what doesn't fit. Appending a
    /// whole body, or one starting at 0, to 1000 held bytes would give a corrupt file. After a 500
    /// the part is dropped as well, so the second request has no Range.
    /// </summary>
    [Theory]
    [InlineData(UpdateFault.IgnoreRange, "HTTP 200 instead of 206")]
    [InlineData(UpdateFault.WrongRangeStart, "range starts at 0, not at 1000")]
    [InlineData(UpdateFault.ServerError, "HTTP 500")]
    public void Resume_answered_without_the_asked_range_drops_the_part_and_starts_over(UpdateFault fault, string reason)
    {
        _rig.Server.PutPack("vh-q9.wdf", Models, 2);
        Part("vh-q9.wdf", Models[..1000], "2");
        _rig.Server.Fault("vh-q9.wdf", fault);
        Start();
        _rig.StepUntil(() => _rig.Screen.Caption == "MODELS DOWNLOAD PAUSED - RETRYING SOON", "the pause");
        Assert.Equal("Build 12 - models download paused (" + reason + "); it continues by itself", _rig.Screen.Version);
        Assert.False(File.Exists(InPacks("vh-q9.wdf") + ".part"));
        WaitForLine("Build 12 - new models downloaded; restart the app to use it");
        // The order matters: first the refused resume, then the fresh start from byte 0 in the
        // next pass.
        Assert.Equal(["bytes=1000-", null], _rig.Server.Requests.Where(r => r.Name == "vh-q9.wdf").Select(r => r.Range));
        AssertInPlace("vh-q9.wdf", Models, 2);
    }

    [Fact]
    public void Resume_refused_by_its_headers_is_dropped_at_once_without_waiting_for_the_stall_limit()
    {
        _rig.Server.PutPack("vh-q9.wdf", Models, 2);
        Part("vh-q9.wdf", Models[..1000], "2");
        // The reply's headers arrive but none of its body, so only the status can give the refusal
        // away.
        _rig.Server.Fault("vh-q9.wdf", UpdateFault.IgnoreRangeAndStall, bytes: 0);
        Start();
        _rig.StepUntil(() => _rig.Served("vh-q9.wdf") == 1, "the resume");
        double since = _rig.Loop.Time.UnscaledTime;
        _rig.StepUntil(() => _rig.Screen.Caption == "MODELS DOWNLOAD PAUSED - RETRYING SOON", "the refusal");
        // Half the stall limit is the dividing line: a pause this early can't come from the stall
        // abort, which needs the full limit.
        Assert.InRange(_rig.Loop.Time.UnscaledTime - since, 0, Updater.StallSeconds / 2);
        Assert.Equal("Build 12 - models download paused (HTTP 200 instead of 206); it continues by itself", _rig.Screen.Version);
        Assert.False(File.Exists(InPacks("vh-q9.wdf") + ".part"));
        _rig.Server.ReleaseStalls();
        WaitForLine("Build 12 - new models downloaded; restart the app to use it");
        AssertInPlace("vh-q9.wdf", Models, 2);
    }

    /// <summary>
    /// In the first four rows the part can't be used and the pack is fetched whole; "bytes=0"
    /// stands for a request without a Range header. Only the last row, with the right version and a
    /// shorter length, is resumed.
    /// </summary>
    [Theory]
    [InlineData("1", 1000, "bytes=0")]    // a part of another version
    [InlineData(null, 1000, "bytes=0")]   // a part without its ".for"
    [InlineData("2", -1, "bytes=0")]      // a part as long as the pack that does not open
    [InlineData("2", 7000, "bytes=0")]    // a part longer than the pack
    [InlineData("2", 1000, "bytes=1000-")]
    public void Part_file_is_resumed_only_when_it_matches(string? forVersion, int length, string expectedRange)
    {
        _rig.Server.PutPack("vh-q9.wdf", Models, 2);
        // -1 gives zero bytes of exactly the pack's length, up to the pack's length gives its real
        // first bytes, and 7000 gives zeros past its end.
        byte[] part = length == -1 ? new byte[Models.Length] : length <= Models.Length ? Models[..length] : new byte[length];
        Part("vh-q9.wdf", part, forVersion);
        Start();
        WaitForLine("Build 12 - new models downloaded; restart the app to use it");
        // Single also checks that one request was enough: an unusable part is dropped within the
        // pass, without a pause and a retry.
        string? range = _rig.Server.Requests.Single(r => r.Name == "vh-q9.wdf").Range;
        Assert.Equal(expectedRange == "bytes=0" ? null : expectedRange, range);
        AssertInPlace("vh-q9.wdf", Models, 2);
    }

    /// <summary>
    /// Crosses right and garbled bytes with a listed and a missing hash. Only right bytes with a
    /// hash can be proved, so one row of the four needs no download.
    /// </summary>
    public static TheoryData<string, bool, int> WholeParts => new()
    {
        // the part's bytes, whether the list gives the pack's hash, downloads
        { "pack", true, 0 },     // a whole part that matches the listed hash goes in as it is
        { "pack", false, 1 },    // without a hash nothing shows its bytes are the pack's: downloaded again
        { "garbled", false, 1 }, // opens as an archive, but its entries are not the pack's
        { "garbled", true, 1 },
    };

    [Theory]
    [MemberData(nameof(WholeParts))]
    public void A_part_as_long_as_the_pack_goes_in_only_when_it_matches_the_listed_hash(string bytes, bool listHash, int downloads)
    {
        // Models is shared by all the tests, so the change is made on a copy.
        var garbled = (byte[])Models.Clone();
        garbled[garbled.Length / 2] ^= 0x5A; // inside the filler entry: the archive still opens
        // Checks the test's own premise: the garbled part has the right length and still reads as
        // an archive, so neither of those checks could reject it and the hash has to.
        Assert.NotNull(new WdfArchive(new MemoryStream(garbled)).Read("filler"));
        _rig.Server.PutPack("vh-q9.wdf", Models, 2, listHash);
        Part("vh-q9.wdf", bytes == "pack" ? Models : garbled, "2");
        Start();
        WaitForLine("Build 12 - new models downloaded; restart the app to use it");
        Assert.Equal(downloads, _rig.Served("vh-q9.wdf"));
        if (downloads > 0) Assert.Null(_rig.Server.Requests.Single(r => r.Name == "vh-q9.wdf").Range); // from byte 0
        AssertInPlace("vh-q9.wdf", Models, 2);
    }

    [Fact]
    public void A_download_that_does_not_match_the_listed_hash_never_goes_live()
    {
        Stamp("vh-q9.wdf", Icons, 1);
        // The garbled body put below has the same length and still opens as an archive, so the
        // hash is the only check that can stop it.
        _rig.Server.PutPack("vh-q9.wdf", Models, 2, listHash: true);
        var garbled = (byte[])Models.Clone();
        garbled[garbled.Length / 2] ^= 0x5A;
        _rig.Server.Put("vh-q9.wdf", garbled); // the list keeps the hash of the real pack
        Start();
        WaitForLine("Build 12 - models download paused (SHA-256 mismatch); it continues by itself");
        AssertKept("vh-q9.wdf", Icons, 1);
        // With the bad bytes gone the next attempt starts from byte 0; a kept part would fail the
        // same check again.
        Assert.False(File.Exists(InPacks("vh-q9.wdf") + ".part"));
        Assert.True(_rig.Logged("WARN Updater: downloaded vh-q9.wdf does not match its SHA-256"));
    }

    [Theory]
    [InlineData(-100)] // cut short
    [InlineData(100)]  // longer than listed
    public void Body_of_the_wrong_length_is_not_put_in_place(int delta)
    {
        // The installed pack holds other bytes than the listed one, so the last check fails if any
        // of the new body gets into place.
        Stamp("vh-q9.wdf", Models, 1);
        _rig.Server.PutPack("vh-q9.wdf", Icons, 2);
        _rig.Server.Fault("vh-q9.wdf", UpdateFault.WrongLength, bytes: Icons.Length + delta, times: 0);
        Start();
        _rig.StepUntil(() => _rig.Screen.Caption == "MODELS DOWNLOAD PAUSED - RETRYING SOON", "the pause");
        if (delta < 0) Assert.Equal("Build 12 - models download paused (); it continues by itself", _rig.Screen.Version);
        else
        {
            Assert.Equal("Build 12 - models download paused (reply longer than the listed size); it continues by itself", _rig.Screen.Version);
            Assert.False(File.Exists(InPacks("vh-q9.wdf") + ".part"));
        }
        AssertKept("vh-q9.wdf", Models, 1);
    }

    [Fact]
    public void Reply_without_a_length_that_runs_past_the_listed_size_is_refused_as_it_arrives()
    {
        Stamp("vh-q9.wdf", Models, 1);
        _rig.Server.PutPack("vh-q9.wdf", Icons, 2);
        // The reply states no length, so the excess can't be read from its headers and has to be
        // noticed while the bytes are counted.
        _rig.Server.Fault("vh-q9.wdf", UpdateFault.Endless);
        string part = InPacks("vh-q9.wdf") + ".part";
        long largest = 0;
        Start();
        _rig.StepUntil(() =>
        {
            // Samples the part's size while stepping. The peak must not pass the listed size, so
            // the check has to come before the excess bytes are written, not after the body has
            // ended.
            if (File.Exists(part)) largest = Math.Max(largest, new FileInfo(part).Length);
            return _rig.Screen.Caption == "MODELS DOWNLOAD PAUSED - RETRYING SOON";
        }, "the pause");
        Assert.Equal("Build 12 - models download paused (reply longer than the listed size); it continues by itself", _rig.Screen.Version);
        Assert.InRange(largest, 0, Icons.Length);
        Assert.False(File.Exists(part));
        AssertKept("vh-q9.wdf", Models, 1);
    }

    [Fact]
    public void Download_that_is_not_an_archive_never_replaces_the_pack_in_use()
    {
        Stamp("vh-q9.wdf", Models, 1);
        // 4000 zero bytes agree with the listed size, and no hash is asked for in the list, so the
        // failure shows only when the file is opened as an archive.
        _rig.Server.PutPack("vh-q9.wdf", new byte[4000], 2);
        Start();
        WaitForLine("Build 12 - models download paused (not a pack archive); it continues by itself");
        AssertKept("vh-q9.wdf", Models, 1);
        Assert.False(File.Exists(InPacks("vh-q9.wdf") + ".part"));
        Assert.True(_rig.Logged("WARN Updater: downloaded vh-q9.wdf is not a pack archive"));
    }

    [Fact]
    public void Only_plain_pack_names_with_a_size_are_fetched()
    {
        // Where "../evil.wdf" would land if the name were joined to the download folder as it
        // stands.
        string outside = Path.Combine(_rig.Dir.Path, "persist", "packs", "evil.wdf");
        _rig.Server.PutText("packs.json", """
            {"packs":[
              {"name":"../evil.wdf","version":5,"size":10},
              {"name":"sub/x.wdf","version":5,"size":10},
              {"name":"a\\b.wdf","version":5,"size":10},
              {"name":"vh-maps.wdf.version","version":5,"size":10},
              {"name":"vh-maps.wdf.part","version":5,"size":10},
              {"name":"vh-maps.wdf.part.for","version":5,"size":10},
              {"name":"","version":5,"size":10},
              {"version":5,"size":10},
              {"name":"vh-zero.wdf","version":5,"size":0},
              {"name":"vh-less.wdf","version":5,"size":-4},
              {"name":"%LONG%","version":5,"size":10},
              {"name":"vh-\u202Efdw.wdf","version":5,"size":10},
              {"name":"vh-huge.wdf","version":5,"size":2147483649},
              {"name":"vh-max.wdf","version":5,"size":9223372036854775807},
              {"name":"vh-ui.wdf","version":5,"size":%SIZE%}
            ]}
            """.Replace("%SIZE%", Icons.Length.ToString()).Replace("%LONG%", new string('a', 247) + ".wdf"));
        _rig.Server.Put("vh-ui.wdf", Icons);
        Start();
        WaitForLine("Build 12 - new icons downloaded; restart the app to use it");
        // The whole request log, sorted: none of the rejected names was even asked for.
        Assert.Equal(["packs.json", "version.json", "vh-ui.wdf"], _rig.Server.Requests.Select(r => r.Name).Order());
        Assert.False(File.Exists(outside));
        Assert.Equal(["vh-ui.wdf", "vh-ui.wdf.version"], Directory.GetFiles(PackFile.DownloadDir).Select(Path.GetFileName).Order());
        Assert.True(_rig.Logged("WARN Updater: skipped pack entry \"../evil.wdf\": not a pack file name"));
        Assert.True(_rig.Logged("WARN Updater: skipped pack vh-zero.wdf: no size listed"));
        // The log holds the six typed characters of the escape, not the character itself, which
        // would turn the direction of the text after it.
        Assert.True(_rig.Logged("WARN Updater: skipped pack entry \"vh-\\u202Efdw.wdf\": not a pack file name"));
        Assert.True(_rig.Logged("WARN Updater: skipped pack vh-max.wdf: listed size 9223372036854775807 is above 2 GB"));
        Assert.True(_rig.Logged("WARN Updater: skipped pack vh-huge.wdf: listed size 2147483649 is above 2 GB"));
    }

    /// <summary>
    /// A taken name is ASCII letters, digits, "_", "-" and ".", doesn't start with a dot and ends
    /// in lower-case ".wdf". The colon case matters because on Windows Path.Combine treats
    /// "c:vh.wdf" as rooted and would leave out the download folder.
    /// </summary>
    [Theory]
    [InlineData("vh-maps.wdf", true)]
    [InlineData("Pack_2.v3-b.wdf", true)]
    [InlineData("a.wdf", true)]
    [InlineData(".wdf", false)]
    [InlineData(".hidden.wdf", false)]
    [InlineData("vh maps.wdf", false)]
    [InlineData("vh-caf\u00e9.wdf", false)]
    [InlineData("vh-\u200Fx.wdf", false)]
    [InlineData("vh-maps.WDF", false)]
    [InlineData("vh-maps.wdf.part", false)]
    [InlineData("c:vh.wdf", false)]
    public void Pack_names_are_of_a_safe_alphabet(string name, bool taken) => Assert.Equal(taken, Updater.IsPackName(name));

    /// <summary>
    /// The length counts the ".wdf", hence the "length - 4". A 251-character name fits the common
    /// limit of 255 by itself, but with ".part.for" added it would be 260.
    /// </summary>
    [Theory]
    [InlineData(Updater.MaxPackName, true)]
    [InlineData(Updater.MaxPackName + 1, false)]
    [InlineData(251, false)]
    public void Pack_names_are_of_bounded_length(int length, bool taken) =>
        Assert.Equal(taken, Updater.IsPackName(new string('p', length - 4) + ".wdf"));

    [Fact]
    public void Packs_complete_in_list_order_and_a_paused_one_is_resumed_by_the_next_pass()
    {
        _rig.Server.PutPack("vh-ui.wdf", Icons, 3);
        _rig.Server.PutPack("vh-maps.wdf", Maps, 4);
        // The first pack drops after 700 bytes, yet the pass goes on to the maps; the icons are
        // finished by the next pass.
        _rig.Server.Fault("vh-ui.wdf", UpdateFault.Drop, bytes: 700);
        Start();
        WaitForLine("Build 12 - all maps up to date");
        int paused = _rig.Screen.Versions.FindIndex(v => v.StartsWith("Build 12 - icons download paused", StringComparison.Ordinal));
        int maps = _rig.Screen.Versions.IndexOf("Build 12 - all maps up to date");
        // FindIndex gives -1 when there is no such line, so the lower bound of 0 proves the pause
        // was shown and the upper one that it came before the maps were done.
        Assert.InRange(paused, 0, maps - 1);
        Assert.Null(_rig.Screen.Caption); // hidden after the map pack completed
        Assert.NotNull(_rig.Services.Packs.Maps);
        WaitForLine("Build 12 - new icons downloaded; restart the app to use it");
        AssertInPlace("vh-ui.wdf", Icons, 3);
        AssertInPlace("vh-maps.wdf", Maps, 4);
        // The maps are asked for once: by the second pass their stamp equals the listed version 4.
        Assert.Equal(["vh-ui.wdf", "vh-maps.wdf", "vh-ui.wdf"],
            _rig.Server.Requests.Where(r => r.Name.EndsWith(".wdf", StringComparison.Ordinal)).Select(r => r.Name));
    }

    [Fact]
    public void A_failure_inside_one_packs_download_ends_the_pass_with_its_pause_text()
    {
        _rig.Server.PutPack("vh-q9.wdf", Models, 2);
        _rig.Server.PutPack("vh-ui.wdf", Icons, 3);
        // A folder at that path makes writing the file throw UnauthorizedAccessException. Unlike a
        // dropped connection, which pauses one pack and lets the pass go on, this ends the whole
        // pass before the icons.
        Directory.CreateDirectory(InPacks("vh-q9.wdf") + ".part.for"); // the pack's own file cannot be written
        Start();
        _rig.StepUntil(() => _rig.Screen.Caption == "MODELS DOWNLOAD PAUSED - RETRYING SOON", "the pause");
        Assert.StartsWith("Build 12 - models download paused (", _rig.Screen.Version);
        Assert.EndsWith("); it continues by itself", _rig.Screen.Version);
        _rig.StepFor(5);
        Assert.Equal(0, _rig.Served("vh-ui.wdf")); // the pass ended there
        Assert.True(_rig.Logged("Routine: routine failed: UnauthorizedAccessException: "));

        Directory.Delete(InPacks("vh-q9.wdf") + ".part.for");
        WaitForLine("Build 12 - new icons downloaded; restart the app to use it"); // the next pass, 20 s later
        AssertInPlace("vh-q9.wdf", Models, 2);
        AssertInPlace("vh-ui.wdf", Icons, 3);
    }

    [Fact]
    public void Retry_that_fires_while_the_pass_still_runs_ends_at_once_and_schedules_no_other()
    {
        _rig.Server.PutPack("vh-ui.wdf", Icons, 3);
        _rig.Server.PutPack("vh-q9.wdf", Models, 2);
        _rig.Server.Fault("vh-ui.wdf", UpdateFault.Drop, bytes: 700);
        // The stall keeps the pass busy, so the retry set by the dropped icons comes due while it
        // still runs.
        _rig.Server.Fault("vh-q9.wdf", UpdateFault.Stall, bytes: 600);
        Start();
        _rig.StepUntil(() => _rig.Updater.PackLine?.StartsWith("Downloading models", StringComparison.Ordinal) == true, "the second pack");
        Assert.StartsWith("Build 12 - icons download paused (", _rig.Screen.Versions.Last(v => v.Contains("paused", StringComparison.Ordinal)));
        // 30 seconds is past the 20-second retry and well short of the stall limit, so the pass is
        // still running when the retry fires.
        _rig.StepFor(30); // the icons' retry falls due while the models still stall
        Assert.Equal(1, _rig.Served("packs.json"));
        _rig.Server.ReleaseStalls();
        WaitForLine("Build 12 - new models downloaded; restart the app to use it");
        // Three retry intervals after the pass has ended, the list has still been served just
        // once, so the retry that gave up left no other behind.
        _rig.StepFor(60);
        Assert.Equal(1, _rig.Served("packs.json"));
        Assert.Equal(700, new FileInfo(InPacks("vh-ui.wdf") + ".part").Length); // waits for the next check
    }

    [Fact]
    public void Status_and_button_follow_the_download()
    {
        _rig.Server.PutPack("vh-q9.wdf", Models, 2);
        // With no body byte sent the status stays at "Preparing"; the "Downloading" text with a
        // percentage needs received bytes.
        _rig.Server.Fault("vh-q9.wdf", UpdateFault.Stall, bytes: 0);
        Start();
        _rig.StepUntil(() => _rig.Updater.PackLine != null, "the status");
        Assert.Equal("Preparing models download (0 MB)...", _rig.Updater.PackLine);
        // Both texts come from PackLine: the button shows it in capitals, the version line in
        // lower case, "MB" included.
        Assert.Equal("PREPARING MODELS DOWNLOAD (0 MB)...", _rig.Screen.Caption);
        Assert.Equal("Build 12 - preparing models download (0 mb)...", _rig.Screen.Version);
        _rig.Server.ReleaseStalls();
        WaitForLine("Build 12 - new models downloaded; restart the app to use it");
        Assert.Null(_rig.Updater.PackLine);
        Assert.Null(_rig.Screen.Caption);

        // Version 3 is above the 2 just stamped, so the pass started by the realm change fetches
        // the pack again.
        _rig.Server.PutPack("vh-q9.wdf", Models, 3);
        _rig.Server.Fault("vh-q9.wdf", UpdateFault.Stall, bytes: Models.Length / 2);
        _rig.Screen.PickRealm();
        _rig.StepUntil(() => _rig.Updater.PackLine?.StartsWith("Downloading", StringComparison.Ordinal) == true, "the progress");
        // The half is a whole number of bytes, so an odd length gives slightly under 50 before
        // rounding: 3050 of 6101 is 49.99, shown as 50.
        int percent = (int)Math.Round(Models.Length / 2 * 100.0 / Models.Length);
        Assert.Equal("Downloading models " + percent + "% of 0 MB", _rig.Updater.PackLine);
        Assert.Equal("DOWNLOADING MODELS " + percent + "% OF 0 MB", _rig.Screen.Caption);
        Assert.Equal(0.5f, _rig.Screen.Progress, 0.01f);
        _rig.Screen.PickRealm(); // a realm change stops the pass and clears the line
        Assert.Null(_rig.Updater.PackLine);
        _rig.Server.ReleaseStalls();
    }

    [Fact]
    public void Pack_that_cannot_be_put_in_place_keeps_its_part_and_goes_in_next_pass_without_a_download()
    {
        _rig.Server.PutPack("vh-q9.wdf", Models, 2, listHash: true); // the hash vouches for the whole part
        // A folder stands where the old pack would be moved to, so the swap fails after a complete
        // download.
        Directory.CreateDirectory(InPacks("vh-q9.wdf.old")); // the old copy cannot be moved aside
        Stamp("vh-q9.wdf", Icons, 1);
        Start();
        _rig.StepUntil(() => _rig.Screen.Caption == "MODELS DOWNLOAD PAUSED - RETRYING SOON", "the pause");
        AssertKept("vh-q9.wdf", Icons, 1);
        Assert.Equal(Models.Length, new FileInfo(InPacks("vh-q9.wdf") + ".part").Length);
        Assert.Equal("2", File.ReadAllText(InPacks("vh-q9.wdf") + ".part.for"));

        Directory.Delete(InPacks("vh-q9.wdf.old"));
        WaitForLine("Build 12 - new models downloaded; restart the app to use it");
        AssertInPlace("vh-q9.wdf", Models, 2);
        // One request over both passes: the second finds a whole part, matches it to the listed
        // hash and only repeats the swap.
        Assert.Equal(1, _rig.Served("vh-q9.wdf"));
    }

    [Fact]
    public void Open_pack_is_replaced_and_keeps_reading_its_old_bytes()
    {
        Stamp("vh-q9.wdf", Icons, 1);
        // Stays open until the test ends, so the replacement happens under a reader.
        using var open = WdfArchive.Open(InPacks("vh-q9.wdf"));
        _rig.Server.PutPack("vh-q9.wdf", Models, 2);
        Start();
        WaitForLine("Build 12 - new models downloaded; restart the app to use it");
        AssertInPlace("vh-q9.wdf", Models, 2);
        // Read after the file at that path already holds the models: the open archive still gives
        // the icons' marker.
        Assert.Equal("icons"u8.ToArray(), open.Read("marker"));
    }

    // The first pack list is served, then the realm is switched to an address nothing answers on; its port.
    private int SwitchToDeadServer(PlatformKind platform = PlatformKind.IPhone)
    {
        // Started only to get a port, then closed, so connections to that address are refused. The
        // port is returned for a test that brings a server back there.
        using var closed = new UpdateServer();
        string dead = closed.BaseUrl;
        closed.Dispose();
        _rig.Start(platform);
        // The rig's server has served one list before the switch, so callers that return to it
        // expect a count of 2.
        _rig.StepUntil(() => _rig.Served("packs.json") == 1, "the pack list");
        // Has to be set before PickRealm, which starts the check against the new address.
        _rig.Updater.RealmUpdateUrl = () => dead;
        _rig.Screen.PickRealm();
        return closed.Port;
    }

    /// <summary>
    /// The desktop's form of the line; on the phone it starts with "Build 12". The error's text
    /// follows the bracket.
    /// </summary>
    private const string DeadLine = "Version 1.0.12 - pack check failed (";

    [Fact]
    public void Pack_list_connection_error_retries_in_30_seconds()
    {
        SwitchToDeadServer();
        _rig.StepUntil(() => _rig.Screen.Version!.Contains("pack check failed", StringComparison.Ordinal) || _rig.Screen.Version == "Build 12", "the failure");
        _rig.StepUntil(() => _rig.Screen.Version!.StartsWith("Build 12 - pack check failed (", StringComparison.Ordinal), "the failure line");
        Assert.EndsWith("); trying again", _rig.Screen.Version);
        // No realm is picked here, so only the scheduled retry can bring the second request, and
        // it has to ask for the address anew to reach this server.
        _rig.Updater.RealmUpdateUrl = () => _rig.Server.BaseUrl;
        _rig.StepUntil(() => _rig.Served("packs.json") == 2, "the retried pack list");
    }

    [Fact]
    public void Retries_against_a_server_that_is_down_keep_no_ended_request()
    {
        SwitchToDeadServer();
        int Failures() => _rig.Screen.Versions.Count(v => v.Contains("pack check failed", StringComparison.Ordinal));
        int most = 0;
        // Samples the tracked requests at each of five failures; if ended ones were kept, the peak
        // would grow with the count and pass 2.
        for (int i = 1; i <= 5; i++)
        {
            _rig.StepUntil(() => Failures() == i, "failure " + i);
            most = Math.Max(most, _rig.Updater.TrackedRequests);
        }
        Assert.InRange(most, 1, 2); // the pack list's and the version check's retries, never the ended ones
    }

    [Fact]
    public void Retries_against_a_server_that_is_down_allocate_nothing_on_the_main_thread_after_the_first()
    {
        SwitchToDeadServer(PlatformKind.Other); // the desktop: no version check retries beside the pack list's
        _rig.StepUntil(() => _rig.Screen.Version!.StartsWith(DeadLine, StringComparison.Ordinal), "the failure line");
        // The first failure and first retry may allocate, so measuring starts after them.
        _rig.StepUntil(() => _rig.Screen.Repeats == 1, "the first retry");
        int before = _rig.Screen.Repeats;
        // 300 frames for 75 seconds is a quarter second each; with a retry every 30 seconds at
        // least two fall inside.
        long bytes = SteadyAllocations.Bytes(300, _ => // 75 s of frames: two retries or more in each run
        {
            _rig.Loop.Step();
            Thread.Sleep(1);
        });
        // Without this the zero below could pass with no retry having run at all.
        Assert.InRange(_rig.Screen.Repeats - before, 2, int.MaxValue);
        Assert.StartsWith(DeadLine, _rig.Screen.Version);
        Assert.EndsWith("); trying again", _rig.Screen.Version);
        Assert.Equal(0, bytes);
    }

    [Fact]
    public void The_pass_runs_to_its_end_when_the_server_comes_back_at_its_address_after_failures()
    {
        int port = SwitchToDeadServer(PlatformKind.Other);
        _rig.StepUntil(() => _rig.Screen.Repeats == 2, "two retries");
        // Listens on the port the updater is already retrying, so the address stays as it is and
        // no realm is picked.
        using var back = new UpdateServer(port);
        back.PutPack("vh-q9.wdf", Models, 2);
        back.PutPack("vh-ui.wdf", Icons, 3);
        WaitForLine("Version 1.0.12 - new icons downloaded; restart the app to use it");
        AssertInPlace("vh-q9.wdf", Models, 2);
        AssertInPlace("vh-ui.wdf", Icons, 3);
        Assert.Equal(["packs.json", "vh-q9.wdf", "vh-ui.wdf"], back.Requests.Select(r => r.Name));
        Assert.Equal(0, _rig.Updater.TrackedRequests);
        // Two retry intervals, long enough for a forgotten retry to ask for the list again.
        _rig.StepFor(60);
        Assert.Single(back.Requests, r => r.Name == "packs.json"); // no retry left behind
    }

    [Fact]
    public void A_realm_change_drops_the_retries_of_the_realm_that_was_down()
    {
        SwitchToDeadServer(PlatformKind.Other);
        _rig.StepUntil(() => _rig.Screen.Repeats == 1, "the first retry");
        _rig.Updater.RealmUpdateUrl = () => _rig.Server.BaseUrl;
        _rig.Server.PutPack("vh-q9.wdf", Models, 2);
        // The failure lines up to here are expected; the check at the end skips them and looks
        // only at lines written after the change.
        int changed = _rig.Screen.Versions.Count;
        _rig.Screen.PickRealm();
        WaitForLine("Version 1.0.12 - new models downloaded; restart the app to use it");
        AssertInPlace("vh-q9.wdf", Models, 2);
        int repeats = _rig.Screen.Repeats;
        // Longer than two 30-second intervals, so a retry left from the dead realm would show as a
        // third list request, a repeat or a failure line.
        _rig.StepFor(65);
        Assert.Equal(2, _rig.Served("packs.json"));
        Assert.Equal(repeats, _rig.Screen.Repeats);
        Assert.DoesNotContain(_rig.Screen.Versions.Skip(changed), v => v.StartsWith(DeadLine, StringComparison.Ordinal));
        Assert.Equal("Version 1.0.12 - new models downloaded; restart the app to use it", _rig.Screen.Version);
    }
}
