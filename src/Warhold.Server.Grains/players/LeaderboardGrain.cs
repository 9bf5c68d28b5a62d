using Orleans.Concurrency;
using Warhold.Server.Grains.Contracts;
using Warhold.Server.Grains.Services;

namespace Warhold.Server.Grains.Players;

/// <summary>
/// The leaderboard, one worker on each server: every answer (the ten best and the asker's place) is kept for a
/// moment, so a crowd asking at once costs the store one query per asker, and a result shows within that moment.
/// </summary>
[StatelessWorker(1), Reentrant]
public sealed class LeaderboardGrain : Grain, ILeaderboardGrain
{
    public const int TOP = 10;
    private const int MAX_KEPT = 4096;
    private static readonly TimeSpan KeptFor = TimeSpan.FromSeconds(1);
    private readonly GrainHost _host;
    private readonly Dictionary<string, (LeaderboardView view, long atMs)> _kept = new(StringComparer.OrdinalIgnoreCase);
    private GrainServices _services = null!;

    public LeaderboardGrain(GrainHost host) => _host = host;

    public override async Task OnActivateAsync(CancellationToken cancellationToken) => _services = await _host.ServicesAsync();

    public async Task<LeaderboardView> TopTen(string userName)
    {
        long now = Environment.TickCount64;
        if (_kept.TryGetValue(userName, out var kept) && now - kept.atMs < (long)KeptFor.TotalMilliseconds) return kept.view;
        var view = await _services.Store.LeaderboardAsync(userName, TOP);
        if (_kept.Count >= MAX_KEPT) _kept.Clear();
        _kept[userName] = (view, Environment.TickCount64);
        return view;
    }
}
