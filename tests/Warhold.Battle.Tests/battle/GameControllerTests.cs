/*
 * Tests the battle controller's rules: who is offered as a target, when a side counts as beaten,
 * and what happens at game over and reset. Most tests place troops, call Begin, then kill troops
 * or step game time and read the controller's state. Begin runs one full target pass itself; later
 * passes are spread over frames. A decided battle waits two seconds before its result is taken, so
 * the tests step to just before and just after that point. Screens, music and the army manager are
 * recorded or stubbed, which lets the order of calls be checked.
 */
using System.Numerics;
using Warhold.Harness;
using Warhold.Platform;
using Warhold.Platform.Tweens;
using Warhold.Shared;
using Warhold.TestSupport;
using Warhold.Troops;

namespace Warhold.Battle.Tests.Battle;

public sealed class GameControllerTests
{
    /// <summary>
    /// The result is given from the user's side, so one player troop against none is a Win for a
    /// user on the player side and a Defeat for one on the other.
    /// </summary>
    [Theory]
    [InlineData(1, 0, true, BattleResult.Win)]
    [InlineData(0, 1, true, BattleResult.Defeat)]
    [InlineData(1, 0, false, BattleResult.Defeat)]
    [InlineData(0, 1, false, BattleResult.Win)]
    [InlineData(0, 0, true, BattleResult.Draw)]
    public void EmptySideAtBeginDecidesTwoSecondsLater(int players, int enemies, bool userIsPlayerSide, BattleResult expected)
    {
        var (b, _, _) = BattleFixtures.Standing(Enumerable.Repeat(-5f, players).ToArray(), Enumerable.Repeat(5f, enemies).ToArray());
        b.Controller.level_Manager = new StubArmyManager { player = userIsPlayerSide };
        b.Begin();
        b.Host.StepSeconds(1.9f);
        Assert.Null(b.Controller.LastResult);
        b.Host.StepSeconds(0.2f);
        Assert.Equal(expected, b.Controller.LastResult);
        Assert.False(b.Controller.canPlay);
    }

    /// <summary>
    /// At exactly the margin the old target stays: 10 to 8.0 ranged and 10 to 9.5 melee do not
    /// switch.
    /// </summary>
    [Theory]
    // ranged margin 2.0: 10 -> 8.5 keeps (1.5), 10 -> 7.9 switches; melee margin 0.5: 10 -> 9.6 keeps, 10 -> 9.4 switches.
    [InlineData(true, 8.5f, false)]
    [InlineData(true, 8.0f, false)]
    [InlineData(true, 7.9f, true)]
    [InlineData(false, 9.6f, false)]
    [InlineData(false, 9.5f, false)]
    [InlineData(false, 9.4f, true)]
    [InlineData(false, 10f, false)]
    public void NewcomerWinsOnlyWhenCloserByMoreThanTheMargin(bool ranged, float newcomer, bool switches)
    {
        var (b, p, e) = BattleFixtures.Standing(new[] { -5f }, new[] { 5f, 6f }, ranged);
        GameController gc = b.Controller;
        // Begin has not run, so there is no target yet and this first offer is taken. Distances
        // are passed by hand: the second enemy really stands 11 away but can be offered at any
        // distance.
        gc.CheckPutClosestTarget(p[0], e[0], 10f);
        BotDistance first = p[0].closestEnemy!;
        gc.CheckPutClosestTarget(p[0], e[1], newcomer);
        Assert.Equal(switches ? e[1] : e[0], p[0].closestEnemy!.enemy);
        // A record is never re-pointed: a switch is a new record.
        Assert.Equal(switches, !ReferenceEquals(first, p[0].closestEnemy));
    }

    [Fact]
    public void ADeadTroopIsNeverOfferedAsATarget()
    {
        var (b, p, e) = BattleFixtures.Standing(new[] { -5f }, new[] { 5f, 6f });
        b.Begin();
        GameController gc = b.Controller;
        Assert.Same(e[0], p[0].closestEnemy!.enemy);
        e[1].Kill();
        // At 0.1 against the current target's 10, the dead enemy would win by far more than the
        // margin, so only its death can keep it out.
        gc.CheckPutClosestTarget(p[0], e[1], 0.1f);
        Assert.Same(e[0], gc.GetNearestTarget(p[0]));
    }

    [Fact]
    public void EqualDistancesGoToTheFirstEnemyInListOrder()
    {
        // Both enemies stand exactly 4 away, so only their order in the list can decide.
        var (b, p, e) = BattleFixtures.Standing(new[] { 0f }, new[] { 4f, -4f });
        b.Begin();
        Assert.Same(e[0], p[0].closestEnemy!.enemy);
        // Both enemies see the player troop as their only candidate.
        Assert.Same(p[0], e[1].closestEnemy!.enemy);
    }

    [Fact]
    public void DeadTargetLeavesNoTargetUntilTheRoutineReachesItsPair()
    {
        var (b, p, e) = BattleFixtures.Standing(new[] { -2f }, new[] { 2f, 30f, 40f });
        b.Begin();
        GameController gc = b.Controller;
        Assert.Same(e[0], gc.GetNearestTarget(p[0]));
        // A kill does not search for a new target at once: the troop has none until a later
        // frame's pass offers it a living enemy.
        e[0].Kill();
        Assert.Null(gc.GetNearestTarget(p[0]));
        // The dead enemy's record measures as unreachable even though the entity still stands.
        p[0].closestEnemy!.CalculateDistance();
        Assert.Equal(float.MaxValue, p[0].closestEnemy!.distance);
        b.Host.Step(1);
        // The first living enemy offered is taken, even though the third would also do.
        Assert.Same(e[1], gc.GetNearestTarget(p[0]));
    }

    [Fact]
    public void TheTargetPassFinishesWithinASecondAtAThousandASide()
    {
        // Two packed blocks of 1000, 40 deep and 25 wide, 1.5 m apart, facing each other across 10 m.
        var b = new HeadlessBattle();
        Entity gun = b.Soldier("Gun", s => s.isStationary = true);
        var p = new List<BotInfo>();
        var e = new List<BotInfo>();
        for (int i = 0; i < 1000; i++)
        {
            // i / 25 is the depth (0 to 39) and i % 25 the row (0 to 24). Troop 999 stands at x
            // -63.5, z 36, and enemy 24 at x 5, z 36 is straight ahead of it, 68.5 away.
            p.Add(b.Place(gun, true, new Vector3(-5f - 1.5f * (i / 25), 0f, 1.5f * (i % 25))));
            e.Add(b.Place(gun, false, new Vector3(5f + 1.5f * (i / 25), 0f, 1.5f * (i % 25))));
        }
        b.Begin();
        // The pass made inside Begin is already counted, so the loop below waits for the second,
        // which is the one spread over frames.
        Assert.Equal(1, b.Controller.PassesCompleted);
        // The back corner of blue is nearest red's front corner on its own row.
        Assert.Same(e[24], p[999].closestEnemy!.enemy);
        int frames = 0;
        // The cap of 1000 frames turns a pass that never ends into a failed assertion instead of a
        // hang.
        while (b.Controller.PassesCompleted < 2 && frames < 1000)
        {
            b.Host.Step(1);
            frames++;
        }
        // This limit stands apart from the constant below, so raising TARGET_PASS_FRAMES past a
        // second's worth of frames still fails.
        Assert.InRange(frames, 1, 60);
        Assert.Equal(GameController.TARGET_PASS_FRAMES + 1, frames);
    }

    [Fact]
    public void EveryTroopIsOfferedItsClosestHittableEnemyAsASearchOfAllWouldFindIt()
    {
        // A scatter of ground and air troops, some unable to hit the other class, over a field wider than many cells.
        var rng = new Random(7);
        // The fixed seed gives the same scatter on each run, so a failure can be repeated.
        var b = new HeadlessBattle();
        Entity ground = b.Soldier("Ground", s => s.isStationary = true);
        Entity antiAir = b.Soldier("AntiAir", s => { s.isStationary = true; s.canShootFlyingTroops = true; s.canShootGroundTroops = false; });
        Entity air = b.Soldier("Air", s => { s.isStationary = true; s.isFlyingTroop = true; s.canShootFlyingTroops = true; });
        // Ground is listed twice, so about half the troops are of that kind.
        Entity[] kinds = { ground, ground, antiAir, air };
        var bots = new List<BotInfo>();
        for (int i = 0; i < 300; i++)
        {
            Entity k = kinds[rng.Next(kinds.Length)];
            // Coarse positions make equal distances common, so ties are tried too.
            var at = new Vector3(rng.Next(-40, 41) * 1.5f, k == air ? 7f : 0f, rng.Next(-40, 41) * 1.5f);
            bots.Add(b.Place(k, i % 2 == 0, at));
        }
        // Stragglers kilometres away spread each side far wider than its cells reach, so the cells grow.
        bots.Add(b.Place(ground, true, new Vector3(4000f, 0f, -30f)));
        bots.Add(b.Place(ground, false, new Vector3(-3000f, 0f, 2500f)));
        b.Begin();
        GameController gc = b.Controller;
        // Plain search of all pairs as the reference. The strict comparison keeps the first of
        // equally near enemies, the same tie rule the controller follows, and a troop that can hit
        // nobody must have no target at all.
        foreach (BotInfo t in bots)
        {
            BotInfo? best = null;
            float bestD = float.MaxValue;
            foreach (BotInfo o in bots)
            {
                if (o.isPlayer == t.isPlayer || !gc.CheckCanShoot(t.Hub(), o.Hub())) continue;
                float d = gc.CalculateDistance(t, o);
                if (d < bestD) (best, bestD) = (o, d);
            }
            Assert.Same(best, t.closestEnemy?.enemy);
        }
    }

    /// <summary>
    /// Neither side can hurt the other, so Begin marks the battle undecidable. Two waits follow one
    /// another: the troops are destroyed within 2.1 s, and only then do the two seconds before the
    /// result start.
    /// </summary>
    [Fact]
    public void GroundArmyAgainstAirArmyThatCannotHitEachOtherEndsInADraw()
    {
        var b = new HeadlessBattle();
        Entity ground = b.Soldier("Ground");
        Entity air = b.Soldier("Air", s =>
        {
            s.isFlyingTroop = true;
            s.canShootGroundTroops = false;
            s.locomotion = FixtureLocomotion.Plane;
        });
        b.Place(ground, true, new Vector3(-5f, 0f, 0f));
        b.Place(ground, true, new Vector3(-5f, 0f, 3f));
        b.Place(air, false, new Vector3(5f, 5f, 0f));
        b.Begin();
        Assert.True(b.Controller.remainingBotsDestroyed);
        b.Host.StepSeconds(2.1f);
        Assert.All(b.Bots.Values, x => Assert.True(x.Movement().isDead));
        Assert.Null(b.Controller.LastResult);
        b.Host.StepSeconds(2.1f);
        Assert.Equal(BattleResult.Draw, b.Controller.LastResult);
    }

    [Fact]
    public void StationaryGunsOutOfEachOthersRangeAreUnreachable()
    {
        // The guns are 40 apart with a reach of 10 and cannot move closer, so neither can ever
        // hit.
        var b = new HeadlessBattle();
        Entity gun = b.Soldier("Gun", s =>
        {
            s.isStationary = true;
            s.hitDistance = 10f;
        });
        b.Place(gun, true, new Vector3(-20f, 0f, 0f));
        b.Place(gun, false, new Vector3(20f, 0f, 0f));
        b.Begin();
        Assert.True(b.Controller.remainingBotsDestroyed);
        Assert.Equal(BattleResult.Draw, b.RunToResult(10f));

        // The counter-case: 4 apart with a reach of 1000, the same kind of troops must be left to
        // fight.
        var (near, _, _) = BattleFixtures.Standing(new[] { -2f }, new[] { 2f });
        near.Begin();
        Assert.False(near.Controller.remainingBotsDestroyed);
    }

    /// <summary>
    /// The enemy side is gone at 0 s and the last player troop dies at 1 s. At 2.5 s the first wait
    /// would have ended in a Win, yet there is no result; at 3.1 s the restarted wait has run out
    /// and gives a Draw.
    /// </summary>
    [Fact]
    public void ResultIsTakenTwoSecondsAfterTheLastDeathAndMutualKillsDraw()
    {
        var (b, p, e) = BattleFixtures.Standing(new[] { -2f, -3f }, new[] { 2f, 3f });
        b.Begin();
        p[0].Kill();
        e[0].Kill();
        e[1].Kill();
        b.Host.StepSeconds(1f);
        // The last player troop falls within the 2 s: the wait restarts and both sides are gone.
        p[1].Kill();
        b.Host.StepSeconds(1.5f);
        Assert.Null(b.Controller.LastResult);
        b.Host.StepSeconds(0.6f);
        Assert.Equal(BattleResult.Draw, b.Controller.LastResult);
        Assert.DoesNotContain("OpenRatePopUp(0)", b.Screens.Calls);
    }

    [Fact]
    public void MusicSwitchesToFightEndAtSeventyPercentLossesAndToMenuWhenASideIsGone()
    {
        var (b, _, e) = BattleFixtures.Standing(new[] { -2f }, Enumerable.Range(0, 10).Select(i => 2f + i).ToArray());
        var music = new RecordingMusic();
        b.Controller.audioManager = music;
        b.Begin();
        Assert.Equal(new[] { BackgroundMusic.FIGHT }, music.Switches);
        // Six of ten dead is 60 percent, still below the threshold; the seventh makes it 70.
        for (int i = 0; i < 6; i++) e[i].Kill();
        Assert.Single(music.Switches);
        e[6].Kill();
        Assert.Equal(BackgroundMusic.FIGHT_END, music.Switches[^1]);
        music.Switches.Clear();
        // With FIGHT_END refused, the eighth and ninth deaths must not switch to anything else in
        // its place.
        music.allowFightEnd = false;
        e[7].Kill();
        e[8].Kill();
        Assert.Empty(music.Switches);
        e[9].Kill();
        Assert.Equal(new[] { BackgroundMusic.MENU }, music.Switches);
        b.RunToResult(3f);
        Assert.Equal(BattleResult.Win, b.Controller.LastResult);
        // MENU is asked for twice, once when the side is emptied and again when the result is
        // taken.
        Assert.Equal(new[] { BackgroundMusic.MENU, BackgroundMusic.MENU }, music.Switches);
    }

    [Fact]
    public void GameOverCallsTheScreensInOrderOnlyOnce()
    {
        var (b, _, _) = BattleFixtures.Standing(new[] { -2f }, new[] { 2f });
        b.Controller.level_Manager = new StubArmyManager { level = 4 };
        b.Begin();
        b.Controller.Win();
        // The second verdict is ignored: the calls and the result below belong to the Win alone,
        // and the pop-up gets the stub's level, 4.
        b.Controller.Lose();
        Assert.Equal(new[] { "GameOverBegin", "SetGameOver(Win)", "SetConsumablesReward(Win)", "SetConsumablesTexts", "OpenRatePopUp(4)" }, b.Screens.Calls);
        Assert.Equal(BattleResult.Win, b.Controller.LastResult);
        Assert.All(b.Bots.Values, x => Assert.True(x.Hub().thisRB!.IsKinematic));
    }

    [Fact]
    public void DeveloperModesKeepTheBattleRunningAndTheTutorialOnlyAdvances()
    {
        var (b, _, _) = BattleFixtures.Standing(new[] { -2f }, new[] { 2f });
        // With the profile flag set, even a rushed game over leaves the battle playable and calls
        // no screen.
        b.Controller.level_Manager = new StubArmyManager { profile = true };
        b.Begin();
        b.Controller.RushGameOver(BattleResult.Defeat);
        Assert.True(b.Controller.canPlay);
        Assert.Empty(b.Screens.Calls);

        var (t, _, _) = BattleFixtures.Standing(new[] { -2f }, new[] { 2f });
        var tutorial = new StepCounter();
        t.Controller.isTutorial = true;
        t.Controller.tutorialManager = tutorial;
        t.Begin();
        // In a tutorial a win moves the tutorial on by one step instead of opening the game over
        // screens.
        t.Controller.Win();
        Assert.Equal(1, tutorial.steps);
        Assert.Empty(t.Screens.Calls);
    }

    private sealed class StepCounter : ITutorialDriver
    {
        public int steps;

        public void NextStep() => steps++;
    }

    [Fact]
    public void ResetEverythingSwitchesTroopsOffAndClearsTheCounts()
    {
        var (b, p, e) = BattleFixtures.Standing(new[] { -2f }, new[] { 2f, 3f });
        b.Begin();
        // One troop is killed first so that the reset has a death to undo: its flag is cleared and
        // m_health returns to health.
        e[0].Kill();
        b.Controller.ResetEverything();
        Assert.False(b.Controller.canPlay);
        Assert.Equal((0, 0, 0), (b.Controller.allPlayerBots, b.Controller.allEnemyBots, b.Controller.enemyBotsDied));
        Assert.All(b.Bots.Values, x => Assert.False(x.troopEntity.ActiveSelf));
        Assert.False(e[0].Movement().isDead);
        Assert.Equal(e[0].Movement().health, e[0].Movement().m_health);
        // Three seconds outlast the two-second wait, so a result still pending after the reset
        // would show up here.
        b.Host.StepSeconds(3f);
        Assert.Null(b.Controller.LastResult);
    }

    [Fact]
    public void LeavingAnUndecidableBattleCancelsItsPendingDestruction()
    {
        var b = new HeadlessBattle();
        Entity gun = b.Soldier("Gun", s =>
        {
            s.isStationary = true;
            s.hitDistance = 5f;
        });
        b.Place(gun, true, new Vector3(-20f, 0f, 0f));
        b.Place(gun, false, new Vector3(20f, 0f, 0f));
        b.Begin();
        Assert.True(b.Controller.remainingBotsDestroyed);
        // Stops halfway through the two seconds before the destruction, so it is still pending
        // when the battle is reset.
        b.Host.StepSeconds(1f);
        b.Controller.ResetEverything();

        // The next battle starts at once with the same troops, now within reach.
        foreach (BotInfo x in b.Bots.Values) x.troopEntity.SetActive(true);
        // Reset switched the troops off and left them 40 apart. They are switched on again and
        // moved to 4 apart, inside the reach of 5, before SetupLevel and Begin start the new
        // battle.
        HeadlessBattle.SetPose(b.Bots.Values.First().troopEntity, new Vector3(-2f, 0f, 0f), Quaternion.Identity);
        HeadlessBattle.SetPose(b.Bots.Values.Last().troopEntity, new Vector3(2f, 0f, 0f), Quaternion.Identity);
        b.Controller.SetupLevel(b.Bots);
        b.Controller.Begin();
        // Together with the 1 s above this makes 2.5 s since the first Begin, past the moment the
        // old destruction was due.
        b.Host.StepSeconds(1.5f);
        // Blows of 25 leave health above -100; the old battle's 99999-point destruction would not.
        Assert.False(b.Controller.remainingBotsDestroyed);
        Assert.All(b.Bots.Values, x => Assert.True(x.Movement().m_health > -1000f));
    }

    [Fact]
    public void LookupsBoundsAndLivingCounts()
    {
        var (b, p, e) = BattleFixtures.Standing(new[] { -2f }, new[] { 2f });
        b.Begin();
        GameController gc = b.Controller;
        Assert.Same(p[0].Movement(), gc.GetBotMovement(p[0].troopEntity.Name));
        Assert.Null(gc.GetBotMovement("Nobody 9"));
        // The bounds are exclusive: a point exactly on 70 or -50 is already outside.
        Assert.False(gc.IsInsideBounds(70f, 0f));
        Assert.True(gc.IsInsideBounds(69.9f, -49.9f));
        Assert.False(gc.IsInsideBounds(0f, -50f));
        Assert.Equal((1, 1), (gc.GetLivingBots(true), gc.GetLivingBots(false)));
        // A null troop must be accepted and leave the living counts alone.
        gc.BotDied(null);
        Assert.Equal(1, gc.GetLivingBots(true));
    }

    /// <summary>
    /// Full strength 1.5 holds up to distance 5, then falls in a straight line to 0.1 at 20. At
    /// 12.5, halfway, it is 1.5 - 0.5 * 1.4 = 0.8.
    /// </summary>
    [Theory]
    [InlineData(3f, 1.5f)]
    [InlineData(5f, 1.5f)]
    [InlineData(12.5f, 0.8f)]
    [InlineData(20f, 0.1f)]
    public void CameraShakeStrengthFallsWithDistance(float distance, float strength)
    {
        var b = new HeadlessBattle();
        Entity rig = b.Scene.CreateEntity("CameraRig");
        b.Controller.cameraShake = rig.Transform;
        TweenSystem tweens = TweenSystem.Install(b.Runtime);
        // Just beyond the maximum of 20 nothing happens: no tween starts and the last shake time
        // keeps its starting value of -100.
        b.Controller.ShakeCamera(new Vector3(20.5f, 0f, 0f));
        Assert.Equal(0, tweens.ActiveTweenCount);
        Assert.Equal(-100f, b.Controller.cameraShake_lastTime);

        b.Host.Step(3);
        b.Controller.ShakeCamera(new Vector3(distance, 0f, 0f));
        Assert.Equal(strength, b.Controller.lastShakeStrength, 4);
        Assert.Equal(b.Runtime.Time.GameTime, b.Controller.cameraShake_lastTime);
        Assert.Equal(1, tweens.ActiveTweenCount);
        // The shake fades out over a second and leaves the rig as it was.
        b.Host.StepSeconds(1.1f);
        Assert.Equal(0, tweens.ActiveTweenCount);
        Assert.Equal(Quaternion.Identity, rig.Transform.LocalRotation);
    }
}
