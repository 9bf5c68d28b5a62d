/*
 * Drives a running TestServer over real TLS connections to check what it refuses and that it keeps
 * serving. The fault rows go out as raw bytes through SendRawAsync, which collects the server's
 * frames until the connection ends, and the test judges the last one. The zone, room and
 * connection cap tests use the ordinary Player client instead and read the refusal from its
 * events. Each test starts a server of its own, so its settings and open connections affect no
 * other test.
 */
using System.Net.Security;
using System.Net.Sockets;
using Warhold.Server.Tests.Support;
using Warhold.Wire;

namespace Warhold.Server.Tests.Net;

/// <summary>The front end against raw TLS frames: every fault ends the connection with its code, and the server carries on.</summary>
public sealed class FrontEndTests
{
    private static byte[] Frame(WireMessage m) => MessageCodec.EncodeFrame(m);

    /// <summary>
    /// A valid opening for the rows that must get past the handshake; without it they would meet
    /// the refusal of the first row instead of their own.
    /// </summary>
    private static readonly byte[] Hello = Frame(new HelloMessage(WireProtocol.Version, WireProtocol.DefaultMaxFrameBytes));

    private static readonly byte[] LoginWarhold = Frame(new LoginMessage(DataTypes.ZONE, "", ""));

    /// <summary>
    /// Each row holds a label, the bytes to send and the code expected back. Hand-written frames
    /// start with a four-byte big-endian length: 0, 1, 0, 1 announces 65537 bytes and must be
    /// refused on that number alone, as a single byte follows. In "half a frame" the prefix
    /// promises 10 bytes and 2 arrive, so the server can only run out of patience.
    /// </summary>
    public static TheoryData<string, byte[], WireErrorCode> Faults => new()
    {
        { "a ping before the hello", Frame(new PingMessage()), WireErrorCode.OutOfOrder },
        { "another version", Frame(new HelloMessage(2, 4096)), WireErrorCode.UnsupportedVersion },
        { "a frame over the cap", [.. Hello, 0, 1, 0, 1, 9], WireErrorCode.FrameTooLarge },
        { "an empty frame", [.. Hello, 0, 0, 0, 0], WireErrorCode.BadMessage },
        { "an unknown message kind", [.. Hello, 0, 0, 0, 1, 0xEE], WireErrorCode.BadMessage },
        { "a request before the login", [.. Hello, .. Frame(new ExtensionRequestMessage(DataTypes.CLIENT_VALIDATE, -1, new WireObject()))], WireErrorCode.OutOfOrder },
        { "an unknown zone command", [.. Hello, .. LoginWarhold, .. Frame(new ExtensionRequestMessage("GIVE_TROPHIES", -1, new WireObject()))], WireErrorCode.UnknownCommand },
        { "an unknown room command", [.. Hello, .. LoginWarhold, .. Frame(new ExtensionRequestMessage("CLIENT.WIN_NOW", 1, new WireObject()))], WireErrorCode.UnknownCommand },
        { "a server's message", [.. Hello, .. Frame(new LoginOkMessage(1, "me", DataTypes.ZONE))], WireErrorCode.OutOfOrder },
        { "a second login", [.. Hello, .. LoginWarhold, .. LoginWarhold], WireErrorCode.OutOfOrder },
        { "half a frame", [.. Hello, 0, 0, 0, 10, 8, 1], WireErrorCode.Timeout },
        { "silence after the hello", Hello, WireErrorCode.Timeout },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task AFaultEndsTheConnectionWithItsCode(string what, byte[] bytes, WireErrorCode code)
    {
        await using var server = await TestServer.StartAsync(s => s with
        {
            // Short enough to see the silence refused, long enough for the normal client after it on a busy machine.
            FrameTimeout = TimeSpan.FromMilliseconds(300),
            IdleTimeout = TimeSpan.FromSeconds(2),
        });
        var received = await SendRawAsync(server, bytes);
        // Replies to the valid frames ahead of the fault may come first, so the error has to be
        // the last frame before the close.
        var error = Assert.IsType<ErrorMessage>(received[^1]);
        // Compared by hand so that a failure names the row and shows the server's own text.
        Assert.True(error.Code == code, $"{what}: {error.Code} \"{error.Text}\"");
        // The server carries on: a normal client is accepted after it.
        using var player = server.NewPlayer();
        Assert.Equal(-1, await player.ValidateAsync(Player.Validation("after", "pass")));
    }

    [Fact]
    public async Task LoginsToAnUnknownZoneAndRoomsBeforeValidationAreRefused()
    {
        await using var server = await TestServer.StartAsync();
        using var stranger = server.NewPlayer();
        Assert.True(stranger.Client.Connect("127.0.0.1", server.Port));
        await stranger.NextAsync(ClientEventType.Connection);
        stranger.Client.Login("Elsewhere", "", "");
        Assert.Equal(WireErrorCode.UnknownZone, (await stranger.NextAsync(ClientEventType.LoginError)).ErrorCode);

        using var early = server.NewPlayer();
        // Logs in to the zone but sends no validation, which is the state the room join must be
        // refused in.
        await early.LoginAsync();
        early.Client.JoinRoom("Lobby");
        Assert.Equal(WireErrorCode.RoomRefused, (await early.NextAsync(ClientEventType.RoomJoinError)).ErrorCode);
    }

    [Fact]
    public async Task BeyondTheConnectionCapANewConnectionIsClosed()
    {
        await using var server = await TestServer.StartAsync(s => s with { MaxConnections = 1 });
        using var first = server.NewPlayer();
        // The login must finish before the second client dials, so that the only place is already
        // taken.
        await first.LoginAsync();
        using var second = server.NewPlayer();
        Assert.True(second.Client.Connect("127.0.0.1", server.Port));
        // Connect returned true above although the server turns the client away: the outcome
        // arrives with the Connection event.
        Assert.False((await second.NextAsync(ClientEventType.Connection)).Success);
        Assert.Contains(server.Log, l => l.Contains("1 connections open"));
        // The first is untouched.
        first.Client.SendExtension(DataTypes.CLIENT_VALIDATE, Player.Validation("first", "pass"));
        Assert.Equal(-1, (await first.ResponseAsync(DataTypes.SERVER_ALLOW_CONNECTION)).GetInt(DataTypes.Params.ERROR_CODE));
    }

    /// <summary>Writes <paramref name="bytes"/> inside TLS and reads every frame until the server closes.</summary>
    private static async Task<List<WireMessage>> SendRawAsync(TestServer server, byte[] bytes)
    {
        Assert.True(ServerTrust.TryPinnedFile(server.Server.CertificatePath, out var trust, out string why), why);
        using var tcp = new TcpClient();
        await tcp.ConnectAsync("127.0.0.1", server.Port);
        await using var ssl = new SslStream(tcp.GetStream(), false, (_, cert, _, errors) => trust.Accepts(cert, errors, out _));
        await ssl.AuthenticateAsClientAsync("localhost");
        await ssl.WriteAsync(bytes);
        await ssl.FlushAsync();
        var reader = new FrameStreamReader(ssl, WireProtocol.DefaultMaxFrameBytes);
        var received = new List<WireMessage>();
        // One limit for the whole reading, not for each frame; it outlasts the 2 s idle timeout,
        // so the silent row still gets its error.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        try
        {
            while (true)
            {
                var r = await reader.ReadAsync(limit.Token);
                if (r.Status != FrameReadStatus.Message) break;
                received.Add(r.Message!);
            }
        }
        catch (IOException)
        {
        }
        // A connection broken off with an IOException also ends the reading, and the frames that
        // came before it are still returned.
        return received;
    }
}
