/*
 * Covers blasts set off by a troop, the sound and particles that go with a weapon, the shared
 * particle pool and a vehicle's own explosions. `Charge` surrounds a carrier with enemies, a
 * friend and a flyer; tests light the charge with `Attack_Explosion`, then let time pass or kill
 * the carrier, and read `blasts` and the health left. The last two tests need no battle and build
 * a bare host and scene, where host steps move playback along.
 */
using System.Numerics;
using Warhold.Audio;
using Warhold.Platform;
using Warhold.Shared;
using Warhold.TestSupport;
using Warhold.Troops;
using Warhold.Weapons;

namespace Warhold.Battle.Tests.Weapons;

public sealed class ExplosionAndEffectsTests
{
    /// <summary>A carrier with a charge, and enemies and a friend around it.</summary>
    private static (WeaponBattle W, BotInfo Carrier, List<BotInfo> Enemies, BotInfo Friend, BotInfo Flyer) Charge(bool dies, int penetration = 10, float wait = 0.5f)
    {
        var w = new WeaponBattle();
        Entity t = w.Troop(new FixtureTroop { name = "Sapper", isStationary = true, hitDistance = 0f, damage = 30f }, (e, a) =>
        {
            a.penetration = penetration;
            Entity c = w.Templates.CreateEntity("Charge", e.Transform);
            Entity bomb = w.Templates.CreateEntity("Bomb", c.Transform);
            a.weaponExplosion = c.AddComponent(new WeaponExplosion { explosionRadius = 5f, explosionWait = wait, dieFromExplosion = dies, bombParent = bomb });
        });
        BotInfo carrier = w.Place(t, true, Vector3.Zero);
        Entity target = w.Troop(new FixtureTroop { name = "Enemy", isStationary = true, damage = 0f, health = 1000f });
        var enemies = new[] { new Vector3(2f, 0f, 0f), new Vector3(-2f, 0f, 0f), new Vector3(0f, 0f, 2f), new Vector3(0f, 0f, -2f), new Vector3(2f, 0f, 2f) }
            .Select(p => w.Place(target, false, p)).ToList();
        Entity flyerT = w.Troop(new FixtureTroop { name = "Flyer", isStationary = true, damage = 0f, health = 1000f, isFlyingTroop = true });
        BotInfo flyer = w.Place(flyerT, false, new Vector3(0f, 3f, 1f));
        BotInfo friend = w.Place(w.Troop(new FixtureTroop { name = "Friend", isStationary = true, damage = 0f }), true, new Vector3(1f, 0f, -1f));
        w.Place(target, false, new Vector3(40f, 0f, 0f));
        w.Begin();
        w.Steps(2);
        return (w, carrier, enemies, friend, flyer);
    }

    /// <summary>
    /// Each enemy must end at 1000 - 30 = 970; a second blast would leave 940. The friend keeps its
    /// full 100 although it stands nearer than the enemies do.
    /// </summary>
    [Fact]
    public void AChargeKilledBeforeItsBlastGoesOffAtOnceAndOnlyOnce()
    {
        var (w, carrier, enemies, friend, flyer) = Charge(dies: true);
        WeaponExplosion charge = carrier.Attack().weaponExplosion!;
        carrier.Attack().Attack_Explosion();
        w.Battle.Host.StepSeconds(0.2f);
        Assert.Equal(0, charge.blasts);
        // The damage far exceeds the carrier's health, and the count is read with no step in
        // between, so the blast has to happen inside this call.
        carrier.Movement().ReceiveDamage(1e6f, Vector3.Zero, 0f);
        Assert.Equal(1, charge.blasts);
        Assert.True(charge.exploded);
        Assert.All(enemies, e => Assert.Equal(970f, e.Health()));
        Assert.Equal(970f, flyer.Health());
        Assert.Equal(100f, friend.Health());
        Assert.False(charge.bombParent!.ActiveSelf);
        // The first second outlasts the 0.3 left on the original wait, and the second one gives
        // the new event its full wait. Neither may set off another blast.
        w.Battle.Host.StepSeconds(1f);
        carrier.Attack().Attack_Explosion();
        w.Battle.Host.StepSeconds(1f);
        Assert.Equal(1, charge.blasts);
    }

    /// <summary>
    /// Here the blast comes first and the death follows from it. Since death can also set off a
    /// charge, the count of 1 shows that the two don't trigger each other twice.
    /// </summary>
    [Fact]
    public void AChargeOnTimeKillsItsCarrier()
    {
        var (w, carrier, enemies, _, _) = Charge(dies: true);
        carrier.Attack().Attack_Explosion();
        w.Battle.Host.StepSeconds(0.6f);
        Assert.True(carrier.Movement().isDead);
        Assert.Equal(1, carrier.Attack().weaponExplosion!.blasts);
        Assert.All(enemies, e => Assert.Equal(970f, e.Health()));
    }

    /// <summary>
    /// Six hostile bodies are in range but only three slots exist. Which three get hurt is left
    /// open, so the test counts them and doesn't name them.
    /// </summary>
    [Fact]
    public void ABlastIsLimitedByItsBuffer()
    {
        var (w, carrier, enemies, _, flyer) = Charge(dies: true, penetration: 3);
        carrier.Attack().Attack_Explosion();
        w.Battle.Host.StepSeconds(0.6f);
        int hurt = enemies.Count(e => e.Health() < 1000f) + (flyer.Health() < 1000f ? 1 : 0);
        // Three collider slots; the friend's and the carrier's bodies are on the other layer and take none.
        Assert.Equal(3, hurt);
    }

    /// <summary>
    /// The wait of 0.1 ends well within each 0.3-second pause, so every event finishes its blast
    /// before the next arrives. Three events and the death make four blasts, which leaves 1000 -
    /// 120 = 880.
    /// </summary>
    [Fact]
    public void ARepeatingBlastGoesOffOnEveryEventAndOnceMoreAtDeath()
    {
        var (w, carrier, enemies, _, _) = Charge(dies: false, wait: 0.1f);
        WeaponExplosion blast = carrier.Attack().weaponExplosion!;
        for (int i = 0; i < 3; i++)
        {
            carrier.Attack().Attack_Explosion();
            w.Battle.Host.StepSeconds(0.3f);
        }
        Assert.Equal(3, blast.blasts);
        Assert.False(carrier.Movement().isDead);
        carrier.Movement().ReceiveDamage(1e6f, Vector3.Zero, 0f);
        Assert.Equal(4, blast.blasts);
        Assert.All(enemies, e => Assert.Equal(1000f - 4 * 30f, e.Health()));
    }

    [Fact]
    public void ASideEffectSoundIsNotRestartedByTheNextBlowAndPausesWithTheGame()
    {
        var host = new HeadlessHost(new RuntimeOptions { Log = new Log { WriteToConsole = false } });
        Scene scene = host.CreateScene("fx");
        Entity e = scene.CreateEntity("Flamer");
        // The clip loops, so it won't run out by itself; the stop after two seconds further down
        // has to come from `autoStop`.
        var source = e.AddComponent(new AudioSource { Clip = BattleSoundBank.For(host.Runtime).Flames, Loop = true });
        Entity flame = scene.CreateEntity("Flame", e.Transform);
        ParticleSystem ps = BattleEffects.Flames(flame);
        var fx = e.AddComponent(new WeaponSideEffects { playSound = true, sound = source, autoStop = true, time = 2f, playParticle = true, particleEnemy = ps });
        fx.DoSideEffects_OnStart();
        host.StepSeconds(0.5f);
        // Playback position before the second start; a restart would throw it back to the
        // beginning.
        float at = source.Time;
        fx.DoSideEffects_OnStart();
        Assert.True(source.IsPlaying);
        Assert.True(source.Time >= at, "the roar carries on rather than starting over");
        Assert.True(ps.IsPlaying);
        fx.PauseSound(true);
        Assert.True(source.IsPaused && fx.soundPaused);
        fx.PauseSound(false);
        Assert.True(source.IsPlaying && !fx.soundPaused);
        // Resuming a sound that was never paused by the game does not start it.
        fx.StopEverything();
        fx.PauseSound(false);
        Assert.False(source.IsPlaying);
        Assert.False(ps.IsPlaying);
        // The automatic stop: a fresh start ends after its time.
        fx.DoSideEffects_OnStart();
        host.StepSeconds(2.1f);
        Assert.False(source.IsPlaying);
    }

    /// <summary>
    /// Three muzzle flashes serve four requests made in the same moment, so one is dropped and not
    /// queued, and no running flash is cut off. NONE is a valid request that plays nothing.
    /// </summary>
    [Fact]
    public void SharedEffectsDropRequestsWhenAllArePlayingAndAVehiclePlaysOneOfItsBlasts()
    {
        var host = new HeadlessHost(new RuntimeOptions { Log = new Log { WriteToConsole = false } });
        Scene scene = host.CreateScene("fx");
        Particles_Manager pm = BattleWeaponsSetup.SharedEffects(scene, impacts: 2, muzzles: 3);
        Transform muzzle = scene.CreateEntity("Barrel").Transform;
        muzzle.Position = new Vector3(1f, 2f, 3f);
        for (int i = 0; i < 4; i++) pm.PlayParticleType(ParticleTypes.MUZZLE_GUN, muzzle);
        Assert.Equal(3, pm.muzzleValues.Count(v => v.thisParticle!.IsPlaying));
        Assert.Equal(1, pm.dropped);
        Assert.Equal(muzzle.Position, pm.muzzleValues[0].thisTransform.Position);
        // The flash faces back along the barrel.
        Assert.True(Vector3.Dot(pm.muzzleValues[0].thisTransform.Forward, muzzle.Forward) < -0.99f);
        pm.PlayParticleType(ParticleTypes.NONE, muzzle);
        Assert.Equal(0, pm.explosionBulletValues.Count(v => v.thisParticle!.IsPlaying));
        // Thirty steps let the flashes run out. The next request then finds a free one, which is
        // why `dropped` stays at 1.
        host.Step(30);
        pm.PlayParticleType(ParticleTypes.MUZZLE_GUN, muzzle);
        Assert.Equal(1, pm.dropped);

        Entity vehicle = scene.CreateEntity("Tank");
        var blasts = Enumerable.Range(0, 3).Select(i =>
        {
            Entity b = scene.CreateEntity($"Blast {i}", vehicle.Transform);
            ParticleSystem ps = BattleEffects.Explosion(b);
            // Switched off at the start, so an active entity marks the blast that was picked.
            b.SetActive(false);
            return ps;
        }).ToArray();
        var ep = vehicle.AddComponent(new ExplosionParticles { Particles = blasts, random = true });
        var picked = new HashSet<int>();
        // With even picks, the chance that thirty draws miss one of three blasts is about 1 in
        // 60,000.
        for (int i = 0; i < 30; i++)
        {
            // Clears the blast of the previous round; without it, different picks would pile up
            // and more than one would be active.
            ep.ResetParticles();
            ep.PlayExplosionParticle();
            int on = Array.FindIndex(blasts, b => b.Entity.ActiveSelf);
            // Has to come before the indexing: with no active blast `on` is -1, and this check
            // fails first with a clearer message.
            Assert.Equal(1, blasts.Count(b => b.Entity.ActiveSelf));
            Assert.True(blasts[on].IsPlaying);
            picked.Add(on);
        }
        Assert.Equal(3, picked.Count);
    }
}
