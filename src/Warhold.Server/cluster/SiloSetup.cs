using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Hosting;
using Orleans.Configuration;
using Orleans.Connections.Security;
using Orleans.Hosting;

namespace Warhold.Server.Cluster;

/// <summary>
/// How the server's silo joins its cluster: on its own machine by default (localhost clustering), or with the
/// other servers that share one Redis. Every silo and gateway link is TLS with the cluster's certificate on both
/// ends, since grain calls carry account data. Failure detection and calls are tuned so a lost server is noticed
/// within a couple of seconds and a call to it fails in about five instead of hanging for thirty.
/// </summary>
public static class SiloSetup
{
    public const string CLUSTER_ID = "warhold";
    public const string SERVICE_ID = "warhold-server";

    /// <param name="redis">A Redis connection setting; empty → a cluster of this server alone.</param>
    /// <param name="address">The address this silo listens on and tells the others (loopback alone).</param>
    /// <param name="siloPort">The port other silos reach this one on; 0 takes a free one.</param>
    /// <param name="trust">The cluster's certificate and the check of every peer's.</param>
    public static void Configure(ISiloBuilder silo, string redis, IPAddress address, int siloPort, ClusterTrust trust)
    {
        int port = siloPort > 0 ? siloPort : FreePort(address);
        if (redis.Length == 0)
        {
            silo.UseLocalhostClustering(siloPort: port, gatewayPort: FreePort(IPAddress.Loopback), serviceId: SERVICE_ID, clusterId: CLUSTER_ID);
        }
        else
        {
            silo.UseRedisClustering(redis);
            silo.Configure<ClusterOptions>(o =>
            {
                o.ClusterId = CLUSTER_ID;
                o.ServiceId = SERVICE_ID;
            });
            // Listens on the advertised address only: a silo port open on every address would be reachable where the cluster is not.
            silo.ConfigureEndpoints(address, port, FreePort(address), listenOnAnyHostAddress: false);
        }
        silo.UseTls(trust.Certificate, o =>
        {
            o.RemoteCertificateMode = RemoteCertificateMode.RequireCertificate;
            o.ClientCertificateMode = RemoteCertificateMode.RequireCertificate;
            o.RemoteCertificateValidation = (certificate, chain, errors) => trust.Check(certificate, chain, errors);
            o.HandshakeTimeout = TimeSpan.FromSeconds(5);
        });
        silo.Configure<ClusterMembershipOptions>(o =>
        {
            o.ProbeTimeout = TimeSpan.FromSeconds(1);
            o.NumMissedProbesLimit = 2;
            o.NumVotesForDeathDeclaration = 1;
            o.TableRefreshTimeout = TimeSpan.FromSeconds(2);
        });
        silo.Configure<SiloMessagingOptions>(o => o.ResponseTimeout = TimeSpan.FromSeconds(5));
    }

    private static int FreePort(IPAddress address)
    {
        using var probe = new TcpListener(address, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
