using System.Security.Cryptography;
using Warhold.Server.Grains.Contracts;
using Warhold.Server.Grains.Services;
using Warhold.Setup;

namespace Warhold.Server.Grains.Match;

/// <summary>
/// The cluster's line of waiting players: each starts with a window around its trophies that widens the longer it
/// waits, and two players meet when their difference fits the wider of their windows (the nearest first). A player
/// whose client supports bot matches and who waited long enough plays a bot whose army is a recording of a real
/// player's at similar trophies (none → empty, and the client builds one). A pair's room is opened by the first
/// player's own server, so the room lives where one of its players is connected. Waiting players' servers renew
/// their tickets: the line fills again after it was lost with a server, and the tickets of a lost server expire.
/// </summary>
public sealed class MatchmakerGrain : Grain, IMatchmakerGrain
{
    private const int BOT_ARMY_CHOICES = 10;
    private readonly GrainHost _host;
    private readonly List<Waiting> _waiting = new();
    // Tickets paired lately, so a renewal crossing the pairing does not put a matched player back in line.
    private readonly Dictionary<Guid, long> _paired = new();
    private GrainServices _services = null!;
    private IGrainTimer? _timer;

    private sealed class Waiting(MatchTicket ticket, long sinceMs)
    {
        public MatchTicket Ticket { get; } = ticket;

        public long SinceMs { get; } = sinceMs;

        public long RenewedMs { get; set; } = sinceMs;
    }

    public MatchmakerGrain(GrainHost host) => _host = host;

    public override async Task OnActivateAsync(CancellationToken cancellationToken)
    {
        _services = await _host.ServicesAsync();
        // The line lives as long as its silo: an idle matchmaker is not collected while players may still come.
        _timer = this.RegisterGrainTimer(_ => PassAsync(), new GrainTimerCreationOptions(_services.Matchmaking.Tick, _services.Matchmaking.Tick)
        {
            KeepAlive = true,
        });
    }

    public Task Enqueue(MatchTicket ticket)
    {
        long now = Environment.TickCount64;
        if (_paired.ContainsKey(ticket.Id)) return Task.CompletedTask;
        if (_waiting.Find(w => w.Ticket.Id == ticket.Id) is { } known) known.RenewedMs = now;
        else _waiting.Add(new Waiting(ticket, now));
        return Task.CompletedTask;
    }

    public Task Leave(Guid ticket)
    {
        _waiting.RemoveAll(w => w.Ticket.Id == ticket);
        return Task.CompletedTask;
    }

    public Task<int> WaitingCount() => Task.FromResult(_waiting.Count);

    private Task PassAsync()
    {
        try
        {
            Pass(Environment.TickCount64);
        }
        catch (Exception e)
        {
            _services.Log($"matchmaking failed: {e}");
        }
        return Task.CompletedTask;
    }

    private void Pass(long now)
    {
        var rules = _services.Matchmaking;
        long lifetime = (long)MatchTicket.Lifetime.TotalMilliseconds;
        int expired = _waiting.RemoveAll(w => now - w.RenewedMs > lifetime);
        if (expired > 0) _services.Log($"{expired} waiting players' tickets were not renewed (their server was lost); out of line");
        foreach (var id in _paired.Where(p => now - p.Value > lifetime).Select(p => p.Key).ToList()) _paired.Remove(id);
        var open = _waiting.OrderBy(w => w.SinceMs).ToList();
        var taken = new HashSet<Waiting>();
        foreach (var a in open)
        {
            if (taken.Contains(a)) continue;
            Waiting? best = null;
            int bestGap = int.MaxValue;
            foreach (var b in open)
            {
                if (b == a || taken.Contains(b) || b.Ticket.Pool != a.Ticket.Pool || b.Ticket.Seat.AccountId == a.Ticket.Seat.AccountId) continue;
                int gap = Math.Abs(a.Ticket.Seat.Trophies - b.Ticket.Seat.Trophies);
                if (gap > Math.Max(Window(a, now), Window(b, now)) || gap >= bestGap) continue;
                best = b;
                bestGap = gap;
            }
            if (best is not null)
            {
                taken.Add(a);
                taken.Add(best);
                // Who waited longer takes the player half.
                _ = OpenHumanMatchAsync(a, best);
            }
            else if (a.Ticket.SupportsBotMatch && now - a.SinceMs >= (long)rules.BotMatchAfter.TotalMilliseconds)
            {
                taken.Add(a);
                _ = OpenBotMatchAsync(a);
            }
        }
        if (taken.Count == 0) return;
        _waiting.RemoveAll(taken.Contains);
        foreach (var w in taken) _paired[w.Ticket.Id] = now;
    }

    private int Window(Waiting w, long now) => _services.Matchmaking.TrophyWindow
        + (int)Math.Min(int.MaxValue / 2, (now - w.SinceMs) / 1000 * (long)_services.Matchmaking.WindowGrowthPerSecond);

    private static RoomSetup NewSetup(RoomSeat blue, RoomSeat red, bool isBot, string botArmy = "") => new()
    {
        RoomId = Guid.NewGuid(),
        Seed = RandomNumberGenerator.GetInt32(1, int.MaxValue),
        Environment = RandomNumberGenerator.GetInt32(1, 4),
        IsBot = isBot,
        Blue = blue,
        Red = red,
        BotArmy = botArmy,
    };

    private async Task OpenHumanMatchAsync(Waiting blue, Waiting red)
    {
        if (await OpenAsync(NewSetup(blue.Ticket.Seat, red.Ticket.Seat, isBot: false))) return;
        // The first player is gone (or its server is): the other keeps its place in line.
        _paired.Remove(red.Ticket.Id);
        if (!_waiting.Any(w => w.Ticket.Id == red.Ticket.Id))
        {
            red.RenewedMs = Environment.TickCount64;
            _waiting.Add(red);
        }
    }

    private async Task OpenBotMatchAsync(Waiting w)
    {
        var user = w.Ticket.Seat;
        string army = "";
        try
        {
            var found = await _services.Store.NearestArmiesAsync(user.Trophies, user.AccountId, BOT_ARMY_CHOICES);
            if (found.Count > 0) army = found[RandomNumberGenerator.GetInt32(found.Count)];
        }
        catch (Exception e)
        {
            _services.Log($"no recorded army for a bot ({e.Message}); the client builds one");
        }
        // The bot plays at the user's own trophies and changes no standing of its own.
        var bot = new RoomSeat { AccountId = 0, UserName = "", Name = BotName(), Trophies = user.Trophies, Games = 0, UserId = 0 };
        await OpenAsync(NewSetup(user, bot, isBot: true, Mirror(army)));
    }

    private async Task<bool> OpenAsync(RoomSetup setup)
    {
        try
        {
            return await setup.Blue.Observer!.OpenRoom(setup);
        }
        catch (Exception e)
        {
            _services.Log($"a match could not be opened at its player's server ({e.GetType().Name}: {e.Message})");
            return false;
        }
    }

    /// <summary>A recording as the bot's side stands: the client places it at |x| on the enemy half.</summary>
    private static string Mirror(string army) => BotArmyRecording.Format(BotArmyRecording.Parse(army, _ => 1)
        .Select(t => t with { xPosition = MathF.Abs(t.xPosition) }));

    private static string BotName() => $"Commander{RandomNumberGenerator.GetInt32(100, 1000)}";

    public override Task OnDeactivateAsync(DeactivationReason reason, CancellationToken cancellationToken)
    {
        _timer?.Dispose();
        return Task.CompletedTask;
    }
}
