/*
 * Serves byte arrays held in memory over a loopback listener, so a test can watch how an update
 * client handles good and broken downloads. The constructor starts listening and launches
 * AcceptLoop, which gives each connection its own Serve task; that reads a single request, and
 * Answer combines the stored file, the requested range and any pending fault into the reply. Files
 * can be stored and faults set while replies are running: files and the request log are concurrent
 * collections, while the pack list, the faults and the release signal are guarded by _gate. A
 * fault takes effect only on requests answered after it was set.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json;

namespace DevRealm.Update;

/// <summary>
/// The test realm's update server: plain HTTP/1.1 on 127.0.0.1, one request per connection. It serves
/// "version.json", "packs.json" (written from the packs put on it unless set by hand), the packs with
/// ranged requests ("Range: bytes=N-" answered 206 with Content-Range) and "Varnhold.apk", and can be
/// told to misbehave per file: stall, drop mid-body, ignore the range, start the range elsewhere,
/// answer 404 or 500, or send the wrong length.
/// </summary>
public sealed class UpdateServer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, byte[]> _files = new(StringComparer.Ordinal);
    private readonly List<(string Name, long Version, long Size, string? Sha256)> _packs = [];
    private readonly Dictionary<string, (UpdateFault Fault, int Bytes, int Times)> _faults = new(StringComparer.Ordinal);
    private readonly ConcurrentQueue<ServedRequest> _requests = new();
    private readonly object _gate = new();
    /// <summary>
    /// Shared by the replies stalled at the moment. ReleaseStalls completes it and puts a fresh one
    /// in its place, so one release never lets later stalls through.
    /// </summary>
    private TaskCompletionSource _release = NewRelease();
    private bool _packListByHand;

    /// <summary>One request as it arrived: the path without the leading "/", and the Range header (null when absent).</summary>
    public sealed record ServedRequest(string Name, string? Range, int Code);

    public UpdateServer(int port = 0)
    {
        _listener = new TcpListener(IPAddress.Loopback, port);
        _listener.Start();
        // Read back after Start because port 0 lets the system pick a free port, known only once
        // the listener is bound.
        Port = ((IPEndPoint)_listener.LocalEndpoint).Port;
        _ = Task.Run(AcceptLoop);
    }

    public int Port { get; }

    /// <summary>The base address; file names are appended to it.</summary>
    public string BaseUrl => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + "/";

    /// <summary>
    /// A snapshot, so requests that arrive later need another read.
    /// </summary>
    public IReadOnlyList<ServedRequest> Requests => _requests.ToArray();

    /// <summary>
    /// Keeps the array itself, not a copy: changing it afterwards changes what is served. An
    /// existing file of the same name is replaced.
    /// </summary>
    public void Put(string name, byte[] body)
    {
        // From here on PutPack no longer rewrites the list, so a hand-made one survives packs
        // added later.
        if (name == "packs.json") _packListByHand = true;
        _files[name] = body;
    }

    public void PutText(string name, string text) => Put(name, Encoding.UTF8.GetBytes(text));

    /// <summary>Serves a pack and lists it in "packs.json" with its version and exact size, and its SHA-256 when asked.</summary>
    public void PutPack(string name, byte[] body, long version, bool listHash = false)
    {
        _files[name] = body;
        string? sha = listHash ? Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(body)).ToLowerInvariant() : null;
        lock (_gate)
        {
            // Dropping the old entry first keeps one entry per name when a pack is put again with
            // a new version.
            _packs.RemoveAll(p => p.Name == name);
            _packs.Add((name, version, body.LongLength, sha));
            if (!_packListByHand) _files["packs.json"] = PackList();
        }
    }

    /// <summary>Writes "version.json" with the build on offer; the package's size and hash are taken from <paramref name="apk"/> when given.</summary>
    public void PutVersion(int versionCode, byte[]? apk = null, string? version = null, string? notes = null,
        int iosVersionCode = 0, string? iosUrl = null, string? iosVersion = null, string? iosNotes = null)
    {
        // Optional fields left null or zero are omitted from the JSON rather than written as empty
        // values.
        var record = new Dictionary<string, object?> { ["versionCode"] = versionCode };
        if (apk != null)
        {
            Put("Varnhold.apk", apk);
            record["size"] = apk.LongLength;
            record["sha256"] = Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(apk)).ToLowerInvariant();
        }
        if (version != null) record["version"] = version;
        if (notes != null) record["notes"] = notes;
        if (iosVersionCode != 0) record["iosVersionCode"] = iosVersionCode;
        if (iosUrl != null) record["iosUrl"] = iosUrl;
        if (iosVersion != null) record["iosVersion"] = iosVersion;
        if (iosNotes != null) record["iosNotes"] = iosNotes;
        Put("version.json", JsonSerializer.SerializeToUtf8Bytes(record));
    }

    /// <summary>Makes the next <paramref name="times"/> requests for the file misbehave (0 = until cleared).</summary>
    public void Fault(string name, UpdateFault fault, int bytes = 0, int times = 1)
    {
        // Replaces any fault still pending for the file. The byte count is the body length for
        // WrongLength and the bytes sent before the break for Stall, Drop and IgnoreRangeAndStall;
        // the other faults ignore it.
        lock (_gate) _faults[name] = (fault, bytes, times);
    }

    /// <summary>Lets every stalled reply go on to the end of its body.</summary>
    public void ReleaseStalls()
    {
        // Completing and swapping under the lock means a stalling reply gets either the completed
        // signal or the new one. A reply that reaches its stall after this call waits for the next
        // release.
        lock (_gate)
        {
            _release.TrySetResult();
            _release = NewRelease();
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        ReleaseStalls();
    }

    /// <summary>
    /// Continuations run asynchronously so that resumed replies don't execute inside ReleaseStalls
    /// while it holds _gate.
    /// </summary>
    private static TaskCompletionSource NewRelease() => new(TaskCreationOptions.RunContinuationsAsynchronously);

    /// <summary>
    /// Enumerates _packs, so the caller must hold _gate.
    /// </summary>
    private byte[] PackList()
    {
        var list = _packs.Select(p =>
        {
            var entry = new Dictionary<string, object> { ["name"] = p.Name, ["version"] = p.Version, ["size"] = p.Size };
            if (p.Sha256 != null) entry["sha256"] = p.Sha256;
            return entry;
        });
        return JsonSerializer.SerializeToUtf8Bytes(new Dictionary<string, object> { ["packs"] = list.ToArray() });
    }

    /// <summary>
    /// Uses up one turn of the fault: 3 becomes 2, then 1, and the last turn removes it. A count of
    /// 0 matches neither branch and so stays until Fault replaces it, for example with None.
    /// </summary>
    private (UpdateFault Fault, int Bytes) TakeFault(string name)
    {
        lock (_gate)
        {
            if (!_faults.TryGetValue(name, out var f) || f.Fault == UpdateFault.None) return (UpdateFault.None, 0);
            if (f.Times == 1) _faults.Remove(name);
            else if (f.Times > 1) _faults[name] = (f.Fault, f.Bytes, f.Times - 1);
            return (f.Fault, f.Bytes);
        }
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            // Not awaited, so a stalled reply doesn't keep other connections waiting.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await HttpRequest.ReadAsync(stream, _stop.Token);
                if (request == null) return;
                await Answer(stream, client, request.Name, request.Header("range"));
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException) { }
        }
    }

    private async Task Answer(NetworkStream stream, TcpClient client, string name, string? range)
    {
        // Taken before the file lookup, so a request for a missing file uses up a turn too.
        var (fault, bytes) = TakeFault(name);
        if (!_files.TryGetValue(name, out var file) || fault == UpdateFault.NotFound)
        {
            await Reply(name, range, stream, 404, "Not Found", "not found"u8.ToArray(), null);
            return;
        }
        if (fault == UpdateFault.ServerError)
        {
            await Reply(name, range, stream, 500, "Internal Server Error", "broken"u8.ToArray(), null);
            return;
        }
        if (fault == UpdateFault.WrongLength)
        {
            // With a 100-byte file, 150 gives the file plus 50 zeros and 40 gives its first 40
            // bytes. Content-Length and ranges then follow this altered body.
            var body = new byte[bytes];
            file.AsSpan(0, Math.Min(bytes, file.Length)).CopyTo(body);
            file = body;
        }

        if (fault == UpdateFault.Endless)
        {
            _requests.Enqueue(new ServedRequest(name, range, 200));
            // Without Content-Length only closing the connection ends the body, so the client
            // can't tell from the headers how much will come.
            await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Type: application/octet-stream\r\nConnection: close\r\n\r\n"));
            await stream.WriteAsync(file);
            var zeros = new byte[65536];
            while (!_stop.IsCancellationRequested) await stream.WriteAsync(zeros, _stop.Token);
            return;
        }

        long from = RangeStart(range);
        int code = 200;
        string? extra = null;
        byte[] send = file;
        if (from >= 0 && fault is not (UpdateFault.IgnoreRange or UpdateFault.IgnoreRangeAndStall))
        {
            if (from >= file.Length)
            {
                await Reply(name, range, stream, 416, "Range Not Satisfiable", [], "Content-Range: bytes */" + file.Length + "\r\n");
                return;
            }
            // For 1000 bytes and "bytes=400-" the reply is "bytes 400-999/1000" with 600 bytes;
            // WrongRangeStart gives "bytes 0-999/1000" with all 1000.
            long start = fault == UpdateFault.WrongRangeStart ? 0 : from;
            code = 206;
            send = file[(int)start..];
            extra = "Content-Range: bytes " + start + "-" + (file.Length - 1) + "/" + file.Length + "\r\n";
        }

        if (fault is UpdateFault.Stall or UpdateFault.Drop or UpdateFault.IgnoreRangeAndStall)
        {
            int cut = Math.Min(bytes, send.Length);
            // Announces the full length although only the cut is sent now, which is how the client
            // can notice that bytes are missing.
            await WriteHead(stream, code, code == 206 ? "Partial Content" : "OK", send.Length, extra);
            await stream.WriteAsync(send.AsMemory(0, cut));
            await stream.FlushAsync();
            _requests.Enqueue(new ServedRequest(name, range, code));
            if (fault == UpdateFault.Drop)
            {
                client.Client.LingerState = new LingerOption(true, 0); // a reset, as a broken link looks
                return;
            }
            Task release;
            lock (_gate) release = _release.Task;
            // The empty continuation absorbs the cancellation, so the await doesn't throw and the
            // next line decides whether to finish the body.
            await release.WaitAsync(_stop.Token).ContinueWith(_ => { }, TaskScheduler.Default);
            if (_stop.IsCancellationRequested) return;
            await stream.WriteAsync(send.AsMemory(cut));
            await stream.FlushAsync();
            return;
        }
        await Reply(name, range, stream, code, code == 206 ? "Partial Content" : "OK", send, extra);
    }

    private async Task Reply(string name, string? range, NetworkStream stream, int code, string reason, byte[] body, string? extra)
    {
        // Logged before anything is written, so a client that has its answer will find the request
        // already listed.
        _requests.Enqueue(new ServedRequest(name, range, code));
        await WriteHead(stream, code, reason, body.Length, extra);
        await stream.WriteAsync(body);
        await stream.FlushAsync();
    }

    private static Task WriteHead(NetworkStream stream, int code, string reason, long length, string? extra)
    {
        // The extra header must bring its own line break; the final one here ends the head, and a
        // null adds nothing.
        string head = "HTTP/1.1 " + code + " " + reason + "\r\nContent-Length: " + length + "\r\nContent-Type: application/octet-stream\r\nConnection: close\r\n" + extra + "\r\n";
        return stream.WriteAsync(Encoding.ASCII.GetBytes(head)).AsTask();
    }

    /// <summary>The first byte asked for by "bytes=N-"; -1 for no (or another kind of) range.</summary>
    private static long RangeStart(string? range)
    {
        // "bytes=1000-" gives 1000. "bytes=5-9", "bytes=-500" and "bytes=-" give -1, so the whole
        // file is sent with 200.
        if (range == null || !range.StartsWith("bytes=", StringComparison.Ordinal) || !range.EndsWith('-')) return -1;
        return long.TryParse(range.AsSpan(6, range.Length - 7), NumberStyles.None, CultureInfo.InvariantCulture, out long v) ? v : -1;
    }
}
