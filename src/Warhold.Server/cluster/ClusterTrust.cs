using System.Net.Security;
using System.Security.Cryptography.X509Certificates;

namespace Warhold.Server.Cluster;

/// <summary>
/// Which silos this one talks to: only those showing the cluster's own certificate, in both directions of a link.
/// The certificate is self-made, so the platform's chain check cannot vouch for it; the exact certificate can.
/// </summary>
public sealed class ClusterTrust
{
    private readonly X509Certificate2 _cluster;
    private readonly Action<string> _log;

    public ClusterTrust(X509Certificate2 cluster, Action<string> log)
    {
        _cluster = cluster;
        _log = log;
    }

    public X509Certificate2 Certificate => _cluster;

    /// <summary>Whether a peer's certificate is the cluster's; a refusal is logged with the stranger's fingerprint.</summary>
    public bool Check(X509Certificate2? peer, X509Chain? chain, SslPolicyErrors errors)
    {
        if (peer is not null && peer.RawDataMemory.Span.SequenceEqual(_cluster.RawDataMemory.Span)) return true;
        _log(peer is null
            ? "a silo link was refused: the peer showed no certificate"
            : $"a silo link was refused: the peer's certificate ({peer.Subject}, SHA-256 {peer.GetCertHashString(System.Security.Cryptography.HashAlgorithmName.SHA256)}) is not this cluster's");
        return false;
    }
}
