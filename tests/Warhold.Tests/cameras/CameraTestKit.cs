/*
 * Builds a headless scene with the battle cameras and plays touch input into it, one frame per
 * call. Down, Move and Up each send a single pointer event through Frame, while Wait runs frames
 * with no events, during which a finger already down still counts as held.
 */
using System.Numerics;
using Warhold.Cameras;
using Warhold.Platform;
using Warhold.Platform.UI;

namespace Warhold.Tests.Cameras;

/// <summary>A headless battle view: both camera rigs with their controls on a 1920×1080 reference canvas.</summary>
internal sealed class CameraTestKit
{
    public CameraTestKit(int width = 1920, int height = 1080)
    {
        // The screen size is set before the canvas and cameras are created, and one step runs at
        // the end so that tests start after a first frame.
        Host = new HeadlessHost();
        Host.Runtime.Screen.Width = width;
        Host.Runtime.Screen.Height = height;
        Scene = Host.CreateScene("battle");
        Canvas = UiFactory.CreateCanvas(Scene, "Canvas");
        Settings = CameraSettings.Load();
        Cameras = BattleCameras.Create(Scene, Canvas, Settings);
        Host.Step();
    }

    public HeadlessHost Host { get; }

    public Scene Scene { get; }

    public Canvas Canvas { get; }

    public CameraSettings Settings { get; }

    public BattleCameras Cameras { get; }

    public void Frame(params Pointer[] pointers)
    {
        Host.Input.BeginFrame();
        foreach (Pointer p in pointers) Host.Input.AddPointer(p);
        Host.Step();
    }

    public void Wait(float seconds)
    {
        // Rounds to whole frames, so a wait shorter than half a frame runs none.
        int frames = (int)MathF.Round(seconds / Host.Runtime.FrameDelta);
        for (int i = 0; i < frames; i++) Frame();
    }

    public void Down(int id, Vector2 at) => Frame(new Pointer(id, at, Vector2.Zero, PointerPhase.Began));

    public void Move(int id, Vector2 at) => Frame(new Pointer(id, at, Vector2.Zero, PointerPhase.Moved));

    public void Up(int id, Vector2 at) => Frame(new Pointer(id, at, Vector2.Zero, PointerPhase.Ended));
}
