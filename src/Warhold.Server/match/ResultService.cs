using System.Collections.Concurrent;
using Warhold.Server.Grains.Services;
using Warhold.Server.Storage;
using Warhold.Setup;
using Warhold.Shared;

namespace Warhold.Server.Match;

/// <summary>
/// Results the server can stand behind: when a battle begins, both armies and the seed are stored first; the
/// battle is fought again on the simulator and that result decides. The clients' reports are compared with it
/// (a disagreement is recorded, never trusted), except that a client's own defeat is always accepted: a surrender
/// concedes. The outcome and both trophy changes are stored in one transaction before anyone is told.
/// </summary>
public sealed class ResultService : IBattleReferee
{
    private readonly IGameRepository _repository;
    private readonly BattleSimulator _simulator;
    private readonly TimeSpan _reportTimeout;
    private readonly Action<string> _log;
    private readonly string _owner;
    private readonly ConcurrentDictionary<IBattleRoom, Pending> _pending = new();
    private volatile bool _stopping;

    private sealed class Pending
    {
        public required MatchStart Start;
        public required Task Run;
        public long MatchId;
        public BattleResult? Simulated;
        public int Decided;
    }

    /// <param name="owner">This server's name in its cluster, stored with each battle it begins (empty on its own).</param>
    public ResultService(IGameRepository repository, BattleSimulator simulator, TimeSpan reportTimeout, Action<string> log, string owner = "")
    {
        _owner = owner;
        _repository = repository;
        _simulator = simulator;
        _reportTimeout = reportTimeout;
        _log = log;
    }

    /// <summary>Results decided and stored since the start.</summary>
    public int Finished => Volatile.Read(ref _finished);

    private int _finished;

    /// <summary>Matches whose battle began and that have no stored outcome yet.</summary>
    public int InPlay => _pending.Count;

    /// <summary>The room's battle has begun: its sides are frozen and read here.</summary>
    public void BattleBegins(IBattleRoom room)
    {
        var start = new MatchStart(room.Blue.AccountId, room.Red.IsBot ? null : room.Red.AccountId, room.Blue.Trophies,
            room.Red.IsBot ? room.Blue.Trophies : room.Red.Trophies, room.Blue.Games, room.Red.Games, room.IsBot, room.Seed, room.Environment,
            room.Blue.Army, room.Red.Army, _owner);
        room.ReportArrived += r => TryDecide(r, force: false);
        var pending = new Pending { Start = start, Run = Task.CompletedTask };
        _pending[room] = pending;
        pending.Run = Task.Run(() => RunAsync(room, pending));
    }

    private async Task RunAsync(IBattleRoom room, Pending pending)
    {
        try
        {
            pending.MatchId = await _repository.StartMatchAsync(pending.Start);
            foreach (var side in new[] { room.Blue, room.Red }.Where(s => !s.IsBot && s.Army.Length > 0))
                await _repository.RecordArmyAsync(side.AccountId, side.Trophies, side.Army);
            pending.Simulated = await _simulator.SimulateAsync(Setup(pending.Start));
        }
        catch (Exception e)
        {
            // Stored as started: the next start of the server fights it again and decides it.
            _log($"{room}: the battle could not be verified now ({e.Message}); left for recovery");
            _pending.TryRemove(room, out _);
            return;
        }
        TryDecide(room, force: _stopping);
        if (!_stopping)
        {
            _ = Task.Delay(_reportTimeout).ContinueWith(_ => TryDecide(room, force: true), TaskScheduler.Default);
        }
    }

    private void TryDecide(IBattleRoom room, bool force)
    {
        if (!_pending.TryGetValue(room, out var pending) || pending.Simulated is null) return;
        var (blue, red, waiting) = room.Reports();
        if (waiting && !force) return;
        if (Interlocked.Exchange(ref pending.Decided, 1) != 0) return;
        _ = Task.Run(() => DecideAsync(room, pending, blue, red));
    }

    private async Task DecideAsync(IBattleRoom room, Pending pending, int? blueReport, int? redReport)
    {
        try
        {
            var (outcome, changes) = Decide(pending.MatchId, pending.Start, pending.Simulated!.Value, blueReport, redReport);
            if (outcome.Mismatch)
                _log($"{room} (stored as match {pending.MatchId}): the reports (blue {blueReport?.ToString() ?? "none"}, red {redReport?.ToString() ?? "none"}) " +
                    $"disagree with the server's battle ({pending.Simulated}); the server's result counts");
            if (await _repository.FinishMatchAsync(outcome, changes))
            {
                Interlocked.Increment(ref _finished);
                room.Tell(outcome.BlueChange, outcome.RedChange);
            }
        }
        catch (Exception e)
        {
            _log($"{room}: storing the result failed ({e.Message}); left for recovery");
        }
        finally
        {
            _pending.TryRemove(room, out _);
        }
    }

    /// <summary>
    /// The outcome of a match from the server's battle and the reports (each from its sender's side): a reported
    /// defeat stands (of both, neither), otherwise the server's battle decides; the human sides' standing changes with it.
    /// </summary>
    public static (MatchOutcome outcome, List<StandingChange> changes) Decide(long matchId, MatchStart start, BattleResult simulated,
        int? blueReport, int? redReport)
    {
        bool blueConcedes = blueReport == (int)BattleResult.Defeat, redConcedes = !start.IsBot && redReport == (int)BattleResult.Defeat;
        // One side's defeat stands (a surrender); when both claim defeat, the battle decides between them.
        BattleResult decided = blueConcedes && !redConcedes ? BattleResult.Defeat
            : redConcedes && !blueConcedes ? BattleResult.Win
            : simulated;
        bool mismatch = (blueReport is { } b && b != (int)simulated) || (!start.IsBot && redReport is { } r && r != (int)TrophyRules.Flip(simulated));
        int blueChange = TrophyRules.Change(decided, start.BlueTrophies, start.RedTrophies, start.BlueGames);
        int redChange = start.IsBot ? 0 : TrophyRules.Change(TrophyRules.Flip(decided), start.RedTrophies, start.BlueTrophies, start.RedGames);
        var changes = new List<StandingChange>();
        // A draw changes nothing, games played included.
        if (decided != BattleResult.Draw)
        {
            bool blueWon = decided == BattleResult.Win;
            changes.Add(new StandingChange(start.BlueAccount, blueChange, 1, blueWon ? 1 : 0, blueWon ? 0 : 1));
            if (start.RedAccount is { } red) changes.Add(new StandingChange(red, redChange, 1, blueWon ? 0 : 1, blueWon ? 1 : 0));
        }
        return (new MatchOutcome(matchId, (int)simulated, (int)decided, blueReport, redReport, mismatch, blueChange, redChange), changes);
    }

    /// <summary>The battle of a stored match, as both clients set it up.</summary>
    public BattleSetup Setup(MatchStart start)
    {
        var blue = BotArmyRecording.Parse(start.BlueArmy, _ => 1);
        var red = BotArmyRecording.Parse(start.RedArmy, _ => 1);
        return BattleSetup.FromArmies(blue, red, start.Seed, EnvironmentName(start.Environment));
    }

    public static string EnvironmentName(int environment) => (LevelDesign)environment switch
    {
        LevelDesign.Icy => "Icy",
        LevelDesign.DesertBattlefield => "Desert Battlefield",
        _ => BattleSetup.DEFAULT_ENVIRONMENT,
    };

    /// <summary>
    /// Fights and decides the matches a stopped or lost server left begun but undecided (no reports survive it):
    /// those whose owner <paramref name="lost"/> names, or all of them. Never one this server is deciding itself;
    /// should two servers take over the same match, the store keeps the first result only.
    /// </summary>
    public async Task<int> RecoverAsync(Func<string, bool>? lost = null)
    {
        var own = _pending.Values.Select(p => p.MatchId).ToHashSet();
        var taken = (await _repository.UnfinishedMatchesAsync())
            .Where(m => !own.Contains(m.Id) && (lost is null || (m.Start.Owner != _owner && lost(m.Start.Owner))))
            .ToList();
        // All at once onto the simulator's pool: one after another, a lost server's battles would wait out each other.
        var fights = taken.Select(async stored =>
        {
            try
            {
                var simulated = await _simulator.SimulateAsync(Setup(stored.Start));
                var (outcome, changes) = Decide(stored.Id, stored.Start, simulated, null, null);
                return await _repository.FinishMatchAsync(outcome, changes) ? 1 : 0;
            }
            catch (Exception e)
            {
                _log($"match {stored.Id} could not be recovered: {e.Message}");
                return 0;
            }
        });
        return (await Task.WhenAll(fights)).Sum();
    }

    /// <summary>Stopping: battles fought so far are decided at once without the missing reports, and stored.</summary>
    public async Task StopAsync(TimeSpan grace)
    {
        _stopping = true;
        foreach (var room in _pending.Keys) TryDecide(room, force: true);
        var deadline = DateTime.UtcNow + grace;
        while (!_pending.IsEmpty && DateTime.UtcNow < deadline)
        {
            foreach (var room in _pending.Keys) TryDecide(room, force: true);
            await Task.Delay(20);
        }
        if (!_pending.IsEmpty) _log($"{_pending.Count} battles were still being fought; the next start decides them");
    }
}
