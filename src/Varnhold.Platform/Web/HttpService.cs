using System.Net;
using Varnhold.Platform.Runtime;

namespace Varnhold.Platform.Web;

/// <summary>
/// The HTTP and HTTPS client. One shared connection pool; the system's certificate checks always
/// apply (there is no switch to turn them off). Completions are delivered through <see cref="Dispatcher"/>.
/// </summary>
public sealed class HttpService : IDisposable
{
    public HttpService(Dispatcher dispatcher)
    {
        Dispatcher = dispatcher;
        var handler = new SocketsHttpHandler
        {
            AutomaticDecompression = DecompressionMethods.None, // ranged downloads need the bytes as served
            ConnectTimeout = TimeSpan.FromSeconds(15),
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        };
        Client = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan }; // each request has its own limit
        Client.DefaultRequestHeaders.UserAgent.ParseAdd("Varnhold/1.0");
    }

    public Dispatcher Dispatcher { get; }

    internal HttpClient Client { get; }

    /// <summary>A GET request, not yet sent.</summary>
    public HttpRequest Get(string url, int timeoutSeconds = 0) => new(this, HttpMethod.Get, url) { TimeoutSeconds = timeoutSeconds };

    /// <summary>A POST request with a body, not yet sent.</summary>
    public HttpRequest Post(string url, byte[] body, string contentType = "application/json", int timeoutSeconds = 0) =>
        new(this, HttpMethod.Post, url) { Body = body, ContentType = contentType, TimeoutSeconds = timeoutSeconds };

    public void Dispose() => Client.Dispose();
}
