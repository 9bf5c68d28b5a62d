/*
 * Checks the leaderboard screen's own connection, which logs in to a separate zone, sends one
 * request, shows the answer and closes again. Board attaches the component to a kit and points it
 * at the kit's server, and Answer builds what that server replies. A good answer is kept for ten
 * seconds of host time, so the tests step the host's clock and compare Fetches, the number of real
 * requests, with the boards shown. Refused, inconsistent and abandoned fetches must leave no board
 * behind.
 */
using System.Security.Cryptography;
using Warhold.Online;
using Warhold.TestSupport;
using Warhold.Wire;
using Xunit;

namespace Warhold.Tests.Online;

/// <summary>The leaderboard's short connection, its answer codes and its 10 s cache.</summary>
public sealed class LeaderboardTests
{
    /// <summary>
    /// The kit must have been created with a server. Settings and screens are assigned before the
    /// host's first step, so the component has them when it begins to run.
    /// </summary>
    private static LeadeboardConnection Board(OnlineKit kit)
    {
        LeadeboardConnection board = kit.Field.Scene.CreateEntity("Leaderboard").AddComponent<LeadeboardConnection>();
        StandInServer server = kit.Server!;
        // The server makes its own certificate known by its SHA-256 hash, and the settings pin
        // exactly that one.
        board.ApplySettings(new OnlineSettings
        {
            local = $"{server.Host}:{server.Port}",
            isLocal = true,
            certificate = "sha256:" + Convert.ToHexString(SHA256.HashData(server.Certificate.RawData)),
        });
        board.uimanager = kit.Screens;
        kit.Host.Step();
        return board;
    }

    /// <summary>
    /// Builds lists whose entries belong together by index: three users give P1 to P3 with 999, 998
    /// and 997 trophies. The user's own name and figures are sent even with position −1, so a test
    /// can see whether the client ignores them.
    /// </summary>
    private static WireObject Answer(int code, int users, long position) => new WireObject().PutInt(DataTypes.Params.ERROR_CODE, code)
        .PutTextArray(DataTypes.Params.LEADERBOARD_NICKNAMES, Enumerable.Range(1, users).Select(i => $"P{i}").ToArray())
        .PutIntArray(DataTypes.Params.LEADERBOARD_TROPHIES, Enumerable.Range(1, users).Select(i => 1000 - i).ToArray())
        .PutIntArray(DataTypes.Params.LEADERBOARD_VICTORIES, Enumerable.Range(1, users).ToArray())
        .PutIntArray(DataTypes.Params.LEADERBOARD_DEFEATS, Enumerable.Range(1, users).ToArray())
        .PutLong(DataTypes.Params.LEADERBOARD_USER_POSITION, position)
        .PutText(DataTypes.Params.LEADERBOARD_USER_NICKANAME, "Me").PutInt(DataTypes.Params.LEADERBOARD_USER_TROPHIES, 50)
        .PutInt(DataTypes.Params.LEADERBOARD_USER_VICTORIES, 2).PutInt(DataTypes.Params.LEADERBOARD_USER_DEFEATS, 3);

    [Fact]
    public async Task A_fetch_is_one_short_connection_and_a_second_opening_within_ten_seconds_shows_the_cache()
    {
        await using var kit = new OnlineKit(StandInServer.Start());
        kit.Server!.On(DataTypes.SHOW_TOP_TEN, (s, _) => s.Reply(DataTypes.SERVER_SHOW_TOP_TEN, Answer(-1, 3, 41)));
        LeadeboardConnection board = Board(kit);
        board.Connect();
        Assert.True(await kit.Until(() => kit.Screens.Boards.Count == 1));
        // Single also fails on a second request, so it checks the count along with the content.
        ReceivedRequest request = kit.Server.Requests.Single();
        Assert.Equal(["STORE", "VERSION", "USERNAME"], request.Request.Params!.Keys);
        Assert.Equal(DataTypes.ZONE_LEADERBOARD, request.Session.Zone);
        Assert.Equal(["P1", "P2", "P3"], kit.Screens.Boards[0].names);
        Assert.Equal((41L, "Me"), (kit.Screens.Boards[0].position, kit.Screens.Boards[0].user));
        Assert.Equal((50, 2, 3), (board.user_trophies, board.user_victories, board.user_defeats));
        Assert.Null(kit.Net.connection);

        // Nine seconds is inside the cache time. The board is expected straight after Connect,
        // without waiting, because no network is involved.
        kit.Host.StepSeconds(9f);
        board.Connect();
        Assert.Equal(2, kit.Screens.Boards.Count);
        Assert.Equal(1, board.Fetches);

        // With these 1.5 seconds at least 10.5 have passed since the answer, so the cache has
        // expired and a real fetch follows.
        kit.Host.StepSeconds(1.5f);
        board.Connect();
        Assert.True(await kit.Until(() => kit.Screens.Boards.Count == 3));
        Assert.Equal(2, board.Fetches);
        Assert.Equal(2, kit.Server.Requests.Count);
    }

    [Fact]
    public async Task An_unranked_user_has_no_name_and_zeros()
    {
        await using var kit = new OnlineKit(StandInServer.Start());
        // Position −1 means unranked. The answer still carries "Me", 50, 2 and 3, which must come
        // out as an empty name and zeros.
        kit.Server!.On(DataTypes.SHOW_TOP_TEN, (s, _) => s.Reply(DataTypes.SERVER_SHOW_TOP_TEN, Answer(-1, 10, -1)));
        LeadeboardConnection board = Board(kit);
        board.Connect();
        Assert.True(await kit.Until(() => kit.Screens.Boards.Count == 1));
        Assert.Equal((-1L, ""), (kit.Screens.Boards[0].position, kit.Screens.Boards[0].user));
        Assert.Equal((0, 0, 0), (board.user_trophies, board.user_victories, board.user_defeats));
    }

    [Theory]
    [InlineData(0, OnlinePopup.ServerDown)]
    [InlineData(1, OnlinePopup.UpdateRequired)]
    [InlineData(2, OnlinePopup.UnknownError)]
    [InlineData(-5, OnlinePopup.UnknownError)]
    public async Task A_refused_answer_shows_its_popup_closes_the_screen_and_leaves_the_cache_for_the_next_try(int code, OnlinePopup popup)
    {
        await using var kit = new OnlineKit(StandInServer.Start());
        int answers = 0;
        // The first answer carries the refusing code and later ones −1, so the second try can
        // succeed. Interlocked keeps the count right if the handler runs on another thread.
        kit.Server!.On(DataTypes.SHOW_TOP_TEN, (s, _) => s.Reply(DataTypes.SERVER_SHOW_TOP_TEN, Answer(Interlocked.Increment(ref answers) == 1 ? code : -1, 2, 0)));
        LeadeboardConnection board = Board(kit);
        board.Connect();
        Assert.True(await kit.Until(() => kit.Screens.Popups.Count == 1));
        Assert.Equal([popup], kit.Screens.Popups);
        Assert.Equal(1, kit.Screens.Count("CloseLeaderBoard"));
        Assert.Empty(kit.Screens.Boards);
        // No time is stepped before this try, so a refusal stored like a good answer would show up
        // as a missing second fetch.
        board.Connect();
        Assert.True(await kit.Until(() => kit.Screens.Boards.Count == 1));
        Assert.Equal(2, board.Fetches);
    }

    [Fact]
    public async Task An_answer_whose_lists_disagree_is_refused_whole()
    {
        await using var kit = new OnlineKit(StandInServer.Start());
        // One defeat stands against three names, trophies and victories. Showing the part that
        // fits would pair users with wrong figures, so even the names must stay empty.
        WireObject bad = Answer(-1, 3, 0).PutIntArray(DataTypes.Params.LEADERBOARD_DEFEATS, [1]);
        kit.Server!.On(DataTypes.SHOW_TOP_TEN, (s, _) => s.Reply(DataTypes.SERVER_SHOW_TOP_TEN, bad));
        LeadeboardConnection board = Board(kit);
        board.Connect();
        Assert.True(await kit.Until(() => kit.Screens.Popups.Count == 1));
        Assert.Equal([OnlinePopup.UnknownError], kit.Screens.Popups);
        Assert.Empty(board.top_ten_usernames);
    }

    [Fact]
    public async Task A_fetch_given_up_when_the_screen_closes_shows_nothing_later()
    {
        await using var kit = new OnlineKit(StandInServer.Start(new StandInOptions { HoldHellos = true }));
        LeadeboardConnection board = Board(kit);
        board.Connect();
        Assert.True(await kit.Until(() => kit.Server!.Sessions.Count > 0));
        // Given up while the hello is held back; after the release the client must neither send
        // its request nor touch the screens, not even with a popup.
        board.Abort();
        kit.Server!.ReleaseHellos();
        await kit.Settle(0.4);
        Assert.Empty(kit.Screens.Calls);
        Assert.Empty(kit.Server.Requests);
        Assert.Null(kit.Net.connection);
    }
}
