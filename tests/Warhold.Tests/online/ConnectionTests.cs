/*
 * Drives the client's connection from Connect to its end against a loopback server whose answers
 * are scripted in the test. An attempt passes through the hello, the login, the validation request
 * and the room join, and the tests break or refuse it at these steps in turn. Handlers on the
 * server must be set before Connect, since the answers follow without further action by the test.
 * Outcomes are read from the calls recorded by the kit's screens, from the state of the connection
 * and from what the server saw.
 */
using Warhold.Online;
using Warhold.Persistence;
using Warhold.TestSupport;
using Warhold.Wire;
using Xunit;

namespace Warhold.Tests.Online;

/// <summary>The connection and the accounts against a stand-in of our server: real TLS sockets on loopback.</summary>
public sealed class ConnectionTests
{
    /// <summary>
    /// Builds an account answer. The room is included even with refusing codes, so a client that
    /// ignored the code would have a room to join and the tests would notice.
    /// </summary>
    private static WireObject Code(int code) => new WireObject().PutInt(DataTypes.Params.ERROR_CODE, code).PutText(DataTypes.Params.ROOM, "Lobby");

    [Fact]
    public async Task Validation_sends_the_account_in_order_and_a_deletion_sends_its_own_fields()
    {
        await using var kit = new OnlineKit(StandInServer.Start());
        // False asks for an ordinary login, true for the deletion of the account; both travel as
        // the same validation command.
        kit.Cs.Connect(false);
        ReceivedRequest? validate = await kit.Request(DataTypes.CLIENT_VALIDATE);
        Assert.NotNull(validate);
        // The keys are compared as a sequence, so a changed writing order fails too. They are
        // spelled out as literals so that a renamed constant cannot change the wire format
        // unnoticed.
        Assert.Equal(["STORE", "VERSION", "USERNAME", "PASSWORD", "NICKNAME", "SUPPORTS_BOT_MATCH"], validate.Request.Params!.Keys);
        Assert.Equal("user1", validate.Request.Params.GetText("USERNAME"));
        Assert.Equal("secret", validate.Request.Params.GetText("PASSWORD"));
        Assert.Equal("Nick", validate.Request.Params.GetText("NICKNAME"));
        Assert.Equal(DataTypes.ZONE, validate.Session.Zone);

        // A second kit with its own server keeps the two validation requests apart; on the first,
        // Request could find the earlier one.
        await using var deleting = new OnlineKit(StandInServer.Start());
        deleting.Cs.Connect(true);
        ReceivedRequest? delete = await deleting.Request(DataTypes.CLIENT_VALIDATE);
        Assert.Equal(["STORE", "VERSION", "USERNAME", "PASSWORD", "DELETE_DATA"], delete!.Request.Params!.Keys);
        Assert.True(delete.Request.Params.GetBool("DELETE_DATA"));
    }

    /// <summary>
    /// Codes 0, 1 and 3 have popups of their own, and the others tried here, negative ones
    /// included, fall back to the unknown error. Code 3 also reports wrong account data to the
    /// screens.
    /// </summary>
    [Theory]
    [InlineData(0, OnlinePopup.ServerDown, "")]
    [InlineData(1, OnlinePopup.UpdateRequired, "")]
    [InlineData(3, OnlinePopup.UserNameTaken, "AccountWrongData")]
    [InlineData(2, OnlinePopup.UnknownError, "")]
    [InlineData(-2, OnlinePopup.UnknownError, "")]
    [InlineData(17, OnlinePopup.UnknownError, "")]
    public async Task Every_refused_validation_ends_the_attempt_with_its_popup(int code, OnlinePopup popup, string account)
    {
        await using var kit = new OnlineKit(StandInServer.Start());
        kit.Server!.On(DataTypes.CLIENT_VALIDATE, (s, _) => s.Reply(DataTypes.SERVER_ALLOW_CONNECTION, Code(code)));
        kit.Cs.Connect(false);
        Assert.True(await kit.Until(() => kit.Screens.Popups.Count > 0));
        Assert.Equal([popup], kit.Screens.Popups);
        // The account text serves just as a flag: empty means that no such call is expected.
        Assert.Equal(account.Length > 0 ? 1 : 0, kit.Screens.Count("AccountWrongData"));
        Assert.False(kit.Net.IsConnected());
        Assert.False(kit.Cs.isConnecting);
        // Exactly one call shows that the refusal and the closing of the connection that follows
        // it do not both end the attempt.
        Assert.Equal(1, kit.Screens.Count("StopConnecting"));
    }

    /// <summary>
    /// The numbers mean something else here than in a validation answer: −1 confirms the deletion,
    /// and 3 says the account was already gone, which removes the local account as well. With the
    /// remaining codes the account stays.
    /// </summary>
    [Theory]
    [InlineData(-1, OnlinePopup.AccountDeleted, true)]
    [InlineData(3, OnlinePopup.AccountAlreadyDeleted, true)]
    [InlineData(0, OnlinePopup.ServerDown, false)]
    [InlineData(1, OnlinePopup.UpdateRequired, false)]
    [InlineData(-2, OnlinePopup.UnknownError, false)]
    [InlineData(9, OnlinePopup.UnknownError, false)]
    public async Task Every_deletion_answer_has_its_reaction(int code, OnlinePopup popup, bool removed)
    {
        await using var kit = new OnlineKit(StandInServer.Start());
        kit.Server!.On(DataTypes.CLIENT_VALIDATE, (s, _) => s.Reply(DataTypes.SERVER_CLIENT_DELETE, Code(code)));
        kit.Cs.Connect(true);
        Assert.True(await kit.Until(() => kit.Screens.Popups.Count > 0));
        Assert.Equal([popup], kit.Screens.Popups);
        Assert.Equal(removed ? 1 : 0, kit.Screens.Count("AccountRemoved"));
        Assert.False(kit.Net.IsConnected());
    }

    [Fact]
    public async Task Deletion_code_2_has_no_reaction()
    {
        await using var kit = new OnlineKit(StandInServer.Start());
        kit.Server!.On(DataTypes.CLIENT_VALIDATE, (s, _) => s.Reply(DataTypes.SERVER_CLIENT_DELETE, Code(2)));
        kit.Cs.Connect(true);
        // Waiting for the request first makes sure the server has been asked before the settling
        // time starts. That nothing happens can be shown only by letting time pass, not by waiting
        // for a condition.
        Assert.NotNull(await kit.Request(DataTypes.CLIENT_VALIDATE));
        await kit.Settle(0.4);
        Assert.Empty(kit.Screens.Calls);
        Assert.True(kit.Net.IsConnected());
    }

    [Fact]
    public async Task Verification_stores_the_trophies_keeps_the_connection_and_the_accepted_validation_joins_the_room()
    {
        await using var kit = new OnlineKit(StandInServer.Start());
        // Two answers to one request, in this order: the verification brings the trophies and must
        // leave the connection open, because the acceptance behind it is what leads to the room.
        kit.Server!.On(DataTypes.CLIENT_VALIDATE, (s, _) =>
        {
            s.Reply(DataTypes.SERVER_CLIENT_VERIFIED, new WireObject().PutInt(DataTypes.Params.TROPHIES, 345));
            s.Reply(DataTypes.SERVER_ALLOW_CONNECTION, Code(-1));
        });
        kit.Cs.Connect(false);
        // The join command is the last step of the chain, so once it has arrived the earlier steps
        // are done and can be checked without further waiting.
        Assert.True(await kit.Until(() => kit.Server.Requests.Any(r => r.Request.Command == DataTypes.CLIENT_JOINED)));
        ReceivedRequest joined = kit.Server.Requests.First(r => r.Request.Command == DataTypes.CLIENT_JOINED);
        Assert.Equal("user1", joined.Request.Params!.GetText(DataTypes.Params.NAME));
        // The room name comes from the acceptance built by Code; the client does not choose it.
        Assert.Equal("Lobby", joined.Session.Room?.Name);
        // LoadRanking is static and is given no runtime, so this host's runtime has to be made
        // current before the stored value is read.
        kit.Host.Runtime.MakeCurrent();
        Assert.Equal(345, Prefs_Account.LoadRanking());
        Assert.Equal(1, kit.Screens.Count("AccountCreated"));
        Assert.Empty(kit.Screens.Popups);
        Assert.True(kit.Net.IsConnected());
        Assert.Equal(kit.Net.localPlayerID, joined.Session.User!.Id);
        // Being in the room still counts as connecting; that phase ends when an opponent is
        // announced.
        Assert.True(kit.Cs.isConnecting);
    }

    [Fact]
    public async Task An_account_answer_without_params_or_with_a_wrong_typed_code_is_the_unknown_error()
    {
        await using var kit = new OnlineKit(StandInServer.Start());
        // No parameters at all, so there is no code to read, and a missing code must not pass as
        // acceptance.
        kit.Server!.On(DataTypes.CLIENT_VALIDATE, (s, _) => s.Reply(DataTypes.SERVER_ALLOW_CONNECTION, null));
        kit.Cs.Connect(false);
        Assert.True(await kit.Until(() => kit.Screens.Popups.Count > 0));
        Assert.Equal([OnlinePopup.UnknownError], kit.Screens.Popups);

        await using var typed = new OnlineKit(StandInServer.Start());
        // The text "-1" looks like the accepting code but has the wrong type. It must not be
        // converted, and although a room is named, no session may enter one.
        typed.Server!.On(DataTypes.CLIENT_VALIDATE, (s, _) =>
            s.Reply(DataTypes.SERVER_ALLOW_CONNECTION, new WireObject().PutText(DataTypes.Params.ERROR_CODE, "-1").PutText(DataTypes.Params.ROOM, "Lobby")));
        typed.Cs.Connect(false);
        Assert.True(await typed.Until(() => typed.Screens.Popups.Count > 0));
        Assert.Equal([OnlinePopup.UnknownError], typed.Screens.Popups);
        Assert.DoesNotContain(typed.Server.Sessions, s => s.Room != null);
    }

    [Fact]
    public async Task Cancelling_during_the_connection_never_logs_in()
    {
        // The server accepts the socket but holds its hello back, which keeps the client in the
        // middle of connecting for as long as the test needs.
        await using var kit = new OnlineKit(StandInServer.Start(new StandInOptions { HoldHellos = true }));
        kit.Cs.Connect(false);
        Assert.True(await kit.Until(() => kit.Server!.Sessions.Count > 0));
        // The abort has to come before the release; the other way round the login could already be
        // on its way.
        kit.Cs.Abort();
        kit.Server!.ReleaseHellos();
        await kit.Settle(0.4);
        // A session has an empty zone until a login names one, so this shows that none was sent.
        Assert.All(kit.Server.Sessions, s => Assert.Equal("", s.Zone));
        Assert.Empty(kit.Server.Requests);
        Assert.Empty(kit.Screens.Popups);
        Assert.False(kit.Net.IsConnected());
    }

    [Fact]
    public async Task Login_and_room_errors_end_with_the_unknown_error()
    {
        await using var kit = new OnlineKit(StandInServer.Start());
        kit.Server!.OnLogin = (_, _) => new LoginErrorMessage(WireErrorCode.BadMessage, "no");
        kit.Cs.Connect(false);
        Assert.True(await kit.Until(() => kit.Screens.Popups.Count > 0));
        Assert.Equal([OnlinePopup.UnknownError], kit.Screens.Popups);

        await using var room = new OnlineKit(StandInServer.Start());
        // The room is asked for only after an accepted validation, so this case needs the
        // accepting handler as well as the refusing join.
        room.Server!.OnJoinRoom = (_, _) => new RoomJoinErrorMessage(WireErrorCode.BadMessage, "full");
        room.Server.On(DataTypes.CLIENT_VALIDATE, (s, _) => s.Reply(DataTypes.SERVER_ALLOW_CONNECTION, Code(-1)));
        room.Cs.Connect(false);
        Assert.True(await room.Until(() => room.Screens.Popups.Count > 0));
        Assert.Equal([OnlinePopup.UnknownError], room.Screens.Popups);
        Assert.False(room.Net.IsConnected());
    }

    [Fact]
    public async Task A_failed_attempt_makes_the_next_user_attempt_try_the_next_endpoint_and_never_retries_by_itself()
    {
        await using var server = StandInServer.Start();
        // A port nobody listens on: bind one, then free it.
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        // The system picks the port, and it must be read before Stop, while the listener still has
        // its endpoint.
        int dead = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        // The dead endpoint is listed first, so the first attempt must fail and the second has a
        // live server to reach.
        var kit = new OnlineKit(server, endpoints: $"127.0.0.1:{dead}, {server.Host}:{server.Port}");
        kit.Cs.Connect(false);
        Assert.True(await kit.Until(() => kit.Screens.Popups.Count > 0));
        Assert.Equal([OnlinePopup.UnknownError], kit.Screens.Popups);
        Assert.Contains(kit.Log, l => l.Contains("OnConnection FAIL"));
        // Time passes without a new Connect; a session on the live server would mean that the
        // client had retried by itself.
        await kit.Settle(0.3);
        Assert.Empty(server.Sessions);

        // The next attempt starts from the second entry, so the position in the list outlives the
        // failure.
        kit.Cs.Connect(false);
        Assert.NotNull(await kit.Request(DataTypes.CLIENT_VALIDATE));
        Assert.Equal($"{server.Host}:{server.Port}", kit.Cs.LastEndpoint);
        kit.Cs.Disconnect(0);
    }

    /// <summary>
    /// A dropped socket and a kick by the server give different messages. Once the battle has
    /// started the toast is null, which stands for no reaction at all.
    /// </summary>
    [Theory]
    [InlineData(false, false, "Connection lost")]
    [InlineData(true, false, "Opponent disconnected")]
    [InlineData(false, true, null)]
    public async Task A_lost_connection_returns_to_the_menu_before_the_battle_and_changes_nothing_after(bool kick, bool started, string? toast)
    {
        await using var kit = new OnlineKit(StandInServer.Start());
        StandInSession session = await kit.JoinRoom();
        kit.Screens.multiplayerStarted = started;
        if (kick) session.Kick();
        else session.Drop();
        if (toast == null)
        {
            await kit.Settle(0.5);
            // The list must be wholly empty, so this also relies on JoinRoom leaving no calls
            // behind.
            Assert.Empty(kit.Screens.Calls);
            return;
        }
        Assert.True(await kit.Until(() => kit.Screens.Toasts.Count > 0));
        Assert.Equal([toast], kit.Screens.Toasts);
        Assert.Equal(1, kit.Screens.Count("Disconnected(11)"));
        Assert.Null(kit.Net.connection);
    }

    [Fact]
    public async Task Pausing_while_connecting_gives_the_attempt_up_and_quitting_disconnects()
    {
        await using var kit = new OnlineKit(StandInServer.Start());
        await kit.JoinRoom();
        // The host's background event, as a minimised window raises it; a repeat is not a second event.
        kit.Cs.Runtime.SetApplicationPaused(true);
        kit.Cs.Runtime.SetApplicationPaused(true);
        Assert.Equal(1, kit.Screens.Count("StopConnecting"));
        // The attempt is marked as given up as well as disconnected.
        Assert.True(kit.Cs.abort);
        Assert.False(kit.Net.IsConnected());

        await using var quitting = new OnlineKit(StandInServer.Start());
        await quitting.JoinRoom();
        // DoneConnecting ends the connecting phase, and from then on a pause leaves the connection
        // alone; quitting still closes it.
        quitting.Cs.DoneConnecting();
        quitting.Cs.Runtime.SetApplicationPaused(true);
        Assert.True(quitting.Net.IsConnected());
        quitting.Cs.OnApplicationQuit();
        Assert.False(quitting.Net.IsConnected());
        // Quitting also resets the local identity, so the id and name of the old session are not
        // carried on.
        Assert.Equal(-1, quitting.Net.localPlayerID);
        Assert.Equal(NetworkUtils.DEFAULT_PLAYER_NAME, quitting.Net.localPlayerName);
    }
}
