using System.Globalization;
using System.Text;

namespace DevRealm;

/// <summary>
/// One plain HTTP/1.1 request as the test realm's small web services read it: request line,
/// headers (names lower-cased) and a body of Content-Length bytes.
/// </summary>
public sealed record HttpRequest(string Method, string Target, IReadOnlyDictionary<string, string> Headers, string Body)
{
    public const int MaxHead = 16384;
    public const int MaxBody = 65536;

    /// <summary>The target without its query and leading "/", unescaped.</summary>
    public string Name => Uri.UnescapeDataString(Target.Split('?')[0]).TrimStart('/');

    public string? Header(string name) => Headers.TryGetValue(name, out var v) ? v : null;

    /// <summary>Writes one whole answer that closes the connection after it.</summary>
    public static async Task RespondAsync(Stream stream, int code, string type, string body, CancellationToken stop)
    {
        var bytes = Encoding.UTF8.GetBytes(body);
        var head = "HTTP/1.1 " + code.ToString(CultureInfo.InvariantCulture) + (code == 200 ? " OK" : " Error") + "\r\nContent-Type: " + type
                   + "\r\nContent-Length: " + bytes.Length.ToString(CultureInfo.InvariantCulture) + "\r\nConnection: close\r\n\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head), stop);
        await stream.WriteAsync(bytes, stop);
        await stream.FlushAsync(stop);
    }

    /// <summary>Reads one request; null when the peer closes early or sends something that is not a request.</summary>
    public static async Task<HttpRequest?> ReadAsync(Stream stream, CancellationToken stop)
    {
        var buffer = new List<byte>();
        var one = new byte[1];
        while (true)
        {
            if (await stream.ReadAsync(one, stop) == 0 || buffer.Count > MaxHead) return null;
            buffer.Add(one[0]);
            int n = buffer.Count;
            if (n >= 4 && buffer[n - 4] == '\r' && buffer[n - 3] == '\n' && buffer[n - 2] == '\r' && buffer[n - 1] == '\n') break;
        }
        var lines = Encoding.ASCII.GetString(buffer.ToArray()).Split("\r\n");
        var first = lines[0].Split(' ');
        if (first.Length < 2) return null;
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            int colon = line.IndexOf(':');
            if (colon > 0) headers[line[..colon].Trim().ToLowerInvariant()] = line[(colon + 1)..].Trim();
        }
        int length = headers.TryGetValue("content-length", out var l) && int.TryParse(l, NumberStyles.None, CultureInfo.InvariantCulture, out int v) ? v : 0;
        if (length > MaxBody) return null;
        var body = new byte[length];
        await stream.ReadExactlyAsync(body, stop);
        return new HttpRequest(first[0], first[1], headers, Encoding.UTF8.GetString(body));
    }
}
