/*
 * Adapts the game repository to the interface the grains call: writes and army lookups are
 * forwarded unchanged, while account and leaderboard rows are copied field by field into the
 * grains' contract types.
 */
using Warhold.Server.Grains.Contracts;
using Warhold.Server.Grains.Services;
using Warhold.Server.Storage;

namespace Warhold.Server.Match;

/// <summary>The server's store as its grains use it: standings without their password hashes, recorded armies, the leaderboard.</summary>
public sealed class GrainStore : IGrainStore
{
    private readonly IGameRepository _repository;

    public GrainStore(IGameRepository repository) => _repository = repository;

    /// <summary>
    /// An unknown name gives null rather than an exception; a found account is copied, so the
    /// standing shows its values at the time of the read.
    /// </summary>
    public async Task<PlayerStanding?> FindStandingAsync(string userName) =>
        await _repository.FindAccountAsync(userName) is { } a
            ? new PlayerStanding(a.Id, a.UserName, a.Nickname, a.Trophies, a.GamesPlayed, a.Victories, a.Defeats)
            : null;

    public Task UpdateNicknameAsync(long accountId, string nickname) => _repository.UpdateNicknameAsync(accountId, nickname);

    public Task<IReadOnlyList<string>> NearestArmiesAsync(int trophies, long exceptAccount, int count) =>
        _repository.NearestArmiesAsync(trophies, exceptAccount, count);

    public async Task<LeaderboardView> LeaderboardAsync(string userName, int count)
    {
        var board = await _repository.LeaderboardAsync(userName, count);
        // ToList maps the rows before returning, so the view holds no deferred query. Without a
        // row for the user the last entry is null, while the position is passed on as the
        // repository gave it.
        return new LeaderboardView(board.Top.Select(Entry).ToList(), board.UserPosition, board.User is { } u ? Entry(u) : null);
    }

    private static LeaderboardEntry Entry(LeaderboardRow r) => new(r.Nickname, r.Trophies, r.Victories, r.Defeats);
}
