/*
 * Accepts connections in a background loop and serves each on its own task: the request is parsed,
 * recorded in Requests, then handed to the test's handler, which replies itself or through
 * Respond. The connection closes when the handler ends, and an exception there or while parsing
 * just drops it. Listening begins in the constructor, so BaseUrl has the real port at once.
 * Disposing ends the accept loop and signals Stopping, which a stalled handler can watch.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Varnhold.Tests.Platform.Web;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 with an ephemeral port. Each connection carries one request;
/// the handler writes the raw response, so tests control codes, partial bodies and stalls.
/// </summary>
internal sealed class LoopbackHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<Request, NetworkStream, Task> _handler;
    private readonly CancellationTokenSource _stop = new();

    public sealed record Request(string Method, string Path, Dictionary<string, string> Headers, byte[] Body);

    public List<Request> Requests { get; } = [];

    public LoopbackHttpServer(Func<Request, NetworkStream, Task> handler)
    {
        _handler = handler;
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string BaseUrl => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port + "/";

    public CancellationToken Stopping => _stop.Token;

    /// <summary>
    /// contentLength changes only the announced size: a 5-byte body with contentLength 10 promises
    /// ten bytes and sends five, which gives a cut-off reply. Each line in extraHeaders must end
    /// with its own CRLF, because the blank line that closes the head follows directly.
    /// </summary>
    public static async Task Respond(NetworkStream s, int code, byte[] body, string? extraHeaders = null, int? contentLength = null)
    {
        var head = $"HTTP/1.1 {code} {(code < 400 ? "OK" : "Error")}\r\nContent-Length: {contentLength ?? body.Length}\r\nConnection: close\r\n{extraHeaders}\r\n";
        await s.WriteAsync(Encoding.ASCII.GetBytes(head));
        await s.WriteAsync(body);
        await s.FlushAsync();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch { return; }
            _ = Task.Run(async () =>
            {
                using (client)
                {
                    try
                    {
                        var stream = client.GetStream();
                        var req = await ReadRequest(stream);
                        // Connections run concurrently, so adds lock the list itself. Recording
                        // comes before the handler, so a stalled or failing reply still leaves its
                        // request here.
                        lock (Requests) Requests.Add(req);
                        await _handler(req, stream);
                    }
                    catch { /* the client went away */ }
                }
            });
        }
    }

    private static async Task<Request> ReadRequest(NetworkStream s)
    {
        var head = new List<byte>();
        var one = new byte[1];
        // Reading byte by byte stops exactly after the blank line, so no body byte is swallowed
        // with the head. The count check keeps head[^4] in range.
        while (!(head.Count >= 4 && head[^4] == '\r' && head[^3] == '\n' && head[^2] == '\r' && head[^1] == '\n'))
        {
            if (await s.ReadAsync(one) == 0) throw new IOException("closed");
            head.Add(one[0]);
        }
        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var l in lines.Skip(1))
        {
            int c = l.IndexOf(':');
            headers[l[..c].Trim()] = l[(c + 1)..].Trim();
        }
        var body = new byte[headers.TryGetValue("Content-Length", out var len) ? int.Parse(len) : 0];
        int got = 0;
        while (got < body.Length) got += await s.ReadAsync(body.AsMemory(got));
        return new Request(first[0], first[1], headers, body);
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
