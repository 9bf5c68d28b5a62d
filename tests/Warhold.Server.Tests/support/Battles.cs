using Warhold.Harness;
using Warhold.Setup;
using Warhold.Shared;
using Warhold.Wire;

namespace Warhold.Server.Tests.Support;

/// <summary>What a client does with a match once it starts: build the battle from both armies and the seed, fight it, hash it.</summary>
public static class Battles
{
    public static RecordedBotTroop Troop(WireObject p) => new((Army)p.GetInt(DataTypes.Params.ARMY_ID), p.GetInt(DataTypes.Params.LEVEL),
        p.GetFloat(DataTypes.Params.X_POS), p.GetFloat(DataTypes.Params.Z_POS));

    /// <summary>The battle's result (blue's side) and its hash sampled every second, as the game's battle would give them.</summary>
    public static (BattleResult result, string hash) Fight(BattleSetup setup, float maxSeconds = 300f)
    {
        var world = BattleWorld.Create(setup);
        world.Begin();
        var hash = new BattleHash();
        for (int f = 0; f < maxSeconds * 60f && world.Result is null; f += 60)
        {
            world.Step(60, untilResult: true);
            hash.Sample(world.Troops);
        }
        return (world.Result ?? BattleResult.Draw, hash.ToString());
    }

    /// <summary>A result as a client reports it.</summary>
    public static string Report(BattleResult result) => result switch
    {
        BattleResult.Win => DataTypes.CLIENT_WON,
        BattleResult.Defeat => DataTypes.CLIENT_LOST,
        _ => DataTypes.CLIENT_DRAW,
    };
}
