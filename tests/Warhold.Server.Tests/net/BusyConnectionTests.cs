using Warhold.Server.Storage;
using Warhold.Server.Tests.Support;
using Warhold.Wire;

namespace Warhold.Server.Tests.Net;

/// <summary>A request the server is slow to answer: the connection still answers its pings, so the client does not take it for dead.</summary>
public sealed class BusyConnectionTests
{
    /// <summary>Holds every account look-up until released, then fails it (the answer is then "unknown error").</summary>
    private sealed class HeldRepository : IGameRepository
    {
        public readonly TaskCompletionSource Release = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public int Lookups;

        private static Exception Down() => new IOException("store not reached");

        public void Migrate() { }
        public async Task<Account?> FindAccountAsync(string userName)
        {
            Interlocked.Increment(ref Lookups);
            await Release.Task;
            throw Down();
        }
        public Task<Account?> CreateAccountAsync(string userName, string nickname, string passwordHash, int trophies) => throw Down();
        public Task UpdateNicknameAsync(long accountId, string nickname) => throw Down();
        public Task<bool> DeleteAccountAsync(long accountId) => throw Down();
        public Task<long> StartMatchAsync(MatchStart match) => throw Down();
        public Task<bool> FinishMatchAsync(MatchOutcome outcome, IReadOnlyList<StandingChange> changes) => throw Down();
        public Task<bool> RecordLateReportAsync(long matchId, bool blue, int report, bool mismatch) => throw Down();
        public Task<IReadOnlyList<StoredMatch>> UnfinishedMatchesAsync() => Task.FromResult<IReadOnlyList<StoredMatch>>([]);
        public Task<MatchOutcome?> FindOutcomeAsync(long matchId) => throw Down();
        public Task RecordArmyAsync(long accountId, int trophies, string army) => throw Down();
        public Task<IReadOnlyList<string>> NearestArmiesAsync(int trophies, long exceptAccount, int count) => throw Down();
        public Task<Leaderboard> LeaderboardAsync(string userName, int count) => throw Down();
        public Task<RepositoryStats> StatsAsync() => throw Down();
        public void Dispose() { }
    }

    [Fact]
    public async Task AValidationWaitingLongerThanTheClientsSilenceLimitKeepsTheConnection()
    {
        var store = new HeldRepository();
        await using var server = await TestServer.StartAsync(repository: store);
        // The client gives up after 1 s without a frame and pings every 0.2 s; the validation is held for 3 s.
        var options = new ClientOptions
        {
            Trust = server.ClientOptions().Trust,
            KeepAliveInterval = TimeSpan.FromMilliseconds(200),
            ReceiveTimeout = TimeSpan.FromSeconds(1),
        };
        using var player = new Player(options, server.Port);
        await player.LoginAsync();
        player.Client.SendExtension(DataTypes.CLIENT_VALIDATE, Player.Validation("patient", "pass"));
        await player.CollectAsync(DataTypes.SERVER_ALLOW_CONNECTION, 3);
        Assert.DoesNotContain(player.Events, e => e.Type == ClientEventType.ConnectionLost);
        store.Release.SetResult();
        // The held request is still answered, in its turn.
        Assert.Equal(-2, (await player.ResponseAsync(DataTypes.SERVER_ALLOW_CONNECTION)).GetInt(DataTypes.Params.ERROR_CODE));
        Assert.True(player.Client.IsConnected);
    }

    [Fact]
    public async Task ValidationsQueuedByAClientThatLeftAreDroppedNotHashed()
    {
        var store = new HeldRepository();
        await using var server = await TestServer.StartAsync(repository: store);
        using (var player = new Player(server.ClientOptions(), server.Port))
        {
            await player.LoginAsync();
            for (int i = 0; i < 5; i++) player.Client.SendExtension(DataTypes.CLIENT_VALIDATE, Player.Validation($"leaver{i}", "pass"));
            Assert.True(await TestServer.Until(() => Volatile.Read(ref store.Lookups) == 1), "the first validation never reached the store");
        }
        // The client is gone while its first validation is held: once that one ends, the other four are not handled.
        await Task.Delay(300);
        store.Release.SetResult();
        Assert.True(await TestServer.Until(() => server.Server.OpenConnections == 0), "the connection stayed open");
        Assert.Equal(1, Volatile.Read(ref store.Lookups));
    }
}
