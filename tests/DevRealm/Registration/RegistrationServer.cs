using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace DevRealm.Registration;

/// <summary>
/// The test realm's registration service: POST "/register" with a JSON body of "username" and
/// "password". A new name is accepted with a recovery code; a taken name, or a name the test
/// listed in <see cref="Refusals"/>, is refused with an "error" text; <see cref="FailWith500"/>
/// answers a plain-text 500. One request per connection, on 127.0.0.1 unless given the realm's
/// address (its port serves the realm's update files too, so a client reaches it on the realm host). It never writes a
/// password anywhere but its own account table and, when it serves a realm, that realm's account
/// server, where the new account can then log in.
/// </summary>
public sealed class RegistrationServer(int port = 0, System.Net.IPAddress? address = null) : LoopbackService(port, address)
{
    public const int DefaultPort = 39963;
    public const string Taken = "That account name is already taken.";

    private readonly ConcurrentDictionary<string, string> _accounts = new(StringComparer.OrdinalIgnoreCase);
    private readonly ConcurrentQueue<(string Path, string ContentType, string Body)> _requests = new();
    private int _codes;

    /// <summary>Names refused with the given error text.</summary>
    public ConcurrentDictionary<string, string> Refusals { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The realm's account server that registered accounts join; none for a service on its own.</summary>
    public AccountServer? Realm { get; set; }

    /// <summary>Every answer is a 500 with a body that is not JSON.</summary>
    public bool FailWith500 { get; set; }

    /// <summary>Held back before each answer (a test of the client's busy state).</summary>
    public TimeSpan Delay { get; set; }

    /// <summary>The requests as received (path, content type, body), in arrival order.</summary>
    public IReadOnlyCollection<(string Path, string ContentType, string Body)> Requests => _requests;

    public bool Has(string account, string password) => _accounts.TryGetValue(account, out var p) && p == password;

    public RegistrationServer Start()
    {
        Listen();
        return this;
    }

    protected override async Task Serve(Stream stream, CancellationToken stop)
    {
        var request = await HttpRequest.ReadAsync(stream, stop);
        if (request == null) return;
        _requests.Enqueue((request.Target, request.Header("content-type") ?? "", request.Body));
        if (Delay > TimeSpan.Zero) await Task.Delay(Delay, stop);
        var (code, type, text) = Handle(request.Method, request.Target, request.Body);
        await HttpRequest.RespondAsync(stream, code, type, text, stop);
    }

    /// <summary>The answer to one request: status code, content type and body (a server sharing the port can route here).</summary>
    public (int Code, string Type, string Body) Handle(string method, string path, string body)
    {
        if (FailWith500) return (500, "text/plain", "Internal Server Error");
        if (method != "POST" || path != "/register") return (404, "application/json", Error("Not found."));
        string? user, password;
        try
        {
            using var doc = JsonDocument.Parse(body);
            user = doc.RootElement.GetProperty("username").GetString();
            password = doc.RootElement.GetProperty("password").GetString();
        }
        catch (Exception e) when (e is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return (400, "application/json", Error("Bad request."));
        }
        if (string.IsNullOrEmpty(user) || string.IsNullOrEmpty(password)) return (400, "application/json", Error("Bad request."));
        if (Refusals.TryGetValue(user, out var refusal)) return (409, "application/json", Error(refusal));
        if (!_accounts.TryAdd(user, password)) return (409, "application/json", Error(Taken));
        if (Realm != null && Realm.Register(user, password) == null)
        {
            _accounts.TryRemove(user, out _);
            return (409, "application/json", Error(Taken)); // an account of the realm's own list
        }
        int n = Interlocked.Increment(ref _codes);
        string code = "VH-" + n.ToString("D4", CultureInfo.InvariantCulture) + "-" + user.Length.ToString("D2", CultureInfo.InvariantCulture);
        return (200, "application/json", JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["message"] = "Account created.",
            ["recoveryCode"] = code,
        }));
    }

    private static string Error(string text) => JsonSerializer.Serialize(new Dictionary<string, string> { ["error"] = text });
}
