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
/// concedes. The outcome and both trophy changes are stored in one transaction before anyone is told. Since the
/// server's battle decides, a missing report is waited for only a short grace once the other is in; one that comes
/// later is still compared and kept.
/// </summary>
public sealed class ResultService : IBattleReferee
{
    private readonly IGameRepository _repository;
    private readonly BattleSimulator _simulator;
    private readonly TimeSpan _reportTimeout;
    private readonly TimeSpan _reportGrace;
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
        public int GraceStarted;
        public long FirstReportAt;
        /// <summary>The reports the decision was made on; one that comes after is a late report.</summary>
        public int? BlueUsed, RedUsed;
        public int BlueLate, RedLate;
        /// <summary>Seats not told their trophies at the decision: each is told when its own report comes.</summary>
        public bool BlueUntold, RedUntold;
        public int BlueChange, RedChange;
        /// <summary>Ends the wait for reports once decided, so the timer does not hold the match for minutes.</summary>
        public readonly CancellationTokenSource Waiting = new();
        /// <summary>Whether the decision was stored (false: it could not be, or another server's was first).</summary>
        public readonly TaskCompletionSource<bool> Stored = new(TaskCreationOptions.RunContinuationsAsynchronously);
    }

    /// <param name="reportTimeout">How long after the battle starts a decision waits when no report comes at all.</param>
    /// <param name="reportGrace">Once the server's battle and one report are in, how long the decision waits for the other.</param>
    /// <param name="owner">This server's name in its cluster, stored with each battle it begins (empty on its own).</param>
    public ResultService(IGameRepository repository, BattleSimulator simulator, TimeSpan reportTimeout, TimeSpan reportGrace, Action<string> log,
        string owner = "")
    {
        _owner = owner;
        _repository = repository;
        _simulator = simulator;
        _reportTimeout = reportTimeout;
        _reportGrace = reportGrace;
        _log = log;
    }

    /// <summary>Results decided and stored since the start.</summary>
    public int Finished => Volatile.Read(ref _finished);

    private int _finished;

    /// <summary>Matches whose battle began and that have no stored outcome yet.</summary>
    public int InPlay => _pending.Count;

    /// <summary>The room's battle has begun (called under the room's lock: the armies are frozen and read here).</summary>
    public void BattleBegins(IBattleRoom room)
    {
        var start = new MatchStart(room.Blue.AccountId, room.Red.IsBot ? null : room.Red.AccountId, room.Blue.Trophies,
            room.Red.IsBot ? room.Blue.Trophies : room.Red.Trophies, room.Blue.Games, room.Red.Games, room.IsBot, room.Seed, room.Environment,
            room.Blue.Army, room.Red.Army, _owner);
        var pending = new Pending { Start = start, Run = Task.CompletedTask };
        _pending[room] = pending;
        room.ReportArrived += r => OnReport(r, pending);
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
            pending.Stored.TrySetResult(false);
            return;
        }
        TryDecide(room, pending, force: _stopping);
        if (!_stopping)
        {
            _ = Task.Delay(_reportTimeout, pending.Waiting.Token).ContinueWith(t =>
            {
                if (!t.IsCanceled) TryDecide(room, pending, force: true);
            }, TaskScheduler.Default);
        }
    }

    private void OnReport(IBattleRoom room, Pending pending)
    {
        var (blue, red, _) = room.Reports();
        if (blue is not null || red is not null) Interlocked.CompareExchange(ref pending.FirstReportAt, Environment.TickCount64, 0);
        if (Volatile.Read(ref pending.Decided) == 0) TryDecide(room, pending, force: false);
        else _ = KeepLateReportsAsync(room, pending);
    }

    /// <summary>
    /// Decides once the server's battle is in and no report may still come; with one report in and the other
    /// missing, after the grace; <paramref name="force"/> decides with whatever came. A client is told its trophies
    /// after its own report, as it expects: after the grace, a seat still watching the battle is told when it reports.
    /// </summary>
    private void TryDecide(IBattleRoom room, Pending pending, bool force, bool afterGrace = false)
    {
        if (pending.Simulated is null || Volatile.Read(ref pending.Decided) != 0) return;
        var (blue, red, waiting) = room.Reports();
        if (waiting && !force)
        {
            if ((blue is not null || red is not null) && Interlocked.Exchange(ref pending.GraceStarted, 1) == 0)
            {
                long first = Interlocked.Read(ref pending.FirstReportAt);
                var left = _reportGrace - TimeSpan.FromMilliseconds(first == 0 ? 0 : Environment.TickCount64 - first);
                _ = Task.Delay(left > TimeSpan.Zero ? left : TimeSpan.Zero).ContinueWith(_ => TryDecide(room, pending, force: true, afterGrace: true), TaskScheduler.Default);
            }
            return;
        }
        if (Interlocked.Exchange(ref pending.Decided, 1) != 0) return;
        pending.BlueUsed = blue;
        pending.RedUsed = red;
        bool answerAll = !afterGrace || _stopping;
        _ = Task.Run(() => DecideAsync(room, pending, blue, red, answerAll));
    }

    private async Task DecideAsync(IBattleRoom room, Pending pending, int? blueReport, int? redReport, bool answerAll)
    {
        bool stored = false;
        try
        {
            var (outcome, changes) = Decide(pending.MatchId, pending.Start, pending.Simulated!.Value, blueReport, redReport);
            if (outcome.Mismatch)
                _log($"{room} (stored as match {pending.MatchId}): the reports (blue {blueReport?.ToString() ?? "none"}, red {redReport?.ToString() ?? "none"}) " +
                    $"disagree with the server's battle ({pending.Simulated}); the server's result counts");
            if (await _repository.FinishMatchAsync(outcome, changes))
            {
                stored = true;
                Interlocked.Increment(ref _finished);
                pending.BlueChange = outcome.BlueChange;
                pending.RedChange = outcome.RedChange;
                pending.BlueUntold = !answerAll && blueReport is null;
                pending.RedUntold = !answerAll && redReport is null;
                if (!pending.BlueUntold) room.Tell(blue: true, outcome.BlueChange);
                if (!pending.RedUntold) room.Tell(blue: false, outcome.RedChange);
            }
        }
        catch (Exception e)
        {
            _log($"{room}: storing the result failed ({e.Message}); left for recovery");
        }
        finally
        {
            _pending.TryRemove(room, out _);
            pending.Stored.TrySetResult(stored);
            pending.Waiting.Cancel();
        }
        // A report may have come while the decision was being made.
        if (stored) await KeepLateReportsAsync(room, pending);
    }

    /// <summary>Reports that came after the decision: compared with the server's battle and kept; a disagreement is recorded, the decision stands.</summary>
    private async Task KeepLateReportsAsync(IBattleRoom room, Pending pending)
    {
        if (!await pending.Stored.Task) return;
        var (blue, red, _) = room.Reports();
        var simulated = pending.Simulated!.Value;
        foreach (var (isBlue, report, used) in new[] { (true, blue, pending.BlueUsed), (false, pending.Start.IsBot ? null : red, pending.RedUsed) })
        {
            if (report is not { } late || used is not null) continue;
            if (Interlocked.Exchange(ref isBlue ? ref pending.BlueLate : ref pending.RedLate, 1) != 0) continue;
            bool mismatch = Disagrees(isBlue, late, simulated);
            try
            {
                await _repository.RecordLateReportAsync(pending.MatchId, isBlue, late, mismatch);
                if (mismatch)
                    _log($"{room} (stored as match {pending.MatchId}): a late report from {(isBlue ? "blue" : "red")} ({late}) disagrees with the server's battle ({simulated}); recorded, the result stands");
            }
            catch (Exception e)
            {
                _log($"{room}: a late report could not be stored ({e.Message})");
            }
            if (isBlue ? pending.BlueUntold : pending.RedUntold) room.Tell(isBlue, isBlue ? pending.BlueChange : pending.RedChange);
        }
    }

    /// <summary>Whether a side's report (from its own side) disagrees with the server's battle (from blue's).</summary>
    public static bool Disagrees(bool blue, int report, BattleResult simulated) => report != (int)(blue ? simulated : TrophyRules.Flip(simulated));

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
        bool mismatch = (blueReport is { } b && Disagrees(true, b, simulated)) || (!start.IsBot && redReport is { } r && Disagrees(false, r, simulated));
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
        foreach (var (room, pending) in _pending) TryDecide(room, pending, force: true);
        var deadline = DateTime.UtcNow + grace;
        while (!_pending.IsEmpty && DateTime.UtcNow < deadline)
        {
            foreach (var (room, pending) in _pending) TryDecide(room, pending, force: true);
            await Task.Delay(20);
        }
        if (!_pending.IsEmpty) _log($"{_pending.Count} battles were still being fought; the next start decides them");
    }
}
