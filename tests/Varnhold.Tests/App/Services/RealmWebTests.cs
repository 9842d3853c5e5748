/*
 * Checks which addresses RealmWeb agrees to open and which certificate files it can read. A
 * recording launcher stands in for the browser, so the tests can compare what was opened without
 * starting one. Certificate files are written to a temporary directory that is created for each
 * test and deleted with its contents afterwards.
 */
using System.Security.Cryptography.X509Certificates;
using DevRealm.Web;
using Varnhold.App.Services;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.Web;

namespace Varnhold.Tests.App.Services;

public sealed class RealmWebTests : IDisposable
{
    readonly RecordingBrowserLauncher _browser = new();
    readonly string _dir = Directory.CreateTempSubdirectory("vh-web-").FullName;
    readonly RealmWeb _web;

    public RealmWebTests() => _web = new RealmWeb(() => new RealmSettings().WebSite, new Dispatcher()) { Browser = new Browser(_browser) };

    public void Dispose() => Directory.Delete(_dir, true);

    [Theory]
    [InlineData("https://shop.test", "/Ostra/beta.html#kv", "https://shop.test/Ostra/beta.html#kv")]
    [InlineData("https://shop.test/", "/api/Ostra/catalog", "https://shop.test/api/Ostra/catalog")]
    [InlineData("https://127.0.0.1:39964", "/Ostra/", "https://127.0.0.1:39964/Ostra/")]
    [InlineData("https://shop.test", "https://elsewhere.test/steal", null)]
    [InlineData("https://shop.test", "//elsewhere.test/x", null)]
    [InlineData("http://shop.test", "/Ostra/", null)]
    [InlineData("https://user:pw@shop.test", "/Ostra/", null)]
    [InlineData("shop.test", "/Ostra/", null)]
    public void PagesAreHttpsAddressesOnTheSitesOwnHost(string site, string path, string? page)
    {
        // Replaces the site given in the constructor, so each case brings its own.
        _web.Site = () => site;
        // "//elsewhere.test/x" begins with a slash but names another host when resolved, so it is
        // refused like a full foreign address. A site without https, with a user name in it or
        // without a scheme gives no page for any path tried here.
        Assert.Equal(page, _web.Page(path)?.AbsoluteUri);
        Assert.Equal(page != null, _web.Open(path));
        // A refused path must leave the recorder empty, and an accepted one must be opened exactly
        // once.
        Assert.Equal(page == null ? [] : [page], _browser.Opened.Select(u => u.AbsoluteUri));
    }

    [Fact]
    public void TheExtraCertificateIsReadFromPemOrDerAndABadFileTrustsNothing()
    {
        using var certificate = SiteCertificate.Make();
        string pem = Path.Combine(_dir, "site.pem"), der = Path.Combine(_dir, "site.cer"), bad = Path.Combine(_dir, "bad.pem");
        File.WriteAllText(pem, SiteCertificate.Pem(certificate));
        File.WriteAllBytes(der, certificate.Export(X509ContentType.Cert));
        // The markers are right but the body cannot be decoded, so this reaches the decoding step
        // and must yield null, not an exception.
        File.WriteAllText(bad, "-----BEGIN CERTIFICATE-----\nnot base64\n-----END CERTIFICATE-----\n");
        Assert.Equal(certificate.Thumbprint, RealmWeb.ExtraRoot(pem)!.Thumbprint);
        Assert.Equal(certificate.Thumbprint, RealmWeb.ExtraRoot(der)!.Thumbprint);
        // Only the public certificate is expected back, although the one made above is the source
        // of the file.
        Assert.False(RealmWeb.ExtraRoot(pem)!.HasPrivateKey);
        Assert.Null(RealmWeb.ExtraRoot(bad));
        Assert.Null(RealmWeb.ExtraRoot(Path.Combine(_dir, "missing.pem")));
        Assert.Null(RealmWeb.ExtraRoot(null));
    }
}
