using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace DevRealm.Web;

/// <summary>
/// A self-signed certificate for the test realm's web site on loopback, made fresh for one run:
/// it names 127.0.0.1 and localhost and lives a day. The client trusts it only when told to
/// (the public part, as its one extra root); nothing is written to any certificate store.
/// </summary>
public static class SiteCertificate
{
    public static X509Certificate2 Make()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=Varnhold test realm web site", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddIpAddress(IPAddress.Loopback);
        names.AddDnsName("localhost");
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(true, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature | X509KeyUsageFlags.KeyCertSign, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        var now = DateTimeOffset.UtcNow;
        using var made = request.CreateSelfSigned(now.AddMinutes(-5), now.AddDays(1));
        // A certificate with an ephemeral key cannot serve TLS on every platform: round-trip it through PKCS#12.
        return X509CertificateLoader.LoadPkcs12(made.Export(X509ContentType.Pkcs12), null);
    }

    /// <summary>The public part as PEM, the form the client's extra-trust setting reads.</summary>
    public static string Pem(X509Certificate2 certificate) => certificate.ExportCertificatePem();
}
