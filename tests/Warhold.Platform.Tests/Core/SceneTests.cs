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
        host.Scenes.DontDestroyOnLoad(keeper);
        var controller = host.Runtime.FindWithTag("GameController");
        Assert.NotNull(controller);

        host.Scenes.LoadScene("TutorialScene");
        Assert.Equal("TutorialScene", host.Scenes.ActiveSceneName);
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
        Assert.Equal("MainScene", host.Scenes.ActiveSceneName);
        Assert.Equal(2, host.Scenes.LoadedScenes.Count);

        host.Scenes.UnloadScene("Icy");
        Assert.Single(host.Scenes.LoadedScenes);
    }

    [Fact]
    public void AsyncLoadReportsProgressAndWaitsForActivation()
    {
        var host = new HeadlessHost();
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
        for (int i = 0; i < 8; i++)
        {
            host.Step();
            seen.Add(op.Progress);
        }
        Assert.Equal(seen.OrderBy(p => p), seen);
        Assert.Equal(0.9f, seen[^1]);
        Assert.False(op.IsDone);

        bool completed = false;
        op.Completed += _ => completed = true;
        op.AllowSceneActivation = true;
        host.Step();
        Assert.True(op.IsDone && completed);
        Assert.Equal("MainScene", host.Scenes.ActiveSceneName);
        Assert.NotNull(host.Scenes.ActiveScene!.Find("part4"));
    }

    [Fact]
    public void LoadingAnUnknownSceneIsLoggedNotThrown()
    {
        var log = new Log { WriteToConsole = false };
        var host = new HeadlessHost(new RuntimeOptions { Log = log });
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
        Assert.Null(troop.FindChild("Barrel"));
        Assert.Same(barrel, troop.FindDeep("Barrel"));
        Assert.Same(barrel, scene.Find("Tank 3/Turret/Barrel"));
    }
}
