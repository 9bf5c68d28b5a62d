using System.Net;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;

namespace Warhold.Server.Net;

/// <summary>
/// The server's self-made TLS certificate: made on the first start and kept with its key in the data folder, so
/// clients that pinned it keep trusting the server across restarts. The public part is written beside it as PEM:
/// that is the file a client pins.
/// </summary>
public static class ServerCertificate
{
    public const string KeyFile = "server-certificate.pfx";
    public const string PemName = "server-certificate.pem";

    /// <summary>Loads the kept certificate, or makes and keeps a new one; returns it with the path of its public file.</summary>
    public static X509Certificate2 LoadOrCreate(string dataDir, out string publicPath, Action<string> log)
    {
        string keyPath = Path.Combine(dataDir, KeyFile);
        publicPath = Path.Combine(dataDir, PemName);
        if (File.Exists(keyPath))
        {
            try
            {
                var kept = X509CertificateLoader.LoadPkcs12FromFile(keyPath, null);
                if (kept.HasPrivateKey && kept.NotAfter > DateTime.Now.AddDays(1))
                {
                    if (!File.Exists(publicPath)) WritePrivately(publicPath, kept.ExportCertificatePem());
                    return kept;
                }
                log($"the certificate in {keyPath} has expired or lost its key; making a new one (clients must pin the new {publicPath})");
                kept.Dispose();
            }
            catch (CryptographicException e)
            {
                // Kept aside rather than overwritten: an operator may want to know what happened to it.
                string aside = keyPath + ".unreadable";
                File.Move(keyPath, aside, overwrite: true);
                log($"the certificate in {keyPath} cannot be read ({e.Message}); moved to {aside}, making a new one");
            }
        }
        var made = Make();
        WritePrivately(keyPath, made.Export(X509ContentType.Pkcs12));
        WritePrivately(publicPath, made.ExportCertificatePem());
        return made;
    }

    private static X509Certificate2 Make()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=Warhold game server", key, HashAlgorithmName.SHA256);
        var names = new SubjectAlternativeNameBuilder();
        names.AddDnsName("localhost");
        names.AddDnsName(Dns.GetHostName());
        names.AddIpAddress(IPAddress.Loopback);
        request.CertificateExtensions.Add(names.Build());
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension([new Oid("1.3.6.1.5.5.7.3.1")], false));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, false));
        using var selfSigned = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddYears(10));
        // Through PKCS#12 and back, so the key is one SslStream can serve with.
        return X509CertificateLoader.LoadPkcs12(selfSigned.Export(X509ContentType.Pkcs12), null);
    }

    internal static void WritePrivately(string path, string text) => WritePrivately(path, System.Text.Encoding.ASCII.GetBytes(text));

    internal static void WritePrivately(string path, byte[] bytes)
    {
        string temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        // The key file holds the private key: readable by the server's user only.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(temp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(temp, path, overwrite: true);
    }
}
