namespace Warhold.Server.Storage;

/// <summary>
/// Everything the server keeps durably, behind one interface so the store can be SQLite on one machine or a shared
/// database for many. Every call is one transaction: a result and its trophy changes are stored together or not at all.
/// </summary>
public interface IGameRepository : IDisposable
{
    /// <summary>Creates or upgrades the schema; called once at start.</summary>
    void Migrate();

    Task<Account?> FindAccountAsync(string userName);

    /// <summary>A new account, or null when the user name is taken (also when another connection just took it).</summary>
    Task<Account?> CreateAccountAsync(string userName, string nickname, string passwordHash, int trophies);

    Task UpdateNicknameAsync(long accountId, string nickname);

    /// <summary>Removes the account, its standing and its recorded armies; matches keep no link to it. False when it was gone.</summary>
    Task<bool> DeleteAccountAsync(long accountId);

    /// <summary>Stores a match whose battle begins and returns its id.</summary>
    Task<long> StartMatchAsync(MatchStart match);

    /// <summary>
    /// Stores the outcome and applies the standing changes in one transaction; false (and nothing changed) when the
    /// match has an outcome already, so a result is never counted twice.
    /// </summary>
    Task<bool> FinishMatchAsync(MatchOutcome outcome, IReadOnlyList<StandingChange> changes);

    /// <summary>
    /// Keeps a report that came after the match was decided (the decision stands): stored on the side that had none,
    /// and the match marked a mismatch when it disagrees. False when the match has no outcome or that side's report is in.
    /// </summary>
    Task<bool> RecordLateReportAsync(long matchId, bool blue, int report, bool mismatch);

    /// <summary>Matches whose battle began but that have no outcome (the server stopped meanwhile), oldest first.</summary>
    Task<IReadOnlyList<StoredMatch>> UnfinishedMatchesAsync();

    Task<MatchOutcome?> FindOutcomeAsync(long matchId);

    /// <summary>Keeps a player's army, as it stood at a battle's start, for bots at similar trophies.</summary>
    Task RecordArmyAsync(long accountId, int trophies, string army);

    /// <summary>Up to <paramref name="count"/> recorded armies nearest to <paramref name="trophies"/>, none of <paramref name="exceptAccount"/>.</summary>
    Task<IReadOnlyList<string>> NearestArmiesAsync(int trophies, long exceptAccount, int count);

    Task<Leaderboard> LeaderboardAsync(string userName, int count);

    Task<RepositoryStats> StatsAsync();
}
