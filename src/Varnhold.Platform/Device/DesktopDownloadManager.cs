using Varnhold.Core;
using Varnhold.Platform.Storage;
using Varnhold.Platform.Web;

namespace Varnhold.Platform.Device;

/// <summary>
/// Downloads with the app's HTTP client for as long as the program runs; ids are not kept across
/// runs (a later run finds them unknown and starts over).
/// </summary>
public sealed class DesktopDownloadManager(HttpService http) : IDownloadManager
{
    // Reasons as the system reports them: HTTP codes for refused requests, else its own codes.
    public const int ReasonFileError = 1001;
    public const int ReasonHttpDataError = 1004;

    private readonly Dictionary<long, (HttpRequest Request, string Path)> _downloads = [];
    private long _nextId = 1;

    public long Enqueue(DownloadRequest request)
    {
        if (!FileNames.IsPlain(request.FileName))
            throw new ArgumentException("Enqueue: the file name must be a plain name", nameof(request));
        Directory.CreateDirectory(request.Folder);
        var path = Path.Combine(request.Folder, request.FileName);
        var req = http.Get(request.Url).DownloadTo(path, append: false).Send();
        long id = _nextId++;
        _downloads[id] = (req, path);
        return id;
    }

    public DownloadState Query(long id)
    {
        if (!_downloads.TryGetValue(id, out var d)) return DownloadState.Unknown;
        var r = d.Request;
        long total = Math.Max(r.ExpectedLength, 0);
        if (!r.IsDone) return new DownloadState(r.DownloadedBytes > 0 ? DownloadStatus.Running : DownloadStatus.Pending, r.DownloadedBytes, total, 0);
        return r.Result switch
        {
            HttpResult.Success when r.ResponseCode == 200 => new DownloadState(DownloadStatus.Successful, r.DownloadedBytes, r.DownloadedBytes, 0),
            HttpResult.Success or HttpResult.ProtocolError => new DownloadState(DownloadStatus.Failed, r.DownloadedBytes, total, (int)r.ResponseCode),
            HttpResult.DataProcessingError => new DownloadState(DownloadStatus.Failed, r.DownloadedBytes, total, ReasonFileError),
            _ => new DownloadState(DownloadStatus.Failed, r.DownloadedBytes, total, ReasonHttpDataError),
        };
    }

    public void Remove(long id)
    {
        if (!_downloads.Remove(id, out var d)) return;
        d.Request.Dispose();
        try { File.Delete(d.Path); } catch (IOException) { /* still open by the ending transfer; the next enqueue overwrites it */ }
    }

    public string? UriForDownloadedFile(long id) =>
        Query(id).Status == DownloadStatus.Successful && File.Exists(_downloads[id].Path) ? new Uri(_downloads[id].Path).AbsoluteUri : null;
}
