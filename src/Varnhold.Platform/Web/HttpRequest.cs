using System.Net.Http.Headers;
using System.Text;
using Varnhold.Platform.Runtime;

namespace Varnhold.Platform.Web;

/// <summary>
/// One HTTP request. Build it with <see cref="HttpService"/>, set headers or a target file, then
/// <see cref="Send"/>. The transfer runs off the main thread; the byte count can be read at any
/// time, and the end (<see cref="IsDone"/>, <see cref="Completed"/>) is delivered on the main thread
/// through the dispatcher. A routine can yield the request to wait for it. An ended request can be
/// sent again as it was built (<see cref="SendAgain"/>): a retry against a server that is down then
/// makes nothing new on the main thread.
/// </summary>
public sealed class HttpRequest : IRoutineWait, IDisposable, IThreadPoolWorkItem
{
    private readonly HttpService _service;
    private readonly List<(string Name, string Value)> _headers = [];
    // Made by each transfer on its pool thread; null until the transfer has begun.
    private CancellationTokenSource? _cancel;
    private long _downloaded;
    private long _expectedLength = -1;
    private volatile bool _aborted;
    private volatile IReadOnlyDictionary<string, string> _responseHeaders = NoHeaders;
    private MemoryStream? _memory;
    private bool _sent;
    private bool _disposed;

    private static readonly IReadOnlyDictionary<string, string> NoHeaders = new Dictionary<string, string>();

    internal HttpRequest(HttpService service, HttpMethod method, string url)
    {
        _service = service;
        Method = method;
        Url = url;
    }

    public HttpMethod Method { get; }

    public string Url { get; }

    /// <summary>Seconds the whole request may take; 0 means no limit.</summary>
    public int TimeoutSeconds { get; set; }

    /// <summary>The cap on a body kept in memory unless the request states its own.</summary>
    public const long DefaultMemoryCap = 1 << 20;

    /// <summary>
    /// The most body bytes taken; a reply that announces more, or sends more, ends as a
    /// <see cref="HttpResult.DataProcessingError"/> with <see cref="TooLong"/> set, without
    /// reading past the cap. 0 means the default: <see cref="DefaultMemoryCap"/> for a body kept
    /// in memory, no cap for one streamed into a file.
    /// </summary>
    public long MaxBytes { get; private set; }

    /// <summary>The reply ran past <see cref="MaxBytes"/>; what arrived before the cap is all that was taken.</summary>
    public bool TooLong { get; private set; }

    public byte[]? Body { get; set; }

    public string ContentType { get; set; } = "application/json";

    /// <summary>When set, the body is streamed into this file instead of memory.</summary>
    public string? TargetFile { get; private set; }

    public bool AppendToFile { get; private set; }

    public bool IsDone { get; private set; }

    public HttpResult Result { get; private set; } = HttpResult.InProgress;

    /// <summary>The failure, in words; "" on success.</summary>
    public string Error { get; private set; } = "";

    /// <summary>The HTTP status code; 0 until a response arrives or when none did.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>
    /// The response's headers, content headers included (names in any case; a repeated header's
    /// values joined by ", "). Filled as soon as the response arrives, before its body, and safe to
    /// read from any thread; empty until then.
    /// </summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => _responseHeaders;

    /// <summary>One response header's value, or null when the response has none (or has not arrived).</summary>
    public string? ResponseHeader(string name) => _responseHeaders.TryGetValue(name, out var value) ? value : null;

    /// <summary>Body bytes received so far; safe to read from any thread.</summary>
    public long DownloadedBytes => Interlocked.Read(ref _downloaded);

    /// <summary>The body length the response announced; -1 until it arrives or when it announced none. Safe to read from any thread.</summary>
    public long ExpectedLength => Interlocked.Read(ref _expectedLength);

    /// <summary>Received bytes over the announced length, 0..1; -1 while the length is unknown.</summary>
    public float Progress
    {
        get
        {
            long total = ExpectedLength;
            return total > 0 ? Math.Clamp(DownloadedBytes / (float)total, 0f, 1f) : -1f;
        }
    }

    /// <summary>Runs on the main thread once the request has ended.</summary>
    public event Action<HttpRequest>? Completed;

    /// <summary>The body received into memory (empty for a file download).</summary>
    public byte[] Bytes { get; private set; } = [];

    /// <summary>The body as UTF-8 text; a leading byte order mark is not part of the text.</summary>
    public string Text => Encoding.UTF8.GetString(Bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? Bytes.AsSpan(3) : Bytes);

    public HttpRequest SetHeader(string name, string value)
    {
        if (_sent) throw new InvalidOperationException("SetHeader: the request was already sent");
        _headers.Add((name, value));
        return this;
    }

    /// <summary>Asks for the bytes from <paramref name="from"/> to the end ("Range: bytes=N-").</summary>
    public HttpRequest SetRangeFrom(long from)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(from);
        return SetHeader("Range", "bytes=" + from.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-");
    }

    /// <summary>States the request's cap on its body (see <see cref="MaxBytes"/>).</summary>
    public HttpRequest Limit(long maxBytes)
    {
        if (_sent) throw new InvalidOperationException("Limit: the request was already sent");
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(maxBytes);
        MaxBytes = maxBytes;
        return this;
    }

    /// <summary>Streams the body into a file, appended or from the start; an aborted or failed transfer leaves what arrived in place.</summary>
    public HttpRequest DownloadTo(string path, bool append)
    {
        if (_sent) throw new InvalidOperationException("DownloadTo: the request was already sent");
        TargetFile = path;
        AppendToFile = append;
        return this;
    }

    public HttpRequest Send()
    {
        if (_sent) return this;
        _sent = true;
        // The request is its own work item: queuing it makes no closure or task on the caller's thread.
        ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        return this;
    }

    /// <summary>
    /// Sends an ended request again, with the same address, headers, body, cap and target; what the
    /// last transfer learnt is cleared until the new one ends. Not for a disposed request.
    /// </summary>
    public HttpRequest SendAgain()
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!IsDone) throw new InvalidOperationException("SendAgain: the request has not ended");
        IsDone = false;
        Result = HttpResult.InProgress;
        Error = "";
        ResponseCode = 0;
        TooLong = false;
        Bytes = [];
        _responseHeaders = NoHeaders;
        Interlocked.Exchange(ref _downloaded, 0);
        Interlocked.Exchange(ref _expectedLength, -1);
        _aborted = false;
        _sent = false;
        return Send();
    }

    /// <summary>Stops the transfer; the request ends as a connection error "Request aborted".</summary>
    public void Abort()
    {
        if (IsDone) return;
        _aborted = true;
        Interlocked.MemoryBarrier(); // the transfer's thread may be storing its token source right now: one of us sees the other
        try { Volatile.Read(ref _cancel)?.Cancel(); } catch (ObjectDisposedException) { }
        if (_sent) return;
        _sent = true; // a request aborted before it was sent ends all the same, and is never sent
        Finish(HttpResult.ConnectionError, "Request aborted", 0);
    }

    bool IRoutineWait.IsDone(FrameTime time) => IsDone;

    public void Dispose()
    {
        Abort();
        Completed = null;
        _disposed = true;
    }

    void IThreadPoolWorkItem.Execute() => _ = RunAsync();

    private async Task RunAsync()
    {
        HttpResult result;
        string error = "";
        long code = 0;
        _memory = null;
        var cancel = new CancellationTokenSource();
        Interlocked.Exchange(ref _cancel, cancel);
        if (_aborted) cancel.Cancel(); // aborted between the send and this thread's start
        try
        {
            if (TimeoutSeconds > 0) cancel.CancelAfter(TimeSpan.FromSeconds(TimeoutSeconds));
            using var msg = new HttpRequestMessage(Method, Url);
            if (Body != null)
            {
                var content = new ByteArrayContent(Body);
                content.Headers.ContentType = MediaTypeHeaderValue.Parse(ContentType);
                msg.Content = content;
            }
            foreach (var (name, value) in _headers)
                if (!msg.Headers.TryAddWithoutValidation(name, value))
                    (msg.Content ??= new ByteArrayContent([])).Headers.TryAddWithoutValidation(name, value);
            using var response = await _service.Client.SendAsync(msg, HttpCompletionOption.ResponseHeadersRead, cancel.Token).ConfigureAwait(false);
            code = (long)response.StatusCode;
            Interlocked.Exchange(ref _expectedLength, response.Content.Headers.ContentLength ?? -1);
            _responseHeaders = ReadHeaders(response);
            long cap = MaxBytes > 0 ? MaxBytes : TargetFile == null ? DefaultMemoryCap : long.MaxValue;
            if (response.Content.Headers.ContentLength > cap)
            {
                TooLong = true;
                Finish(HttpResult.DataProcessingError, TooLongText(cap), code);
                return;
            }
            result = code >= 400 ? HttpResult.ProtocolError : HttpResult.Success;
            if (result == HttpResult.ProtocolError) error = "HTTP/" + response.Version + " " + code + " " + response.ReasonPhrase;
            await using var body = await response.Content.ReadAsStreamAsync(cancel.Token).ConfigureAwait(false);
            Stream sink;
            if (TargetFile != null)
            {
                try
                {
                    sink = new FileStream(TargetFile, AppendToFile ? FileMode.Append : FileMode.Create, FileAccess.Write, FileShare.Read);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
                {
                    Finish(HttpResult.DataProcessingError, "Cannot write " + TargetFile + ": " + e.Message, code);
                    return;
                }
            }
            else sink = _memory = new MemoryStream();
            string? writeError = null;
            await using (sink) // closed before the end is published, so the owner may move or delete the file at once
            {
                var buffer = new byte[81920];
                while (true)
                {
                    int n = await body.ReadAsync(buffer, cancel.Token).ConfigureAwait(false);
                    if (n == 0) break;
                    if (n > cap - DownloadedBytes)
                    {
                        // Refused as the bytes arrive: nothing past the cap is stored or read.
                        TooLong = true;
                        writeError = TooLongText(cap);
                        break;
                    }
                    try
                    {
                        await sink.WriteAsync(buffer.AsMemory(0, n), CancellationToken.None).ConfigureAwait(false);
                        if (sink is FileStream fs) fs.Flush(); // what arrived is on disk even if the process dies
                    }
                    catch (IOException e)
                    {
                        writeError = "Cannot write " + TargetFile + ": " + e.Message;
                        break;
                    }
                    Interlocked.Add(ref _downloaded, n);
                }
            }
            if (writeError != null)
            {
                result = HttpResult.DataProcessingError;
                error = writeError;
            }
        }
        catch (OperationCanceledException)
        {
            result = HttpResult.ConnectionError;
            error = _aborted ? "Request aborted" : "Request timeout";
        }
        catch (Exception e) // whatever went wrong, the request must end, or its waiting routine never would
        {
            result = HttpResult.ConnectionError;
            error = Describe(e);
        }
        Finish(result, error, code);
    }

    private static string TooLongText(long cap) =>
        "Reply longer than " + cap.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes";

    private static Dictionary<string, string> ReadHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in response.Headers.Concat(response.Content.Headers))
            headers[name] = string.Join(", ", values);
        return headers;
    }

    private static string Describe(Exception e)
    {
        while (e.InnerException != null && e is HttpRequestException or IOException) e = e.InnerException;
        return e.Message;
    }

    // The outcome is published on the main thread so a routine never sees half of it.
    private void Finish(HttpResult result, string error, long code)
    {
        var bytes = _memory?.ToArray() ?? [];
        var cancel = Volatile.Read(ref _cancel);
        _service.Dispatcher.Post(() =>
        {
            Bytes = bytes;
            ResponseCode = code;
            Result = result;
            Error = error;
            IsDone = true;
            Volatile.Write(ref _cancel, null);
            cancel?.Dispose();
            var done = Completed;
            Completed = null;
            done?.Invoke(this);
        });
    }
}
