using System.Globalization;
using System.Net;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.Web;

namespace Varnhold.App;

/// <summary>
/// One pack body streamed into its ".part" file, resumed from the bytes already held. The reply is
/// checked before a byte is written: a resumed request must come back 206 with a Content-Range that
/// starts exactly at the bytes held, a fresh one 200, and neither may run past the listed size;
/// anything else is refused and marked <see cref="Discard"/> so the caller starts that pack over.
/// The end is published on the main thread through the dispatcher.
/// </summary>
internal sealed class PackDownload : IDisposable
{
    private static readonly Lazy<HttpClient> _client = new(() =>
        new HttpClient(new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None, // a range counts bytes as served
            ConnectTimeout = TimeSpan.FromSeconds(15),
        }) { Timeout = Timeout.InfiniteTimeSpan }); // only the stall rule limits a pack download

    private readonly Dispatcher _dispatcher;
    private readonly string _url;
    private readonly string _part;
    private readonly long _have;
    private readonly long _size;
    private readonly CancellationTokenSource _cancel = new();
    private long _downloaded;
    private volatile bool _aborted;

    public PackDownload(Dispatcher dispatcher, string url, string part, long have, long size)
    {
        _dispatcher = dispatcher;
        _url = url;
        _part = part;
        _have = have;
        _size = size;
    }

    public bool IsDone { get; private set; }

    public HttpResult Result { get; private set; } = HttpResult.InProgress;

    public string Error { get; private set; } = "";

    public long ResponseCode { get; private set; }

    /// <summary>The reply was refused before it was written: the ".part" file must start over.</summary>
    public bool Discard { get; private set; }

    public long DownloadedBytes => Interlocked.Read(ref _downloaded);

    public void Send() => _ = Task.Run(RunAsync);

    public void Abort()
    {
        if (IsDone) return;
        _aborted = true;
        try { _cancel.Cancel(); } catch (ObjectDisposedException) { }
    }

    public void Dispose() => Abort();

    private async Task RunAsync()
    {
        var result = HttpResult.Success;
        string error = "";
        long code = 0;
        bool discard = false;
        try
        {
            using var msg = new HttpRequestMessage(HttpMethod.Get, _url);
            if (_have > 0) msg.Headers.TryAddWithoutValidation("Range", "bytes=" + _have.ToString(CultureInfo.InvariantCulture) + "-");
            using var response = await _client.Value.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, _cancel.Token).ConfigureAwait(false);
            code = (long)response.StatusCode;
            string? refusal = Refusal(response, code);
            if (refusal != null)
            {
                result = code >= 400 ? HttpResult.ProtocolError : HttpResult.DataProcessingError;
                error = refusal;
                discard = true;
            }
            else (result, error, discard) = await WriteBody(response).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            result = HttpResult.ConnectionError;
            error = _aborted ? "Request aborted" : "Request timeout";
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or UriFormatException)
        {
            result = HttpResult.ConnectionError;
            error = Describe(e);
        }
        _dispatcher.Post(() =>
        {
            ResponseCode = code;
            Result = result;
            Error = error;
            Discard = discard;
            IsDone = true;
            _cancel.Dispose();
        });
    }

    private string? Refusal(HttpResponseMessage response, long code)
    {
        if (code >= 400) return "HTTP " + code.ToString(CultureInfo.InvariantCulture) + " " + response.ReasonPhrase;
        long expected = _have > 0 ? 206 : 200;
        if (code != expected) return "HTTP " + code.ToString(CultureInfo.InvariantCulture) + " instead of " + expected.ToString(CultureInfo.InvariantCulture);
        if (_have > 0)
        {
            var range = response.Content.Headers.ContentRange;
            if (range?.From != _have)
                return "range starts at " + (range?.From?.ToString(CultureInfo.InvariantCulture) ?? "nothing") + ", not at " + _have.ToString(CultureInfo.InvariantCulture);
        }
        long? length = response.Content.Headers.ContentLength;
        if (length > _size - _have) return "reply longer than the listed size";
        return null;
    }

    private async Task<(HttpResult, string, bool)> WriteBody(HttpResponseMessage response)
    {
        await using var body = await response.Content.ReadAsStreamAsync(_cancel.Token).ConfigureAwait(false);
        FileStream sink;
        try
        {
            // Positioned at the bytes held, whatever else touched the file since they were counted.
            sink = new FileStream(_part, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read);
            sink.SetLength(_have);
            sink.Position = _have;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (HttpResult.DataProcessingError, "cannot write " + Path.GetFileName(_part) + ": " + e.Message, false);
        }
        await using (sink)
        {
            long room = _size - _have;
            var buffer = new byte[81920];
            while (true)
            {
                int n = await body.ReadAsync(buffer, _cancel.Token).ConfigureAwait(false);
                if (n == 0) return (HttpResult.Success, "", false);
                if (n > room) return (HttpResult.DataProcessingError, "reply longer than the listed size", true);
                try
                {
                    await sink.WriteAsync(buffer.AsMemory(0, n), CancellationToken.None).ConfigureAwait(false);
                    sink.Flush(); // what arrived is on disk for the next resume even if the process dies
                }
                catch (IOException e)
                {
                    return (HttpResult.DataProcessingError, "cannot write " + Path.GetFileName(_part) + ": " + e.Message, false);
                }
                room -= n;
                Interlocked.Add(ref _downloaded, n);
            }
        }
    }

    private static string Describe(Exception e)
    {
        while (e.InnerException != null && e is HttpRequestException or IOException) e = e.InnerException;
        return e.Message;
    }
}
