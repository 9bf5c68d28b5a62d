/*
 * Checks scene loading, unloading and lookup through the host's scene manager. Scenes are
 * registered under a name with a builder, either an action or an iterator that yields its
 * progress, and loading runs that builder in Single or Additive mode, at once or over frames.
 * Tests that expect a failure use a quiet Log and read its error count. The last tests cover
 * finding entities by name, path and tag.
 */
using Warhold.Platform;

namespace Warhold.Platform.Tests.Core;

public sealed class SceneTests
{
    [Fact]
    public void SingleLoadReplacesScenesAndKeepsPersistentEntities()
    {
        var host = new HeadlessHost();
        host.Scenes.Register("MainScene", s => s.CreateEntity("GameController").Tag = "GameController");
        host.Scenes.Register("TutorialScene", s => s.CreateEntity("Tutorial").Tag = "Tutorial");
        host.Scenes.LoadScene("MainScene");
        Assert.Equal("MainScene", host.Scenes.ActiveSceneName);

        var keeper = host.Scenes.ActiveScene!.CreateEntity("Keeper");
        // Takes the keeper out of reach of the next Single load, which destroys the other entities
        // of the old scene.
        host.Scenes.DontDestroyOnLoad(keeper);
        var controller = host.Runtime.FindWithTag("GameController");
        Assert.NotNull(controller);

        host.Scenes.LoadScene("TutorialScene");
        Assert.Equal("TutorialScene", host.Scenes.ActiveSceneName);
        // The old reference still works as an object after the load, but reports itself destroyed.
        Assert.True(controller!.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.True(keeper.ActiveInHierarchy);
        Assert.Null(host.Runtime.FindWithTag("GameController"));
        Assert.NotNull(host.Runtime.FindWithTag("Tutorial"));
    }

    [Fact]
    public void AdditiveLoadKeepsTheActiveScene()
    {
        var host = new HeadlessHost();
        host.Scenes.Register("MainScene", _ => { });
        host.Scenes.Register("Icy", s => s.CreateEntity("Snow"));
        host.Scenes.LoadScene("MainScene");
        host.Scenes.LoadScene("Icy", LoadSceneMode.Additive);
        // An additive load adds to the loaded scenes without taking over as the active one.
        Assert.Equal("MainScene", host.Scenes.ActiveSceneName);
        Assert.Equal(2, host.Scenes.LoadedScenes.Count);

        host.Scenes.UnloadScene("Icy");
        Assert.Single(host.Scenes.LoadedScenes);
    }

    [Fact]
    public void AsyncLoadReportsProgressAndWaitsForActivation()
    {
        var host = new HeadlessHost();
        // Yields 0.25, 0.5, 0.75 and 1 as it goes, with one entity made before each value.
        static IEnumerable<float> Build(Scene s)
        {
            for (int i = 1; i <= 4; i++)
            {
                s.CreateEntity("part" + i);
                yield return i / 4f;
            }
        }
        host.Scenes.Register("MainScene", Build);
        var op = host.Scenes.LoadSceneAsync("MainScene");
        op.AllowSceneActivation = false;
        var seen = new List<float>();
        // Eight frames are more than the four steps need, so the load has finished building and is
        // only waiting for activation.
        for (int i = 0; i < 8; i++)
        {
            host.Step();
            seen.Add(op.Progress);
        }
        // Equal to its own sorted copy, so progress never went backwards.
        Assert.Equal(seen.OrderBy(p => p), seen);
        // Progress is held at 0.9 while activation is not allowed, even though the builder has
        // yielded 1.
        Assert.Equal(0.9f, seen[^1]);
        Assert.False(op.IsDone);

        bool completed = false;
        // Subscribed before activation is allowed, so the handler is in place when the next step
        // completes the load.
        op.Completed += _ => completed = true;
        op.AllowSceneActivation = true;
        host.Step();
        Assert.True(op.IsDone && completed);
        Assert.Equal("MainScene", host.Scenes.ActiveSceneName);
        Assert.NotNull(host.Scenes.ActiveScene!.Find("part4"));
    }

    private sealed class Wakes : Component
    {
        /// <summary>
        /// Static because the builders create the component and the test has no reference to it. It
        /// is therefore shared between test cases and must be reset in each one.
        /// </summary>
        public static int Count;

        protected internal override void Awake() => Count++;
    }

    // A builder that throws after building part of its scene: an action run at once, an iterator run over
    // frames, or a builder that works before returning its steps.
    public static TheoryData<string, bool> BrokenBuilders => new()
    {
        { "action", false },
        { "action", true },
        { "iterator", false },
        { "eager", false },
    };

    [Theory]
    [MemberData(nameof(BrokenBuilders))]
    public void ABuilderThatThrowsKeepsThePreviousSceneAndReportsTheFailure(string builder, bool additive)
    {
        var log = new Log { WriteToConsole = false };
        var host = new HeadlessHost(new RuntimeOptions { Log = log });
        host.Scenes.Register("MainScene", s => s.CreateEntity("GameController").Tag = "GameController");
        static IEnumerable<float> Broken(Scene s)
        {
            s.CreateEntity("Half").AddComponent<Wakes>();
            yield return 0.5f;
            throw new InvalidOperationException("content missing");
        }
        // Registers the builder kind under test. The casts pick the overload, because a lambda
        // that ends in a throw would fit both a delegate that returns a value and one that does
        // not.
        if (builder == "iterator") host.Scenes.Register("Broken", Broken);
        else if (builder == "eager") host.Scenes.Register("Broken", (SceneBuilder)(s =>
        {
            s.CreateEntity("Half").AddComponent<Wakes>();
            throw new InvalidOperationException("content missing");
        }));
        else host.Scenes.Register("Broken", (Action<Scene>)(s =>
        {
            s.CreateEntity("Half").AddComponent<Wakes>();
            throw new InvalidOperationException("content missing");
        }));
        host.Scenes.LoadScene("MainScene");
        Entity controller = host.Runtime.FindWithTag("GameController")!;
        var failed = new List<SceneLoadOperation>();
        host.Scenes.SceneLoadFailed += failed.Add;
        // Must come before the load, since an earlier case may have left a count behind.
        Wakes.Count = 0;

        LoadSceneMode mode = additive ? LoadSceneMode.Additive : LoadSceneMode.Single;
        if (builder == "iterator")
        {
            host.Scenes.LoadSceneAsync("Broken", mode);
            // The iterator makes its entity and yields, then throws when resumed, so the failure
            // needs more than one step to appear.
            for (int i = 0; i < 4; i++) host.Step();
        }
        else host.Scenes.LoadScene("Broken", mode);
        // Also proves that the failure event was raised exactly once.
        SceneLoadOperation op = Assert.Single(failed);

        Assert.True(op.IsDone && op.Failed, builder);
        Assert.Contains("content missing", op.Error, StringComparison.Ordinal);
        Assert.Equal("MainScene", host.Scenes.ActiveSceneName);
        Assert.Single(host.Scenes.LoadedScenes);
        Assert.False(controller.IsDestroyed);
        Assert.True(controller.ActiveInHierarchy);
        // Half was given its component before the throw, yet Awake never ran: entities of a scene
        // still being built are not woken, so a failed load leaves no side effects from their
        // hooks.
        Assert.Equal(0, Wakes.Count);
        Assert.Null(host.Scenes.GetSceneByName("Broken"));
        Assert.Equal(1, log.ErrorCount);
    }

    [Fact]
    public void LoadingAnUnknownSceneIsLoggedNotThrown()
    {
        var log = new Log { WriteToConsole = false };
        var host = new HeadlessHost(new RuntimeOptions { Log = log });
        // Even for an unknown name the caller gets an operation to wait on; it ends as done with
        // one logged error.
        var op = host.Scenes.LoadSceneAsync("Nowhere");
        host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(1, log.ErrorCount);
    }

    [Fact]
    public void FindsChildrenByNameAndPath()
    {
        var scene = new HeadlessHost().CreateScene();
        var troop = scene.CreateEntity("Tank 3");
        var turret = scene.CreateEntity("Turret", troop.Transform);
        var barrel = scene.CreateEntity("Barrel", turret.Transform);
        Assert.Same(turret, troop.FindChild("Turret"));
        Assert.Same(barrel, troop.FindChild("Turret/Barrel"));
        // FindChild looks only at direct children or along a given path, so a grandchild's bare
        // name gives null, while FindDeep searches all levels.
        Assert.Null(troop.FindChild("Barrel"));
        Assert.Same(barrel, troop.FindDeep("Barrel"));
        Assert.Same(barrel, scene.Find("Tank 3/Turret/Barrel"));
    }
    [Fact]
    public void TagAndPathLookupsFindWhatIsThereAndAllocateNothing()
    {
        var host = new HeadlessHost();
        Scene scene = host.CreateScene("Field");
        for (int i = 0; i < 50; i++)
        {
            Entity troop = scene.CreateEntity($"Troop{i}");
            Entity body = scene.CreateEntity("Body", troop.Transform);
            scene.CreateEntity("Turret", body.Transform);
        }
        Entity late = scene.CreateEntity("Late", scene.Find("Troop49")!.Transform);
        // A tag given after the entity was made, on a copy, and a tag nobody has.
        late.Tag = "Pool";
        // The source here is a live entity instead of a template; its tag must be copied in a way
        // that the tag lookup sees.
        Entity copy = host.Runtime.Instantiate(late, scene: scene);
        Assert.Same(late, host.Runtime.FindWithTag("Pool"));
        Assert.Null(host.Runtime.FindWithTag("NeverGiven"));
        late.SetActive(false);
        // An inactive entity is passed over, so the lookup moves on to the copy with the same tag.
        Assert.Same(copy, host.Runtime.FindWithTag("Pool"));
        Assert.NotNull(host.Runtime.FindWithTag("Untagged"));
        Transform root = scene.Find("Troop7")!.Transform;
        Assert.Equal("Turret", root.Find("Body/Turret")!.Name);
        Assert.Null(root.Find("Body/Nothing"));
        // An empty path segment matches nothing; it is not skipped as if the path were
        // "Body/Turret".
        Assert.Null(root.Find("Body//Turret"));

        // The first round warms up: in a cold process (a fresh CI clone) the first round once allocated 6.8 KB on this
        // thread from the runtime warming up; the steady lookups are what must allocate nothing.
        long allocated = 0;
        for (int round = 0; round < 2; round++)
        {
            // Counts only this thread's allocations, so tests running on other threads do not
            // disturb the figure.
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++)
            {
                host.Runtime.FindWithTag("NeverGiven");
                host.Runtime.FindWithTag("Pool");
                root.Find("Body/Turret");
            }
            // Assigned, not added, so only the second round's figure reaches the check.
            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.Equal(0, allocated);
    }
}
