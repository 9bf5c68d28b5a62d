/*
 * Shows that a battle's outcome depends only on its setup, not on what else runs in the process.
 * Alone fights a setup from start to finish and gives the reference Run; the other tests fight the
 * same setups interleaved, on threads, reordered or after extra random draws, and expect equal
 * Runs. Stepper wraps one world and its hash, and must be begun once before it is advanced. One
 * further test checks that a troop finds its own battle's controller although a shared static
 * points at another.
 */
using Warhold.Harness;
using Warhold.Setup;
using Warhold.Troops;

namespace Warhold.Battle.Tests.Battle;

/// <summary>Battle worlds held side by side: interleaved on one thread or on many threads, each fights as it does alone.</summary>
public sealed class BattleWorldTests
{
    /// <summary>
    /// 3600 frames is one minute at 60 a second, so a battle without a result stops after 120
    /// samples of 30.
    /// </summary>
    private const int SAMPLE = 30, MAX_FRAMES = 60 * 60;

    private static readonly BattleSetup[] Setups =
    {
        BattleHashTests.Setup(3, "10,0,14,-4|10,0,14,0|9,2,16,2|4,1,22,0|21,0,26,6|12,0,18,-6|1,0,24,-8|15,0,24,8",
            "10,0,14,-3|6,1,16,5|17,0,22,0|19,0,30,0|23,0,12,1|16,0,26,-6|11,0,24,6|14,0,20,4"),
        BattleHashTests.Setup(11, "1000,0,24,0|1002,0,16,4|1003,0,30,-6|10,0,14,-2", "1001,0,24,0|1004,0,26,-6|3,0,20,4|9,0,14,-2"),
        BattleHashTests.Setup(7, "20,0,20,-6|13,0,20,0|2,1,20,6|7,0,16,0", "11,0,16,-4|15,2,20,6|22,0,24,0|10,0,12,0"),
    };

    private sealed record Run(string result, float seconds, string hash);

    private sealed class Stepper
    {
        private readonly BattleWorld _world;
        private readonly BattleHash _hash = new();
        private int _frames;

        public Stepper(BattleSetup setup) => _world = BattleWorld.Create(setup);

        public void Begin() => _world.Begin();

        /// <summary>
        /// Uses up numbers from the battle's own random before Begin, to show that the fight does
        /// not depend on where that sequence stood.
        /// </summary>
        public void DrawBeforeBegin(int n)
        {
            for (int i = 0; i < n; i++) _world.Scene.Random.Range(0, 100);
        }

        public bool Done => _world.Result != null || _frames >= MAX_FRAMES;

        public void Advance()
        {
            _world.Step(SAMPLE);
            _frames += SAMPLE;
            _world.Sample(_hash);
        }

        public Run Finish() => new(_world.Result?.ToString() ?? "none", _world.Seconds, _hash.ToString());
    }

    private static Run Alone(BattleSetup setup)
    {
        var s = new Stepper(setup);
        s.Begin();
        while (!s.Done) s.Advance();
        return s.Finish();
    }

    [Fact]
    public void WorldsSteppedInterleavedOnOneThreadFightAsAlone()
    {
        Run[] alone = Setups.Select(Alone).ToArray();
        // Built, begun and stepped in turns, so every phase of one battle runs between phases of the others.
        Stepper[] worlds = Setups.Select(s => new Stepper(s)).ToArray();
        // Begun in the opposite order to their creation, so no battle can lean on being the latest
        // one made.
        foreach (Stepper w in worlds.Reverse()) w.Begin();
        while (worlds.Any(w => !w.Done))
            foreach (Stepper w in worlds)
                if (!w.Done) w.Advance();
        Assert.Equal(alone, worlds.Select(w => w.Finish()).ToArray());
        // The hashes must also differ from each other, or a hash that ignored the troops would
        // pass the comparison above.
        Assert.Equal(alone.Length, alone.Select(r => r.hash).Distinct().Count());
    }

    [Fact]
    public void ATroopReachesItsOwnBattlesControllerWhicheverBattleWasSteppedLast()
    {
        BattleWorld a = BattleWorld.Create(Setups[0]), b = BattleWorld.Create(Setups[1]);
        a.Begin();
        b.Begin();
        b.Step(2);
        BotMovement troop = a.Troops.First().referencesManager!.botMovement!;
        // The static follows the world stepped last, here b, so a troop of a must get its
        // controller from its own reference.
        Assert.Same(b.Controller, AllReferencesManager.GAME_CONTROLLER);
        Assert.Same(a.Controller, troop.Controller);
        a.Step(2);
        b.Step(2);
        Assert.Same(a.Controller, troop.Controller);
    }

    [Fact]
    public void WorldsOnManyThreadsFightAsAlone()
    {
        // Eight battles share three armies, and seeds 20 to 27 make each one different.
        BattleSetup[] setups = Enumerable.Range(0, 8).Select(i => Setups[i % Setups.Length] with { seed = 20 + i }).ToArray();
        Run[] alone = setups.Select(Alone).ToArray();
        var together = new Run[setups.Length];
        // Each thread writes only its own slot of the array, and the joins below make the results
        // complete before they are read.
        Thread[] threads = setups.Select((s, i) => new Thread(() => together[i] = Alone(s))).ToArray();
        foreach (Thread t in threads) t.Start();
        foreach (Thread t in threads) t.Join();
        Assert.Equal(alone, together);
    }

    [Fact]
    public void TheOrderOfPlacingAndDrawsBeforeTheStartNeverMoveTheBattle()
    {
        BattleSetup setup = Setups[0];
        Run alone = Alone(setup);
        // The same troops listed in reverse, and random drawn between set-up and start (as menus and bots do).
        var reversed = new Stepper(setup with { troops = setup.troops.Reverse().ToList() });
        var drawn = new Stepper(setup);
        drawn.DrawBeforeBegin(17);
        foreach (Stepper s in new[] { reversed, drawn })
        {
            s.Begin();
            while (!s.Done) s.Advance();
            Assert.Equal(alone, s.Finish());
        }
        // A different seed must change the run, which proves the equalities above are not
        // trivially true.
        Assert.NotEqual(alone, Alone(setup with { seed = setup.seed + 1 }));
    }
}
