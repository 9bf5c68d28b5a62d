using System.Numerics;
using Warhold.Armies;
using Warhold.Campaign;
using Warhold.Catalogue;
using Warhold.Kinds;
using Warhold.Placement;
using Warhold.Platform;
using Warhold.Shared;

namespace Warhold.Tests.Placement;

/// <summary>
/// A headless set-up screen: the army manager in "MainScene" with small pools, the quads, the set-up camera live on
/// a 1920×1080 screen, and the touch panel; touches go in as pointers, world spots become screen points.
/// </summary>
internal sealed class SetupFieldKit
{
    public static readonly TroopCatalogue Catalogue = KindDescriptions.Load().Catalogue;
    public static readonly KindTraitsTable Traits = KindTraitsTable.Load();

    public SetupFieldKit(IReadOnlyList<LevelValues>? levels = null, bool environments = false, List<string>? log = null, bool visuals = false, bool? buildEnvironments = null)
    {
        Host = Warhold.TestSupport.QuietHost.New(log);
        Host.Runtime.Screen.Width = 1920;
        Host.Runtime.Screen.Height = 1080;
        Scene = Host.CreateScene(Level_Manager.MAIN_SCENE);
        // Environments not built in place come from their scenes, as at boot.
        if (buildEnvironments == false) SetupField.RegisterEnvironmentScenes(Host.Runtime);
        Field = SetupField.Create(Scene, new SetupField.Options
        {
            catalogue = Catalogue,
            traits = Traits,
            levels = levels ?? Array.Empty<LevelValues>(),
            environments = environments || buildEnvironments == false ? null : Array.Empty<Warhold.Environments.EnvironmentContent>(),
            buildEnvironments = buildEnvironments ?? true,
            visuals = visuals,
            troopsNumber = 1,
        });
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public Scene Scene { get; }

    public SetupField Field { get; }

    public Level_Manager Lm => Field.Manager;

    public Camera SetupCamera => Field.Cameras.Setup.cameraTrans!.Entity.GetComponent<Camera>()!;

    /// <summary>The screen point over a spot on the ground (or at the air height for a flying kind).</summary>
    public Vector2 Screen(float x, float z, bool air = false)
    {
        Vector3 s = SetupCamera.WorldToScreenPoint(new Vector3(x, air ? Lm.airHeight : Lm.groundHeight, z));
        return new Vector2(s.X, s.Y);
    }

    public void Select(Army kind) => Lm.SetValuesArmyInspector(Catalogue[kind]);

    public bool Place(Army kind, float x, float z)
    {
        Select(kind);
        Lm.tempTime = 100f;
        return Lm.PlaceArmy(Screen(x, z, Catalogue[kind].isAirTroop));
    }

    public void Remove(float x, float z, bool air = false) => Lm.RemoveArmy(Screen(x, z, air));

    public void Frame(params Pointer[] pointers)
    {
        Host.Input.BeginFrame();
        foreach (Pointer p in pointers) Host.Input.AddPointer(p);
        Host.Step();
    }

    public void Down(int id, Vector2 at) => Frame(new Pointer(id, at, Vector2.Zero, PointerPhase.Began));

    public void Hold(int id, Vector2 at) => Frame(new Pointer(id, at, Vector2.Zero, PointerPhase.Stationary));

    public void Move(int id, Vector2 at) => Frame(new Pointer(id, at, Vector2.Zero, PointerPhase.Moved));

    public void Up(int id, Vector2 at) => Frame(new Pointer(id, at, Vector2.Zero, PointerPhase.Ended));

    /// <summary>One frame with the mouse at a point, some keys held and the right button pressed or not.</summary>
    public void Mouse(Vector2 at, bool rightPress = false, params Key[] keys)
    {
        Host.Input.BeginFrame();
        Host.Input.MousePosition = at;
        Host.Input.SecondaryPressed = rightPress;
        foreach (Key k in keys) Host.Input.SetKey(k, true);
        Host.Step();
        foreach (Key k in keys) Host.Input.SetKey(k, false);
    }
}

/// <summary>Counts the interface sounds placing plays.</summary>
internal sealed class SoundCounter : IArmySounds
{
    public int added, removed, failed;

    public void AddTroop_Audio() => added++;

    public void RemoveTroop_Audio() => removed++;

    public void FailAddTroop_Audio() => failed++;
}
