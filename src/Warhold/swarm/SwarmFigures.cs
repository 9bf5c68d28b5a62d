using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;

namespace Warhold.Swarm;

/// <summary>
/// What the swarm counts, from any of its threads: matches finished (a match of two players counts once), bot
/// matches, results reported, trophy answers, errors, lost connections, and the relay's delay from one seat's
/// placement sent to the other seat's placement received.
/// </summary>
public sealed class SwarmFigures
{
    private readonly ConcurrentDictionary<string, byte> _matches = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<(string name, int id), long> _sent = new();
    private readonly ConcurrentQueue<double> _relayMs = new();
    private readonly ConcurrentDictionary<string, byte> _notes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _errorReasons = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> _disconnectReasons = new(StringComparer.Ordinal);
    private int _botMatches, _results, _trophies, _errors, _disconnects;

    public int clients { get; set; }

    public int Matches => _matches.Count;

    public int BotMatches => Volatile.Read(ref _botMatches);

    public int ResultsReported => Volatile.Read(ref _results);

    public int TrophyAnswers => Volatile.Read(ref _trophies);

    public int Errors => Volatile.Read(ref _errors);

    public int Disconnects => Volatile.Read(ref _disconnects);

    public int RelaySamples => _relayMs.Count;

    /// <summary>The first distinct problems the players met, for the operator (at most <see cref="MAX_NOTES"/>).</summary>
    public IReadOnlyCollection<string> Notes => _notes.Keys.ToArray();

    public const int MAX_NOTES = 20;

    /// <summary>Keeps a problem line once, up to the limit.</summary>
    public void NoteLine(string line)
    {
        if (_notes.Count < MAX_NOTES) _notes.TryAdd(line, 0);
    }

    /// <summary>A match reached its end for one of its seats; the key names the match, so its other seat adds nothing.</summary>
    public void MatchFinished(string matchKey, bool bot)
    {
        if (_matches.TryAdd(matchKey, 0) && bot) Interlocked.Increment(ref _botMatches);
    }

    public void ResultReported() => Interlocked.Increment(ref _results);

    public void TrophyAnswer() => Interlocked.Increment(ref _trophies);

    /// <summary>Errors by reason, so a run's errors can be told apart without a debugger.</summary>
    public IReadOnlyDictionary<string, int> ErrorReasons => new SortedDictionary<string, int>(_errorReasons, StringComparer.Ordinal);

    /// <summary>Lost connections by reason.</summary>
    public IReadOnlyDictionary<string, int> DisconnectReasons => new SortedDictionary<string, int>(_disconnectReasons, StringComparer.Ordinal);

    public void Error(string reason)
    {
        Interlocked.Increment(ref _errors);
        _errorReasons.AddOrUpdate(reason, 1, (_, n) => n + 1);
    }

    public void Disconnect(string reason)
    {
        Interlocked.Increment(ref _disconnects);
        _disconnectReasons.AddOrUpdate(reason, 1, (_, n) => n + 1);
    }

    /// <summary>A seat sent its troop <paramref name="id"/> under its match name.</summary>
    public void PlacementSent(string name, int id, long timestamp) => _sent[(name, id)] = timestamp;

    /// <summary>The other seat heard that troop: the delay is kept once.</summary>
    public void PlacementReceived(string senderName, int id, long timestamp)
    {
        if (!_sent.TryRemove((senderName, id), out long sent)) return;
        _relayMs.Enqueue((timestamp - sent) * 1000.0 / System.Diagnostics.Stopwatch.Frequency);
    }

    /// <summary>The relay delay at a quantile (0..1), 0 without samples.</summary>
    public double RelayQuantile(double q)
    {
        double[] all = _relayMs.ToArray();
        if (all.Length == 0) return 0;
        Array.Sort(all);
        int i = (int)Math.Clamp(Math.Ceiling(q * all.Length) - 1, 0, all.Length - 1);
        return all[i];
    }

    public string Json() => JsonSerializer.Serialize(new Dictionary<string, object>
    {
        ["clients"] = clients,
        ["matches"] = Matches,
        ["botMatches"] = BotMatches,
        ["resultsReported"] = ResultsReported,
        ["trophyAnswers"] = TrophyAnswers,
        ["errors"] = Errors,
        ["disconnects"] = Disconnects,
        ["errorReasons"] = ErrorReasons,
        ["disconnectReasons"] = DisconnectReasons,
        ["p50Ms"] = Math.Round(RelayQuantile(0.5), 2),
        ["p99Ms"] = Math.Round(RelayQuantile(0.99), 2),
    });

    public string Text()
    {
        CultureInfo c = CultureInfo.InvariantCulture;
        var lines = new List<string>
        {
            $"clients {clients.ToString(c)}",
            $"matches {Matches.ToString(c)}",
            $"botMatches {BotMatches.ToString(c)}",
            $"resultsReported {ResultsReported.ToString(c)}",
            $"trophyAnswers {TrophyAnswers.ToString(c)}",
            $"errors {Errors.ToString(c)}",
        };
        lines.AddRange(ErrorReasons.Select(r => $"  error: {r.Key} {r.Value.ToString(c)}"));
        lines.Add($"disconnects {Disconnects.ToString(c)}");
        lines.AddRange(DisconnectReasons.Select(r => $"  disconnect: {r.Key} {r.Value.ToString(c)}"));
        lines.Add($"p50Ms {RelayQuantile(0.5).ToString("0.00", c)}");
        lines.Add($"p99Ms {RelayQuantile(0.99).ToString("0.00", c)}");
        return string.Join('\n', lines);
    }
}
