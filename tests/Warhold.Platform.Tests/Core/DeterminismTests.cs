/*
 * Checks that a simulation is repeatable from its seed and that physics steps follow scaled time.
 * Run lets fifty wandering components draw from the random source in routines and updates, then
 * folds their final poses into one hash that the tests compare. The last test checks that the
 * cosmetic random stream is separate from the logic stream, and that reseeding resets both.
 */
using System.Collections;
using System.Numerics;
using Warhold.Platform;

namespace Warhold.Platform.Tests.Core;

public sealed class DeterminismTests
{
    // Wanders on the scene's random source in physics steps and re-plans from a routine, like a troop does.
    private sealed class Wanderer : Component
    {
        private Vector3 _heading;

        /// <summary>
        /// StartCoroutine runs Plan up to its first wait at once, so _heading is set before Start
        /// returns.
        /// </summary>
        protected internal override void Start() => StartCoroutine("Plan", Plan());

        private IEnumerator Plan()
        {
            while (true)
            {
                _heading = Random.InsideUnitSphere() * Random.Range(0.5f, 2f);
                yield return new WaitForSeconds(Random.Range(0.1f, 0.7f));
            }
        }

        protected internal override void FixedUpdate() => Transform.Position += _heading * Time.DeltaTime;

        protected internal override void Update() => Transform.Rotate(new Vector3(0f, Random.Range(-3f, 3f), 0f));
    }

    private static ulong Run(int seed)
    {
        var host = new HeadlessHost(new RuntimeOptions { Seed = seed });
        var scene = host.CreateScene("Battle");
        for (int i = 0; i < 50; i++) scene.CreateEntity("w" + i).AddComponent<Wanderer>();
        host.Time.TimeScale = 1.5f;
        // At time scale 1.5 this covers about 30 game seconds, enough for each wanderer to re-plan
        // many times.
        host.StepSeconds(20f);

        ulong hash = 1469598103934665603UL;
        foreach (Entity e in scene.Roots)
        {
            Vector3 p = e.Transform.Position;
            Quaternion q = e.Transform.Rotation;
            // Hashing the raw bits of each float lets a difference in the last bit change the
            // result, which a comparison with a tolerance would hide. The outcome also depends on
            // the order of the roots.
            foreach (float f in new[] { p.X, p.Y, p.Z, q.X, q.Y, q.Z, q.W })
                hash = (hash ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211UL;
        }
        return hash;
    }

    [Fact]
    public void SameSeedGivesTheSameStateBitForBit()
    {
        Assert.Equal(Run(42), Run(42));
        // Guards against a hash that stays the same whatever the seed does.
        Assert.NotEqual(Run(42), Run(43));
    }

    [Theory]
    [InlineData(1f, 50)]
    [InlineData(0.5f, 25)]
    [InlineData(0f, 0)]
    public void PhysicsStepsFollowGameTime(float timeScale, int expectedSteps)
    {
        var host = new HeadlessHost();
        host.Time.TimeScale = timeScale;
        // 60 frames make one unscaled second; at 50 physics steps per game second, scale 0.5 gives
        // 25 steps.
        host.Step(60);
        Assert.Equal(expectedSteps, host.Time.FixedStepCount);
        Assert.Equal(1f, host.Time.UnscaledTime, 3);
        Assert.Equal(timeScale, host.Time.GameTime, 3);
    }

    [Fact]
    public void CosmeticDrawsLeaveTheLogicStreamWhereItWasAndBothFollowAReseed()
    {
        Scene a = new HeadlessHost(new RuntimeOptions { Seed = 4 }).CreateScene("Battle");
        Scene b = new HeadlessHost(new RuntimeOptions { Seed = 4 }).CreateScene("Battle");
        for (int i = 0; i < 37; i++) b.CosmeticRandom.NextUInt();
        Assert.Equal(a.Random.NextUInt(), b.Random.NextUInt());
        Assert.NotEqual(a.Random.NextUInt(), a.CosmeticRandom.NextUInt());

        // By now the two scenes have drawn different amounts from both streams, so equal draws
        // afterwards can only come from the reseed.
        a.Reseed(9);
        b.Reseed(9);
        Assert.Equal((a.Random.NextUInt(), a.CosmeticRandom.NextUInt()), (b.Random.NextUInt(), b.CosmeticRandom.NextUInt()));
        var fresh = new SeededRandom(9);
        // Reseeded again because the comparison above already used up the first draw.
        b.Reseed(9);
        Assert.Equal(fresh.NextUInt(), b.Random.NextUInt());
    }
}
