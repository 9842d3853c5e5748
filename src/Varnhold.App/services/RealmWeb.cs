using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Varnhold.Core;
using Varnhold.Platform.Runtime;
using Varnhold.Platform.Web;

namespace Varnhold.App.Services;

/// <summary>
/// The realm's web site as the realm-service windows reach it: pages built from the configured
/// site address with <see cref="Uri"/>, https only, opened through the platform's browser opener;
/// and the HTTP client the package catalog is fetched with. A test run (the test realm's run or a
/// test) may name one extra certificate to trust in "VH_TRUST_CERT"; certificate checks stay on.
/// The app's services hold one; a test sets its own site, browser and client on its services.
/// </summary>
public sealed class RealmWeb(Func<string> site, Dispatcher dispatcher)
{
    /// <summary>The environment variable naming a certificate file (PEM or DER) to trust as an extra root.</summary>
    public const string TrustVariable = "VH_TRUST_CERT";

    private HttpService? _http;

    /// <summary>The site's base address; the realm settings' unless a test gives its own.</summary>
    public Func<string> Site { get; set; } = site;

    /// <summary>Opens pages in the system browser; tests give one with a recording launcher.</summary>
    public Browser Browser { get; set; } = new();

    /// <summary>The client of the catalog request, made on first use on the app's dispatcher.</summary>
    public HttpService Http
    {
        get => _http ??= new HttpService(dispatcher, ExtraRoot(Environment.GetEnvironmentVariable(TrustVariable)));
        set => _http = value;
    }

    /// <summary>The site's host name, "" when the setting is not an https address.</summary>
    public string Host => Base() is { } site ? site.Host : "";

    /// <summary>An https address on the site for a path (query and fragment kept); none when the site setting is not https.</summary>
    public Uri? Page(string path)
    {
        if (Base() is not { } site) return null;
        return Uri.TryCreate(site, path, out var page) && page.Scheme == Uri.UriSchemeHttps && page.Host == site.Host ? page : null;
    }

    /// <summary>Opens a page of the site in the system browser; false (with a log line) when the address is refused.</summary>
    public bool Open(string path)
    {
        if (Page(path) is not { } page)
        {
            Log.Warning("RealmWeb: no https page for " + path + " on " + Site());
            return false;
        }
        return Browser.Open(page.AbsoluteUri);
    }

    Uri? Base() =>
        Uri.TryCreate(Site().TrimEnd('/') + "/", UriKind.Absolute, out var site) && site.Scheme == Uri.UriSchemeHttps && site.Host.Length > 0
        && site.UserInfo.Length == 0 ? site : null;

    /// <summary>The certificate in the file, none without a file name; a file that cannot be read is logged and trusts nothing.</summary>
    public static X509Certificate2? ExtraRoot(string? file)
    {
        if (string.IsNullOrEmpty(file)) return null;
        try
        {
            var certificate = X509CertificateLoader.LoadCertificate(ReadCertificate(file));
            Log.Info("RealmWeb: trusting the extra certificate " + certificate.Subject + " from " + TrustVariable);
            return certificate;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException or FormatException)
        {
            Log.Warning("RealmWeb: " + TrustVariable + " " + file + " not used: " + e.Message);
            return null;
        }
    }

    static byte[] ReadCertificate(string file)
    {
        var text = File.ReadAllText(file);
        return text.Contains("-----BEGIN CERTIFICATE-----", StringComparison.Ordinal)
            ? X509Certificate2.CreateFromPem(text).Export(X509ContentType.Cert)
            : File.ReadAllBytes(file);
    }
}
