/*
 * Tests the interface controls through a UiTestKit, which supplies a canvas, a stepped host and a
 * painter that records what is drawn. The tests build controls with UiFactory, press them directly
 * or by tapping screen points, and check state, events and drawn output. Two helpers serve the
 * input field tests: Field creates the control and Type feeds one frame of keyboard input. The
 * last two tests cover skeleton clips and the sprites generated in code.
 */
using System.Numerics;
using Warhold.Platform.UI;

namespace Warhold.Platform.Tests.UI;

public class ControlTests
{
    [Fact]
    public void A_copied_control_gets_its_own_events_so_a_click_runs_only_its_own_listeners()
    {
        var kit = new UiTestKit();
        Button template = UiFactory.CreateButton(kit.Canvas, "Template", "Buy", new Vector2(100f, 50f));
        Toggle toggle = UiFactory.CreateToggle(kit.Canvas, "Toggle", "", 40f);
        int templateClicks = 0, copyClicks = 0, toggled = 0;
        template.OnClick.AddListener(() => templateClicks++);
        toggle.OnValueChanged.AddListener(_ => toggled++);
        // The copies are made after the listeners were attached, so an event shared with the
        // original, or a copied listener, would show in the counters.
        Button copy = kit.Host.Runtime.Instantiate(template.Entity, kit.Canvas.Transform).GetComponent<Button>()!;
        Toggle toggleCopy = kit.Host.Runtime.Instantiate(toggle.Entity, kit.Canvas.Transform).GetComponent<Toggle>()!;
        copy.OnClick.AddListener(() => copyClicks++);

        copy.Press();
        toggleCopy.Press();
        Assert.Equal((0, 1, 0), (templateClicks, copyClicks, toggled));
        template.Press();
        Assert.Equal((1, 1), (templateClicks, copyClicks));
    }

    [Fact]
    public void Toggles_set_without_notify_stay_silent_and_a_group_keeps_one_on()
    {
        var kit = new UiTestKit();
        Toggle music = UiFactory.CreateToggle(kit.Canvas, "Music", "Music", 60f);
        var seen = new List<bool>();
        music.SetIsOnWithoutNotify(true);  // stored setting shown before the listener is attached
        music.OnValueChanged.AddListener(seen.Add);
        Assert.True(music.IsOn);
        Assert.True(music.Graphic!.Enabled);
        Assert.Empty(seen);

        kit.Tap(960f, 540f);
        Assert.False(music.IsOn);
        Assert.False(music.Graphic.Enabled);
        Assert.Equal(new[] { false }, seen);
        music.SetIsOnWithoutNotify(true);
        // The list still holds the one entry from the tap, so the silent set raised no event.
        Assert.Equal(new[] { false }, seen);

        RectTransform tabs = UiFactory.CreateRect(kit.Canvas, "Tabs");
        ToggleGroup group = tabs.Entity.AddComponent<ToggleGroup>();
        Toggle t1 = UiFactory.CreateToggle(tabs, "T1", "1", 40f), t2 = UiFactory.CreateToggle(tabs, "T2", "2", 40f);
        t1.Group = group;
        t2.Group = group;
        t1.IsOn = true;
        // Turning on the second toggle makes the group turn off the first.
        t2.IsOn = true;
        Assert.False(t1.IsOn);
        t2.Press(); // the last one on cannot be switched off
        Assert.True(t2.IsOn);
        // With this set, the same press that was just refused leaves the group with no toggle on.
        group.AllowSwitchOff = true;
        t2.Press();
        Assert.False(group.AnyTogglesOn());
    }

    private static (UiTestKit Kit, InputField Field) Field(bool password)
    {
        var kit = new UiTestKit();
        InputField f = UiFactory.CreateInputField(kit.Canvas, "Password", new Vector2(600f, 80f), "Password", password);
        return (kit, f);
    }

    /// <summary>
    /// Text, paste and key taps are queued after BeginFrame and before Step, so the field receives
    /// them together in one frame.
    /// </summary>
    private static void Type(UiTestKit kit, string text = "", string paste = "", params Key[] taps)
    {
        kit.Host.Input.BeginFrame();
        kit.Host.Input.AddText(text);
        kit.Host.Input.AddPaste(paste);
        foreach (Key k in taps) kit.Host.Input.TapKey(k);
        kit.Host.Step();
    }

    [Fact]
    public void A_masked_input_never_draws_or_names_its_text()
    {
        var (kit, f) = Field(password: true);
        var log = new List<string>();
        kit.Host.Runtime.Log.AddListener((_, m) => log.Add(m));
        // Typing reaches the field after a tap has focused it.
        kit.Tap(960f, 540f);
        Assert.True(f.IsFocused);
        Type(kit, "s3cr<b>");
        Type(kit, paste: "et!\n");
        // Seven typed characters and three pasted ones give ten, so the mask has ten asterisks: it
        // shows the length of the text but not its content.
        Assert.Equal("s3cr<b>et!", f.Value); // line breaks never enter
        Assert.Equal(new string('*', 10), f.DisplayText);

        foreach (float t in new[] { 0f, 0.6f })
        {
            kit.Wait(t); // caret on and off
            RecordingPainter p = kit.Draw();
            Assert.Contains(new string('*', 10), p.Texts);
            // Looks for fragments as well as the whole text, and for '<', since markup in the
            // value must not reach the painter either.
            Assert.DoesNotContain(p.Texts, s => s.Contains("s3") || s.Contains("et") || s.Contains('<'));
        }
        // The text must not leak through diagnostics, neither ToString nor any logged line.
        Assert.DoesNotContain("s3cr", f.ToString(), StringComparison.Ordinal);
        Assert.DoesNotContain(log, m => m.Contains("s3cr", StringComparison.Ordinal));
    }

    [Fact]
    public void Editing_keys_limit_and_end_edit()
    {
        var (kit, f) = Field(password: false);
        f.CharacterLimit = 6;
        var changes = new List<string>();
        var ended = new List<string>();
        f.OnValueChanged.AddListener(changes.Add);
        f.OnEndEdit.AddListener(ended.Add);

        Type(kit, "ignored"); // not focused yet
        Assert.Equal("", f.Value);
        kit.Tap(960f, 540f);
        Type(kit, "abcdefgh");
        // Input over the limit is cut, not refused as a whole: six of the eight characters stay.
        Assert.Equal("abcdef", f.Value);
        // Backspace leaves "abcde" and two Lefts put the caret before "d". "X" goes in there, and
        // Delete then removes the "d" after it.
        Type(kit, taps: [Key.Backspace, Key.Left]);
        Type(kit, taps: Key.Left);
        Type(kit, "X");
        Assert.Equal("abcXde", f.Value); // a full field refuses more: "X" went in only after the backspace freed one
        Type(kit, taps: Key.Delete);
        Assert.Equal("abcXe", f.Value);
        kit.Host.Input.BeginFrame();
        // Control must be held down while A is tapped, which Type cannot do because it only taps
        // keys. It is released before the next text, which replaces the whole selection.
        kit.Host.Input.SetKey(Key.LeftControl, true);
        kit.Host.Input.TapKey(Key.A);
        kit.Host.Step();
        kit.Host.Input.SetKey(Key.LeftControl, false);
        Type(kit, "zz");
        Assert.Equal("zz", f.Value);
        // One entry per frame that changed the value. Caret moves, selecting all and the
        // characters typed without focus add none.
        Assert.Equal(new[] { "abcdef", "abcde", "abcXde", "abcXe", "zz" }, changes);

        kit.Tap(10f, 10f); // a press elsewhere ends the edit
        Assert.False(f.IsFocused);
        Assert.Equal(new[] { "zz" }, ended);
        f.SetTextWithoutNotify("quiet");
        // Still the five entries from above, so setting the text silently raised no change event.
        Assert.Equal(5, changes.Count);
    }

    [Fact]
    public void A_skeleton_clip_poses_bones_through_their_parents_loops_and_runs_while_paused()
    {
        var kit = new UiTestKit();
        // With game time frozen, the clip can advance only on unscaled time.
        kit.Host.Time.TimeScale = 0f;
        var tex = new Texture("bone", 4, 4);
        var data = new SkeletonData
        {
            Bones =
            {
                new SkeletonBone { Name = "root" },
                new SkeletonBone { Name = "arm", Parent = 0, Position = new Vector2(10f, 0f), Sprite = new Sprite(tex), SpriteSize = new Vector2(20f, 4f) },
            },
            Clips =
            {
                new SkeletonClip
                {
                    // Only the root has a track, turning from 0 to 90 degrees in one second. The
                    // arm, 10 units away, must follow through its parent.
                    Name = "wave", Length = 1f, Loop = true,
                    Tracks = { new BoneTrack { Bone = "root", Rotation = { new Key1(0f, 0f), new Key1(1f, 90f) } } },
                },
            },
        };
        RectTransform rt = UiFactory.CreateRect(kit.Canvas, "Art");
        SkeletonAnimation anim = rt.Entity.AddComponent<SkeletonAnimation>();
        anim.Data = data;
        // An unknown clip name is reported by the return value, not by an exception.
        Assert.False(anim.Play("missing"));
        Assert.True(anim.Play("wave"));

        kit.Wait(0.5f);
        Vector2 arm = anim.GetBonePosition("arm");
        // Half way through the clip the root stands at 45 degrees, which puts the arm at 10·cos
        // 45°, about 7.07, on both axes.
        float c = MathF.Cos(MathF.PI / 4f) * 10f;
        Assert.Equal(c, arm.X, 2);
        Assert.Equal(c, arm.Y, 2);
        Assert.Equal(45f, anim.GetBoneRotation("arm"), 1);

        kit.Wait(0.6f); // past the end: loops back near the start
        Assert.True(anim.IsPlaying);
        // 0.5 s + 0.6 s is 1.1 s, which wraps to about 0.1 in a clip of one second.
        Assert.InRange(anim.ClipTime, 0f, 0.2f);
        // Two bones but one image, because the root has no sprite.
        Assert.Single(kit.Draw().Ops, o => o.Kind == "image");
    }

    [Fact]
    public void Code_made_sprites_are_opaque_inside_and_clear_outside()
    {
        (Sprite Sprite, int X, int Y, bool Opaque)[] cases =
        [
            (SpriteFactory.Circle("c", 32, Color.White), 16, 16, true),
            (SpriteFactory.Circle("c", 32, Color.White), 1, 1, false),
            (SpriteFactory.Ring("r", 32, Color.White, 4f), 16, 16, false),
            (SpriteFactory.Ring("r", 32, Color.White, 4f), 16, 1, true),
            (SpriteFactory.Star("s", 32, Color.White), 16, 16, true),
            (SpriteFactory.Star("s", 32, Color.White), 2, 30, false),
            (SpriteFactory.Arrow("a", 32, Color.White), 28, 16, false),
            (SpriteFactory.Arrow("a", 32, Color.White), 10, 16, true),
            (SpriteFactory.Arrow("a", 32, Color.White, left: true), 24, 16, true),
            (SpriteFactory.RoundedPanel("p", 32, 8, Color.White, Color.Black), 0, 0, false),
            (SpriteFactory.RoundedPanel("p", 32, 8, Color.White, Color.Black), 16, 16, true),
        ];
        // The limits 0.9 and 0.1 allow for slight softness but reject a half-transparent pixel
        // either way. The message names the sprite and the point, since all cases share this one
        // assertion.
        foreach (var (sprite, x, y, opaque) in cases)
            Assert.True(opaque ? sprite.Texture.GetPixel(x, y).A > 0.9f : sprite.Texture.GetPixel(x, y).A < 0.1f, $"{sprite.Name} at {x},{y}");
        // Vector4(10f) fills all four components, so each side must have the same border.
        Assert.Equal(new System.Numerics.Vector4(10f), SpriteFactory.RoundedPanel("p", 32, 8, Color.White, Color.Black).Border);
    }
}
