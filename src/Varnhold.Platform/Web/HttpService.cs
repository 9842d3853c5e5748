using System.Net;
using System.Net.Security;
using System.Security.Cryptography.X509Certificates;
using Varnhold.Platform.Runtime;

namespace Varnhold.Platform.Web;

/// <summary>
/// The HTTP and HTTPS client. One shared connection pool; the system's certificate checks always
/// apply (there is no switch to turn them off). A test run may name one extra root certificate,
/// which is trusted besides the system's roots: a chain that ends in it passes, the host name is
/// still checked. Completions are delivered through <see cref="Dispatcher"/>.
/// </summary>
public sealed class HttpService : IDisposable
{
    /// <param name="extraRoot">One more certificate to trust as a root (the test realm's own); none in normal runs.</param>
    public HttpService(Dispatcher dispatcher, X509Certificate2? extraRoot = null)
    {
        Dispatcher = dispatcher;
        ExtraRoot = extraRoot;
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None, // ranged downloads need the bytes as served
            ConnectTimeout = TimeSpan.FromSeconds(15),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        if (extraRoot != null)
            handler.SslOptions.RemoteCertificateValidationCallback = (_, certificate, _, errors) => Trusted(certificate, errors, extraRoot);
        Client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan }; // each request has its own limit
        Client.DefaultRequestHeaders.UserAgent.ParseAdd("Varnhold/1.0");
    }

    public Dispatcher Dispatcher { get; }

    /// <summary>The extra root certificate this client trusts, none in normal runs.</summary>
    public X509Certificate2? ExtraRoot { get; }

    /// <summary>
    /// The system's verdict, or else a chain built again with the extra root as its only trust
    /// anchor. Only a chain fault is forgiven this way: a wrong host name or a missing certificate fails.
    /// </summary>
    internal static bool Trusted(X509Certificate? certificate, SslPolicyErrors errors, X509Certificate2 extraRoot)
    {
        if (errors == SslPolicyErrors.None) return true;
        if (errors != SslPolicyErrors.RemoteCertificateChainErrors || certificate == null) return false;
        using var chain = new X509Chain();
        chain.ChainPolicy.TrustMode = X509ChainTrustMode.CustomRootTrust;
        chain.ChainPolicy.CustomTrustStore.Add(extraRoot);
        chain.ChainPolicy.RevocationMode = X509RevocationMode.NoCheck;
        using var leaf = new X509Certificate2(certificate);
        return chain.Build(leaf);
    }

    internal HttpClient Client { get; }

    /// <summary>A GET request, not yet sent.</summary>
    public HttpRequest Get(string url, int timeoutSeconds = 0) => new(this, HttpMethod.Get, url) { TimeoutSeconds = timeoutSeconds };

    /// <summary>A POST request with a body, not yet sent.</summary>
    public HttpRequest Post(string url, byte[] body, string contentType = "application/json", int timeoutSeconds = 0) =>
        new(this, HttpMethod.Post, url) { Body = body, ContentType = contentType, TimeoutSeconds = timeoutSeconds };

    public void Dispose() => Client.Dispose();
}
