/*
 * Plays real troop templates through their animator controllers and checks which events the clips
 * raise, when they arrive, and how the bones move. The Troop helper builds a quiet seeded host,
 * spawns one troop and attaches an EventRecorder; each test then sets animator parameters or plays
 * a state, steps the host, and reads the recorder, the bones or the current state. Nothing moves
 * until the host is stepped, so parameters are set first.
 */
using System.Numerics;
using Warhold.Kinds;
using Warhold.Models;
using Warhold.Platform;
using Warhold.Platform.Animation;

namespace Warhold.Battle.Tests.Content;

/// <summary>Receives the clip events the way the troop's listener does, recording when each arrived.</summary>
internal sealed class EventRecorder : Component
{
    /// <summary>
    /// Kept in arrival order with the game time of each, since some tests compare the sequence and
    /// others the gaps between shots.
    /// </summary>
    [NotCloned] public List<(string Name, float Time)> events = new();

    private void Add(string n) => events.Add((n, Runtime.Time.GameTime));

    /// <summary>
    /// The names of these methods are the contract: they must match the event names in the clips,
    /// and nameof keeps the recorded text in step with them.
    /// </summary>
    public void AnimationEvent_AttackRanged() => Add(nameof(AnimationEvent_AttackRanged));

    public void AnimationEvent_AttackRanged_NoWait() => Add(nameof(AnimationEvent_AttackRanged_NoWait));

    public void AnimationEvent_AttackRanged1() => Add(nameof(AnimationEvent_AttackRanged1));

    public void AnimationEvent_AttackMelee() => Add(nameof(AnimationEvent_AttackMelee));

    public void AnimationEvent_ResetMelee() => Add(nameof(AnimationEvent_ResetMelee));

    public void AnimationEvent_ResetEvade() => Add(nameof(AnimationEvent_ResetEvade));
}

public sealed class ClipTests
{
    /// <summary>
    /// Without a controller function the troop keeps the one from its template; otherwise the
    /// function receives that template's data and its result is swapped in before any frame runs.
    /// </summary>
    private static (HeadlessHost Host, Entity Troop, Animator Animator, EventRecorder Events) Troop(string template, Func<TemplateData, AnimatorController>? controller = null, int seed = 1)
    {
        var host = new HeadlessHost(new RuntimeOptions { Seed = seed, Log = new Log { WriteToConsole = false } });
        Scene scene = host.CreateScene("Battle");
        var lib = KindModels.Templates(host.Runtime);
        Entity troop = host.Runtime.Instantiate(lib.Get(template)!, scene: scene);
        Animator a = troop.GetComponent<Animator>()!;
        if (controller != null) a.Controller = controller(lib.Data(template));
        // No camera draws the troop here, so playback must not depend on it being visible.
        a.CullingMode = AnimatorCullingMode.AlwaysAnimate;
        EventRecorder rec = troop.AddComponent(new EventRecorder());
        return (host, troop, a, rec);
    }

    [Theory]
    [InlineData(1f, 60)]
    [InlineData(2.3f, 60)]
    [InlineData(0.45f, 60)]
    [InlineData(1.6f, 23)]
    public void AnAttackFiresItsShotOncePerPassAtAnySpeedAndFrameRate(float multiplier, int fps)
    {
        var (host, _, a, rec) = Troop("AK47", d => TroopControllers.Soldier("OneShot", new AnimationData { attackClips = new() { SoldierClips.FIRE } }));
        a.SetFloat("AttackSpeedMultiplier", multiplier);
        a.SetBool("Attack", true);
        float dt = 1f / fps;
        // A frame rate that also changes mid-way.
        for (int i = 0; i < (int)(6f / dt); i++) host.Runtime.StepFrame(i % 7 == 3 ? dt * 2.5f : dt);
        float pass = SoldierClips.Fire().Length / multiplier;
        List<float> shots = rec.events.Where(e => e.Name == "AnimationEvent_AttackRanged").Select(e => e.Time).ToList();
        float expected = host.Runtime.Time.GameTime / pass;
        Assert.InRange(shots.Count, expected - 1.5f, expected + 1f);
        // Events are noticed only on frames, so a shot can arrive up to one long frame late. That
        // shortens the gap after it by as much as 2.5 dt, or lengthens the gap before it.
        for (int i = 1; i < shots.Count; i++)
            Assert.InRange(shots[i] - shots[i - 1], pass - dt * 2.5f - 0.001f, pass + dt * 5f + 0.001f);
        // Each pass re-enters the attack machine at the frame after it ends: at most a frame longer, never shorter,
        // and no pass is lost or doubled.
        float mean = (shots[^1] - shots[0]) / (shots.Count - 1);
        Assert.InRange(mean, pass * 0.99f, pass + dt * 1.5f);
    }

    [Theory]
    [InlineData(SoldierClips.FIRE, new[] { "AnimationEvent_AttackRanged" })]
    [InlineData(SoldierClips.FIRE_BURST, new[] { "AnimationEvent_AttackRanged", "AnimationEvent_AttackRanged_NoWait", "AnimationEvent_AttackRanged_NoWait" })]
    [InlineData(SoldierClips.THROW, new[] { "AnimationEvent_AttackRanged1" })]
    [InlineData(SoldierClips.SWING, new[] { "AnimationEvent_AttackMelee", "AnimationEvent_ResetMelee" })]
    [InlineData(SoldierClips.EVADE, new[] { "AnimationEvent_ResetEvade" })]
    public void SoldierClipsRaiseTheirEventsOnceEachPlayedThrough(string state, string[] expected)
    {
        var (host, _, a, rec) = Troop("AK47", d => TroopControllers.Soldier("Showcase", d.animation, showcase: true));
        // Play enters the showcase state directly, so no parameters or transitions decide which
        // clip runs.
        a.Play(TroopControllers.SHOWCASE + state);
        AnimationClip clip = state == SoldierClips.EVADE ? SoldierClips.Evade() : TroopControllers.SoldierAttackClip(state);
        // The small margin lets an event near the clip's end arrive, but must stay too short for a
        // repeat to raise another.
        host.StepSeconds(clip.Length + 0.02f);
        Assert.Equal(expected, rec.events.Select(e => e.Name).ToArray());
    }

    [Fact]
    public void TheTankFiresAtTheKickAndItsBattleClipsLeaveTheTurretToTheAimingCode()
    {
        var (host, troop, a, rec) = Troop("TankMedium");
        a.SetBool("Attack", true);
        host.StepSeconds(1f);
        Assert.Single(rec.events);
        Assert.Equal("AnimationEvent_AttackRanged", rec.events[0].Name);
        Entity turret = troop.FindDeep("Turret")!;
        // The pose is set by hand while the attack is still on; a clip that drove either bone
        // would overwrite it during the next half second.
        turret.Transform.LocalRotation = Rotation.Euler(0f, 40f, 0f);
        troop.FindDeep("Barrel")!.Transform.LocalRotation = Rotation.Euler(-8f, 0f, 0f);
        host.StepSeconds(0.5f);
        Assert.Equal(40f, turret.Transform.LocalEulerAngles.Y, 2);
        // Euler angles read back between 0 and 360, so -8 appears as 352.
        Assert.Equal(352f, troop.FindDeep("Barrel")!.Transform.LocalEulerAngles.X, 2);
        // The pose check covers only the clip being played, so the curves of each state are
        // inspected too. The turret may have no curve at all, while the barrel may have one as
        // long as it holds no rotation keys.
        AnimatorController battle = TroopControllers.Tank("t", new TankShape());
        foreach (AnimatorState s in battle.StateMachine.States)
            foreach (BoneCurve c in s.Clip?.Curves ?? Array.Empty<BoneCurve>())
            {
                Assert.NotEqual(TankModel.TURRET, c.Path);
                Assert.False(c.Path == TankModel.BARREL && c.Rotation.Count > 0);
            }
    }

    [Fact]
    public void DriveSpinsTheWheelsAndTheGunRecoilsBack()
    {
        var (host, troop, a, _) = Troop("TankMedium");
        Transform wheel = troop.FindDeep("Wheel_L0")!.Transform, gun = troop.FindDeep("Gun")!.Transform;
        a.SetBool("Move", true);
        host.StepSeconds(0.25f);
        Assert.InRange(MathF.Abs(wheel.LocalEulerAngles.X - 90f), 0f, 15f);
        a.SetBool("Move", false);
        a.SetBool("Attack", true);
        // Short enough to catch the gun while it is still pushed back along -Z.
        host.StepSeconds(0.12f);
        Assert.True(gun.LocalPosition.Z < -0.2f, $"gun at {gun.LocalPosition}");
    }

    [Theory]
    [InlineData("HelicopterMachineGun", "MainRotor")]
    [InlineData("WarplaneSpitfire", "Propeller")]
    public void AircraftSpinWhileFlyingAndFireOncePerPass(string template, string spinner)
    {
        var (host, troop, a, rec) = Troop(template);
        Transform s = troop.FindDeep(spinner)!.Transform;
        a.SetBool("Move", true);
        host.Step(3);
        Quaternion before = s.LocalRotation;
        host.Step(4);
        // The dot product is the cosine of half the angle between the rotations, so below 0.99
        // means a turn of over 16 degrees. Abs is needed because q and -q are the same rotation.
        Assert.True(MathF.Abs(Quaternion.Dot(before, s.LocalRotation)) < 0.99f, "the blades turn");
        a.SetBool("Move", false);
        a.SetBool("Attack", true);
        host.StepSeconds(AircraftClips.Fire(true).Length * 3f + 0.02f);
        Assert.Equal(3, rec.events.Count(e => e.Name == "AnimationEvent_AttackRanged"));
    }

    [Theory]
    [InlineData(1, new[] { SoldierClips.FIRE, SoldierClips.FIRE_BURST })]
    [InlineData(2, new[] { SoldierClips.SWING })]
    public void TheAttackVariantPicksItsBandOfClips(int attackId, string[] allowed)
    {
        var seen = new HashSet<string>();
        // A single seed shows one variant only; twelve give each allowed clip a chance to appear,
        // and the final count demands that all of them did.
        for (int seed = 0; seed < 12; seed++)
        {
            var (host, _, a, _) = Troop("AK47", seed: seed);
            a.SetInt("AttackID", attackId);
            a.SetBool("Attack", true);
            host.Step(2);
            AnimatorStateInfo info = a.GetCurrentAnimatorStateInfo(0);
            // The search goes on past the allowed clips, so a wrong pick is reported by its name
            // and not just as null.
            string? name = allowed.Concat(TroopControllers.SoldierAttackClips).FirstOrDefault(info.IsName);
            Assert.Contains(name, allowed);
            seen.Add(name!);
        }
        Assert.Equal(allowed.Length, seen.Count);
    }

    [Fact]
    public void DieEntersOneOfTheDeathClipsAndStaysThere()
    {
        var (host, _, a, _) = Troop("AK47");
        a.SetBool("Move", true);
        host.Step(3);
        a.SetTrigger("Die");
        host.StepSeconds(2f);
        int id = a.GetInt("RandomDeathID");
        Assert.InRange(id, 0, 2);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName(SoldierClips.Die(id).Name));
        // Evade and Move are raised on a dead troop to prove that neither pulls it back into
        // running.
        a.SetTrigger("Evade");
        a.SetBool("Move", true);
        host.StepSeconds(0.3f);
        Assert.False(a.GetCurrentAnimatorStateInfo(0).IsName(SoldierClips.RUN));
    }
}
