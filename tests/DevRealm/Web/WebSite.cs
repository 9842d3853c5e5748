using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Net.Security;
using System.Security.Authentication;
using System.Security.Cryptography.X509Certificates;
using System.Text;

namespace DevRealm.Web;

/// <summary>
/// The test realm's web site over HTTPS on 127.0.0.1: the VIP package catalog at
/// GET "/api/Ostra/catalog" and the pages the client opens in a browser ("/Ostra/..."). A test
/// may replace the catalog's text, answer with an error status or hold the answer back. One
/// request per connection.
/// </summary>
public sealed class WebSite(X509Certificate2 certificate, int port = 0) : LoopbackService(port)
{
    public const int DefaultPort = 39964;
    public const string CatalogPath = "/api/Ostra/catalog";

    /// <summary>The catalog the realm sells from: four packages, the shop open.</summary>
    public const string DefaultCatalog =
        """{"realm":"Ostra","enabled":true,"tiers":{"bronze":{"label":"Bronze VIP","amountCents":499,"kv":500},"silver":{"label":"Silver VIP","amountCents":1000,"kv":1100},"gold":{"label":"Gold VIP","amountCents":2499,"kv":3000},"legend":{"label":"Legend VIP","amountCents":9999,"kv":13000}},"note":"ignored"}""";

    private readonly ConcurrentQueue<string> _requests = new();

    /// <summary>The site's base address, as the client's web site setting names it.</summary>
    public string Address => "https://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture);

    public X509Certificate2 Certificate => certificate;

    /// <summary>The catalog's text; a test may serve anything.</summary>
    public string Catalog { get; set; } = DefaultCatalog;

    /// <summary>The catalog's status code (200 unless a test fails it).</summary>
    public int CatalogStatus { get; set; } = 200;

    /// <summary>Held back before each answer.</summary>
    public TimeSpan Delay { get; set; }

    /// <summary>Request lines ("GET /path") in arrival order.</summary>
    public IReadOnlyCollection<string> Requests => _requests;

    public WebSite Start()
    {
        Listen();
        return this;
    }

    protected override async Task Serve(Stream stream, CancellationToken stop)
    {
        await using var tls = new SslStream(stream, false);
        await tls.AuthenticateAsServerAsync(new SslServerAuthenticationOptions
        {
            ServerCertificate = certificate,
            EnabledSslProtocols = SslProtocols.Tls12 | SslProtocols.Tls13,
        }, stop);
        var request = await HttpRequest.ReadAsync(tls, stop);
        if (request == null) return;
        _requests.Enqueue(request.Method + " " + request.Target);
        if (Delay > TimeSpan.Zero) await Task.Delay(Delay, stop);
        var (code, type, body) = Handle(request.Method, request.Target);
        await HttpRequest.RespondAsync(tls, code, type, body, stop);
    }

    private (int Code, string Type, string Body) Handle(string method, string target)
    {
        string path = target.Split('?', '#')[0];
        if (method == "GET" && path == CatalogPath) return (CatalogStatus, "application/json", Catalog);
        if (method == "GET" && path.StartsWith("/Ostra/", StringComparison.Ordinal))
            return (200, "text/html", "<!doctype html><title>Ostra</title><p>The test realm's " + WebUtility.HtmlEncode(path) + " page.");
        return (404, "text/plain", "Not found");
    }
}
