using Orleans.Runtime;
using Warhold.Server.Match;

namespace Warhold.Server.Cluster;

/// <summary>
/// Takes over the battles of a lost server: every battle's armies and seed are stored when it begins, with the
/// server that fights it, so when the cluster declares a server dead (or finds one gone at start) any other fights
/// its undecided battles again and stores their results. No finished result is lost with a server: it was stored
/// before anyone was told.
/// </summary>
public sealed class LostServerRecovery : IAsyncDisposable
{
    private readonly IClusterMembershipService _membership;
    private readonly ResultService _results;
    private readonly Action<string> _log;
    private readonly HashSet<string> _handled = new(StringComparer.Ordinal);
    private readonly CancellationTokenSource _stop = new();
    private Task _watch = Task.CompletedTask;

    public LostServerRecovery(IClusterMembershipService membership, ResultService results, Action<string> log)
    {
        _membership = membership;
        _results = results;
        _log = log;
    }

    /// <summary>How a server is named in the store: the silo's address with its generation, so a restart is another server.</summary>
    public static string OwnerName(SiloAddress silo) => silo.ToParsableString();

    /// <summary>A stored owner that is no live member of the cluster now (a standalone server's battles count as lost too).</summary>
    public bool IsLost(string owner) => !_membership.CurrentSnapshot.Members.Values.Any(m =>
        m.Status != SiloStatus.Dead && string.Equals(OwnerName(m.SiloAddress), owner, StringComparison.Ordinal));

    /// <summary>Decides the battles left by servers gone before this one started, then watches for servers lost from now on.</summary>
    public async Task StartAsync()
    {
        int recovered = await _results.RecoverAsync(IsLost);
        if (recovered > 0) _log($"{recovered} battles left undecided by servers no longer running were fought here and stored");
        _watch = Task.Run(WatchAsync);
    }

    private async Task WatchAsync()
    {
        try
        {
            int active = -1;
            await foreach (var snapshot in _membership.MembershipUpdates.WithCancellation(_stop.Token))
            {
                int now = snapshot.Members.Values.Count(m => m.Status == SiloStatus.Active);
                if (now != active) _log($"cluster: {now} servers active");
                active = now;
                foreach (var member in snapshot.Members.Values.Where(m => m.Status == SiloStatus.Dead))
                {
                    string owner = OwnerName(member.SiloAddress);
                    if (!_handled.Add(owner)) continue;
                    _log($"server {owner} was declared lost; taking over its undecided battles");
                    try
                    {
                        int recovered = await _results.RecoverAsync(o => o == owner);
                        _log($"server {owner} was lost: {recovered} of its battles were fought here and stored");
                    }
                    catch (Exception e)
                    {
                        // Left in the store: the next start of any server takes them over.
                        _log($"the battles of lost server {owner} could not be taken over now: {e.Message}");
                    }
                }
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    public async ValueTask DisposeAsync()
    {
        await _stop.CancelAsync();
        await _watch;
        _stop.Dispose();
    }
}
