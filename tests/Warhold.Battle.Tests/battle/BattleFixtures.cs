using System.Numerics;
using Warhold.Harness;
using Warhold.Platform;
using Warhold.Shared;
using Warhold.TestSupport;
using Warhold.Troops;

namespace Warhold.Battle.Tests.Battle;

/// <summary>Small helpers shared by the battle and troop tests.</summary>
internal static class BattleFixtures
{
    public static BotMovement Movement(this BotInfo b) => b.referencesManager!.botMovement!;

    public static AllReferencesManager Hub(this BotInfo b) => b.referencesManager!;

    /// <summary>Kills a troop outright, as a weapon would.</summary>
    public static void Kill(this BotInfo b) => b.Movement().ReceiveDamage(1e6f, Vector3.Zero, 0f);

    public static Entity Soldier(this HeadlessBattle b, string name = "Soldier", Action<FixtureTroop>? edit = null)
    {
        var fixture = new FixtureTroop { name = name };
        edit?.Invoke(fixture);
        return b.Template(fixture);
    }

    /// <summary>A battle with troops that never move or hit (stationary, harmless), at the given x positions.</summary>
    public static (HeadlessBattle Battle, List<BotInfo> Players, List<BotInfo> Enemies) Standing(float[] players, float[] enemies, bool ranged = false)
    {
        var b = new HeadlessBattle();
        Entity t = b.Soldier("Gun", s =>
        {
            s.isStationary = true;
            s.damage = 0f;
            // The long reach matters: stationary troops out of each other's range count as
            // undecidable, and the controller would then destroy them all.
            s.hitDistance = 1000f;
            s.ranged = ranged;
        });
        var p = players.Select(x => b.Place(t, true, new Vector3(x, 0f, 0f))).ToList();
        var e = enemies.Select(x => b.Place(t, false, new Vector3(x, 0f, 0f))).ToList();
        return (b, p, e);
    }
}

internal sealed class RecordingMusic : IBattleMusic
{
    public bool allowFightEnd = true;

    public List<BackgroundMusic> Switches { get; } = new();

    public void SwitchBackgroundMusic(BackgroundMusic music) => Switches.Add(music);

    /// <summary>
    /// Only FIGHT_END can be refused, which lets a test hold back that one switch.
    /// </summary>
    public bool CanPlayBackgroundMusic(BackgroundMusic music) => music != BackgroundMusic.FIGHT_END || allowFightEnd;
}

internal sealed class StubArmyManager : IArmyManager
{
    public bool player = true;
    public int level;
    public bool profile;

    public bool isPlayer => player;

    public int levelIndex => level;

    public bool IsProfile() => profile;

    public bool IsBalance() => false;
}
