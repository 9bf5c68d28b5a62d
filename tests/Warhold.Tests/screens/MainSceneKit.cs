/*
 * Runs the whole main scene without a window so that tests can drive it. The constructor fixes the
 * screen size, puts an in-memory store among the host's services, loads the scene, steps three
 * frames and finds the screen manager by its tag. Tests then call Ui, advance frames with Host or
 * Until, and read results from Store and Browser.
 */
using Warhold.Persistence;
using Warhold.Platform;
using Warhold.Platform.Storage;
using Warhold.Screens;
using Warhold.Settings;
using Warhold.Web;

namespace Warhold.Tests.Screens;

/// <summary>The main scene headless on a 1920×1080 screen with an in-memory store and a recording browser, started.</summary>
internal sealed class MainSceneKit
{
    public MainSceneKit(GameSettings? settings = null, Action<KeyValueStore>? seed = null, Func<DateTime>? clock = null, Action<Scene, Ui_Manager>? addOns = null)
    {
        Host = Warhold.TestSupport.QuietHost.New();
        Host.Runtime.Screen.Width = 1920;
        Host.Runtime.Screen.Height = 1080;
        Store = KeyValueStore.InMemory(Host.Runtime.Log);
        Host.Runtime.Services.Set(Store);
        // Seeding comes before the scene is registered and loaded, so that values read during
        // start-up are already in the store.
        seed?.Invoke(Store);
        MainScene.Register(Host.Runtime, new MainScene.Options { settings = settings ?? new GameSettings(), browser = Browser, visuals = false, clock = clock, addOns = addOns });
        Host.Runtime.Scenes.LoadScene(MainScene.Name);
        Host.Step(3);
        Ui = Host.Runtime.FindWithTag(Ui_Manager.TAG)!.GetComponent<Ui_Manager>()!;
    }

    public HeadlessHost Host { get; }

    public KeyValueStore Store { get; }

    /// <summary>
    /// The initialiser runs before the constructor body, which hands this instance to the scene.
    /// </summary>
    public RecordingBrowserLauncher Browser { get; } = new();

    public Ui_Manager Ui { get; }

    /// <summary>Steps until the screen manager's back-key target is <paramref name="state"/> (a transition ended).</summary>
    public void Until(WhichGuiIsOpen state, float seconds = 5f)
        => Assert.True(Host.StepUntil(() => Ui.whichGuiIsOpen == state, (int)(seconds * 60)), $"still {Ui.whichGuiIsOpen}, not {state}");

    public int Gems => Store.GetInt(SavedKeys.Consumables);
}
