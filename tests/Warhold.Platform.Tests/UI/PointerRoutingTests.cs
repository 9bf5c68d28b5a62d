/*
 * Checks which element receives pointer events, and how buttons, scroll views and layout groups
 * react to them. Input goes in through the kit one frame at a time, is routed by the event system,
 * and ends in an event recorder's list or in a button's state and click listeners. The kit's
 * default window is 1920×1080, where the canvas scale is 1, so the coordinates below can be read
 * as units from the bottom-left corner. Order matters throughout: later siblings lie on top, and
 * recorded lists keep growing until a test clears them.
 */
using System.Numerics;
using Warhold.Platform.UI;

namespace Warhold.Platform.Tests.UI;

public class PointerRoutingTests
{
    /// <summary>Two overlapping squares: "A" (left, 0–200) under "B" (100–300), both 200 high from y 0.</summary>
    private static (UiTestKit Kit, EventRecorder A, EventRecorder B) Overlap()
    {
        var kit = new UiTestKit();
        EventRecorder Make(string name, float x)
        {
            Image img = UiFactory.CreateImage(kit.Canvas, name, new Vector2(200f, 200f), null, Color.Gray);
            img.RectTransform.Place(Vector2.Zero, new Vector2(x, 0f), new Vector2(200f, 200f));
            return img.Entity.AddComponent<EventRecorder>();
        }
        // B is created second and therefore covers A where x runs from 100 to 200. The tests use x
        // = 150 for the overlap, 50 for A alone and 250 for B alone.
        EventRecorder a = Make("A", 0f), b = Make("B", 100f);
        return (kit, a, b);
    }

    [Fact]
    public void The_later_sibling_is_on_top_and_reordering_changes_who_gets_the_press()
    {
        var (kit, a, b) = Overlap();
        kit.Tap(150f, 100f);
        // A tap is two frames. The first gives enter and down; the second gives up, click and then
        // exit, because a lifted finger no longer hovers over anything.
        Assert.Equal(new[] { "B enter:0", "B down:0", "B up:0", "B click:0", "B exit:0" }, b.Events);
        Assert.Empty(a.Events);

        // Cleared so that the emptiness check below speaks of the second tap alone.
        b.Events.Clear();
        a.Transform.SetAsLastSibling();
        kit.Tap(150f, 100f);
        Assert.Contains("A down:0", a.Events);
        Assert.Empty(b.Events);

        // Outside both: nothing, and nothing reports the point as over the interface.
        Assert.False(kit.Events.IsOverUi(new Vector2(500f, 500f)));
    }

    [Fact]
    public void Drags_carry_the_delta_since_the_last_event_and_stay_with_the_pressed_element_per_pointer()
    {
        // The drag numbers come from successive positions: 50,50 to 150,60 is 100,10, and then to
        // 400,60 is 250,0. A gets its drag before its exit within the same frame, and it still
        // gets the up although the finger has left it.
        var (kit, a, b) = Overlap();
        kit.Down(3, 50f, 50f);                 // finger 3 on A only
        kit.Move(3, 150f, 60f);                // into the overlap: hover moves to B, the drag stays with A
        kit.Move(3, 400f, 60f);                // off both
        kit.Frame(new Pointer(3, new Vector2(400f, 60f), Vector2.Zero, PointerPhase.Stationary)); // no movement, no drag
        kit.Up(3, 400f, 60f);

        Assert.Equal(new[] { "A enter:3", "A down:3", "A drag:3:100,10", "A exit:3", "A drag:3:250,0", "A up:3" }, a.Events);
        Assert.Equal(new[] { "B enter:3", "B exit:3" }, b.Events); // no click: the up was not over A
    }

    [Fact]
    public void Two_fingers_are_routed_independently()
    {
        var (kit, a, b) = Overlap();
        // Both fingers are reported in the same frame, so hover, press and last position have to
        // be kept per pointer id. Finger 1 moves and lifts in one report and must get its drag
        // before the up; it is still over B, so the click follows.
        kit.Frame(new Pointer(0, new Vector2(50f, 50f), Vector2.Zero, PointerPhase.Began),
                  new Pointer(1, new Vector2(250f, 50f), Vector2.Zero, PointerPhase.Began));
        kit.Frame(new Pointer(0, new Vector2(60f, 50f), Vector2.Zero, PointerPhase.Moved),
                  new Pointer(1, new Vector2(250f, 40f), Vector2.Zero, PointerPhase.Ended));
        Assert.Equal(new[] { "A enter:0", "A down:0", "A drag:0:10,0" }, a.Events);
        Assert.Equal(new[] { "B enter:1", "B down:1", "B drag:1:0,-10", "B up:1", "B click:1", "B exit:1" }, b.Events); // the lift moved too
    }

    [Fact]
    public void Canvas_groups_that_do_not_block_let_the_pointer_through_and_inactive_elements_are_skipped()
    {
        var (kit, a, b) = Overlap();
        CanvasGroup g = b.Entity.AddComponent<CanvasGroup>();
        // The group sits on B itself, so B stops catching the pointer and the press falls through
        // to A beneath it.
        g.BlocksRaycasts = false;
        kit.Tap(150f, 100f);
        Assert.Contains("A down:0", a.Events);
        Assert.Empty(b.Events);

        a.Events.Clear();
        // Blocking is switched back on first, so that the inactive state is the one reason left
        // for B to be skipped.
        g.BlocksRaycasts = true;
        b.Entity.SetActive(false);
        kit.Tap(150f, 100f);
        Assert.Contains("A down:0", a.Events);

        // A child of a non-blocking group that ignores its parents blocks again.
        a.Events.Clear();
        b.Entity.SetActive(true);
        g.BlocksRaycasts = false;
        // Inner has B's size and is centred on it, so it covers the tapped point too. Its own
        // group cuts it off from B's non-blocking one, and the press must stop there instead of
        // reaching A.
        Image inner = UiFactory.CreateImage(b, "Inner", new Vector2(200f, 200f));
        inner.Entity.AddComponent<CanvasGroup>().IgnoreParentGroups = true;
        EventRecorder innerRec = inner.Entity.AddComponent<EventRecorder>();
        kit.Tap(150f, 100f);
        Assert.Contains("Inner down:0", innerRec.Events);
        Assert.Empty(a.Events);
    }

    [Fact]
    public void Buttons_click_only_when_interactable_and_released_over_them_also_at_time_scale_zero()
    {
        var kit = new UiTestKit();
        // Scaled time stands still here, so a click or state change that waited for it would never
        // come.
        kit.Host.Time.TimeScale = 0f;
        Button btn = UiFactory.CreateButton(kit.Canvas, "Ok", "OK", new Vector2(200f, 100f));
        int clicks = 0;
        btn.OnClick.AddListener(() => clicks++);
        // Placed between two counting listeners: the total reads 11 if the exception is contained
        // and 1 if it stops the rest.
        btn.OnClick.AddListener(() => throw new InvalidOperationException("a broken listener"));
        btn.OnClick.AddListener(() => clicks += 10);

        kit.Tap(960f, 540f);
        Assert.Equal(11, clicks); // the throwing listener is logged, the next still runs

        kit.Down(0, 960f, 540f);
        // Read between the down and the up, since the pressed state and its tint last just while
        // the button is held.
        Assert.Equal(SelectionState.Pressed, btn.CurrentState);
        Assert.Equal(ColorBlock.Default.Pressed, btn.TargetGraphic!.StateTint);
        kit.Up(0, 10f, 10f);           // released elsewhere
        Assert.Equal(11, clicks);

        // The group is added to the button's own entity. It turns off interaction without touching
        // the button, which must then show as disabled and ignore the tap.
        btn.Entity.GetComponent<Image>()!.Entity.AddComponent<CanvasGroup>().Interactable = false;
        kit.Tap(960f, 540f);
        Assert.Equal(11, clicks);
        Assert.Equal(SelectionState.Disabled, btn.CurrentState);
        Assert.Equal(ColorBlock.Default.Disabled, btn.TargetGraphic.StateTint);
    }

    [Fact]
    public void A_scroll_view_moves_its_content_within_bounds_and_clips_rows_outside()
    {
        var kit = new UiTestKit();
        // The view is centred and spans y 390 to 690. With content 1000 high, the most it can
        // scroll is 1000 - 300 = 700.
        ScrollRect sr = UiFactory.CreateScrollView(kit.Canvas, "List", new Vector2(400f, 300f), 1000f);
        Button row = UiFactory.CreateButton(sr.Content!, "Row9", "9", new Vector2(400f, 100f));
        row.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 1f), new Vector2(0f, -900f), new Vector2(400f, 100f)); // far below the view
        int clicks = 0;
        row.OnClick.AddListener(() => clicks++);
        Vector2 rowCentre = row.GetComponent<RectTransform>()!.WorldRect.Center;
        // A hit on anything but the row is turned into null, so the check fails only if the row
        // itself answers while scrolled out of view.
        Assert.Null(kit.Events.Raycast(rowCentre) is { } g && g.Entity.Name == "Row9" ? g : null);

        kit.Down(0, 960f, 600f);
        // The finger travels 1400 units, twice the possible range, so the 700 below proves the
        // clamp. A normalized y of 1 means the bottom here.
        kit.Move(0, 960f, 2000f); // drag far up: content stops at its bottom
        kit.Up(0, 960f, 2000f);
        Assert.Equal(700f, sr.Content!.AnchoredPosition.Y);
        Assert.Equal(1f, sr.NormalizedPosition.Y, 3);

        // The row's top was 900 below the content's top; after scrolling 700 it spans y 390 to
        // 490, and 440 is its middle.
        kit.Tap(960f, 540f - 150f + 50f); // the bottom row is now the last 100 units of the view
        Assert.Equal(1, clicks);
        Assert.Contains(kit.Draw().Ops, o => o.Kind == "clip");
    }

    [Fact]
    public void Once_the_mouse_moves_it_hovers_buttons_as_finger_zero_without_a_press()
    {
        var kit = new UiTestKit();
        Button btn = UiFactory.CreateButton(kit.Canvas, "Ok", "OK", new Vector2(200f, 100f));
        kit.Frame();
        Assert.False(kit.Events.HoverWithMouse); // headless: the mouse never moved

        // Moves the cursor without reporting any pointer, which leaves the event system to work
        // out the hover from the mouse position alone.
        void MouseAt(float x, float y)
        {
            kit.Host.Input.BeginFrame();
            kit.Host.Input.MousePosition = new Vector2(x, y);
            kit.Host.Step();
        }
        MouseAt(960f, 540f);
        Assert.True(kit.Events.HoverWithMouse);
        Assert.Equal(SelectionState.Highlighted, btn.CurrentState);
        Assert.Equal(ColorBlock.Default.Highlighted, btn.TargetGraphic!.StateTint);
        // The press comes from a reported pointer with id 0, the same id the mouse hover uses, so
        // the two could be confused in the next frame.
        kit.Down(0, 960f, 540f);
        MouseAt(10f, 10f); // a held finger 0 that is not reported keeps its press: no drag to the cursor
        Assert.Equal(SelectionState.Pressed, btn.CurrentState);
        kit.Up(0, 10f, 10f);
        Assert.Equal(SelectionState.Normal, btn.CurrentState);
    }

    [Fact]
    public void A_layout_group_stacks_active_rows_and_grows_a_scroll_content_to_fit()
    {
        var kit = new UiTestKit();
        ScrollRect sr = UiFactory.CreateScrollView(kit.Canvas, "Troops", new Vector2(400f, 300f), 0f);
        LayoutGroup layout = sr.Content!.Entity.AddComponent<LayoutGroup>();
        layout.Spacing = 10f;
        layout.Padding = new System.Numerics.Vector4(0f, 5f, 0f, 5f);
        layout.FitContent = true;
        var rows = new List<RectTransform>();
        for (int i = 0; i < 5; i++) rows.Add(UiFactory.CreateRect(sr.Content, "Row" + i, new Vector2(400f, 100f)));
        // Switched off before the frame runs, so that the layout pass already counts four rows.
        rows[1].Entity.SetActive(false);
        kit.Frame();

        // Two paddings of 5, four rows of 100 and three gaps of 10 make 440, although the content
        // was created with height 0.
        Assert.Equal(5f + 4 * 100f + 3 * 10f + 5f, sr.Content.WorldRect.Height);
        Rect view = sr.Viewport!.WorldRect;
        Assert.Equal(view.YMax - 5f, rows[0].WorldRect.YMax);
        Assert.Equal(rows[0].WorldRect.Y - 10f, rows[2].WorldRect.YMax); // the inactive row takes no room
        // Scrolls to the end, 440 - 300 = 140 units, so the last row stands just the bottom
        // padding above the view's edge.
        sr.NormalizedPosition = new Vector2(0f, 1f);
        Assert.Equal(view.Y + 5f, rows[4].WorldRect.Y, 3);
    }
}
