/*
 * Checks over real HTTPS when HttpService accepts a certificate passed to it as an extra root. Two
 * tests go through Fetch, which drives a headless frame loop until the request ends, then compare
 * the client's result with what the site recorded. The third calls HttpService.Trusted directly
 * with chosen policy errors, so it needs no connection. Naming a root settles a chain error, but
 * not a wrong host name or a missing certificate.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using DevRealm.Web;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.Web;

namespace Varnhold.Tests.Platform.Web;

/// <summary>HTTPS against a site whose certificate no system store knows: refused unless the client names it as its one extra root.</summary>
public sealed class HttpTrustTests
{
    /// <summary>
    /// Makes a self-signed certificate whose only DNS name is other.example. Its validity starts
    /// five minutes back, which absorbs small clock differences. The PKCS#12 round trip yields a
    /// separate certificate with its private key, usable after made and key are disposed here.
    /// </summary>
    static X509Certificate2 ForOtherHost()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=other.example", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("other.example");
        request.CertificateExtensions.Add(names.Build());
        using var made = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddMinutes(-5), DateTimeOffset.UtcNow.AddDays(1));
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null);
    }

    static async Task<HttpRequest> Fetch(WebSite site, X509Certificate2? trust)
    {
        var loop = new FrameLoop(new HeadlessHost());
        using var http = new HttpService(loop.Dispatcher, trust);
        loop.Start();
        var request = http.Get(site.Address + WebSite.CatalogPath, 10).Send();
        var until = DateTime.UtcNow.AddSeconds(20);
        // The loop is stepped by hand because the service was given its dispatcher, and nothing
        // else here runs it. The time limit turns a stuck request into the failed assertion below.
        while (!request.IsDone && DateTime.UtcNow < until)
        {
            loop.Step();
            await Task.Delay(1);
        }
        loop.Shutdown();
        Assert.True(request.IsDone, "the request did not end");
        return request;
    }

    [Fact]
    public async Task TheSitesOwnCertificateIsTrustedOnlyWhenNamed()
    {
        using var certificate = SiteCertificate.Make();
        await using var site = new WebSite(certificate).Start();
        var refused = await Fetch(site, null);
        Assert.Equal(HttpResult.ConnectionError, refused.Result);
        // Nothing recorded means the refusal came before any HTTP request, so the single GET
        // expected at the end belongs to the second fetch.
        Assert.Empty(site.Requests);

        using var pub = X509CertificateLoader.LoadCertificate(certificate.Export(X509ContentType.Cert));
        var trusted = await Fetch(site, pub);
        Assert.Equal(HttpResult.Success, trusted.Result);
        Assert.Equal(WebSite.DefaultCatalog, trusted.Text);
        Assert.Equal(["GET " + WebSite.CatalogPath], site.Requests);
    }

    [Fact]
    public async Task ATrustedCertificateForAnotherHostIsStillRefused()
    {
        using var certificate = ForOtherHost();
        await using var site = new WebSite(certificate).Start();
        using var pub = X509CertificateLoader.LoadCertificate(certificate.Export(X509ContentType.Cert));
        // The served certificate is itself the named root, which leaves the host name as the
        // reason to refuse.
        var refused = await Fetch(site, pub);
        Assert.Equal(HttpResult.ConnectionError, refused.Result);
        Assert.Empty(site.Requests);
    }

    [Fact]
    public void AnotherRootDoesNotVouchForTheSite()
    {
        using var site = SiteCertificate.Make();
        using var other = SiteCertificate.Make();
        Assert.False(HttpService.Trusted(site, System.Net.Security.SslPolicyErrors.RemoteCertificateChainErrors, other));
        Assert.True(HttpService.Trusted(site, System.Net.Security.SslPolicyErrors.RemoteCertificateChainErrors, site));
        Assert.False(HttpService.Trusted(site, System.Net.Security.SslPolicyErrors.RemoteCertificateNameMismatch, site));
        Assert.False(HttpService.Trusted(null, System.Net.Security.SslPolicyErrors.RemoteCertificateNotAvailable, site));
    }
}
