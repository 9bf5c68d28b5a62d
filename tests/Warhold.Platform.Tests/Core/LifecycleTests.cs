/*
 * Checks when component hooks run as entities are created, stepped, switched off, disabled and
 * destroyed. Probe writes each hook call to a list, and the tests step a headless host and compare
 * that list or count its entries. Killer and Thrower misbehave from inside Update, one by
 * destroying an entity and the other by throwing, to show how the frame loop handles each case.
 */
using Warhold.Platform;

namespace Warhold.Platform.Tests.Core;

public sealed class LifecycleTests
{
    private sealed class Probe : Component
    {
        /// <summary>
        /// Call order matters as well as number, so the hooks share one list instead of keeping
        /// counters.
        /// </summary>
        public List<string> Calls { get; } = new();

        protected internal override void Awake() => Calls.Add("Awake");
        protected internal override void OnEnable() => Calls.Add("OnEnable");
        protected internal override void Start() => Calls.Add("Start");
        protected internal override void FixedUpdate() => Calls.Add("FixedUpdate");
        protected internal override void Update() => Calls.Add("Update");
        protected internal override void LateUpdate() => Calls.Add("LateUpdate");
        protected internal override void OnDisable() => Calls.Add("OnDisable");
        protected internal override void OnDestroy() => Calls.Add("OnDestroy");
    }

    private static (HeadlessHost Host, Scene Scene) NewScene()
    {
        var host = new HeadlessHost();
        return (host, host.CreateScene());
    }

    [Fact]
    public void HooksRunInEngineOrder()
    {
        var (host, scene) = NewScene();
        var probe = scene.CreateEntity("a").AddComponent<Probe>();
        // Awake and OnEnable run inside AddComponent on an active entity; Start waits for the
        // first frame.
        Assert.Equal(new[] { "Awake", "OnEnable" }, probe.Calls);

        // 60 frames per second against 50 physics steps per second: the first frame holds no physics step yet,
        // the second holds one.
        host.Step(2);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate", "FixedUpdate", "Update", "LateUpdate" }, probe.Calls);
    }

    [Fact]
    public void InactiveEntitiesGetNoCallsUntilActivated()
    {
        var (host, scene) = NewScene();
        var parent = scene.CreateEntity("parent");
        var child = scene.CreateEntity("child", parent.Transform);
        // Only the parent is switched off. The child keeps its own ActiveSelf flag but is inactive
        // in the hierarchy, which is what holds back its hooks.
        parent.SetActive(false);
        var probe = child.AddComponent<Probe>();

        host.Step(10);
        Assert.Empty(probe.Calls);
        Assert.False(child.ActiveInHierarchy);
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        host.Step(1);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start" }, probe.Calls.Take(3));
        Assert.Contains("Update", probe.Calls);
    }

    [Fact]
    public void SwitchingOffAndOnDoesNotRepeatAwakeOrStart()
    {
        var (host, scene) = NewScene();
        var entity = scene.CreateEntity("a");
        var probe = entity.AddComponent<Probe>();
        host.Step(1);

        entity.SetActive(false);
        host.Step(5);
        entity.SetActive(true);
        host.Step(1);

        Assert.Equal(1, probe.Calls.Count(c => c == "Awake"));
        Assert.Equal(1, probe.Calls.Count(c => c == "Start"));
        Assert.Equal(2, probe.Calls.Count(c => c == "OnEnable"));
        Assert.Equal(1, probe.Calls.Count(c => c == "OnDisable"));
        // One update comes from the frame before the switch-off and one from the frame after it;
        // the five frames between add none.
        Assert.Equal(2, probe.Calls.Count(c => c == "Update"));
    }

    [Fact]
    public void DisabledComponentSkipsStepsButKeepsEntityAlive()
    {
        var (host, scene) = NewScene();
        var probe = scene.CreateEntity("a").AddComponent<Probe>();
        host.Step(1);
        int before = probe.Calls.Count;
        probe.Enabled = false;
        host.Step(5);
        // Skipping the earlier calls leaves only what followed the disabling: a single OnDisable
        // and no update of any kind in five frames.
        Assert.Equal(new[] { "OnDisable" }, probe.Calls.Skip(before));
    }

    private sealed class Killer : Component
    {
        public Entity? Victim { get; set; }

        public bool VictimAliveAfterDestroy { get; private set; }

        /// <summary>
        /// Destroys the victim from inside a running frame and reads IsDestroyed straight away, to
        /// record whether the destruction was put off. Clearing Victim makes it act only once.
        /// </summary>
        protected internal override void Update()
        {
            if (Victim == null) return;
            Runtime.Destroy(Victim);
            VictimAliveAfterDestroy = !Victim.IsDestroyed;
            Victim = null;
        }
    }

    [Fact]
    public void DestroyInsideAFrameIsDeferredToItsEnd()
    {
        var (host, scene) = NewScene();
        var entity = scene.CreateEntity("a");
        var probe = entity.AddComponent<Probe>();
        var killer = scene.CreateEntity("killer").AddComponent<Killer>();
        // Lets both components start and run one frame with no victim, so the next frame holds
        // nothing but the destruction as a new event.
        host.Step(1);

        killer.Victim = entity;
        host.Step(1);
        Assert.True(killer.VictimAliveAfterDestroy);
        Assert.True(entity.IsDestroyed);
        // Only the last two calls are compared, which leaves open whatever hooks ran earlier in
        // that frame.
        Assert.Equal(new[] { "OnDisable", "OnDestroy" }, probe.Calls.TakeLast(2));
        int count = probe.Calls.Count;
        // A destroyed entity's component must get no more calls, so the count stays where it was.
        host.Step(3);
        Assert.Equal(count, probe.Calls.Count);
    }

    private sealed class Thrower : Component
    {
        public int Updates { get; private set; }

        protected internal override void Update()
        {
            // Counted before the throw, so the number shows how often Update was entered.
            Updates++;
            throw new InvalidOperationException("boom");
        }
    }

    [Fact]
    public void AFailingComponentIsLoggedAndOthersKeepRunning()
    {
        var log = new Log { WriteToConsole = false };
        var host = new HeadlessHost(new RuntimeOptions { Log = log });
        var scene = host.CreateScene();
        var thrower = scene.CreateEntity("bad").AddComponent<Thrower>();
        var probe = scene.CreateEntity("good").AddComponent<Probe>();

        host.Step(3);
        // The failing component is not switched off: it is called in all three frames, and each
        // failure adds one error to the log.
        Assert.Equal(3, thrower.Updates);
        Assert.Equal(3, probe.Calls.Count(c => c == "Update"));
        Assert.Equal(3, log.ErrorCount);
    }
}
