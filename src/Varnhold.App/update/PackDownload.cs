using System.Globalization;
using System.Net.Http.Headers;
using Varnhold.Platform.Web;

namespace Varnhold.App.Update;

/// <summary>
/// One pack body streamed into its ".part" file, resumed from the bytes already held. The reply is
/// checked as soon as its headers arrive and again at the end: a resumed request must come back 206
/// with a Content-Range that starts exactly at the bytes held, a fresh one 200, and neither may run
/// past the listed size (the request itself stops reading there). A refused reply is aborted and
/// marked <see cref="Discard"/> so the caller starts that pack over. <see cref="Watch"/> runs the
/// early check; the routine calls it each poll.
/// </summary>
internal sealed class PackDownload : IDisposable
{
    private readonly HttpRequest _request;
    private readonly long _have;
    private readonly long _size;
    private string? _refusal;

    public PackDownload(HttpService web, string url, string part, long have, long size)
    {
        _have = have;
        _size = size;
        // No time limit: only the stall rule ends a pack download that is slow.
        // Bytes past the listed size are refused as they arrive, before they reach the file.
        _request = web.Get(url).DownloadTo(part, append: have > 0).Limit(Math.Max(1, size - have));
        if (have > 0) _request.SetRangeFrom(have);
    }

    public bool IsDone => _request.IsDone;

    public HttpResult Result => _refusal == null ? _request.Result : ResponseCode >= 400 ? HttpResult.ProtocolError : HttpResult.DataProcessingError;

    public string Error => _refusal ?? _request.Error;

    public long ResponseCode => _request.ResponseCode;

    /// <summary>The reply was refused: the ".part" file must start over.</summary>
    public bool Discard => _refusal != null;

    public long DownloadedBytes => _request.DownloadedBytes;

    public void Send()
    {
        _request.Completed += _ => _refusal = Refusal(final: true) ?? _refusal;
        _request.Send();
    }

    /// <summary>Refuses a reply whose headers, or whose bytes so far, already show it is not the one asked for.</summary>
    public void Watch()
    {
        if (_refusal != null || _request.IsDone || Refusal(final: false) is not { } refusal) return;
        _refusal = refusal;
        _request.Abort();
    }

    public void Abort() => _request.Abort();

    public void Dispose() => _request.Dispose();

    // Early, only the headers and the byte count are known: a resume without a Content-Range at the
    // bytes held is refused then, whatever its code. At the end the code is known and names the refusal.
    private string? Refusal(bool final)
    {
        long code = _request.ResponseCode;
        if (final ? code == 0 : _request.ResponseHeaders.Count == 0) return null; // no reply (yet)
        if (final)
        {
            if (code >= 400) return "HTTP " + code.ToString(CultureInfo.InvariantCulture);
            long expected = _have > 0 ? 206 : 200;
            if (code != expected) return "HTTP " + code.ToString(CultureInfo.InvariantCulture) + " instead of " + expected.ToString(CultureInfo.InvariantCulture);
        }
        if (_have > 0)
        {
            long? from = ContentRangeHeaderValue.TryParse(_request.ResponseHeader("Content-Range"), out var range) ? range.From : null;
            if (from != _have)
                return "range starts at " + (from?.ToString(CultureInfo.InvariantCulture) ?? "nothing") + ", not at " + _have.ToString(CultureInfo.InvariantCulture);
        }
        long room = _size - _have;
        bool announcedLonger = long.TryParse(_request.ResponseHeader("Content-Length"), NumberStyles.None, CultureInfo.InvariantCulture, out long length) && length > room;
        return announcedLonger || _request.TooLong || _request.DownloadedBytes > room ? "reply longer than the listed size" : null;
    }
}
