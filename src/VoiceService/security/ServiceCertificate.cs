/*
 * Supplies the certificate for HTTPS and the hash that identifies it. LoadOrCreate first tries the
 * stored PFX and returns it while it has a private key and enough validity left. Otherwise it
 * builds a self-signed P-256 certificate, stores it through ServiceSecrets.WriteOwnerOnly and
 * returns a copy loaded from the same bytes. Keeping the file between starts keeps the thumbprint
 * stable, so a client that pins it must be given the new one after a replacement.
 */
using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using VoiceClient.Engine;

namespace VoiceService;

/// <summary>The self-signed HTTPS certificate, made at first start and kept in the data folder.</summary>
internal static class ServiceCertificate
{
    public const string FileName = "https-cert.pfx";

    public static X509Certificate2 LoadOrCreate(string dataDir, IPAddress listen)
    {
        string path = Path.Combine(dataDir, FileName);
        if (File.Exists(path))
        {
            // A CryptographicException leads to a replacement; an I/O error while reading goes to
            // the caller and leaves the file as it is.
            try
            {
                var existing = X509CertificateLoader.LoadPkcs12FromFile(path, null, X509KeyStorageFlags.Exportable);
                if (existing.NotAfter > DateTime.UtcNow.AddDays(7) && existing.HasPrivateKey) return existing;
                existing.Dispose();
            }
            catch (CryptographicException e)
            {
                Log.Warning("[VoiceService] HTTPS certificate unreadable, making a new one: " + e.Message);
            }
        }
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=VoiceService local", key, HashAlgorithmName.SHA256);
        var san = new SubjectAlternativeNameBuilder();
        san.AddDnsName("localhost");
        san.AddIpAddress(IPAddress.Loopback);
        san.AddIpAddress(IPAddress.IPv6Loopback);
        // A wildcard is no address a client connects to, and loopback is already named: a LAN
        // address gives four names, a wildcard three.
        if (!listen.Equals(IPAddress.Any) && !listen.Equals(IPAddress.IPv6Any) && !IPAddress.IsLoopback(listen)) san.AddIpAddress(listen);
        request.CertificateExtensions.Add(san.Build());
        request.CertificateExtensions.Add(new X509BasicConstraintsExtension(false, false, 0, true));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, true));
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(new OidCollection { new Oid("1.3.6.1.5.5.7.3.1") }, false));
        var now = DateTimeOffset.UtcNow;
        // Starting five minutes back tolerates a client whose clock runs slightly behind.
        using var made = request.CreateSelfSigned(now.AddMinutes(-5), now.AddYears(5));
        byte[] pfx = made.Export(X509ContentType.Pfx);
        ServiceSecrets.WriteOwnerOnly(path, pfx);
        // Loading from the PFX bytes gives the result its own key, since key and made are disposed
        // on return.
        var cert = X509CertificateLoader.LoadPkcs12(pfx, null, X509KeyStorageFlags.Exportable);
        Log.Info("[VoiceService] made a new HTTPS certificate sha256=" + Thumbprint(cert));
        return cert;
    }

    /// <summary>SHA-256 over the DER certificate, upper-case hex: what a client pins.</summary>
    public static string Thumbprint(X509Certificate2 cert) => cert.GetCertHashString(HashAlgorithmName.SHA256);
}
