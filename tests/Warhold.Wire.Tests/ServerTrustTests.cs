using System.Security.Cryptography;
using Warhold.TestSupport;

namespace Warhold.Wire.Tests;

public class ServerTrustTests
{
    /// <summary>
    /// Events are recorded only while the client is pumped, so the recorder is attached before
    /// Connect. Assert.Single then fails if more than one event was recorded, which keeps the
    /// returned event unambiguous.
    /// </summary>
    private static async Task<ClientEvent> ConnectWithAsync(StandInServer server, ServerTrust trust, string host = "127.0.0.1")
    {
        var client = new GameServerClient(new ClientOptions { Trust = trust });
        var events = ClientPump.Record(client);
        client.Connect(host, server.Port);
        Assert.True(await ClientPump.UntilAsync(client, () => events.Count > 0), "no connection event");
        client.Disconnect();
        return Assert.Single(events);
    }

    [Fact]
    public async Task A_self_made_certificate_is_refused_by_system_trust_and_by_a_pin_of_another()
    {
        await using var server = StandInServer.Start();
        using var other = TestCertificates.SelfSigned();

        // Dialling localhost matches the name in the certificate, so the refusal comes from its
        // issuer and not from a name mismatch.
        var system = await ConnectWithAsync(server, ServerTrust.System, "localhost");
        Assert.False(system.Success);
        Assert.Contains("not trusted", system.Message);

        var wrongPin = await ConnectWithAsync(server, ServerTrust.Pinned(other));
        Assert.False(wrongPin.Success);
        Assert.Contains("not the pinned one", wrongPin.Message);

        // The same server accepts its own pin, which shows that the two refusals above were about
        // trust and not about an unreachable server.
        Assert.True((await ConnectWithAsync(server, server.PinnedTrust)).Success);
    }

    [Fact]
    public async Task A_pin_from_the_servers_certificate_file_or_fingerprint_setting_connects_by_any_name()
    {
        await using var server = StandInServer.Start();
        string dir = Directory.CreateTempSubdirectory("warhold-pin-").FullName;
        try
        {
            string pem = Path.Combine(dir, "server-certificate.pem");
            TestCertificates.WritePem(server.Certificate, pem);
            Assert.True(ServerTrust.TryParseSetting(pem, out var fromFile, out string error), error);
            Assert.True(fromFile.IsPinned);
            // The certificate names localhost; a pin trusts it under the address dialled too.
            Assert.True((await ConnectWithAsync(server, fromFile, "127.0.0.1")).Success);

            // The fingerprint is SHA-256 over the certificate's raw bytes: 64 hex digits, written
            // here as 32 pairs joined by colons.
            string hex = Convert.ToHexString(SHA256.HashData(server.Certificate.RawData));
            Assert.True(ServerTrust.TryParseSetting("sha256:" + string.Join(':', hex.Chunk(2).Select(c => new string(c))), out var fromHash, out error), error);
            Assert.True((await ConnectWithAsync(server, fromHash, "localhost")).Success);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Theory]
    [InlineData("", true, "")]
    [InlineData("sha256:abc", false, "64 hex digits")]
    [InlineData("/no/such/server-certificate.pem", false, "cannot be read")]
    public void A_trust_setting_that_cannot_be_read_is_an_error_not_a_fallback(string setting, bool ok, string reason)
    {
        Assert.Equal(ok, ServerTrust.TryParseSetting(setting, out var trust, out string error));
        Assert.Contains(reason, error);
        // A failed parse still gives a non-null, unpinned trust, so callers must go by the
        // returned bool.
        if (!ok) Assert.False(trust.IsPinned);
    }
}
