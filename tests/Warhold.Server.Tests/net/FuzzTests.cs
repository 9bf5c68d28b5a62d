using System.Net.Security;
using System.Net.Sockets;
using Warhold.Server.Tests.Support;
using Warhold.Wire;

namespace Warhold.Server.Tests.Net;

/// <summary>
/// Seeded random and mutated frames against a running server: every connection ends, none trips a fault of ours,
/// and a normal player still plays a whole match afterwards.
/// </summary>
[Collection(AloneCollection.NAME)]
public sealed class FuzzTests
{
    // Most inputs wait out a timeout rather than work the CPU; more at once would starve the other test assemblies.
    private const int PARALLEL = 48;

    /// <summary>One connection per random or mutated input, 10 000 unless WARHOLD_FUZZ_CONNECTIONS says otherwise.</summary>
    private static int Connections => int.TryParse(Environment.GetEnvironmentVariable("WARHOLD_FUZZ_CONNECTIONS"), out int n) && n > 0 ? n : 10_000;

    /// <summary>The first steps of a player's session, in order: login, validation, room join, announcement.</summary>
    private static readonly byte[][] Session =
    [
        MessageCodec.EncodeFrame(new LoginMessage(DataTypes.ZONE, "", "")),
        MessageCodec.EncodeFrame(new ExtensionRequestMessage(DataTypes.CLIENT_VALIDATE, -1, Player.Validation("fuzzer", "pass"))),
        MessageCodec.EncodeFrame(new JoinRoomMessage("Lobby")),
        MessageCodec.EncodeFrame(new ExtensionRequestMessage(DataTypes.CLIENT_JOINED, 1, new WireObject().PutText(DataTypes.Params.NAME, "fuzzer"))),
    ];

    private static byte[] Input(Random random, byte[][] valid)
    {
        byte[] hello = MessageCodec.EncodeFrame(new HelloMessage(WireProtocol.Version, WireProtocol.DefaultMaxFrameBytes));
        byte[] body;
        switch (random.Next(3))
        {
            case 0:
                body = new byte[random.Next(1, 200)];
                random.NextBytes(body);
                break;
            case 1:
                // Part of a real session, then a valid message with a few bytes changed, the length prefix mended half the time.
                byte[] mutated = (byte[])valid[random.Next(valid.Length)].Clone();
                for (int i = random.Next(1, 4); i > 0; i--) mutated[random.Next(mutated.Length)] = (byte)random.Next(256);
                if (random.Next(2) == 0) System.Buffers.Binary.BinaryPrimitives.WriteUInt32BigEndian(mutated, (uint)(mutated.Length - 4));
                body = [.. Session.Take(random.Next(Session.Length + 1)).SelectMany(b => b), .. mutated];
                break;
            default:
                // Valid messages in a random order, then one cut short.
                var parts = Enumerable.Range(0, random.Next(1, 5)).Select(_ => valid[random.Next(valid.Length)]).SelectMany(b => b).ToList();
                body = parts.Take(random.Next(parts.Count / 2, parts.Count + 1)).ToArray();
                break;
        }
        return random.Next(4) == 0 ? body : [.. hello, .. body];
    }

    [Fact]
    public async Task RandomAndMutatedFramesLeaveTheServerServing()
    {
        await using var server = await TestServer.StartAsync(s => s with
        {
            HelloTimeout = TimeSpan.FromMilliseconds(300),
            FrameTimeout = TimeSpan.FromMilliseconds(200),
            IdleTimeout = TimeSpan.FromMilliseconds(500),
            BotMatchAfter = TimeSpan.FromMilliseconds(100),
            CountdownTick = TimeSpan.FromMilliseconds(20),
        });
        byte[][] valid =
        [
            MessageCodec.EncodeFrame(new LoginMessage(DataTypes.ZONE, "", "")),
            MessageCodec.EncodeFrame(new LoginMessage(DataTypes.ZONE_LEADERBOARD, "", "")),
            MessageCodec.EncodeFrame(new JoinRoomMessage("Lobby")),
            MessageCodec.EncodeFrame(new PingMessage()),
            MessageCodec.EncodeFrame(new ExtensionRequestMessage(DataTypes.CLIENT_VALIDATE, -1, Player.Validation("fuzzer", "pass"))),
            MessageCodec.EncodeFrame(new ExtensionRequestMessage(DataTypes.SHOW_TOP_TEN, -1, new WireObject().PutText(DataTypes.Params.USERNAME, "x"))),
            MessageCodec.EncodeFrame(new ExtensionRequestMessage(DataTypes.CLIENT_ADD_ARMY, 1, Player.Troop(10, 1, 0, -14, 0))),
            MessageCodec.EncodeFrame(new ExtensionRequestMessage(DataTypes.CLIENT_READY, 1, new WireObject())),
        ];
        Assert.True(ServerTrust.TryPinnedFile(server.Server.CertificatePath, out var trust, out _));
        var random = new Random(20261224);
        var inputs = Enumerable.Range(0, Connections).Select(_ => Input(random, valid)).ToArray();
        using var gate = new SemaphoreSlim(PARALLEL);
        await Task.WhenAll(inputs.Select(async bytes =>
        {
            await gate.WaitAsync();
            try
            {
                await SendAndDrainAsync(server.Port, trust, bytes);
            }
            finally
            {
                gate.Release();
            }
        }));

        Assert.True(await TestServer.Until(() => server.Server.OpenConnections == 0), $"{server.Server.OpenConnections} connections left open");
        // A fault of ours (an exception in a handler, the matchmaker or the store) logs "failed"; bad input only "refused" or "closed".
        Assert.DoesNotContain(server.Log, l => l.Contains("failed", StringComparison.Ordinal));

        using var player = server.NewPlayer();
        await player.EnterAsync("afterwards");
        Assert.True((await player.ResponseAsync(DataTypes.SERVER_USER_JOINED)).GetBool(DataTypes.Params.IS_BOT));
        player.Room(DataTypes.CLIENT_ADD_ARMY, Player.Troop(3, 1, 1, -14, 0));
        player.Room(DataTypes.CLIENT_READY);
        player.Room(DataTypes.CLIENT_BOT_READY);
        await player.ResponseAsync(DataTypes.SERVER_READY);
        player.Room(DataTypes.CLIENT_WON);
        await player.ResponseAsync(DataTypes.SERVER_ELO_RESULT, 60);
        Assert.Equal(1, (await server.Server.Repository.FindAccountAsync("afterwards"))!.GamesPlayed);
    }

    private static async Task SendAndDrainAsync(int port, ServerTrust trust, byte[] bytes)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", port);
        await using var ssl = new SslStream(tcp.GetStream(), false, (_, cert, _, errors) => trust.Accepts(cert, errors, out _));
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try
        {
            await ssl.AuthenticateAsClientAsync(new SslClientAuthenticationOptions { TargetHost = "localhost" }, limit.Token);
            await ssl.WriteAsync(bytes, limit.Token);
            var buffer = new byte[4096];
            while (await ssl.ReadAsync(buffer, limit.Token) > 0)
            {
            }
        }
        catch (Exception e) when (e is IOException or OperationCanceledException or SocketException)
        {
        }
    }
}
