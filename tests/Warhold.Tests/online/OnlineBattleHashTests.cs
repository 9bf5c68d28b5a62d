using Warhold.Harness;
using Warhold.Setup;
using Warhold.Shared;
using Warhold.Tests.Placement;
using Warhold.TestSupport;
using Warhold.Wire;
using Xunit;

namespace Warhold.Tests.Online;

/// <summary>
/// One battle on both screens: the two clients of a match fight the same battle, and the battle depends on the
/// troops and the seed only, never on the order they were placed in, their names or the pools they came from.
/// </summary>
public sealed class OnlineBattleHashTests
{
    private static readonly (Army kind, float x, float z)[] Blue = [(Army.AK47, -6f, 2f), (Army.TankE100, -12f, -12f), (Army.Sniper, -14f, 6f), (Army.AK47, -7f, -3f)];
    private static readonly (Army kind, float x, float z)[] Red = [(Army.AK47, 6f, -2f), (Army.Sniper, 12f, 3f), (Army.TankE100, 10f, 14f)];

    private static void Place(OnlineKit kit, IEnumerable<(Army kind, float x, float z)> army)
    {
        foreach ((Army kind, float x, float z) in army)
        {
            kit.Lm.SetValuesArmyInspector(SetupFieldKit.Catalogue[kind]);
            Assert.True(kit.Lm.PlaceArmyFromAbove(x, z), $"{kind} at ({x}, {z})");
        }
    }

    private static ulong Fight(OnlineKit kit)
    {
        kit.Lm.ResetBotList();
        kit.Lm.SpawnPlayerArmy();
        kit.Lm.SpawnEnemyArmy();
        BattleSetup setup = kit.Lm.ReturnBattleSetup();
        var world = BattleWorld.Create(setup, SetupFieldKit.Catalogue, SetupFieldKit.Traits);
        world.Begin();
        world.Step(600);
        return world.Hash();
    }

    [Fact]
    public async Task Both_clients_of_a_match_and_a_client_placing_in_another_order_from_other_pools_fight_the_same_battle()
    {
        await using var server = StandInServer.Start();
        var seats = new Dictionary<int, StandInSession>();
        // The relay: each seat's placement reaches the other seat.
        server.On(DataTypes.CLIENT_ADD_ARMY, (s, r) =>
        {
            lock (seats)
                foreach (StandInSession other in seats.Values.Where(o => o.Id != s.Id)) other.Reply(DataTypes.SERVER_ADD_ARMY, r.Params);
        });
        var a = new OnlineKit(server);
        var b = new OnlineKit(server);
        StandInSession sa = await a.JoinRoom(), sb = await b.JoinRoom();
        lock (seats)
        {
            seats[sa.Id] = sa;
            seats[sb.Id] = sb;
        }
        sa.Reply(DataTypes.SERVER_USER_JOINED, OnlineKit.Announcement(isPlayer: true, seed: 77));
        sb.Reply(DataTypes.SERVER_USER_JOINED, OnlineKit.Announcement(isPlayer: false, seed: 77));
        Assert.True(await a.Until(() => a.Screens.Count("OpenMultiplayerSetupArmy") == 1));
        Assert.True(await b.Until(() => b.Screens.Count("OpenMultiplayerSetupArmy") == 1));

        Place(a, Blue);
        Place(b, Red);
        bool relayed = await a.Until(() => Step(b) && a.Lm.EnemyBotValues.Count == Red.Length && b.Lm.PlayerBotValues.Count == Blue.Length);
        Assert.True(relayed, $"{a.Lm.EnemyBotValues.Count} {b.Lm.PlayerBotValues.Count} {b.Lm.EnemyBotValues.Count} {a.Lm.PlayerBotValues.Count} {string.Join(";", a.Log.Concat(b.Log).Where(l => l.Contains("Online")))}");
        ulong hashA = Fight(a), hashB = Fight(b);
        Assert.Equal(hashA, hashB);

        // A third client: the same armies, placed in reverse, after other troops came and went, opponents under other ids.
        var c = new OnlineKit();
        c.Mc.Receive_AddEnemie(5, "Rival", "Nick", 0, 0, true, false, "", LevelDesign.Icy, 77);
        Place(c, [(Army.TankE100, -20f, 10f), (Army.Sniper, -22f, -8f)]);
        foreach (var t in c.Lm.PlayerBotValues.ToList()) Assert.True(c.Lm.RemoveTroop(t.troopEntity.Name, t.troopEntity.Transform.Position.X));
        Place(c, Blue.Reverse());
        int id = 500;
        foreach ((Army kind, float x, float z) in Red.Reverse()) c.Mc.Receive_AddArmy((int)kind, id++, 0, x, z);
        Assert.Equal(hashA, Fight(c));

        // And the hash can tell: one troop moved makes another battle.
        var d = new OnlineKit();
        d.Mc.Receive_AddEnemie(5, "Rival", "Nick", 0, 0, true, false, "", LevelDesign.Icy, 77);
        Place(d, Blue.Select((t, i) => i == 0 ? (t.kind, t.x - 1f, t.z) : t));
        foreach ((Army kind, float x, float z) in Red) d.Mc.Receive_AddArmy((int)kind, id++, 0, x, z);
        Assert.NotEqual(hashA, Fight(d));
        a.Cs.Disconnect(0);
        b.Cs.Disconnect(0);
    }

    private static bool Step(OnlineKit kit)
    {
        kit.Host.Step();
        return true;
    }
}
