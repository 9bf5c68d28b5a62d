using Warhold.Armies;
using Warhold.Placement;
using Warhold.Platform;
using Warhold.Shared;

namespace Warhold.Swarm;

/// <summary>
/// Set-up fields lent to the players of one frame thread for the set-up of a match: a player holds one only from
/// the announcement to the battle's start, so a thousand players waiting or fighting keep none. Each field is a
/// headless game of its own (army manager, pools, placement surfaces); one thread only ever touches a pool.
/// </summary>
public sealed class FieldPool
{
    private readonly SwarmContext _context;
    private readonly Stack<SetupField> _free = new();

    public FieldPool(SwarmContext context) => _context = context;

    /// <summary>Fields made so far by this pool.</summary>
    public int Made { get; private set; }

    /// <summary>A free field, made when none is; the caller's game stays the current one.</summary>
    public SetupField Lease(Runtime caller)
    {
        if (!_free.TryPop(out SetupField? field))
        {
            field = Make();
            Made++;
        }
        caller.MakeCurrent();
        return field;
    }

    /// <summary>Takes a field back, its match cleared.</summary>
    public void Return(SetupField field, Runtime caller)
    {
        field.Manager.Runtime.MakeCurrent();
        field.Manager.ClearMultiplayerMatch();
        field.Manager.multiplayerController = null;
        _free.Push(field);
        caller.MakeCurrent();
    }

    private SetupField Make()
    {
        var log = new Log { WriteToConsole = false };
        log.AddListener((level, line) =>
        {
            if (level >= LogLevel.Error) _context.Figures.NoteLine(line);
        });
        var host = new HeadlessHost(new RuntimeOptions { Log = log });
        host.Runtime.MakeCurrent();
        Scene scene = host.CreateScene(Level_Manager.MAIN_SCENE);
        SetupField field = SetupField.Create(scene, new SetupField.Options
        {
            catalogue = _context.Catalogue,
            traits = _context.Traits,
            levels = _context.Levels,
            environments = Array.Empty<Environments.EnvironmentContent>(),
            visuals = false,
            // Kinds are made on first use: a field keeps only the kinds its matches met.
            troopsNumber = 0,
        });
        field.Manager.gameMode = GameMode.Multiplayer;
        host.Step();
        return field;
    }
}
