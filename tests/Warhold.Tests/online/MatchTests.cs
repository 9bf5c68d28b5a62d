/*
 * Follows a match from the opponent's announcement through placing, removing, clearing and ready
 * to the result, with the server's side played by session.Reply. What the user does is checked in
 * the commands that reach the server, and what the opponent does in EnemyBotValues, the enemy gold
 * and the recorded screen calls. Messages are handled in the order sent, and several tests rely on
 * this: they send a harmless message last and wait for its effect, which proves that the ones
 * before it have been dealt with.
 */
using System.Numerics;
using Warhold.Harness;
using Warhold.Online;
using Warhold.Platform;
using Warhold.Setup;
using Warhold.Shared;
using Warhold.Tests.Placement;
using Warhold.TestSupport;
using Warhold.Troops;
using Warhold.Wire;
using Xunit;

namespace Warhold.Tests.Online;

/// <summary>The match messages both ways, the opponent's side of the army manager and the bad input from the server.</summary>
public sealed class MatchTests
{
    /// <summary>
    /// Takes the kind as a plain number and checks nothing, so that tests can also send kinds,
    /// levels and positions the client must refuse.
    /// </summary>
    private static WireObject Troop(int kind, int id, int level, float x, float z) => new WireObject().PutInt(DataTypes.Params.ARMY_ID, kind)
        .PutInt(DataTypes.Params.ID, id).PutInt(DataTypes.Params.LEVEL, level).PutFloat(DataTypes.Params.X_POS, x).PutFloat(DataTypes.Params.Z_POS, z);

    /// <summary>
    /// The kind has to be selected first, because PlaceArmyFromAbove receives just a position and
    /// places whatever is selected. The result tells whether the field accepted the troop.
    /// </summary>
    private static bool PlaceUser(OnlineKit kit, Army kind, float x, float z)
    {
        kit.Lm.SetValuesArmyInspector(SetupFieldKit.Catalogue[kind]);
        return kit.Lm.PlaceArmyFromAbove(x, z);
    }

    [Fact]
    public async Task The_announcement_opens_the_setup_once_and_an_own_second_announcement_is_ignored()
    {
        await using var kit = new OnlineKit(StandInServer.Start());
        StandInSession session = await kit.JoinRoom();
        session.Reply(DataTypes.SERVER_USER_JOINED, OnlineKit.Announcement(isPlayer: false, seed: 4242));
        Assert.True(await kit.Until(() => kit.Screens.Count("OpenMultiplayerSetupArmy") == 1));
        Assert.Equal("OpenMultiplayerSetupArmy(Nick (100)|Rival (120)|False|Icy)", kit.Screens.Calls.Last());
        Assert.False(kit.Lm.isPlayer);
        Assert.Equal(4242, kit.Lm.battleSeed);
        Assert.Equal(LevelDesign.Icy, kit.Lm.multiplayerDesign);
        Assert.False(kit.Cs.isConnecting);

        // This announcement carries the client's own id and another seed; had it been taken for an
        // opponent, the seed would become 1 and the setup would open twice.
        session.Reply(DataTypes.SERVER_USER_JOINED, OnlineKit.Announcement(playerId: kit.Net.localPlayerID, seed: 1));
        // Without a seed the battle takes the default.
        session.Reply(DataTypes.SERVER_TIME, new WireObject().PutInt(DataTypes.Params.TIME, 79));
        // The time message was sent after the announcement, so its arrival shows that the
        // announcement has already been passed over.
        Assert.True(await kit.Until(() => kit.Screens.Count("MultiplayerSetTime") == 1));
        Assert.Equal(1, kit.Screens.Count("OpenMultiplayerSetupArmy"));
        Assert.Equal(4242, kit.Lm.battleSeed);
    }

    [Fact]
    public async Task Placements_removals_and_resets_go_both_ways()
    {
        await using var kit = new OnlineKit(StandInServer.Start());
        StandInSession session = await kit.JoinRoom();
        session.Reply(DataTypes.SERVER_USER_JOINED, OnlineKit.Announcement(isPlayer: true));
        Assert.True(await kit.Until(() => kit.Screens.Count("OpenMultiplayerSetupArmy") == 1));

        Assert.True(PlaceUser(kit, Army.AK47, -6f, 2f));
        ReceivedRequest? add = await kit.Request(DataTypes.CLIENT_ADD_ARMY);
        Assert.Equal([(int)Army.AK47, kit.Lm.PlayerBotValues[0].sendID], [add!.Request.Params!.GetInt("ARMY_ID"), add.Request.Params.GetInt("ID")]);
        Assert.Equal(-6f, add.Request.Params.GetFloat("X_POS"), 3);
        // Kept before the removal, since the send id is needed afterwards to compare with the
        // command and the troop has then left the list.
        BotInfo mine = kit.Lm.PlayerBotValues[0];
        Assert.True(kit.Lm.RemoveTroop(mine.troopEntity.Name, mine.troopEntity.Transform.Position.X));
        Assert.Equal(mine.sendID, (await kit.Request(DataTypes.CLIENT_REMOVE_ARMY))!.Request.Params!.GetInt("ID"));

        // The enemy's gold is tracked locally: a placement takes the troop's price off, and a
        // removal must bring back exactly this amount.
        int gold = kit.Lm.tempEnemyAvailableGold;
        int price = SetupFieldKit.Catalogue[Army.TankE100].price;
        session.Reply(DataTypes.SERVER_ADD_ARMY, Troop((int)Army.TankE100, 41, 2, 3f, -1f));
        Assert.True(await kit.Until(() => kit.Lm.EnemyBotValues.Count == 1));
        BotInfo theirs = kit.Lm.EnemyBotValues[0];
        // The id given by the server is stored as receiveID, and the later removal finds the troop
        // by it.
        Assert.Equal((41, 2, Army.TankE100), (theirs.receiveID, theirs.statsLvL, theirs.armyInspector!.army));
        Assert.Equal(3f, theirs.troopEntity.Transform.Position.X, 3);
        // Facing −x, as every troop on the enemy half.
        Assert.True(MathF.Abs(Quaternion.Dot(Quaternion.CreateFromAxisAngle(Rotation.Up, HeadlessBattle.ENEMY_FACING), theirs.troopEntity.Transform.Rotation)) > 0.9999f);
        Assert.Equal(gold - price, kit.Lm.tempEnemyAvailableGold);

        session.Reply(DataTypes.SERVER_REMOVE_ARMY, new WireObject().PutInt(DataTypes.Params.ID, 41));
        Assert.True(await kit.Until(() => kit.Lm.EnemyBotValues.Count == 0));
        Assert.Equal(gold, kit.Lm.tempEnemyAvailableGold);
        // Leaving the list is not enough; the entity itself must be switched off, or the troop
        // would stay on the field.
        Assert.False(theirs.troopEntity.ActiveSelf);

        // The clear follows directly on the add. Waiting for the clear's screen call covers both,
        // and the gold must be back at its full amount.
        session.Reply(DataTypes.SERVER_ADD_ARMY, Troop((int)Army.AK47, 42, 0, 5f, 0f));
        session.Reply(DataTypes.SERVER_CLEAR_ARMY, new WireObject());
        Assert.True(await kit.Until(() => kit.Screens.Count("MultiplayerEnemyClearAmy") == 1));
        Assert.Empty(kit.Lm.EnemyBotValues);
        Assert.Equal(kit.Lm.enemyAvailableGold, kit.Lm.tempEnemyAvailableGold);

        session.Reply(DataTypes.SERVER_READY, new WireObject());
        Assert.True(await kit.Until(() => kit.Screens.Count("MultiplayerEnemyReady") == 1));
        kit.Mc.Send_Ready();
        kit.Mc.Send_ClearArmy();
        kit.Mc.Send_Result(BattleResult.Defeat);
        // The lost command is sent last, so its arrival means that the ready and the clear before
        // it are there too and the order can be compared.
        Assert.NotNull(await kit.Request(DataTypes.CLIENT_LOST));
        Assert.Equal([DataTypes.CLIENT_JOINED, DataTypes.CLIENT_ADD_ARMY, DataTypes.CLIENT_REMOVE_ARMY, DataTypes.CLIENT_READY, DataTypes.CLIENT_CLEAR_ARMY, DataTypes.CLIENT_LOST],
            kit.SentCommands().Where(c => c != DataTypes.CLIENT_VALIDATE));

        // The trophy result ends the match: a loss is passed on with its minus sign, and the
        // client closes the connection itself.
        session.Reply(DataTypes.SERVER_ELO_RESULT, new WireObject().PutInt(DataTypes.Params.TROPHIES, -12));
        Assert.True(await kit.Until(() => kit.Screens.Count("OpenTrophies(-12)") == 1));
        Assert.False(kit.Net.IsConnected());
    }

    [Fact]
    public async Task Bad_messages_from_the_server_are_dropped_with_one_line_each_and_the_match_goes_on()
    {
        await using var kit = new OnlineKit(StandInServer.Start());
        StandInSession session = await kit.JoinRoom();
        session.Reply(DataTypes.SERVER_USER_JOINED, OnlineKit.Announcement(isPlayer: true));
        Assert.True(await kit.Until(() => kit.Screens.Count("OpenMultiplayerSetupArmy") == 1));
        // Remembers the length of the log, so lines written while connecting and joining are not
        // counted below.
        int warnings = kit.Log.Count;
        session.Reply("SERVER_SOMETHING_NEW", new WireObject().PutInt("X", 1));
        session.Reply(DataTypes.SERVER_ADD_ARMY, Troop((int)Army.AK47, 1, 0, -4f, 0f));        // the user's half
        session.Reply(DataTypes.SERVER_ADD_ARMY, Troop(777, 2, 0, 4f, 0f));                    // no such kind
        // A level out of range is refused here, unlike in a bot recording, where 9 is lowered to
        // 2.
        session.Reply(DataTypes.SERVER_ADD_ARMY, Troop((int)Army.AK47, 3, 5, 4f, 0f));          // level beyond 2
        session.Reply(DataTypes.SERVER_ADD_ARMY, Troop((int)Army.AK47, 4, 0, 4000f, 0f));       // off the field
        session.Reply(DataTypes.SERVER_ADD_ARMY, new WireObject().PutInt(DataTypes.Params.ARMY_ID, 10).PutInt(DataTypes.Params.ID, 5)); // missing fields
        session.Reply(DataTypes.SERVER_TIME, new WireObject().PutText(DataTypes.Params.TIME, "12"));                            // wrong type
        session.Reply(DataTypes.SERVER_ELO_RESULT, null);
        // The one valid troop comes last. When it stands alone on the field with id 6, the
        // placements before it have been handled and refused.
        session.Reply(DataTypes.SERVER_ADD_ARMY, Troop((int)Army.AK47, 6, 1, 4f, 0f));
        Assert.True(await kit.Until(() => kit.Lm.EnemyBotValues.Count == 1));
        Assert.Equal(6, kit.Lm.EnemyBotValues[0].receiveID);
        Assert.Equal(7, kit.Log.Skip(warnings).Count(l => l.Contains("Online:")));
        Assert.True(kit.Net.IsConnected());
        Assert.Empty(kit.Screens.Popups);

        // From the start of the battle the opponent's army is fixed: the add and the clear are
        // ignored, while the time still gets through and marks the point where both have been
        // handled.
        kit.Screens.multiplayerStarted = true;
        session.Reply(DataTypes.SERVER_ADD_ARMY, Troop((int)Army.AK47, 7, 1, 6f, 0f));
        session.Reply(DataTypes.SERVER_CLEAR_ARMY, new WireObject());
        session.Reply(DataTypes.SERVER_TIME, new WireObject().PutInt(DataTypes.Params.TIME, 3));
        Assert.True(await kit.Until(() => kit.Screens.Count("MultiplayerSetTime(3)") == 1));
        Assert.Single(kit.Lm.EnemyBotValues);
        Assert.Equal(0, kit.Screens.Count("MultiplayerEnemyClearAmy"));
    }

    [Fact]
    public async Task An_oversized_frame_ends_the_connection_as_a_loss_without_a_crash()
    {
        await using var kit = new OnlineKit(StandInServer.Start());
        StandInSession session = await kit.JoinRoom();
        // The text alone is ten characters over the frame limit, so the frame is too large
        // whatever else it holds.
        var huge = new WireObject().PutText("BLOB", new string('x', WireProtocol.DefaultMaxFrameBytes + 10));
        session.Reply(DataTypes.SERVER_ADD_ARMY, huge);
        // The client ends the connection on its own side, and the user sees the same message as
        // after a dropped socket.
        Assert.True(await kit.Until(() => kit.Screens.Toasts.Count > 0));
        Assert.Equal(["Connection lost"], kit.Screens.Toasts);
    }
}
