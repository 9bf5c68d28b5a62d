using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Warhold.Server.Net;

namespace Warhold.Server.Cluster;

/// <summary>
/// The certificate every server of one cluster holds, with its key: the silos of a cluster prove themselves to each
/// other with it, and a silo whose certificate is another is refused. Made on the first start of the first server
/// and kept in its data folder; the operator copies that file to the other servers (or points them at it).
/// </summary>
public static class ClusterCertificate
{
    public const string FileName = "cluster-certificate.pfx";

    /// <summary>
    /// Loads the certificate at <paramref name="path"/>, or, when <paramref name="mayMake"/> (the data folder's own
    /// file), makes and keeps one there when there is none yet.
    /// </summary>
    /// <exception cref="InvalidOperationException">The file cannot be used: a cluster must not quietly get a new certificate.</exception>
    public static X509Certificate2 LoadOrCreate(string path, bool mayMake, Action<string> log)
    {
        if (!File.Exists(path) && !mayMake) throw new InvalidOperationException($"the cluster certificate {path} does not exist");
        if (File.Exists(path))
        {
            X509Certificate2 kept;
            try
            {
                kept = X509CertificateLoader.LoadPkcs12FromFile(path, null);
            }
            catch (CryptographicException e)
            {
                throw new InvalidOperationException($"the cluster certificate {path} cannot be read ({e.Message})", e);
            }
            if (!kept.HasPrivateKey || kept.NotAfter <= DateTime.Now)
            {
                kept.Dispose();
                throw new InvalidOperationException($"the cluster certificate {path} has expired or holds no key: make a new one and copy it to every server");
            }
            return kept;
        }
        string? folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var made = Make();
        ServerCertificate.WritePrivately(path, made.Export(X509ContentType.Pkcs12));
        log($"made a new cluster certificate in {path}: copy it to every server of the cluster");
        return made;
    }

    private static X509Certificate2 Make()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var request = new CertificateRequest("CN=Warhold cluster", key, HashAlgorithmName.SHA256);
        // Each silo is both ends of its links: it serves its peers and calls them.
        request.CertificateExtensions.Add(new X509EnhancedKeyUsageExtension(
            [new Oid("1.3.6.1.5.5.7.3.1"), new Oid("1.3.6.1.5.5.7.3.2")], false));
        request.CertificateExtensions.Add(new X509KeyUsageExtension(X509KeyUsageFlags.DigitalSignature, false));
        using var selfSigned = request.CreateSelfSigned(DateTimeOffset.UtcNow.AddDays(-1), DateTimeOffset.UtcNow.AddYears(10));
        return X509CertificateLoader.LoadPkcs12(selfSigned.Export(X509ContentType.Pkcs12), null);
    }
}
