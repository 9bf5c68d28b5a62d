using Warhold.Server.Grains.Contracts;
using Warhold.Server.Grains.Services;

namespace Warhold.Server.Grains.Match;

/// <summary>
/// A room's battle once it has begun, handed to the referee: both sides frozen at the start, the reports as the
/// room passes them on, and the stored result told to both players and their standing refreshed. Used from the
/// room's turns and the referee's threads alike, so its reports are kept under a lock.
/// </summary>
public sealed class RoomBattle : IBattleRoom
{
    private readonly object _gate = new();
    private readonly RoomSetup _setup;
    private readonly IGrainFactory _grains;
    private readonly Action<string> _log;
    private readonly string _name;
    private int? _blueReport, _redReport;
    private bool _blueGone, _redGone;

    public RoomBattle(RoomSetup setup, string blueArmy, string redArmy, bool blueGone, bool redGone, IGrainFactory grains, Action<string> log, string name)
    {
        _setup = setup;
        _grains = grains;
        _log = log;
        _name = name;
        _blueGone = blueGone;
        _redGone = redGone || setup.Red.IsBot;
        Blue = new BattleSide(setup.Blue.AccountId, setup.Blue.IsBot, setup.Blue.Trophies, setup.Blue.Games, blueArmy);
        Red = new BattleSide(setup.Red.AccountId, setup.Red.IsBot, setup.Red.Trophies, setup.Red.Games, redArmy);
    }

    public BattleSide Blue { get; }

    public BattleSide Red { get; }

    public bool IsBot => _setup.IsBot;

    public int Seed => _setup.Seed;

    public int Environment => _setup.Environment;

    public event Action<IBattleRoom>? ReportArrived;

    public override string ToString() => _name;

    public (int? blue, int? red, bool waiting) Reports()
    {
        lock (_gate) return (_blueReport, _redReport, (_blueReport is null && !_blueGone) || (_redReport is null && !_redGone));
    }

    /// <summary>A side's first report counts; later ones change nothing.</summary>
    public void Report(bool blue, int result)
    {
        lock (_gate)
        {
            if (blue ? _blueReport is not null : _redReport is not null) return;
            if (blue) _blueReport = result;
            else _redReport = result;
        }
        ReportArrived?.Invoke(this);
    }

    /// <summary>A side's connection ended: no report will come from it.</summary>
    public void Leave(bool blue)
    {
        lock (_gate)
        {
            if (blue) _blueGone = true;
            else _redGone = true;
        }
        ReportArrived?.Invoke(this);
    }

    public void Tell(bool blue, int change) => _ = TellAsync(blue ? _setup.Blue : _setup.Red, change);

    private async Task TellAsync(RoomSeat seat, int change)
    {
        if (seat.Observer is null) return;
        // The standing first, so a player who queues again at once is matched at the new trophies.
        try
        {
            await _grains.GetGrain<IPlayerGrain>(seat.UserName).Refresh();
        }
        catch (Exception e)
        {
            _log($"{_name}: {seat.UserName}'s standing could not be read again ({e.GetType().Name}); the next sign-in reads it");
        }
        try
        {
            await seat.Observer.Result(change);
        }
        catch (Exception e)
        {
            // The result is stored; a player whose server was lost reads it at the next sign-in.
            _log($"{_name}: the result could not be told to {seat.UserName}'s connection ({e.GetType().Name})");
        }
    }
}
