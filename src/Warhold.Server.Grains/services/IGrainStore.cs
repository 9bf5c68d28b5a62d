using Warhold.Server.Grains.Contracts;

namespace Warhold.Server.Grains.Services;

/// <summary>The part of the server's durable store the grains load from and save to.</summary>
public interface IGrainStore
{
    /// <summary>The account's standing by its user name; null when there is none.</summary>
    Task<PlayerStanding?> FindStandingAsync(string userName);

    Task UpdateNicknameAsync(long accountId, string nickname);

    /// <summary>Up to <paramref name="count"/> recorded armies nearest to <paramref name="trophies"/>, none of <paramref name="exceptAccount"/>.</summary>
    Task<IReadOnlyList<string>> NearestArmiesAsync(int trophies, long exceptAccount, int count);

    Task<LeaderboardView> LeaderboardAsync(string userName, int count);
}
