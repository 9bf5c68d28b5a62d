/*
 * Checks how particle systems emit, age, stop and repeat their results. Make builds a seeded
 * headless host with one emitter that waits for Play or Emit, and the tests advance the host's
 * clock and then count or inspect the live particles. Lifetimes are chosen against the time
 * stepped, so that a count tells either how many were emitted or how many have died. Particle
 * thinning is set on the host's RenderWorld, not on the emitter.
 */
using System.Numerics;
using Warhold.Platform;

namespace Warhold.Platform.Tests.Rendering;

public class ParticleSystemTests
{
    /// <summary>
    /// The settings are applied before the component joins the entity, so it starts life fully
    /// configured. PlayOnAwake is off to let each test choose the moment emission starts.
    /// </summary>
    private static (HeadlessHost Host, ParticleSystem Ps) Make(int seed, Action<ParticleSystem> setup)
    {
        var host = new HeadlessHost(new RuntimeOptions { Seed = seed });
        Scene scene = host.CreateScene("fx");
        Entity e = scene.CreateEntity("Emitter");
        e.Transform.Position = new Vector3(5f, 1f, 0f);
        var ps = new ParticleSystem { PlayOnAwake = false };
        setup(ps);
        e.AddComponent(ps);
        return (host, ps);
    }

    [Fact]
    public void One_shot_burst_counts_lives_and_ends()
    {
        var (host, ps) = Make(7, p =>
        {
            p.Looping = false;
            p.Duration = 0.5f;
            p.EmissionRate = 0f;
            p.Bursts.Add(new ParticleBurst(0f, 30));
            p.Bursts.Add(new ParticleBurst(0.25f, 10));
            p.StartLifetime = new MinMax(0.4f, 0.8f);
        });
        Assert.False(ps.IsPlaying);
        ps.Play();
        host.Step(1);
        Assert.Equal(30, ps.ParticleCount);
        Assert.True(ps.IsPlaying);
        // The second burst is due at 0.25 s. The first burst's particles live at least 0.4 s, so
        // none has died yet and 30 + 10 = 40 are alive.
        host.StepSeconds(0.25f);
        Assert.Equal(40, ps.ParticleCount);
        foreach (Particle p in ps.Particles) Assert.InRange(p.Lifetime, 0.4f, 0.8f);
        // About 0.55 s have passed, beyond the duration of 0.5, so emission is over. The second
        // burst is about 0.3 s old, below the shortest lifetime, so the system still counts as
        // playing.
        host.StepSeconds(0.3f);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
        // The last particle can live until 0.25 + 0.8 = 1.05 s, well before this point; with none
        // left, playing ends by itself.
        host.StepSeconds(1f);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void Continuous_rate_loops_and_respects_the_cap_and_stop()
    {
        var (host, ps) = Make(1, p =>
        {
            p.Duration = 1f;
            p.EmissionRate = 50f;
            p.StartLifetime = 10f;
            p.MaxParticles = 120;
        });
        ps.Play();
        host.StepSeconds(1f);
        // One second at 50 a second gives 50, or 49 if the last one falls just past the final
        // step.
        Assert.InRange(ps.ParticleCount, 49, 50);
        host.StepSeconds(2f);
        // Three seconds would give 150 particles and none expires before 10 s, so the cap of 120
        // is what holds the count. Emission also has to run on past the 1 s duration to reach it.
        Assert.Equal(120, ps.ParticleCount);
        // Stop ends playing at once even though particles remain, unlike a one-shot running out.
        // They are kept until a stop with clear, and Emit still works on a stopped system.
        ps.Stop();
        Assert.False(ps.IsPlaying);
        host.Step(10);
        Assert.Equal(120, ps.ParticleCount);
        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
        ps.Emit(3);
        Assert.Equal(3, ps.ParticleCount);
    }

    [Fact]
    public void Same_seed_same_particles_and_curves_apply()
    {
        // Each run has a host of its own, so the seed is the one thing that differs between runs.
        static float[] Run(int seed)
        {
            var (host, ps) = Make(seed, p =>
            {
                p.Shape = ParticleShape.Sphere;
                p.ShapeRadius = 0.5f;
                p.StartSpeed = new MinMax(1f, 4f);
                p.StartSize = new MinMax(0.5f, 1f);
                p.GravityModifier = 1f;
                p.SimulationSpace = ParticleSpace.World;
                p.StartLifetime = 2f;
                p.SizeOverLifetime = new FloatCurve((0f, 1f), (1f, 3f));
                p.ColorOverLifetime = new ColorGradient((0f, Color.White), (1f, Color.Clear));
            });
            ps.Play();
            host.Step(30);
            var values = new List<float>();
            foreach (Particle p in ps.Particles)
            {
                values.Add(p.Position.X);
                values.Add(p.Position.Y);
                // A particle born in the latest step has age 0 and still sits at the start of both
                // curves, with size factor 1 and full alpha, so the strict comparisons below would
                // fail for it.
                if (p.Age <= 0f) continue;
                Assert.True(p.Size > p.StartSize);
                Assert.True(p.Color.A < 1f);
            }
            return values.ToArray();
        }
        float[] a = Run(42), b = Run(42), c = Run(43);
        // Two empty arrays would also be equal, so the comparison needs particles to mean
        // anything.
        Assert.NotEmpty(a);
        Assert.Equal(a, b);
        Assert.NotEqual(a, c);
    }

    [Fact]
    public void Cone_emits_along_forward_and_world_particles_stay_behind_a_moving_emitter()
    {
        var (host, ps) = Make(3, p =>
        {
            p.Shape = ParticleShape.Cone;
            p.ShapeAngle = 10f;
            p.ShapeRadius = 0f;
            p.StartSpeed = 10f;
            p.StartLifetime = 5f;
            p.EmissionRate = 0f;
            p.SimulationSpace = ParticleSpace.World;
        });
        // A yaw of 90 degrees turns forward from +Z to +X. The cone's 10 degree half-angle allows
        // a dot product down to cos 10 = 0.985, just above the limit of 0.98 used below.
        ps.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        ps.Emit(20);
        foreach (Particle p in ps.Particles) Assert.True(Vector3.Dot(Vector3.Normalize(p.Velocity), Vector3.UnitX) > 0.98f);
        // Particles that followed the emitter would be near z = 100 after this move; those in
        // world space stay close to 0.
        ps.Transform.Position += new Vector3(0f, 0f, 100f);
        host.Step(1);
        foreach (Particle p in ps.Particles) Assert.True(p.Position.Z < 1f);
    }

    /// <summary>A slow machine's particle share thins bursts and steady streams alike, the left-over share carried on.</summary>
    [Theory]
    [InlineData(1f, 40, 40)]
    [InlineData(0.5f, 20, 20)]
    [InlineData(0.25f, 10, 10)]
    [InlineData(0f, 0, 0)]
    public void The_particle_scale_thins_bursts_and_streams(float scale, int burst, int stream)
    {
        // Particles live 20 s, far longer than the test runs, so the count equals the number
        // emitted.
        var (host, ps) = Make(3, p =>
        {
            p.Looping = false;
            p.Duration = 10f;
            p.EmissionRate = 0f;
            p.Bursts.Add(new ParticleBurst(0f, 40));
            p.StartLifetime = new MinMax(20f, 20f);
        });
        host.Runtime.GetOrAddSystem<RenderWorld>().ParticleScale = scale;
        ps.Play();
        host.Step(1);
        Assert.Equal(burst, ps.ParticleCount);

        var (host2, steady) = Make(3, p =>
        {
            p.Looping = true;
            p.Duration = 10f;
            p.EmissionRate = 20f;
            p.StartLifetime = new MinMax(20f, 20f);
        });
        // The scale is set before Play so that it holds from the first particle on. Unscaled, 20 a
        // second for 2 s gives 40; at 0.25 that is 10, with one either way allowed for the
        // fraction carried over.
        host2.Runtime.GetOrAddSystem<RenderWorld>().ParticleScale = scale;
        steady.Play();
        host2.StepSeconds(2f);
        Assert.InRange(steady.ParticleCount, stream - 1, stream + 1);
    }
}
