/*
 * Checks that drawing an unchanged screen and routing a moving finger allocate no managed memory
 * once warmed up. A screen of buttons, a scroll view and rich text is built, warmed up, and then
 * run in measured windows of 100 frames. The painter used does nothing, so the bytes counted come
 * from the input, event and drawing code.
 */
using System.Numerics;
using Warhold.Platform.UI;

namespace Warhold.Platform.Tests.UI;

public class UiAllocationTests
{
    /// <summary>
    /// The recording painter would allocate for its list and strings and spoil the count. Measuring
    /// uses that painter's same formula, so text still gets real sizes.
    /// </summary>
    private sealed class NullPainter : IPainter2D
    {
        public Vector2 Size => new(1920, 1080);

        public void FillRect(Rect rect, Color color) { }

        public void DrawRectOutline(Rect rect, float thickness, Color color) { }

        public void DrawImage(Texture texture, Rect dest, Rect? source, Color tint) { }

        public void DrawRadial(Texture? texture, Rect dest, float amount, RadialOrigin origin, bool clockwise, Color tint) { }

        public void DrawNineSlice(Texture texture, Rect dest, Vector4 borders, float borderScale, Color tint) { }

        public void DrawText(string text, Vector2 position, float size, Color color) { }

        public Vector2 MeasureText(string text, float size) => new(text.Length * size * 0.5f, size);

        public void PushClip(Rect rect) { }

        public void PopClip() { }
    }

    [Fact]
    public void A_steady_screen_draws_and_routes_a_held_finger_without_allocating()
    {
        var kit = new UiTestKit();
        for (int i = 0; i < 20; i++)
        {
            Button b = UiFactory.CreateButton(kit.Canvas, "B" + i, "Button " + i, new Vector2(200f, 60f));
            b.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0f, i * 30f - 300f);
        }
        ScrollRect list = UiFactory.CreateScrollView(kit.Canvas, "List", new Vector2(300f, 300f), 900f);
        UiFactory.CreateText(list.Content!, "Row", "<b>row</b> <color=#FF0000>text</color>", 30f, new Vector2(300f, 60f));
        var painter = new NullPainter();
        var renderer = new UiRenderer();
        // The press and five drawn frames come before the count, so that first-call compilation
        // and first-use caches are paid for outside it. The finger stays down until the end.
        kit.Down(0, 960f, 540f);
        for (int i = 0; i < 5; i++)
        {
            kit.Move(0, 961f + i, 540f);
            renderer.Draw(kit.Host.Runtime, painter);
        }

        // A steady allocation shows in every window; a one-off of the runtime (a loaded machine re-jitting, a
        // cache of another test) shows in one at most, so the quietest of three windows is what is judged.
        long perFrame = long.MaxValue;
        for (int window = 0; window < 3; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 100; i++)
            {
                // Input, event routing and drawing are called directly instead of through a kit
                // frame, and one renderer is reused, so neither the host's step nor new objects of
                // the kit enter the count.
                kit.Host.Input.BeginFrame();
                // The x position alternates between 970 and 971, so each frame holds a real
                // movement to route.
                kit.Host.Input.AddPointer(new Pointer(0, new Vector2(970f + (i % 2), 540f), Vector2.Zero, PointerPhase.Moved));
                kit.Host.Runtime.GetSystem<EventSystem>()!.AfterUpdate();
                renderer.Draw(kit.Host.Runtime, painter);
            }
            // The counter covers this thread alone. The division is whole-number, so a window with
            // fewer than 100 bytes in all counts as 0.
            perFrame = Math.Min(perFrame, (GC.GetAllocatedBytesForCurrentThread() - before) / 100);
        }
        Assert.Equal(0, perFrame);
    }
}
