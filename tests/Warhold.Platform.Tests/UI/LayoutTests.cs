/*
 * Checks how UI rectangles are laid out on screen and what is painted from them. Each test builds
 * a headless kit with one canvas and sets anchors, sizes or text on elements. It then either reads
 * the computed rectangles directly or calls the kit's draw method and inspects the recorded
 * painter calls. Layout coordinates have y pointing up, while the painter's frame starts at the
 * top left, so the expected numbers differ between the two. Where a test needs round pixel values,
 * it sets the canvas reference resolution to the window size, which makes the scale 1.
 */
using System.Numerics;
using Warhold.Platform.UI;

namespace Warhold.Platform.Tests.UI;

public class LayoutTests
{
    /// <summary>
    /// The bound is strict and absolute, in pixels or units, so products of rounded scale factors
    /// pass. A NaN result fails too, because comparing NaN with the bound gives false.
    /// </summary>
    private static void Near(float expected, float actual) => Assert.True(MathF.Abs(expected - actual) < 0.01f, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(1920, 1080, 0.5f)] // reference 16:9
    [InlineData(1280, 720, 0.5f)]  // smaller 16:9
    [InlineData(1920, 1200, 0.5f)] // 16:10
    [InlineData(1024, 768, 0.5f)]  // 4:3
    [InlineData(2560, 1080, 1f)]   // ultrawide, matched on height
    public void Corner_and_centre_elements_keep_their_place_at_every_screen_size(int w, int h, float match)
    {
        var kit = new UiTestKit(w, h);
        kit.Canvas.MatchWidthOrHeight = match;
        // The blend is done on base-2 logarithms, which makes a match of 0.5 the geometric mean of
        // the two ratios. For 1024×768 the ratios are 0.533 and 0.711, giving about 0.616; for
        // 2560×1080 with match 1 just the height counts, giving 1.
        float expectedScale = MathF.Pow(2f, Mathf.Lerp(MathF.Log2(w / 1920f), MathF.Log2(h / 1080f), match));
        Near(expectedScale, kit.Canvas.ScaleFactor);
        Near(expectedScale, kit.Canvas.Transform.LocalScale.X);

        RectTransform corner = UiFactory.CreateRect(kit.Canvas, "Corner");
        // Anchor and offset are both taken from the top-right corner, so the gap to the screen
        // edge stays 20 units. At 1280×720 the scale is 0.667, the gap becomes 13.33 px and the
        // right edge lands at 1266.67.
        corner.Place(new Vector2(1f, 1f), new Vector2(-20f, -20f), new Vector2(200f, 100f));
        Rect r = corner.WorldRect;
        Near(w - 20f * expectedScale, r.XMax);
        Near(h - 20f * expectedScale, r.YMax);
        Near(200f * expectedScale, r.Width);
        Near(100f * expectedScale, r.Height);

        // Without a placement call the element sits in the middle of its parent, so its position
        // is half the window in pixels whatever the scale.
        RectTransform centre = UiFactory.CreateRect(kit.Canvas, "Centre", new Vector2(300f, 300f));
        Near(w * 0.5f, centre.Position.X);
        Near(h * 0.5f, centre.Position.Y);
        Near(150f, centre.Rect.XMax); // own units do not scale
    }

    [Fact]
    public void A_transform_offset_moves_an_element_and_its_hit_area_on_top_of_its_anchored_position()
    {
        var kit = new UiTestKit(1280, 720);
        RectTransform box = UiFactory.CreateRect(kit.Canvas, "Box", new Vector2(100f, 50f));
        Rect before = box.WorldRect;
        // The offset is in canvas units and so is scaled like the rest: at 1280×720, 8 units
        // become 5.33 px to the right and down.
        box.Transform.LocalPosition = new Vector3(8f, -8f, 0f);
        Rect after = box.WorldRect;
        float scale = kit.Canvas.ScaleFactor;
        Near(before.X + 8f * scale, after.X);
        Near(before.Y - 8f * scale, after.Y);
        // The first point lies just inside the new bottom-right corner, outside the old rectangle.
        // The second lies in the top-left strip that the box has left, so a hit area that did not
        // follow the move would fail both checks.
        Assert.True(box.Contains(new Vector2(after.XMax - 1f, after.Y + 1f)));
        Assert.False(box.Contains(new Vector2(before.X + 1f, before.YMax - 1f)));
    }

    [Fact]
    public void Stretched_anchors_pivot_and_nested_children_follow_a_window_resize()
    {
        var kit = new UiTestKit(1920, 1080);
        // A bottom bar across the whole width minus 40 units, 200 units high.
        RectTransform bar = UiFactory.CreateRect(kit.Canvas, "Bar");
        bar.AnchorMin = new Vector2(0f, 0f);
        // The horizontal anchors are apart, so the size delta is added to the parent's width: 1920
        // - 40 = 1880. The vertical anchors coincide, so there the size delta is the height
        // itself, 200.
        bar.AnchorMax = new Vector2(1f, 0f);
        bar.Pivot = new Vector2(0.5f, 0f);
        bar.SizeDelta = new Vector2(-40f, 200f);
        bar.AnchoredPosition = new Vector2(0f, 10f);
        // A child pinned to the bar's left end by its own bottom-left corner.
        RectTransform icon = UiFactory.CreateRect(bar, "Icon", new Vector2(50f, 50f));
        icon.Place(new Vector2(0f, 0f), new Vector2(5f, 5f), new Vector2(50f, 50f));

        // The bar is centred by its pivot, leaving 20 units at each side, and raised by 10. The
        // icon adds its own 5,5 to the bar's corner, which gives 25,15.
        Assert.Equal(new Rect(20f, 10f, 1880f, 200f), bar.WorldRect);
        Assert.Equal(new Rect(25f, 15f, 50f, 50f), icon.WorldRect);

        // No frame is run between the resize and the checks, so the rectangles have to follow the
        // screen size at the moment they are read. Half the window in both directions means scale
        // 0.5, and each number halves.
        kit.Host.Runtime.Screen.Width = 960;
        kit.Host.Runtime.Screen.Height = 540;
        Assert.Equal(new Rect(10f, 5f, 940f, 100f), bar.WorldRect);
        Assert.Equal(new Rect(12.5f, 7.5f, 25f, 25f), icon.WorldRect);

        // Moving by screen position goes through the scale: 10 px at half scale is 20 units.
        icon.Position += new Vector2(10f, 0f);
        // The icon stood at 5 units; 10 px divided by 0.5 adds 20, which makes 25. The y value
        // must stay untouched.
        Assert.Equal(new Vector2(25f, 5f), icon.AnchoredPosition);
    }

    [Fact]
    public void Drawing_goes_parents_first_siblings_in_order_flipped_to_the_top_left_frame_with_group_alpha()
    {
        var kit = new UiTestKit(1000, 500);
        // With the reference equal to the window the scale is 1, so units and pixels match in the
        // checks below.
        kit.Canvas.ReferenceResolution = new Vector2(1000f, 500f);
        Image back = UiFactory.CreateImage(kit.Canvas, "Back", new Vector2(400f, 200f), null, Color.Red);
        back.RectTransform.Place(new Vector2(0f, 0f), Vector2.Zero, new Vector2(400f, 200f)); // bottom-left corner
        Image child = UiFactory.CreateImage(back, "Child", new Vector2(100f, 100f), null, Color.Green);
        Image front = UiFactory.CreateImage(kit.Canvas, "Front", new Vector2(100f, 100f), null, Color.Blue);
        Image hidden = UiFactory.CreateImage(kit.Canvas, "Hidden", new Vector2(100f, 100f), null, Color.White);
        hidden.Entity.SetActive(false);
        CanvasGroup g = front.Entity.AddComponent<CanvasGroup>();
        g.Alpha = 0.5f;

        RecordingPainter p = kit.Draw();
        // Child comes before Front although it was created after Back, since a parent's subtree is
        // finished before the next sibling starts. The group halves just Front's alpha, and the
        // inactive image leaves no call at all.
        Assert.Equal(new[] { Color.Red, Color.Green, Color.Blue with { A = 0.5f } }, p.Ops.Select(o => o.Color));
        // The y axis is flipped by the window height: 500 - (0 + 200) = 300.
        Assert.Equal(new Rect(0f, 300f, 400f, 200f), p.Ops[0].Rect); // bottom-left in layout = bottom of the painter frame

        front.Transform.SetAsFirstSibling();
        Assert.Equal(Color.Blue with { A = 0.5f }, kit.Draw().Ops[0].Color);

        // The window draws the same through the overlay the first canvas registered.
        IOverlay overlay = Assert.Single(kit.Host.Runtime.GetSystem<RenderWorld>()!.Overlays);
        var viaWindow = new RecordingPainter();
        overlay.Draw(viaWindow);
        // Back, Child and Front again, one call each, this time reached through the runtime's
        // registered overlay.
        Assert.Equal(3, viaWindow.Ops.Count);
    }

    [Fact]
    public void Text_wraps_aligns_and_draws_rich_styles_without_their_tags()
    {
        var kit = new UiTestKit(1000, 500);
        kit.Canvas.ReferenceResolution = new Vector2(1000f, 500f);
        Text t = UiFactory.CreateText(kit.Canvas, "Label", "aaaa bbbb <color=#FF0000FF>cc</color> <b>d</b>", 20f, new Vector2(100f, 200f));
        t.Alignment = TextAnchor.UpperLeft;
        RecordingPainter p = kit.Draw();
        // 10 px per character: "aaaa bbbb" (90) fits in 100, then "cc d" on the next line.
        Assert.Equal(2, t.LineCount);
        Assert.DoesNotContain(p.Texts, s => s.Contains('<'));
        Assert.Contains(p.Ops, o => o.Text == "cc" && o.Color == Color.Red);
        Assert.Equal(2, p.Ops.Count(o => o.Text == "d")); // bold: drawn twice
        Assert.Equal(new Vector2(450f, 150f), p.Ops[0].Rect.Min); // upper-left of a 100×200 box centred in 1000×500

        // With rich text off the tags are plain characters. The eight of them take 80 px at size
        // 20, so they fit the 100 px box and arrive as one unbroken string.
        t.RichText = false;
        t.Value = "<b>x</b>";
        Assert.Contains("<b>x</b>", kit.Draw().Texts);
    }

    [Fact]
    public void Best_fit_shrinks_until_the_text_fits_and_images_fill_partly()
    {
        var kit = new UiTestKit(1000, 500);
        kit.Canvas.ReferenceResolution = new Vector2(1000f, 500f);
        Text t = UiFactory.CreateText(kit.Canvas, "Fit", "abcdefghij", 40f, new Vector2(100f, 50f));
        t.BestFit = true;
        // Wrapping is off, so the ten characters must fit on one line. At size 40 they would need
        // 200 px against the 100 available, which forces the size down to 20.
        t.Wrap = false;
        t.MaxSize = 40f;
        kit.Draw();
        Assert.Equal(20f, t.ResolvedFontSize); // 10 characters × 0.5 × size ≤ 100

        Image timer = UiFactory.CreateImage(kit.Canvas, "Timer", new Vector2(100f, 100f));
        // No fill method is set here, and the image comes out as a radial call whose recorded text
        // is the fill amount.
        timer.Type = ImageType.Filled;
        timer.FillAmount = 0.25f;
        Image bar = UiFactory.CreateImage(kit.Canvas, "Bar", new Vector2(200f, 20f));
        bar.Type = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0.5f;
        RecordingPainter p = kit.Draw();
        Assert.Contains(p.Ops, o => o.Kind == "radial" && o.Text == "0.25");
        // The 200×20 bar is centred in 1000×500, so it starts at 400,240. Half of it is kept from
        // the left edge, as a plain rectangle 100 wide.
        Assert.Contains(p.Ops, o => o.Kind == "fill" && o.Rect == new Rect(400f, 240f, 100f, 20f));
    }
}
