namespace Warhold.Server.Grains.Contracts;

/// <summary>The leaderboard: the ten best and the asker's place, kept briefly so a crowd of askers costs one query each.</summary>
public interface ILeaderboardGrain : IGrainWithIntegerKey
{
    Task<LeaderboardView> TopTen(string userName);
}
