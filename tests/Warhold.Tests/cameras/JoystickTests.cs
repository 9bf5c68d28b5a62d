/*
 * Drives the set-up camera's on-screen stick with simulated fingers and checks who holds it, where
 * its knob sits and how far it is deflected. Tests show the set-up camera first, then press, move
 * and lift fingers relative to startPos, the knob's rest position. Other cases cover canvas scale,
 * the tutorial hook, camera switches and window resizes.
 */
using System.Numerics;
using Warhold.Cameras;
using Warhold.Platform;
using Warhold.Shared;

namespace Warhold.Tests.Cameras;

public class JoystickTests
{
    private static void Near(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"expected {expected}, got {actual}");

    [Fact]
    public void The_first_finger_is_captured_and_a_second_one_steers_only_after_pressing_again()
    {
        var kit = new CameraTestKit();
        kit.Cameras.Show(CameraType.Setup);
        Joystick_Single stick = kit.Cameras.SetupJoystick;
        Vector2 rest = stick.startPos;

        kit.Down(0, rest + new Vector2(20f, 0f));
        Assert.True(stick.isDraging);
        Assert.Equal(0, stick.dragFingerID);
        // Both events of finger 1 must leave finger 0's hold and its 20 px deflection as they
        // were.
        kit.Down(1, rest + new Vector2(0f, 30f));       // second finger on the same stick: ignored
        kit.Move(1, rest + new Vector2(0f, 60f));
        Assert.Equal(0, stick.dragFingerID);
        Near(new Vector2(20f, 0f), stick.GetInputDirection());

        kit.Up(0, rest + new Vector2(20f, 0f));         // first lifts while the second is still down
        Assert.False(stick.isDraging);
        Assert.Equal(Joystick_Single.NoFinger, stick.dragFingerID);
        // Lifting the holder sends the knob back to rest and clears the finger id, even with
        // another finger on the screen.
        Near(rest, stick.handlerTrans!.Position);
        kit.Move(1, rest + new Vector2(0f, 40f));       // still down, never pressed again: steers nothing
        Assert.False(stick.isDraging);
        Near(Vector2.Zero, stick.GetInputDirection());

        kit.Up(1, rest + new Vector2(0f, 40f));
        kit.Down(1, rest + new Vector2(0f, 40f));       // pressing again captures it
        Assert.Equal(1, stick.dragFingerID);
        Near(new Vector2(0f, 40f), stick.GetInputDirection());
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1440)]
    public void Past_the_rim_the_knob_stays_on_it_and_deflection_is_full_at_any_canvas_scale(int w, int h)
    {
        var kit = new CameraTestKit(w, h);
        kit.Cameras.Show(CameraType.Setup);
        Joystick_Single stick = kit.Cameras.SetupJoystick;
        // The three sizes have the same 16:9 shape and differ only in scale. radius is in canvas
        // units and stays the same, while realRadius is in screen pixels and grows with the scale.
        float scale = kit.Canvas.ScaleFactor;
        Assert.Equal(kit.Settings.controls.joystickSize * 0.5f, stick.radius, 3);
        Assert.Equal(stick.radius * scale, stick.realRadius, 3);
        Assert.Equal(1f - scale, stick.reduction, 3);

        Vector2 rest = stick.startPos;
        kit.Down(0, rest);
        // The offset (3000, 4000) is 5000 long, so its direction is (0.6, 0.8). The knob must keep
        // that direction and stop at realRadius, which gives a value of 1.
        kit.Move(0, rest + new Vector2(3f, 4f) * 1000f); // far outside, up and to the right
        Near(new Vector2(0.6f, 0.8f) * stick.realRadius, stick.GetInputDirection());
        Assert.Equal(1f, stick.GetInputValue(), 3);

        kit.Move(0, rest + new Vector2(stick.realRadius * 0.5f, 0f)); // half way to the rim, under the finger
        Near(new Vector2(stick.realRadius * 0.5f, 0f), stick.GetInputDirection());
        Assert.Equal(0.5f, stick.GetInputValue(), 3);
    }

    [Fact]
    public void A_press_on_the_rest_position_holds_the_stick_without_moving_the_camera()
    {
        var kit = new CameraTestKit();
        kit.Cameras.Show(CameraType.Setup);
        Vector3 before = kit.Cameras.Setup.Transform.Position;
        // Pressing exactly at rest gives a zero direction, so the stick is held for a second while
        // the camera must not drift.
        kit.Down(0, kit.Cameras.SetupJoystick.startPos);
        kit.Wait(1f);
        Assert.True(kit.Cameras.SetupJoystick.isDraging);
        Assert.Equal(Vector2.Zero, kit.Cameras.SetupJoystick.GetInputDirection());
        Assert.Equal(before, kit.Cameras.Setup.Transform.Position);
    }

    /// <summary>
    /// Counts NextStep calls, so that a repeated advance can be told from a single one.
    /// </summary>
    private sealed class Steps : ITutorialSteps
    {
        public int Count;

        public void NextStep() => Count++;
    }

    [Fact]
    public void The_tutorial_advances_once_on_the_first_drag_and_a_camera_switch_releases_a_held_stick()
    {
        var kit = new CameraTestKit();
        kit.Cameras.Show(CameraType.Setup);
        Joystick_Single stick = kit.Cameras.SetupJoystick;
        var steps = new Steps();
        stick.tutorialManager = steps;
        stick.isTutorialStep = true;
        kit.Down(0, stick.startPos);
        Assert.Equal(0, steps.Count); // a press is not a drag
        kit.Move(0, stick.startPos + new Vector2(10f, 0f));
        // A second move in the same drag must not advance the tutorial again, so the count stays
        // at 1.
        kit.Move(0, stick.startPos + new Vector2(20f, 0f));
        Assert.Equal(1, steps.Count);

        kit.Cameras.Show(CameraType.Best); // the finger is still down
        kit.Cameras.Show(CameraType.Setup);
        // The finger moves on without a new press, which must not take the stick back after the
        // switch.
        kit.Move(0, stick.startPos + new Vector2(30f, 0f));
        Assert.False(stick.isDraging);
    }

    [Fact]
    public void After_a_window_resize_the_rest_position_and_rim_follow_the_base()
    {
        var kit = new CameraTestKit(1920, 1080);
        kit.Cameras.Show(CameraType.Setup);
        Joystick_Single stick = kit.Cameras.SetupJoystick;
        kit.Down(0, stick.startPos);
        // Half of 1920×1080 in both directions halves the canvas scale, so realRadius must end at
        // half of radius.
        kit.Host.Runtime.Screen.Width = 960; // resized while the finger holds the stick
        kit.Host.Runtime.Screen.Height = 540;
        kit.Up(0, stick.startPos);
        // One more frame without pointers runs before reading, so the stick is checked at rest at
        // the new size.
        kit.Frame();
        Vector2 baseCentre = stick.joystick_trans!.Position;
        Near(baseCentre, stick.startPos);
        Near(baseCentre, stick.handlerTrans!.Position);
        Assert.Equal(stick.radius * 0.5f, stick.realRadius, 3);
    }
}
