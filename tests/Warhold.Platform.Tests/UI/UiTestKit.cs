/*
 * Gives UI tests a runtime without a window, one canvas, and helpers that feed in pointers and
 * capture drawing. Input helpers each run whole frames through the host, so their effects are
 * complete when they return. Drawing is separate: it runs no frame and returns a fresh recording.
 * The event recorder is attached to elements under test and notes what the event system sends
 * them.
 */
using System.Numerics;
using Warhold.Platform;
using Warhold.Platform.UI;

namespace Warhold.Platform.Tests.UI;

/// <summary>A headless runtime with one canvas, and pointer input one frame at a time.</summary>
internal sealed class UiTestKit
{
    public UiTestKit(int width = 1920, int height = 1080)
    {
        Host = new HeadlessHost();
        Scene = Host.CreateScene("ui");
        // The size is set before the canvas is created, so the canvas never sees another one from
        // this kit.
        Host.Runtime.Screen.Width = width;
        Host.Runtime.Screen.Height = height;
        Canvas = UiFactory.CreateCanvas(Scene, "Canvas");
    }

    public HeadlessHost Host { get; }

    public Scene Scene { get; }

    public Canvas Canvas { get; }

    public EventSystem Events => EventSystem.For(Host.Runtime);

    /// <summary>Runs one frame in which the given pointers are reported.</summary>
    public void Frame(params Pointer[] pointers)
    {
        // The pointers belong between the start of the input frame and the step, since the step is
        // what processes them.
        Host.Input.BeginFrame();
        foreach (Pointer p in pointers) Host.Input.AddPointer(p);
        Host.Step();
    }

    /// <summary>Frames with no input for at least <paramref name="seconds"/>.</summary>
    public void Wait(float seconds)
    {
        // The small slack keeps a rounding error in the division from adding a frame: a quotient
        // of 5.00001 gives 5 frames, not 6. Zero or negative seconds give none.
        int frames = (int)MathF.Ceiling(seconds / Host.Runtime.FrameDelta - 1e-4f);
        for (int i = 0; i < frames; i++) Frame();
    }

    public void Down(int id, float x, float y) => Frame(new Pointer(id, new Vector2(x, y), Vector2.Zero, PointerPhase.Began));

    public void Move(int id, float x, float y) => Frame(new Pointer(id, new Vector2(x, y), Vector2.Zero, PointerPhase.Moved));

    public void Up(int id, float x, float y) => Frame(new Pointer(id, new Vector2(x, y), Vector2.Zero, PointerPhase.Ended));

    public void Tap(float x, float y, int id = 0)
    {
        // Press and release take one frame each, at the same point, so no drag arises between
        // them.
        Down(id, x, y);
        Up(id, x, y);
    }

    public RecordingPainter Draw()
    {
        // The painter and renderer are new on each call, so indexes into the recording start at 0
        // and earlier drawings do not mix in. The painter's size must match the screen, as the y
        // flip is checked against it.
        var painter = new RecordingPainter { Size = new Vector2(Host.Runtime.Screen.Width, Host.Runtime.Screen.Height) };
        new UiRenderer().Draw(Host.Runtime, painter);
        return painter;
    }
}

/// <summary>Writes every pointer event it gets as "kind:id" (drags with their delta).</summary>
internal sealed class EventRecorder : Component, IPointerDownHandler, IPointerUpHandler, IDragHandler, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
{
    /// <summary>
    /// Holds events in the order they arrive and is never emptied here; a test that taps twice
    /// clears it in between.
    /// </summary>
    public List<string> Events { get; } = new();

    public void OnPointerDown(PointerEventData e) => Events.Add($"{Name} down:{e.PointerId}");

    public void OnPointerUp(PointerEventData e) => Events.Add($"{Name} up:{e.PointerId}");

    /// <summary>
    /// Whole-number deltas print without decimals, so finger 3 moving by 100,10 on "A" reads "A
    /// drag:3:100,10".
    /// </summary>
    public void OnDrag(PointerEventData e) => Events.Add($"{Name} drag:{e.PointerId}:{e.Delta.X},{e.Delta.Y}");

    public void OnPointerEnter(PointerEventData e) => Events.Add($"{Name} enter:{e.PointerId}");

    public void OnPointerExit(PointerEventData e) => Events.Add($"{Name} exit:{e.PointerId}");

    public void OnPointerClick(PointerEventData e) => Events.Add($"{Name} click:{e.PointerId}");
}
