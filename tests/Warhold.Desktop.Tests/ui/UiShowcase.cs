/*
 * Builds one canvas with a top bar, a left column of controls, a middle group of images and a
 * scroll list on the right, then returns it for the caller to draw. Column makes the two group
 * rectangles and Place stacks controls down the left one, while Flag and Solid supply the animated
 * skeleton. The window tests find elements by entity name and sample their pixels, so names,
 * colours and fill amounts here are part of what those tests check.
 */
using System.Numerics;
using Warhold.Platform;
using Warhold.Platform.UI;
using Warhold.Weapons;

namespace Warhold.Desktop.Tests.UI;

/// <summary>A test screen holding every element type, laid out with anchors so it can be looked at in any window size.</summary>
internal static class UiShowcase
{
    public static Canvas Build(Scene scene)
    {
        Canvas canvas = UiFactory.CreateCanvas(scene, "Showcase");
        Image back = UiFactory.CreatePanel(canvas, "Back", new Color(0.12f, 0.14f, 0.18f));
        // Keeps the backdrop out of pointer hits, which are meant for the controls.
        back.RaycastTarget = false;

        // Top bar: a stretched nine-slice panel with a wrapped rich label.
        Sprite panel = SpriteFactory.RoundedPanel("panel", 48, 14, new Color(0.22f, 0.3f, 0.42f), new Color(0.06f, 0.08f, 0.12f), 3);
        Image bar = UiFactory.CreateImage(canvas, "TopBar", Vector2.Zero, panel);
        bar.Type = ImageType.Sliced;
        bar.RectTransform.AnchorMin = new Vector2(0f, 1f);
        bar.RectTransform.AnchorMax = new Vector2(1f, 1f);
        bar.RectTransform.Pivot = new Vector2(0.5f, 1f);
        // The anchors span the full width, so the width is relative to the canvas: -60 leaves 30
        // units free on each side. Both vertical anchors are at the top, which makes 150 the
        // actual height.
        bar.RectTransform.SizeDelta = new Vector2(-60f, 150f);
        bar.RectTransform.AnchoredPosition = new Vector2(0f, -30f);
        Text title = UiFactory.CreateText(bar, "Title", "<b>WARHOLD</b> interface: <color=#FFD040>gold 1200</color>, troops 12 / 30, a long line that wraps", 44f, Vector2.Zero);
        title.RectTransform.FillParent();
        // The label is stretched over the bar, so negative sizes shrink it: 60 units narrower and
        // 20 lower than the bar, which keeps the text off the border.
        title.RectTransform.SizeDelta = new Vector2(-60f, -20f);
        title.Alignment = TextAnchor.MiddleLeft;

        // Left column: buttons, toggles, inputs.
        RectTransform left = Column(canvas, "Left", new Vector2(0f, 0.5f), new Vector2(60f, -60f), new Vector2(0f, 0.5f));
        // This green comes to about 51 red and 166 green in bytes. The window test samples the
        // button's right end, clear of the label, and wants red below 100 and green above 120.
        Button play = UiFactory.CreateButton(left, "Play_Btn", "PLAY", new Vector2(360f, 90f), new Color(0.2f, 0.65f, 0.3f));
        Place(play, 0f);
        Button locked = UiFactory.CreateButton(left, "Locked_Btn", "LOCKED", new Vector2(360f, 90f));
        locked.Interactable = false;
        Place(locked, -110f);
        Toggle music = UiFactory.CreateToggle(left, "music_Toggle", "Music", 60f, true);
        Place(music, -210f, 60f);
        Toggle sound = UiFactory.CreateToggle(left, "sound_Toggle", "Sound", 60f, false);
        Place(sound, -290f, 60f);
        InputField name = UiFactory.CreateInputField(left, "Name_Input", new Vector2(420f, 80f), "User name");
        name.SetTextWithoutNotify("Commander");
        Place(name, -390f, 80f);
        InputField pass = UiFactory.CreateInputField(left, "Password_Input", new Vector2(420f, 80f), "Password", password: true);
        // Seven characters, because the window test expects the masked label to show exactly seven
        // stars.
        pass.SetTextWithoutNotify("hunter2");
        Place(pass, -490f, 80f);

        // Centre: images, fills, a faded group and a skeleton.
        RectTransform mid = Column(canvas, "Middle", new Vector2(0.5f, 0.5f), new Vector2(-140f, 120f), new Vector2(0.5f, 0.5f));
        Image badge = UiFactory.CreateImage(mid, "Badge_Img", new Vector2(160f, 100f), SpriteFactory.Circle("badge", 64, new Color(0.9f, 0.3f, 0.25f)));
        // The round sprite sits in a 160 by 100 rectangle; without this it would be stretched into
        // an ellipse.
        badge.PreserveAspect = true;
        badge.RectTransform.AnchoredPosition = new Vector2(-110f, 0f);
        Image timer = UiFactory.CreateImage(mid, "timer_Img", new Vector2(140f, 140f), SpriteFactory.Circle("timer", 64, Color.White), new Color(0.3f, 0.8f, 1f));
        // The window test expects 0.65 of the disc to fill the right side, and the rectangle's
        // top-right corner to stay clear because the sprite is round.
        timer.Type = ImageType.Filled;
        timer.FillAmount = 0.65f;
        timer.RectTransform.AnchoredPosition = new Vector2(90f, 0f);
        Image star = UiFactory.CreateImage(mid, "Star_Img", new Vector2(70f, 70f), SpriteFactory.Star("star", 64, new Color(1f, 0.82f, 0.2f)));
        star.RectTransform.AnchoredPosition = new Vector2(230f, 30f);
        Button next = UiFactory.CreateButton(mid, "next_Btn", "", new Vector2(70f, 70f), Color.White);
        // The button is created with an empty label and a white tint, so the arrow shows in its
        // own colour.
        next.GetComponent<Image>()!.Sprite = SpriteFactory.Arrow("next", 64, new Color(0.9f, 0.9f, 0.95f));
        next.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(230f, -50f);
        Image hp = UiFactory.CreateImage(mid, "Health_Img", new Vector2(360f, 30f), null, new Color(0.85f, 0.2f, 0.2f));
        hp.Type = ImageType.Filled;
        hp.FillMethod = FillMethod.Horizontal;
        // At 0.4 the bar covers 144 of its 360 units.
        hp.FillAmount = 0.4f;
        hp.RectTransform.AnchoredPosition = new Vector2(0f, -120f);
        Image faded = UiFactory.CreateImage(mid, "Faded_Panel", new Vector2(360f, 70f), null, new Color(1f, 1f, 1f));
        faded.RectTransform.AnchoredPosition = new Vector2(0f, -200f);
        // The group's alpha fades the panel together with the text placed inside it.
        faded.Entity.AddComponent<CanvasGroup>().Alpha = 0.35f;
        UiFactory.CreateText(faded, "Faded_Txt", "canvas group 35%", 32f, new Vector2(360f, 70f), Color.Black);
        RectTransform art = UiFactory.CreateRect(mid, "Skeleton", new Vector2(200f, 200f));
        art.AnchoredPosition = new Vector2(0f, -360f);
        SkeletonAnimation skel = art.Entity.AddComponent<SkeletonAnimation>();
        // The data has to be set before Play, which looks up the clip by name; "wave" must match
        // the clip in Flag.
        skel.Data = Flag();
        skel.Play("wave");

        // Right: a masked scroll list.
        ScrollRect list = UiFactory.CreateScrollView(canvas, "LeaderBoard", new Vector2(420f, 560f), 10 * 70f);
        // Ten rows of 70 units make 700 units of content in a view 560 high, so the list has
        // something to mask and scroll.
        list.GetComponent<RectTransform>()!.Place(new Vector2(1f, 0.5f), new Vector2(-60f, -60f), new Vector2(420f, 560f));
        for (int i = 0; i < 10; i++)
        {
            Image row = UiFactory.CreateImage(list.Content!, $"Row{i}", new Vector2(400f, 64f), null, i % 2 == 0 ? new Color(0.25f, 0.28f, 0.35f) : new Color(0.3f, 0.34f, 0.42f));
            // Rows hang from the top of the content, 64 high with 6 units between them. Row 9
            // starts at -634 and ends at -698, just inside the 700.
            row.RectTransform.Place(new Vector2(0.5f, 1f), new Vector2(0f, -4f - i * 70f), new Vector2(400f, 64f), new Vector2(0.5f, 1f));
            Text t = UiFactory.CreateText(row, "Name", $"{i + 1}. Player {i + 1}   {3000 - i * 137}", 30f, new Vector2(380f, 64f));
            t.Alignment = TextAnchor.MiddleLeft;
        }
        return canvas;
    }

    /// <summary>
    /// Makes an empty 440 by 600 rectangle to hold a group. Both callers pass the same point as
    /// anchor and pivot, so the offset is measured from the matching point of the canvas.
    /// </summary>
    private static RectTransform Column(Canvas canvas, string name, Vector2 anchor, Vector2 offset, Vector2 pivot)
    {
        RectTransform rt = UiFactory.CreateRect(canvas, name, new Vector2(440f, 600f));
        rt.Place(anchor, offset, new Vector2(440f, 600f), pivot);
        return rt;
    }

    /// <summary>
    /// Pins a control to the top-left of its parent, with y counting down as negative numbers. The
    /// width is kept but h replaces the height, so controls that are not 90 high must pass their
    /// own. The second button at -110 starts 20 units below the first, which ends at -90. The
    /// component's entity must have a RectTransform.
    /// </summary>
    private static void Place(Component c, float y, float h = 90f)
    {
        RectTransform rt = c.GetComponent<RectTransform>()!;
        rt.Place(new Vector2(0f, 1f), new Vector2(0f, y), new Vector2(rt.SizeDelta.X, h), new Vector2(0f, 1f));
    }

    /// <summary>A pole with a two-piece flag that waves.</summary>
    private static SkeletonData Flag()
    {
        var wood = new Sprite(Solid("pole", new Color(0.55f, 0.4f, 0.25f)));
        var cloth = new Sprite(Solid("cloth", new Color(0.2f, 0.45f, 0.95f)));
        // Parent is an index into Bones: the flag hangs on the pole at 0 and the tail on the flag
        // at 1, so reordering the list means changing the indices. Positions are relative to the
        // parent; the tail's x of 70 is the flag's width, which joins the two pieces.
        return new SkeletonData
        {
            Bones =
            {
                new SkeletonBone { Name = "pole", Position = new Vector2(-60f, -90f), Sprite = wood, SpriteSize = new Vector2(10f, 180f), SpritePivot = new Vector2(0.5f, 0f) },
                new SkeletonBone { Name = "flag", Parent = 0, Position = new Vector2(5f, 170f), Sprite = cloth, SpriteSize = new Vector2(70f, 46f), SpritePivot = new Vector2(0f, 1f) },
                new SkeletonBone { Name = "tail", Parent = 1, Position = new Vector2(70f, 0f), Sprite = cloth, SpriteSize = new Vector2(50f, 40f), SpritePivot = new Vector2(0f, 1f) },
            },
            Clips =
            {
                new SkeletonClip
                {
                    // The first and last keys are equal, so the loop restarts without a jump. The
                    // tail turns against the flag, which makes the ripple. Tracks refer to bones
                    // by name.
                    Name = "wave", Length = 1.2f, Loop = true,
                    Tracks =
                    {
                        new BoneTrack { Bone = "flag", Rotation = { new Key1(0f, -6f), new Key1(0.6f, 6f), new Key1(1.2f, -6f) } },
                        new BoneTrack { Bone = "tail", Rotation = { new Key1(0f, 12f), new Key1(0.6f, -12f), new Key1(1.2f, 12f) } },
                    },
                },
            },
        };
    }

    private static Texture Solid(string name, Color c)
    {
        // Four by four pixels are enough for a flat colour, since each bone gives its sprite its
        // own drawn size.
        var t = new Texture(name, 4, 4);
        t.Fill(c);
        return t;
    }
}
