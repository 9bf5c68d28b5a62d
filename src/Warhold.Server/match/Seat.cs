using Warhold.Server.Net;
using Warhold.Wire;

namespace Warhold.Server.Match;

/// <summary>One side of a match: its player (none for a bot), standing at the start, army, ready flag and report.</summary>
public sealed class Seat
{
    public Seat(MatchRoom match, bool blue, ClientConnection? connection, long accountId, string name, int trophies, int games, MatchRules rules)
    {
        Match = match;
        Blue = blue;
        Connection = connection;
        AccountId = accountId;
        Name = name;
        Trophies = trophies;
        Games = games;
        Army = new ArmyLedger(rules, blue);
    }

    public MatchRoom Match { get; }

    /// <summary>The player half (x &lt; 0) and the battle's blue side.</summary>
    public bool Blue { get; }

    /// <summary>The player's connection; null for the bot.</summary>
    public ClientConnection? Connection { get; }

    public bool IsBot => Connection is null;

    public long AccountId { get; }

    public string Name { get; }

    public int Trophies { get; }

    public int Games { get; }

    public ArmyLedger Army { get; }

    public bool Ready { get; set; }

    /// <summary>The result the client reported, from its own view (a <c>BattleResult</c> number), or null.</summary>
    public int? Report { get; set; }

    /// <summary>The connection ended; no report will come.</summary>
    public bool Gone { get; set; }

    /// <summary>The user id the client got at login: what "PLAYER_ID" carries (0 for the bot).</summary>
    public int UserId => Connection?.UserId ?? 0;

    public void Send(string command, WireObject? parameters = null) =>
        Connection?.Send(new ExtensionResponseMessage(command, parameters ?? new WireObject()));
}
