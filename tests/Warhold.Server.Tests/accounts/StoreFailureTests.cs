/*
 * Checks what clients are told when the storage behind the server throws. A test server is started
 * on a repository whose request methods all fail, and then an ordinary validation, a deletion and
 * a leaderboard request are sent to it in turn. They share one server, so the later answers also
 * show that the earlier failures did not bring it down.
 */
using Warhold.Server.Storage;
using Warhold.Server.Tests.Support;
using Warhold.Wire;

namespace Warhold.Server.Tests.Accounts;

/// <summary>A store that fails: the client hears "unknown error", never a success, and the server keeps serving.</summary>
public sealed class StoreFailureTests
{
    /// <summary>Migrates and counts, and fails at everything a request needs.</summary>
    private sealed class BrokenRepository : IGameRepository
    {
        /// <summary>
        /// Builds a new exception for each call. The test looks for this message in the server's
        /// log, so the two texts must stay the same.
        /// </summary>
        private static Exception Down() => new IOException("disk I/O error");

        public void Migrate() { }
        /// <summary>
        /// The throw happens in the call itself, before any task exists, so a caller meets it even
        /// without awaiting.
        /// </summary>
        public Task<Account?> FindAccountAsync(string userName) => throw Down();
        public Task<Account?> CreateAccountAsync(string userName, string nickname, string passwordHash, int trophies) => throw Down();
        public Task UpdateNicknameAsync(long accountId, string nickname) => throw Down();
        public Task<bool> DeleteAccountAsync(long accountId) => throw Down();
        public Task<long> StartMatchAsync(MatchStart match) => throw Down();
        public Task<bool> FinishMatchAsync(MatchOutcome outcome, IReadOnlyList<StandingChange> changes) => throw Down();
        public Task<bool> RecordLateReportAsync(long matchId, bool blue, int report, bool mismatch) => throw Down();
        /// <summary>
        /// Answers with an empty list instead of failing: a server that asks for leftover matches
        /// finds none and can start.
        /// </summary>
        public Task<IReadOnlyList<StoredMatch>> UnfinishedMatchesAsync() => Task.FromResult<IReadOnlyList<StoredMatch>>([]);
        public Task<MatchOutcome?> FindOutcomeAsync(long matchId) => throw Down();
        public Task RecordArmyAsync(long accountId, int trophies, string army) => throw Down();
        public Task<IReadOnlyList<string>> NearestArmiesAsync(int trophies, long exceptAccount, int count) => throw Down();
        public Task<Leaderboard> LeaderboardAsync(string userName, int count) => throw Down();
        public Task<RepositoryStats> StatsAsync() => throw Down();
        public void Dispose() { }
    }

    [Fact]
    public async Task EveryAccountAndLeaderboardAnswerSaysUnknownErrorWhenTheStoreFails()
    {
        await using var server = await TestServer.StartAsync(repository: new BrokenRepository());
        // Covers both ways through validation, the plain one that looks up or creates an account
        // and the one that deletes it.
        foreach (bool delete in new[] { false, true })
        {
            using var p = server.NewPlayer();
            Assert.Equal(-2, await p.ValidateAsync(Player.Validation("alice", "pass", delete: delete)));
            // The error code alone is not enough; the client must not have received the verified
            // message besides it.
            Assert.Empty(p.Responses(DataTypes.SERVER_CLIENT_VERIFIED));
        }
        using var board = server.NewPlayer();
        // The leaderboard is asked for in its own zone, with no validation before it.
        await board.LoginAsync(DataTypes.ZONE_LEADERBOARD);
        board.Client.SendExtension(DataTypes.SHOW_TOP_TEN, new WireObject().PutText(DataTypes.Params.USERNAME, ""));
        Assert.Equal(-2, (await board.ResponseAsync(DataTypes.SERVER_SHOW_TOP_TEN)).GetInt(DataTypes.Params.ERROR_CODE));
        // The cause has to reach the server's log, while the answers checked above carry just the
        // code -2.
        Assert.Contains(server.Log, l => l.Contains("disk I/O error"));
    }
}
