using System.Collections;
using System.Globalization;
using System.Runtime.ExceptionServices;
using System.Text.Json.Serialization;
using Varnhold.Core;
using Varnhold.Formats;
using Varnhold.Models;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.Web;

namespace Varnhold.App.Update;

public sealed partial class Updater
{
    /// <summary>Seconds without a new byte after which a pack download is given up until the next pass.</summary>
    public const double StallSeconds = 120;

    private const double PauseRetrySeconds = 20;
    private const string PartSuffix = ".part";
    private const string ForSuffix = ".for";
    private const string AsideSuffix = ".old";

    /// <summary>The record of "packs.json".</summary>
    public sealed class PackList
    {
        [JsonPropertyName("packs")] public PackInfo[]? Packs { get; set; }
    }

    /// <summary>One pack of "packs.json".</summary>
    public sealed class PackInfo
    {
        [JsonPropertyName("name")] public string? Name { get; set; }
        [JsonPropertyName("version")] public long Version { get; set; }
        [JsonPropertyName("size")] public long Size { get; set; }

        /// <summary>The pack's SHA-256 as 64 hex digits, when the list gives one: a whole ".part" that matches it goes in without a download.</summary>
        [JsonPropertyName("sha256")] public string? Sha256 { get; set; }
    }

    /// <summary>The pack's name in the status texts.</summary>
    public static string Label(string pack) => pack switch
    {
        "vh-maps.wdf" => "all maps",
        "vh-q9.wdf" => "models",
        "vh-ui.wdf" => "icons",
        _ => pack,
    };

    /// <summary>The longest pack name taken from "packs.json"; the pack's own files add up to 9 characters to it.</summary>
    public const int MaxPackName = 64;

    /// <summary>The largest pack size taken from "packs.json": no data pack comes near it.</summary>
    public const long MaxPackSize = 2L << 30;

    /// <summary>
    /// A name that "packs.json" may give: a plain data-pack file name of letters, digits, ".", "-"
    /// and "_" (so it is never a path, and no control or bidirectional character reaches a status
    /// line), of bounded length, not hidden, ending in ".wdf": never one of the files the pass
    /// keeps beside a pack.
    /// </summary>
    internal static bool IsPackName(string? name) =>
        name is { Length: > 4 and <= MaxPackName } && name[0] != '.' && name.EndsWith(".wdf", StringComparison.Ordinal)
        && name.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_') && PackFile.IsPlainName(name);

    /// <summary>The pack pass: every listed pack newer than the downloaded copy is fetched and put in place.</summary>
    /// <param name="lead">What every line of the pass begins with: "Build " and the build number, or the desktop's version.</param>
    /// <param name="listed">The pack list's request when a retry has already fetched it: the pass goes on from there.</param>
    private IEnumerator Packs(string lead, HttpRequest? listed = null)
    {
        _buildLead = lead;
        if (_packsRunning && listed == null) yield break;
        _packsRunning = true;
        HttpRequest? req = listed;
        try
        {
            if (req == null)
            {
                req = SendPackList();
                yield return req;
                if (req.Result == HttpResult.ConnectionError)
                {
                    PackCheckFailed(lead, req);
                    yield break;
                }
            }
            ForgetPackList(req);
            if (req.Result != HttpResult.Success || Json.Read<PackList>(req.Text) is not { Packs: { } packs }) yield break;
            foreach (var pack in packs)
            {
                if (pack == null) continue;
                var fetch = new Attempt(Fetch(pack, lead));
                yield return fetch;
                if (fetch.Error is { } failure)
                {
                    // A failure inside one pack's download (a folder that cannot be written, ...)
                    // ends the pass there, with that pack's pause text; the next pass tries again.
                    Paused(lead, Label(pack.Name ?? ""), failure.Message, 0);
                    yield break;
                }
            }
        }
        finally
        {
            if (req != _packList) req?.Dispose();
            _packsRunning = false;
        }
    }

    private IEnumerator Fetch(PackInfo pack, string lead)
    {
        string? name = pack.Name;
        if (!IsPackName(name))
        {
            if (!string.IsNullOrEmpty(name)) Log.Warning("Updater: skipped pack entry \"" + name + "\": not a pack file name");
            yield break;
        }
        if (pack.Size <= 0)
        {
            Log.Warning("Updater: skipped pack " + name + ": no size listed");
            yield break;
        }
        if (pack.Size > MaxPackSize)
        {
            Log.Warning("Updater: skipped pack " + name + ": listed size " + pack.Size.ToString(CultureInfo.InvariantCulture) + " is above 2 GB");
            yield break;
        }
        if (pack.Version <= PackFile.DownloadedVersion(name!)) yield break;

        string dir = PackFile.DownloadDir;
        Directory.CreateDirectory(dir);
        if (PackFile.Inside(dir, name!) is not { } path) yield break;
        string part = path + PartSuffix, partFor = part + ForSuffix;
        string version = pack.Version.ToString(CultureInfo.InvariantCulture);
        string label = Label(name!);
        long have = 0;
        if (File.Exists(part) && File.Exists(partFor) && ReadText(partFor) == version) have = new FileInfo(part).Length;

        // A ".part" as long as the pack is downloaded again from byte 0, since nothing shows its bytes
        // are the pack's, unless the list gives a hash the file matches: then it goes in as it is.
        bool hashed = IsSha256(pack.Sha256);
        bool whole = false;
        if (have == pack.Size && hashed)
        {
            var check = Task.Run(() => Intact(part, pack.Size, pack.Sha256));
            yield return check;
            whole = check.Result;
        }
        if (!whole)
        {
            if (!(have > 0 && have < pack.Size))
            {
                TryDelete(part);
                have = 0;
                File.WriteAllText(partFor, version);
            }
            string? failure = null;
            long code = 0;
            var download = new Attempt(Download(pack, name!, part, have, label, lead, (reason, c) => (failure, code) = (reason, c)));
            yield return download;
            if (download.Error != null) ExceptionDispatchInfo.Throw(download.Error); // the pass must learn of it
            if (failure == null && hashed)
            {
                var check = Task.Run(() => Intact(part, pack.Size, pack.Sha256));
                yield return check;
                if (!check.Result)
                {
                    TryDelete(part);
                    Log.Warning("Updater: downloaded " + name + " does not match its SHA-256");
                    failure = "SHA-256 mismatch";
                }
            }
            if (failure != null)
            {
                Paused(lead, label, failure, code);
                yield break;
            }
        }

        string? placed = PutInPlace(path, part, partFor, version);
        if (placed != null)
        {
            Paused(lead, label, placed, 0);
            yield break;
        }
        if (_iosCaption != null) Screen.ShowUpdate(_iosCaption, -1);
        else Screen.HideUpdate();
        TestReport("complete " + name + (_iosCaption != null ? ", button back to: " + _iosCaption : ""));
        if (string.Equals(name, MapPack.FileName, StringComparison.Ordinal))
        {
            yield return _packs.LoadMaps();
            Screen.SetVersion(string.Format(CultureInfo.InvariantCulture, "{0} - {1} up to date", lead, label));
        }
        else Screen.SetVersion(string.Format(CultureInfo.InvariantCulture, "{0} - new {1} downloaded; restart the app to use it", lead, label));
    }

    /// <summary>One download into the ".part" file; ends with failed(reason, code) unless the whole pack arrived and opens.</summary>
    private IEnumerator Download(PackInfo pack, string name, string part, long have, string label, string lead, Action<string, long> failed)
    {
        var dl = Track(new PackDownload(Web, BaseUrl + name, part, have, pack.Size));
        try
        {
            dl.Send();
            long lastBytes = 0;
            double lastByteAt = Time.UnscaledTime;
            string sizeText = string.Format(CultureInfo.InvariantCulture, "{0:0} MB", pack.Size / 1048576f);
            while (!dl.IsDone)
            {
                dl.Watch();
                long bytes = dl.DownloadedBytes;
                double fraction = (bytes + have) / (double)pack.Size;
                PackLine = bytes == 0
                    ? "Preparing " + label + " download (" + sizeText + ")..."
                    : string.Format(CultureInfo.InvariantCulture, "Downloading {0} {1:0}% of {2}", label, fraction * 100, sizeText);
                Screen.SetVersion(lead + " - " + PackLine.ToLowerInvariant());
                Screen.ShowUpdate(PackLine.ToUpperInvariant(), (float)fraction);
                TestReport(PackLine);
                double now = Time.UnscaledTime;
                if (bytes != lastBytes)
                {
                    lastBytes = bytes;
                    lastByteAt = now;
                }
                else if (now - lastByteAt > StallSeconds)
                {
                    dl.Abort();
                    while (!dl.IsDone) yield return null; // the file is closed once the transfer has ended
                    break;
                }
                yield return Wait.RealSeconds(0.5);
            }
            PackLine = null;
            long expected = have > 0 ? 206 : 200;
            if (dl.Discard || (dl.ResponseCode != 0 && dl.ResponseCode != expected)) TryDelete(part);
            bool whole = dl.Result == HttpResult.Success && File.Exists(part) && new FileInfo(part).Length == pack.Size;
            if (!whole) failed(dl.Error, dl.ResponseCode);
            else if (!OpensAsArchive(part))
            {
                // A pack that does not open never replaces the one in use; the next pass fetches it again.
                TryDelete(part);
                Log.Warning("Updater: downloaded " + name + " is not a pack archive");
                failed("not a pack archive", dl.ResponseCode);
            }
        }
        finally
        {
            PackLine = null;
            dl.Dispose();
            _requests.Remove(dl);
        }
    }

    private void Paused(string lead, string label, string reason, long code)
    {
        Screen.SetVersion(string.Format(CultureInfo.InvariantCulture, "{0} - {1} download paused ({2}); it continues by itself", lead, label, reason));
        Screen.ShowUpdate(label.ToUpperInvariant() + " DOWNLOAD PAUSED - RETRYING SOON", -1);
        TestReport(string.Format(CultureInfo.InvariantCulture, "paused ({0}) code {1}", reason, code));
        _packRetryAt = Time.UnscaledTime + PauseRetrySeconds;
    }

    /// <summary>
    /// Replaces the pack with the finished ".part" file. The old pack is moved aside first (a pack
    /// that is open can be renamed where it cannot be deleted); if anything fails, the old pack and
    /// its stamp are restored and the ".part" with its ".for" stays for the next pass. Null on success,
    /// else the reason.
    /// </summary>
    private static string? PutInPlace(string path, string part, string partFor, string version)
    {
        string stamp = path + PackFile.StampSuffix, aside = path + AsideSuffix;
        string? oldStamp = File.Exists(stamp) ? ReadText(stamp) : null;
        bool movedAside = false;
        try
        {
            if (File.Exists(stamp)) File.Delete(stamp);
            if (File.Exists(path))
            {
                File.Move(path, aside, overwrite: true);
                movedAside = true;
            }
            File.Move(part, path);
            File.WriteAllText(stamp, version); // last: the stamp is what makes the pack count
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Updater: could not put " + Path.GetFileName(path) + " in place: " + e.Message);
            try
            {
                if (movedAside && !File.Exists(path)) File.Move(aside, path);
                if (oldStamp != null && File.Exists(part) && File.Exists(path)) File.WriteAllText(stamp, oldStamp);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException)
            {
                Log.Warning("Updater: could not restore " + Path.GetFileName(path) + ": " + again.Message);
            }
            return e.Message;
        }
        TryDelete(partFor);
        TryDelete(aside); // fails while the old pack is still open somewhere; the next replacement overwrites it
        return null;
    }

    private static bool OpensAsArchive(string file)
    {
        try
        {
            using var archive = WdfArchive.Open(file);
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException or ArgumentException)
        {
            return false;
        }
    }

    private static string? ReadText(string file)
    {
        try { return File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    private static void TryDelete(string file)
    {
        try { File.Delete(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
