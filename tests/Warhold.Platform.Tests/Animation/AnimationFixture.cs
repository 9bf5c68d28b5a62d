/*
 * Supplies the rig, the event receiver and the clip helper that the animator tests share. The
 * constructor builds the scene and attaches the animator; a test then sets parameters, steps the
 * host and reads back the state name, the bone transforms, the recorded calls and the collected
 * warnings. Nothing is drawn here, so a test that needs the body to count as seen must use
 * StepSeen.
 */
using System.Numerics;
using Warhold.Platform.Animation;

namespace Warhold.Platform.Tests.Animation;

/// <summary>A headless scene with a small rig ("Troop" / "Hips" / "LegL", "Hips/Spine/Arm") and an animator on it.</summary>
internal sealed class AnimationFixture
{
    /// <summary>
    /// Hips start at y = 1, so a test can tell a restored bind pose from a zeroed one. The log
    /// listener is attached last, so Warnings holds only what is logged after construction, at any
    /// level but Information.
    /// </summary>
    public AnimationFixture(AnimatorController controller, int frameRate = 60)
    {
        Host = new HeadlessHost(new RuntimeOptions { FrameRate = frameRate });
        Scene = Host.CreateScene("Anim");
        Root = Scene.CreateEntity("Troop");
        Hips = Scene.CreateEntity("Hips", Root.Transform);
        Hips.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        Leg = Scene.CreateEntity("LegL", Hips.Transform);
        Entity spine = Scene.CreateEntity("Spine", Hips.Transform);
        Arm = Scene.CreateEntity("Arm", spine.Transform);
        Body = Root.AddComponent<TestRenderer>();
        Listener = Root.AddComponent<EventRecorder>();
        Animator = Root.AddComponent<Animator>();
        Animator.Controller = controller;
        Host.Runtime.Log.WriteToConsole = false;
        Host.Runtime.Log.AddListener((level, line) => { if (level != LogLevel.Information) Warnings.Add(line); });
    }

    public HeadlessHost Host { get; }

    public Scene Scene { get; }

    public Entity Root { get; }

    public Entity Hips { get; }

    public Entity Leg { get; }

    public Entity Arm { get; }

    public TestRenderer Body { get; }

    public EventRecorder Listener { get; }

    public Animator Animator { get; }

    public List<string> Warnings { get; } = new();

    public string State => Name(Animator.GetCurrentAnimatorStateInfo(0));

    /// <summary>The leg's pitch in degrees, -180 to 180.</summary>
    public float LegPitch => Signed(Rotation.ToEuler(Leg.Transform.LocalRotation).X);

    /// <summary>
    /// 330 becomes -30, while 180 stays 180.
    /// </summary>
    public static float Signed(float degrees) => degrees > 180f ? degrees - 360f : degrees;

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Marks the body drawn every frame, as a camera looking at it would.</summary>
    public void StepSeen(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // The mark must be renewed before each step, because the frame count moves on and an
            // old mark no longer counts as seen.
            Body.LastDrawnFrame = Host.Time.FrameCount;
            Host.Step();
        }
    }

    /// <summary>
    /// Only these names can be reported. A state missing from the list reads as "?", so add it here
    /// before waiting for it with StepUntilState.
    /// </summary>
    public static readonly string[] StateNames = { "Idle", "Run", "Attack", "Dead", "Attack1", "Attack2", "Attack3", "Evade", "Walk" };

    public static string Name(AnimatorStateInfo info)
    {
        foreach (string n in StateNames)
            if (info.IsName(n)) return n;
        return info.IsEmpty ? "(none)" : "?";
    }

    /// <summary>A leg swing clip: pitch from 0 to <paramref name="degrees"/> over its length.</summary>
    public static AnimationClip LegClip(string name, float length, float degrees, bool loop, params (float Time, string Name)[] events)
    {
        // The path starts below the entity that carries the animator, so "Troop" is not part of
        // it.
        var b = new AnimationClipBuilder(name, length).Looping(loop)
            .Bone("Hips/LegL").Euler(0f, 0f, 0f, 0f).Euler(length, degrees, 0f, 0f);
        foreach ((float t, string n) in events) b.Event(t, n);
        return b.Build();
    }
}

internal sealed class TestRenderer : Renderer
{
}

/// <summary>Records the animation events it receives, with their parameters.</summary>
internal sealed class EventRecorder : Component
{
    public List<string> Calls { get; } = new();

    public Action? OnHit { get; set; }

    public void Hit()
    {
        // Recorded before the callback runs, so the call is kept even when OnHit rebinds the
        // animator.
        Calls.Add("Hit");
        OnHit?.Invoke();
    }

    public void Step() => Calls.Add("Step");

    public void Shoot(int weapon) => Calls.Add($"Shoot {weapon}");

    public void Scale(float f) => Calls.Add($"Scale {f}");

    public void Say(string s) => Calls.Add($"Say {s}");

    public void Full(AnimationEvent e) => Calls.Add($"Full {e.FunctionName}@{e.Time}");

    /// <summary>
    /// Throws without recording, so a test finds this call in Warnings and not in Calls.
    /// </summary>
    public void Boom() => throw new InvalidOperationException("boom");

    public int Count(string call) => Calls.Count(c => c == call);
}

internal static class AnimationFixtureExtensions
{
    public static void StepSeconds(this AnimationFixture f, float seconds) => f.Host.StepSeconds(seconds);

    public static void StepUntilState(this AnimationFixture f, string state, out int frames)
    {
        frames = 0;
        // The cap turns a state that is never reached into a failed assertion instead of an
        // endless loop. A state already current gives 0 frames.
        while (f.State != state && frames < 1000)
        {
            f.Step();
            frames++;
        }
        Assert.Equal(state, f.State);
    }
}
