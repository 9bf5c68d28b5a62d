using System.Security.Cryptography;
using Warhold.Server.Net;
using Warhold.Server.Storage;
using Warhold.Server.Zones;
using Warhold.Setup;

namespace Warhold.Server.Match;

/// <summary>The matchmaking rules, from the settings.</summary>
public sealed record MatchmakingRules(int TrophyWindow, int WindowGrowthPerSecond, TimeSpan BotMatchAfter, TimeSpan Tick,
    int CountdownSeconds, TimeSpan CountdownTick);

/// <summary>
/// Pairs waiting players by trophies: each starts with a window around its trophies that widens the longer it
/// waits, and two players meet when their difference fits the wider of their windows (the nearest first). A
/// player whose client supports bot matches and who waited long enough plays a bot whose army is a recording of a
/// real player's at similar trophies (none → empty, and the client builds one).
/// </summary>
public sealed class Matchmaker : IAsyncDisposable
{
    private const int BOT_ARMY_CHOICES = 10;
    private readonly MatchmakingRules _rules;
    private readonly MatchRules _matchRules;
    private readonly IGameRepository _repository;
    private readonly ResultService _results;
    private readonly Action<string> _log;
    private readonly object _gate = new();
    private readonly List<Waiting> _waiting = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly Task _loop;
    private long _nextRoom;

    private sealed record Waiting(ClientConnection Connection, PlayerSession Session, string Pool, long SinceMs);

    public Matchmaker(MatchmakingRules rules, MatchRules matchRules, IGameRepository repository, ResultService results, Action<string> log)
    {
        _rules = rules;
        _matchRules = matchRules;
        _repository = repository;
        _results = results;
        _log = log;
        _loop = Task.Run(LoopAsync);
    }

    public int WaitingCount
    {
        get
        {
            lock (_gate) return _waiting.Count;
        }
    }

    /// <summary>Puts a player who joined a room in line; a second call for the same connection changes nothing.</summary>
    public void Enqueue(ClientConnection connection, PlayerSession session, string pool)
    {
        lock (_gate)
        {
            if (session.Queued || session.Seat is not null) return;
            session.Queued = true;
            _waiting.Add(new Waiting(connection, session, pool, Environment.TickCount64));
        }
    }

    /// <summary>The connection ended: out of the line, or out of its match.</summary>
    public void Leave(PlayerSession session)
    {
        lock (_gate)
        {
            _waiting.RemoveAll(w => w.Session == session);
            session.Queued = false;
        }
        if (session.Seat is { } seat) seat.Match.Leave(seat);
    }

    private async Task LoopAsync()
    {
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                await Task.Delay(_rules.Tick, _stop.Token);
                try
                {
                    Pass(Environment.TickCount64);
                }
                catch (Exception e)
                {
                    _log($"matchmaking failed: {e}");
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    private void Pass(long now)
    {
        var pairs = new List<(Waiting a, Waiting b)>();
        var bots = new List<Waiting>();
        lock (_gate)
        {
            _waiting.RemoveAll(w => w.Connection.IsClosed);
            var open = _waiting.OrderBy(w => w.SinceMs).ToList();
            var taken = new HashSet<Waiting>();
            foreach (var a in open)
            {
                if (taken.Contains(a)) continue;
                Waiting? best = null;
                int bestGap = int.MaxValue;
                foreach (var b in open)
                {
                    if (b == a || taken.Contains(b) || b.Pool != a.Pool || b.Session.Account.Id == a.Session.Account.Id) continue;
                    int gap = Math.Abs(a.Session.Account.Trophies - b.Session.Account.Trophies);
                    if (gap > Math.Max(Window(a, now), Window(b, now)) || gap >= bestGap) continue;
                    best = b;
                    bestGap = gap;
                }
                if (best is not null)
                {
                    taken.Add(a);
                    taken.Add(best);
                    pairs.Add((a, best));
                }
                else if (a.Session.SupportsBotMatch && now - a.SinceMs >= (long)_rules.BotMatchAfter.TotalMilliseconds)
                {
                    taken.Add(a);
                    bots.Add(a);
                }
            }
            _waiting.RemoveAll(taken.Contains);
            foreach (var w in taken) w.Session.Queued = false;
        }
        foreach (var (a, b) in pairs) StartHumanMatch(a, b);
        foreach (var w in bots) _ = StartBotMatchAsync(w);
    }

    private int Window(Waiting w, long now) =>
        _rules.TrophyWindow + (int)Math.Min(int.MaxValue / 2, (now - w.SinceMs) / 1000 * (long)_rules.WindowGrowthPerSecond);

    private MatchRoom NewRoom(bool isBot) => new(Interlocked.Increment(ref _nextRoom), RandomNumberGenerator.GetInt32(1, int.MaxValue),
        RandomNumberGenerator.GetInt32(1, 4), isBot, _results.BattleBegins, _log);

    private void StartHumanMatch(Waiting a, Waiting b)
    {
        var room = NewRoom(isBot: false);
        // Who waited longer takes the player half.
        var blue = SeatFor(room, a, blue: true);
        var red = SeatFor(room, b, blue: false);
        room.Seat(blue, red);
        a.Session.Seat = blue;
        b.Session.Seat = red;
        room.Announce(_rules.CountdownSeconds, _rules.CountdownTick);
        // One of them may have gone while they were paired: the match is off at once, and the other is told.
        if (a.Connection.IsClosed) room.Leave(blue);
        if (b.Connection.IsClosed) room.Leave(red);
    }

    private async Task StartBotMatchAsync(Waiting w)
    {
        string army = "";
        try
        {
            var found = await _repository.NearestArmiesAsync(w.Session.Account.Trophies, w.Session.Account.Id, BOT_ARMY_CHOICES);
            if (found.Count > 0) army = found[RandomNumberGenerator.GetInt32(found.Count)];
        }
        catch (Exception e)
        {
            _log($"no recorded army for a bot ({e.Message}); the client builds one");
        }
        var room = NewRoom(isBot: true);
        var user = SeatFor(room, w, blue: true);
        // The bot plays at the user's own trophies and changes no standing of its own.
        var bot = new Seat(room, blue: false, connection: null, accountId: 0, BotName(), w.Session.Account.Trophies, 0, _matchRules);
        room.Seat(user, bot, Mirror(army));
        w.Session.Seat = user;
        room.Announce(_rules.CountdownSeconds, _rules.CountdownTick);
        if (w.Connection.IsClosed) room.Leave(user);
    }

    private Seat SeatFor(MatchRoom room, Waiting w, bool blue) =>
        new(room, blue, w.Connection, w.Session.Account.Id, w.Session.Account.Nickname, w.Session.Account.Trophies, w.Session.Account.GamesPlayed, _matchRules);

    /// <summary>A recording as the bot's side stands: the client places it at |x| on the enemy half.</summary>
    private static string Mirror(string army) => BotArmyRecording.Format(BotArmyRecording.Parse(army, _ => 1)
        .Select(t => t with { xPosition = MathF.Abs(t.xPosition) }));

    private static string BotName() => $"Commander{RandomNumberGenerator.GetInt32(100, 1000)}";

    public async ValueTask DisposeAsync()
    {
        _stop.Cancel();
        await _loop;
    }
}
