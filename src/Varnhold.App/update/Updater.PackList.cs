using Varnhold.Platform.Web;

namespace Varnhold.App.Update;

// The pack list's retries. While the update server cannot be reached the list is asked for again
// every 30 s for as long as the app runs, so a retry makes nothing on the main thread: the request
// that failed to connect is kept and sent again while the base address stands, the frame step
// reads its end instead of a new routine, and the failure line is built in a kept buffer.
public sealed partial class Updater
{
    private const string PackListName = "packs.json";

    // The pack list's request after its last attempt failed to connect; null once a list arrived.
    private HttpRequest? _packList;
    private bool _packListRetrying;
    private char[] _line = new char[128];

    /// <summary>The pack list's request, sent: the kept one goes again while the base address is the one it was made for.</summary>
    private HttpRequest SendPackList()
    {
        string baseUrl = BaseUrl;
        if (_packList is { IsDone: true } kept && IsPackListOf(kept.Url, baseUrl))
        {
            Track(kept); // it left the tracked requests when it ended; a realm change must abort it again
            return kept.SendAgain();
        }
        return Track(Web.Get(baseUrl + PackListName, RequestSeconds)).Limit(DocumentCap).Send();
    }

    private static bool IsPackListOf(string url, string baseUrl) =>
        url.Length == baseUrl.Length + PackListName.Length
        && url.StartsWith(baseUrl, StringComparison.Ordinal) && url.EndsWith(PackListName, StringComparison.Ordinal);

    private void PackCheckFailed(string lead, HttpRequest req)
    {
        if (_packList != req)
        {
            _packList?.Dispose();
            _packList = req;
        }
        Screen.SetVersion(Joined(lead, " - pack check failed (", req.Error, "); trying again"));
        _packRetryAt = Time.UnscaledTime + RetrySeconds;
    }

    /// <summary>A list arrived (or the server answered): no request is kept for retries any more.</summary>
    private void ForgetPackList(HttpRequest req)
    {
        if (_packList != req) _packList?.Dispose();
        _packList = null;
    }

    /// <summary>
    /// A due retry of a pass that ended on the pack list's connection error sends the kept request
    /// again; false when a whole pass must run instead (a paused download, a new base address).
    /// </summary>
    private bool RetryPackList()
    {
        if (_packList is not { IsDone: true, Result: HttpResult.ConnectionError } kept || !IsPackListOf(kept.Url, BaseUrl)) return false;
        if (_packsRunning) return true; // as a pass started now would: it ends at once and schedules no other
        _packsRunning = true;
        _packListRetrying = true;
        SendPackList();
        return true;
    }

    private void PackListRetried(HttpRequest req)
    {
        _packListRetrying = false;
        if (req.Result == HttpResult.ConnectionError)
        {
            _packsRunning = false;
            PackCheckFailed(_buildLead, req);
        }
        else Run(Packs(_buildLead, req)); // the server is back: the pass goes on with what it answered
    }

    // The line in a buffer the updater keeps: once it has grown to the line, writing it makes nothing.
    private ReadOnlySpan<char> Joined(params ReadOnlySpan<string> parts)
    {
        int length = 0;
        foreach (var part in parts) length += part.Length;
        if (_line.Length < length) _line = new char[Math.Max(length, 2 * _line.Length)];
        int n = 0;
        foreach (var part in parts)
        {
            part.CopyTo(_line.AsSpan(n));
            n += part.Length;
        }
        return _line.AsSpan(0, n);
    }
}
