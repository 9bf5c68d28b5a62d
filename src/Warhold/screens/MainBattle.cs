using Warhold.Armies;
using Warhold.Battle;
using Warhold.Harness;
using Warhold.Kinds;
using Warhold.Platform;
using Warhold.Setup;
using Warhold.Shared;
using Warhold.Troops;
using Warhold.Watch;

namespace Warhold.Screens;

/// <summary>
/// The battle of the main scene: the placed armies become one set-up fought in this scene by the battle
/// controller, the same path the headless tools fight, so a battle started from the screens is the battle
/// <c>simulate</c> reports for those armies. The screens begin, pause, rush and reset it through here.
/// </summary>
public sealed class MainBattle : IBattleHandOver
{
    private readonly Scene _scene;
    private readonly KindRegistry _kinds;
    private BattleWorld? _world;

    public MainBattle(Scene scene, GameController controller, KindRegistry kinds)
    {
        _scene = scene;
        Controller = controller;
        _kinds = kinds;
    }

    public GameController Controller { get; }

    /// <summary>The battle being fought or just decided; null between battles.</summary>
    public BattleWorld? World => _world;

    public void SetupLevel(BattleSetup setup, IReadOnlyDictionary<string, BotInfo> bots)
    {
        // The battle's troops are made from the set-up; the pooled troops that stood for them step aside.
        foreach (BotInfo b in bots.Values) b.troopEntity.SetActive(false);
        ClearWorld();
        _world = BattleWorld.Attach(_scene, Controller, setup, _kinds);
    }

    /// <summary>Watches every battle fought here (speeds, cameras, bars, statistics, kept replays).</summary>
    public GameWatch? watching;

    public void Begin()
    {
        if (_world == null) return;
        _world.Begin();
        watching?.Begin(_world);
    }

    public void Pause(bool pause) => Controller.Pause(pause);

    public void RushGameOver(BattleResult result) => Controller.RushGameOver(result);

    /// <summary>Leaves the battle: the controller resets it, and its troops are removed so battles never pile up.</summary>
    public void ResetEverything()
    {
        Controller.ResetEverything();
        ClearWorld();
    }

    private void ClearWorld()
    {
        watching?.End();
        if (_world == null) return;
        foreach (BotInfo b in _world.Troops) _scene.Runtime.Destroy(b.troopEntity);
        Controller.bots = new Dictionary<string, BotInfo>();
        Controller.player_bots.Clear();
        Controller.enemy_bots.Clear();
        _world = null;
    }
}
