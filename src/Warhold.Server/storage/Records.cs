namespace Warhold.Server.Storage;

/// <summary>An account with its standing. The password hash is an encoded Argon2id hash, never a password.</summary>
public sealed record Account(long Id, string UserName, string Nickname, string PasswordHash, int Trophies, int GamesPlayed,
    int Victories, int Defeats)
{
    // A record prints every member by default; nothing that logs an account may print its hash.
    public override string ToString() => $"Account {{ Id = {Id}, UserName = {UserName}, Trophies = {Trophies} }}";
}

/// <summary>
/// A match as it stands when its battle begins: who sits where with what standing, both armies and the seed, so
/// the result can be computed again by anyone holding this row. Red has no account in a bot match. The owner names
/// the server that fights the battle (empty for a server on its own).
/// </summary>
public sealed record MatchStart(long BlueAccount, long? RedAccount, int BlueTrophies, int RedTrophies, int BlueGames, int RedGames,
    bool IsBot, int Seed, int Environment, string BlueArmy, string RedArmy, string Owner = "");

/// <summary>A stored match with its id.</summary>
public sealed record StoredMatch(long Id, MatchStart Start);

/// <summary>
/// How a match ended: the server's own battle result (blue's view), the result that counted, what each client
/// reported (null when it did not), whether a report disagreed with the server, and each side's trophy change.
/// </summary>
public sealed record MatchOutcome(long MatchId, int SimulatedResult, int DecidedResult, int? BlueReport, int? RedReport, bool Mismatch,
    int BlueChange, int RedChange);

/// <summary>One account's change from a finished match.</summary>
public sealed record StandingChange(long AccountId, int Trophies, int Games, int Victories, int Defeats);

public sealed record LeaderboardRow(string Nickname, int Trophies, int Victories, int Defeats);

/// <summary>The ten best and the asker's place (0-based; -1 when not ranked, and then <see cref="User"/> is null).</summary>
public sealed record Leaderboard(IReadOnlyList<LeaderboardRow> Top, long UserPosition, LeaderboardRow? User);

/// <summary>Counts for the operator's stats command.</summary>
public sealed record RepositoryStats(long Accounts, long Matches, long Results, long Mismatches);
