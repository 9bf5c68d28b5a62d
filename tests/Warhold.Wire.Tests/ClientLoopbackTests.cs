/*
 * Runs the real client against an in-process server and checks what each side sees of connecting,
 * login, rooms, requests, losses and disconnecting. The client queues what arrives, and listeners
 * run when the test pumps it, through ClientPump or ProcessEvents. Most tests start a server, call
 * ConnectedAsync for a connected client with its list of recorded events, act on either side, and
 * wait with NextAsync for the event they expect. Tests of the connection attempt itself build the
 * client by hand, since ConnectedAsync insists on success.
 */
using Warhold.TestSupport;

namespace Warhold.Wire.Tests;

/// <summary>The client against the stand-in server: real sockets on loopback, TLS with a certificate made in the test.</summary>
public class ClientLoopbackTests
{
    /// <summary>
    /// Recording starts before Connect so that the connection event is caught. That event stays at
    /// index 0 of the returned list, which matters to tests that count events. When options are
    /// given they replace the server's own, and the log argument is then unused.
    /// </summary>
    private static async Task<(GameServerClient Client, List<ClientEvent> Events)> ConnectedAsync(StandInServer server, List<string>? log = null,
        ClientOptions? options = null)
    {
        var client = new GameServerClient(options ?? server.ClientOptions(log));
        var events = ClientPump.Record(client);
        Assert.True(client.Connect(server.Host, server.Port));
        Assert.True(await ClientPump.UntilAsync(client, () => events.Count > 0), "no connection event");
        Assert.True(events[0].Success, events[0].Message);
        return (client, events);
    }

    /// <summary>
    /// Pumps the client until an event of the type is in the list, then returns the first one, even
    /// if it was recorded before the call. Waiting twice for the same type therefore gives the same
    /// event again.
    /// </summary>
    private static async Task<ClientEvent> NextAsync(GameServerClient client, List<ClientEvent> events, ClientEventType type)
    {
        Assert.True(await ClientPump.UntilAsync(client, () => events.Any(e => e.Type == type)), $"no {type} event; got {string.Join("; ", events)}");
        return events.First(e => e.Type == type);
    }

    [Fact]
    public async Task Connect_login_validate_join_and_a_room_request_travel_as_sent()
    {
        await using var server = StandInServer.Start(new StandInOptions { Zones = ["Warhold"] });
        // Registered before the client connects, so the handler is there when the request comes.
        // The room name it replies with is the one the test joins later.
        server.On("CLIENT_VALIDATE", (session, request) =>
            session.Reply("SERVER_ALLOW_CONNECTION", new WireObject().PutInt("ERROR.CODE", -1).PutText("ROOM", "Room 3")));
        var (client, events) = await ConnectedAsync(server);
        Assert.True(client.IsConnected);

        Assert.True(client.Login("Warhold", "", ""));
        var login = await NextAsync(client, events, ClientEventType.Login);
        Assert.NotNull(login.User);
        Assert.Equal(login.User, client.MySelf);
        Assert.Equal("Warhold", client.CurrentZone);

        var validate = new WireObject().PutText("STORE", "google").PutText("VERSION", "1.4").PutText("USERNAME", "ann")
            .PutText("PASSWORD", "pw12").PutText("NICKNAME", "Ann").PutBool("SUPPORTS_BOT_MATCH", true);
        Assert.True(client.SendExtension("CLIENT_VALIDATE", validate));
        var allow = await NextAsync(client, events, ClientEventType.ExtensionResponse);
        Assert.Equal("SERVER_ALLOW_CONNECTION", allow.Command);
        Assert.Equal(-1, allow.Params!.GetInt("ERROR.CODE"));
        // Login is not counted among the requests, so the validate request stands alone here.
        var sent = Assert.Single(server.Requests).Request;
        Assert.True(sent.ToZone);
        // The keys must come out in the order they were put in; the contents are compared on the
        // next line.
        Assert.Equal(["STORE", "VERSION", "USERNAME", "PASSWORD", "NICKNAME", "SUPPORTS_BOT_MATCH"], sent.Params.Keys);
        Assert.True(validate.ContentEquals(sent.Params));

        Assert.True(client.JoinRoom(allow.Params.GetText("ROOM")));
        var join = await NextAsync(client, events, ClientEventType.RoomJoin);
        Assert.Equal("Room 3", join.Room!.Name);
        Assert.Equal(join.Room, client.LastJoinedRoom);

        // The call names no room: the client fills in the room it joined, and the server must see
        // that room's id.
        Assert.True(client.SendRoomExtension("CLIENT.JOINED", new WireObject().PutText("NAME", "ann")));
        var joined = await server.WaitForRequestAsync("CLIENT.JOINED");
        Assert.NotNull(joined);
        Assert.Equal(join.Room.Id, joined.Request.RoomId);
        // The server's session must hold the same user the client was given at login.
        Assert.Equal(login.User!.Id, joined.Session.User!.Id);
        client.Disconnect();
    }

    [Fact]
    public async Task Events_wait_for_ProcessEvents_and_run_on_the_thread_that_calls_it()
    {
        await using var server = StandInServer.Start();
        var (client, events) = await ConnectedAsync(server);
        // Stays null until the listener runs, so it shows both whether the listener ran and on
        // which thread.
        int? listenerThread = null;
        client.AddEventListener(ClientEventType.ExtensionResponse, _ => listenerThread = Environment.CurrentManagedThreadId);
        server.Sessions[0].Reply("SERVER_TIME", new WireObject().PutInt("TIME", 80));

        // Wait for the response to arrive without delivering it: nothing may run before the owner asks.
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (client.PendingEvents == 0 && DateTime.UtcNow < deadline) await Task.Delay(5);
        // The connection event was already delivered inside ConnectedAsync, so the one pending
        // event is the reply. If the wait above ran out of time, this line fails.
        Assert.Equal(1, client.PendingEvents);
        Assert.Null(listenerThread);
        Assert.DoesNotContain(events, e => e.Type == ClientEventType.ExtensionResponse);

        Assert.Equal(1, client.ProcessEvents());
        // There is no await between ProcessEvents and this check. After one the test could resume
        // on another pool thread, and the ids would differ for no fault of the client.
        Assert.Equal(Environment.CurrentManagedThreadId, listenerThread);
        Assert.Equal(80, events.Last().Params!.GetInt("TIME"));
        client.Disconnect();
    }

    [Fact]
    public async Task A_response_without_params_arrives_with_none()
    {
        await using var server = StandInServer.Start();
        var (client, events) = await ConnectedAsync(server);
        // Null must reach the listener as null and not as an empty object.
        server.Sessions[0].Reply("SERVER_CLIENT_VERIFIED", null);
        var e = await NextAsync(client, events, ClientEventType.ExtensionResponse);
        Assert.Equal("SERVER_CLIENT_VERIFIED", e.Command);
        Assert.Null(e.Params);
        client.Disconnect();
    }

    [Fact]
    public async Task A_login_to_an_unknown_zone_and_a_refused_room_give_their_error_events()
    {
        await using var server = StandInServer.Start(new StandInOptions { Zones = ["Warhold"] });
        // The refusal carries the room name in its text, which lets the test see that the server's
        // words reach the event's Message.
        server.OnJoinRoom = (_, join) => new RoomJoinErrorMessage(WireErrorCode.RoomRefused, $"'{join.RoomName}' is full");
        var (client, events) = await ConnectedAsync(server);

        client.Login("Elsewhere", "", "");
        var loginError = await NextAsync(client, events, ClientEventType.LoginError);
        Assert.Equal(WireErrorCode.UnknownZone, loginError.ErrorCode);
        Assert.Null(client.MySelf);

        // Logs in over the same connection: a refused login must leave it usable.
        client.Login("Warhold", "", "");
        await NextAsync(client, events, ClientEventType.Login);
        client.JoinRoom("TestRoom");
        var joinError = await NextAsync(client, events, ClientEventType.RoomJoinError);
        Assert.Equal(WireErrorCode.RoomRefused, joinError.ErrorCode);
        Assert.Contains("TestRoom", joinError.Message);
        Assert.Null(client.LastJoinedRoom);
        // No room was joined, so there is no room to address and the call reports false; the
        // connection itself stays up.
        Assert.False(client.SendRoomExtension("CLIENT.READY", new WireObject()));
        Assert.True(client.IsConnected);
        client.Disconnect();
    }

    /// <summary>
    /// Pairs a way for the server to end or spoil the connection with the reason the client must
    /// report. Two cases share ProtocolError: one breaks the frame header, the other the payload
    /// inside a complete frame.
    /// </summary>
    public static TheoryData<string, DisconnectReason> Losses => new()
    {
        { "drop", DisconnectReason.NetworkError },
        { "kick", DisconnectReason.Kick },
        { "shutdown", DisconnectReason.ServerError },
        { "oversized", DisconnectReason.ProtocolError },
        { "garbage", DisconnectReason.ProtocolError },
    };

    [Theory]
    [MemberData(nameof(Losses))]
    public async Task A_lost_connection_gives_one_event_with_its_reason_and_one_log_line(string how, DisconnectReason reason)
    {
        await using var server = StandInServer.Start();
        var log = new List<string>();
        var (client, events) = await ConnectedAsync(server, log);
        var session = server.Sessions[0];
        switch (how)
        {
            case "drop": session.Drop(); break;
            case "kick": session.Kick(); break;
            case "shutdown": session.Close(new ErrorMessage(WireErrorCode.ShuttingDown, "stopping")); break;
            // A header announcing a megabyte: refused from the header, nothing allocated for it.
            case "oversized": session.SendRaw([0x00, 0x10, 0x00, 0x00, 0x09]); break;
            // The header announces 2 bytes and 2 follow, so the client cannot just wait for more;
            // it has to refuse the payload itself.
            case "garbage": session.SendRaw([0x00, 0x00, 0x00, 0x02, 0x09, 0xFF]); break;
        }
        var lost = await NextAsync(client, events, ClientEventType.ConnectionLost);
        Assert.Equal(reason, lost.Reason);
        Assert.False(client.IsConnected);
        // Sending after the loss reports false. The log is checked afterwards, so this refused
        // send must not add a line of its own.
        Assert.False(client.SendExtension("CLIENT.READY", new WireObject()));
        string line = Assert.Single(log);
        Assert.Contains("lost", line);
        if (how == "oversized") Assert.Contains("over the cap", line);
        // The wait above would be content with one event among several; this makes sure the loss
        // was not reported twice.
        Assert.Single(events, e => e.Type == ClientEventType.ConnectionLost);
    }

    [Fact]
    public async Task A_well_formed_message_the_server_should_not_send_is_ignored_with_a_log_line()
    {
        await using var server = StandInServer.Start();
        var log = new List<string>();
        var (client, events) = await ConnectedAsync(server, log);
        // A join request is something a client sends. The valid reply sent after it acts as a
        // marker: bytes arrive in order, so once SERVER_READY is delivered the odd message has
        // been dealt with.
        server.Sessions[0].Send(new JoinRoomMessage("Room 1"));
        server.Sessions[0].Reply("SERVER_READY", new WireObject());
        var ready = await NextAsync(client, events, ClientEventType.ExtensionResponse);
        Assert.Equal("SERVER_READY", ready.Command);
        Assert.Contains("JoinRoom message from the server was ignored", Assert.Single(log));
        Assert.True(client.IsConnected);
        client.Disconnect();
    }

    [Fact]
    public async Task Silence_from_the_server_past_the_receive_timeout_is_a_lost_connection()
    {
        await using var server = StandInServer.Start();
        // No pings (so no pongs come back) and a short receive limit: the client must notice the silence itself.
        var options = new ClientOptions
        {
            Trust = server.PinnedTrust,
            KeepAliveInterval = TimeSpan.FromHours(1),
            ReceiveTimeout = TimeSpan.FromMilliseconds(200),
        };
        var (client, events) = await ConnectedAsync(server, options: options);
        var lost = await NextAsync(client, events, ClientEventType.ConnectionLost);
        // Silence has a reason of its own, apart from the NetworkError of a dropped connection.
        Assert.Equal(DisconnectReason.Idle, lost.Reason);
    }

    [Fact]
    public async Task Keep_alive_pings_are_answered_and_keep_a_quiet_connection_up()
    {
        await using var server = StandInServer.Start();
        // Options made by hand must name the server's pinned trust, or its test certificate would
        // not be accepted. At 20 ms about 50 pings fit into the one-second receive limit, so a few
        // slow pongs do no harm.
        var options = new ClientOptions
        {
            Trust = server.PinnedTrust,
            KeepAliveInterval = TimeSpan.FromMilliseconds(20),
            ReceiveTimeout = TimeSpan.FromSeconds(1),
        };
        var (client, events) = await ConnectedAsync(server, options: options);
        // The server says nothing but pongs: a hundred pings span twice the receive limit, so only the answered
        // pings keep the connection (and the pinging) alive that long.
        var session = server.Sessions[0];
        // Also stops when the connection is lost, so a failure shows at the next line with the
        // events listed instead of after a long wait.
        Assert.True(await ClientPump.UntilAsync(client, () => session.PingsReceived >= 100 || !client.IsConnected));
        Assert.True(client.IsConnected, string.Join("; ", events));
        Assert.DoesNotContain(events, e => e.Type == ClientEventType.ConnectionLost);
        client.Disconnect();
    }

    [Fact]
    public async Task Disconnect_raises_no_event_and_drops_what_was_queued()
    {
        await using var server = StandInServer.Start();
        var (client, events) = await ConnectedAsync(server);
        // Queued on the client but not delivered: the wait below looks at PendingEvents and does
        // not call ProcessEvents.
        server.Sessions[0].Reply("SERVER_TIME", new WireObject().PutInt("TIME", 1));
        var deadline = DateTime.UtcNow.AddSeconds(15);
        while (client.PendingEvents == 0 && DateTime.UtcNow < deadline) await Task.Delay(5);

        client.Disconnect();
        // Zero shows that the reply waiting in the queue was thrown away by Disconnect.
        Assert.Equal(0, client.ProcessEvents());
        Assert.False(client.IsConnected);
        Assert.False(client.Login("Warhold", "", ""));
        // Disconnect is final for this client object: a new connection needs a new
        // GameServerClient.
        Assert.False(client.Connect(server.Host, server.Port));
        // The server notices the closing in its own time, so this is waited for and not checked at
        // once.
        Assert.True(await ClientPump.UntilAsync(client, () => server.Sessions[0].Closed));
        // The one event left is the successful connection recorded by ConnectedAsync.
        Assert.Single(events);
    }

    [Fact]
    public async Task Disconnect_inside_the_attempt_ends_it_without_any_event()
    {
        // The server holds back its answer to the hello, which keeps the client inside its attempt
        // for as long as the test needs. ConnectedAsync would wait here for an event that does not
        // come.
        await using var server = StandInServer.Start(new StandInOptions { HoldHellos = true });
        var client = new GameServerClient(server.ClientOptions());
        var events = ClientPump.Record(client);
        client.Connect(server.Host, server.Port);
        // TLS is done and the hello sent: the client waits for the server's answer, inside its attempt.
        Assert.True(await ClientPump.UntilAsync(client, () => server.Sessions.Count == 1 && server.Sessions[0].ClientVersion == WireProtocol.Version));

        client.Disconnect();
        // Released after Disconnect, so a late answer has its chance to raise an event, which the
        // checks below rule out.
        server.ReleaseHellos();
        Assert.True(await ClientPump.UntilAsync(client, () => server.Sessions[0].Closed));
        Assert.Equal(0, client.ProcessEvents());
        Assert.Empty(events);
        Assert.False(client.IsConnected);
    }

    [Fact]
    public async Task A_request_over_the_servers_cap_is_not_sent_and_the_connection_stays()
    {
        await using var server = StandInServer.Start(new StandInOptions { MaxFrameBytes = 1024 });
        var log = new List<string>();
        var (client, _) = await ConnectedAsync(server, log);
        // 2000 characters cannot fit into a frame of 1024 bytes, whatever the rest of the message
        // takes.
        Assert.False(client.SendExtension("BIG", new WireObject().PutText("T", new string('x', 2000))));
        Assert.Contains(log, l => l.Contains("over the server's cap of 1024"));
        Assert.True(client.SendExtension("SMALL", new WireObject()));
        Assert.NotNull(await server.WaitForRequestAsync("SMALL"));
        // No fault on the server's side shows that nothing of the refused request went over the
        // wire.
        Assert.Empty(server.Faults);
        client.Disconnect();
    }

    [Fact]
    public async Task A_server_of_another_protocol_version_is_refused_at_the_hello()
    {
        // Both ends of the server's range lie one above the client's version, so the two have no
        // version in common.
        await using var server = StandInServer.Start(new StandInOptions { MinVersion = WireProtocol.Version + 1, MaxVersion = WireProtocol.Version + 1 });
        var client = new GameServerClient(server.ClientOptions());
        var events = ClientPump.Record(client);
        client.Connect(server.Host, server.Port);
        Assert.True(await ClientPump.UntilAsync(client, () => events.Count > 0));
        var e = Assert.Single(events);
        Assert.False(e.Success);
        Assert.Equal(WireErrorCode.UnsupportedVersion, e.ErrorCode);
        // The text holds while WireProtocol.Version is 1, as the range is built from Version + 1.
        // Raising the version means changing this literal.
        Assert.Contains("versions 2..2", e.Message);
    }

    [Theory]
    [InlineData("closed port", "cannot reach")]
    [InlineData("no such host", "")]
    [InlineData("empty host", "")]
    public async Task An_attempt_that_reaches_no_server_gives_one_failed_connection_event_and_one_log_line(string how, string reason)
    {
        int port;
        // Starting a server and disposing it at once yields a port that was just free and has no
        // listener left.
        await using (var gone = StandInServer.Start()) port = gone.Port;
        var log = new List<string>();
        var client = new GameServerClient(new ClientOptions { Log = log.Add });
        var events = ClientPump.Record(client);
        // The .invalid ending is reserved and does not resolve, so that case fails at the name
        // lookup.
        string host = how switch { "closed port" => "127.0.0.1", "no such host" => "no-such-host.invalid", _ => "" };
        // True says that the attempt was started, not that it will succeed; the failure comes
        // later as an event.
        Assert.True(client.Connect(host, port));
        Assert.True(await ClientPump.UntilAsync(client, () => events.Count > 0));
        var e = Assert.Single(events);
        Assert.False(e.Success);
        Assert.Contains(reason, e.Message);
        Assert.Contains("failed", Assert.Single(log));
        Assert.False(client.IsConnected);
    }
}
