using System.Numerics;
using Warhold.Cameras;
using Warhold.Platform;
using Warhold.Shared;

namespace Warhold.Tests.Cameras;

public class CameraRigTests
{
    private static void Near(Vector3 expected, Vector3 actual, float tol = 0.01f) =>
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");

    /// <summary>Holds a stick fully to the right (past the rim) from the next frame on.</summary>
    private static void HoldRight(CameraTestKit kit, Joystick_Single stick)
    {
        kit.Down(0, stick.startPos);
        kit.Move(0, stick.startPos + new Vector2(1000f, 0f));
    }

    [Theory]
    [InlineData(0f, 100f, 20f, 0f)]    // free: 2 s × speed 10 along the rig's right axis (+x)
    [InlineData(90f, 100f, 0f, -20f)]  // rig turned right: its right axis is −z
    [InlineData(0f, 5f, 5f, 0f)]       // the bounds stop it
    public void The_setup_stick_pans_along_the_rigs_right_axis_within_bounds(float yaw, float bound, float dx, float dz)
    {
        var kit = new CameraTestKit();
        Camera_SetupArmy rig = kit.Cameras.Setup;
        rig.Transform.SetPositionAndRotation(Vector3.Zero, Rotation.Euler(0f, yaw, 0f));
        rig.InitValues();
        kit.Cameras.Show(CameraType.Setup);
        rig.speed = 10f;
        rig.minBounds = new Vector3(-bound, 0f, -bound);
        rig.maxBounds = new Vector3(bound, 0f, bound);

        HoldRight(kit, kit.Cameras.SetupJoystick); // the cameras read the stick from the next frame on
        kit.Wait(2f);
        Near(new Vector3(dx, 0f, dz), rig.Transform.Position, 0.02f);

        // Paused: time scale 0 stops the pan although the finger still holds the stick.
        Vector3 held = rig.Transform.Position;
        kit.Host.Time.TimeScale = 0f;
        kit.Wait(0.5f);
        Assert.Equal(held, rig.Transform.Position);
    }

    [Fact]
    public void A_zoom_step_that_would_leave_the_height_band_is_refused_not_clamped()
    {
        var kit = new CameraTestKit();
        kit.Cameras.Show(CameraType.Setup);
        Camera_SetupArmy rig = kit.Cameras.Setup;
        Transform cam = rig.cameraTrans!;
        rig.minZoomY = 10f;
        rig.maxZoomY = 40f;
        cam.Position = new Vector3(0f, 30f, -20f);
        cam.Rotation = Rotation.Euler(90f, 0f, 0f); // straight down: forward.y = −1, amount = height lost

        rig.Zoom(-10f); // up to 40: on the limit, refused
        Assert.Equal(30f, cam.Position.Y, 3);
        rig.Zoom(-9f);  // up to 39: accepted
        Assert.Equal(39f, cam.Position.Y, 3);
        rig.Zoom(30f);  // down to 9: refused, not stopped at 10
        Assert.Equal(39f, cam.Position.Y, 3);
        rig.Zoom(28f);
        Assert.Equal(11f, cam.Position.Y, 3);
        rig.Zoom(float.NaN);
        Assert.Equal(11f, cam.Position.Y, 3);

        rig.ResetCameraPosition();
        Near(kit.Settings.setup.cameraStartPos.ToVector3(), cam.LocalPosition);
    }

    [Fact]
    public void Dragging_up_tilts_the_orbit_camera_up_by_delta_times_speed_to_at_most_sixty_degrees_without_roll()
    {
        var kit = new CameraTestKit();
        Camera_Best best = kit.Cameras.Best;
        best.Transform.Rotation = Quaternion.Identity;
        best.InitValues();
        kit.Cameras.Show(CameraType.Best);
        best.rotateSpeed = 0.5f;

        best.Rotate(new Vector2(0f, 100f));
        Vector3 e = best.Transform.EulerAngles;
        Assert.Equal(310f, e.X, 2); // nose up 50°
        Assert.Equal(0f, e.Y, 2);
        Assert.Equal(0f, e.Z, 2);

        best.Rotate(new Vector2(0f, 100f)); // would be 100° up: held at 60°, still facing the same way
        e = best.Transform.EulerAngles;
        Assert.Equal(300f, e.X, 2);
        Assert.Equal(0f, e.Y, 2);
        Assert.Equal(0f, e.Z, 2);

        best.Rotate(new Vector2(0f, -400f)); // 200° down in one event: ends at 60° down
        Assert.Equal(60f, best.Transform.EulerAngles.X, 2);

        best.Transform.Rotation = Quaternion.Identity;
        best.Rotate(new Vector2(40f, 0f)); // right turns right
        Assert.Equal(20f, best.Transform.EulerAngles.Y, 2);

        best.Transform.Rotation = Rotation.Euler(30f, 0f, 0f);
        for (int i = 0; i < 50; i++) best.Rotate(new Vector2(7f, 3f)); // mixed drags never roll
        Assert.True(MathF.Min(best.Transform.EulerAngles.Z, 360f - best.Transform.EulerAngles.Z) < 0.01f);
    }

    [Fact]
    public void Drags_on_the_battle_screen_turn_the_camera_for_the_captured_finger_only_and_nothing_moves_while_it_cannot_play()
    {
        var kit = new CameraTestKit();
        Camera_Best best = kit.Cameras.Best;
        best.Transform.Rotation = Quaternion.Identity;
        best.InitValues();
        kit.Cameras.Show(CameraType.Best);
        best.rotateSpeed = 0.5f;
        var area = new Vector2(1400f, 700f); // away from the fly stick

        kit.Down(0, area);
        kit.Down(1, area + new Vector2(0f, -100f));
        kit.Move(1, area + new Vector2(0f, 100f)); // second finger: ignored
        Assert.Equal(Quaternion.Identity, best.Transform.Rotation);
        kit.Move(0, area + new Vector2(0f, 40f));  // 40 px up → 20° up
        Assert.Equal(340f, best.Transform.EulerAngles.X, 2);
        kit.Up(0, area + new Vector2(0f, 40f));
        kit.Up(1, area);

        // canPlay cleared: neither a drag nor the stick moves it.
        best.canPlay = false;
        Quaternion rot = best.Transform.Rotation;
        Vector3 pos = best.Transform.Position;
        kit.Down(0, area);
        kit.Move(0, area + new Vector2(200f, 200f));
        kit.Up(0, area);
        HoldRightAndWait(kit, kit.Cameras.BestJoystick);
        Assert.Equal(rot, best.Transform.Rotation);
        Assert.Equal(pos, best.Transform.Position);

        // Allowed again, the same stick flies it along its view (forward, pitched down here) within the box.
        best.canPlay = true;
        kit.Up(0, kit.Cameras.BestJoystick.startPos);
        best.ResetEverything();
        Vector3 start = best.Transform.Position;
        kit.Down(0, kit.Cameras.BestJoystick.startPos);
        kit.Move(0, kit.Cameras.BestJoystick.startPos + new Vector2(0f, 1000f));
        kit.Wait(1f);
        Vector3 moved = best.Transform.Position - start;
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), best.Transform.Forward) > 0.999f);
        Assert.Equal(best.speed, moved.Length(), 0);
    }

    private static void HoldRightAndWait(CameraTestKit kit, Joystick_Single stick)
    {
        HoldRight(kit, stick);
        kit.Wait(1f);
    }

    [Fact]
    public void Desktop_keys_hold_the_live_stick_and_the_wheel_zooms_through_the_same_rules()
    {
        var kit = new CameraTestKit();
        kit.Cameras.Show(CameraType.Setup);
        Camera_SetupArmy rig = kit.Cameras.Setup;
        Joystick_Single stick = kit.Cameras.SetupJoystick;
        Vector3 start = rig.Transform.Position;

        kit.Host.Input.SetKey(Key.D, true);
        kit.Wait(0.5f);
        Assert.Equal(Joystick_Single.KeyboardFinger, stick.dragFingerID);
        Assert.True(rig.Transform.Position.X > start.X);
        kit.Down(0, stick.startPos + new Vector2(0f, 30f)); // a finger cannot take a stick the keys hold
        Assert.Equal(Joystick_Single.KeyboardFinger, stick.dragFingerID);
        kit.Host.Input.SetKey(Key.D, false);
        kit.Frame();
        Assert.False(stick.isDraging);
        kit.Up(0, stick.startPos);

        Transform cam = rig.cameraTrans!;
        float y = cam.Position.Y;
        kit.Host.Input.BeginFrame();
        kit.Host.Input.MousePosition = new Vector2(1200f, 600f);
        kit.Host.Input.WheelDelta = 1f;
        kit.Host.Step();
        Assert.True(cam.Position.Y < y); // one step towards the view: lower
        kit.Host.Input.BeginFrame();
        kit.Host.Input.WheelDelta = -1000f; // far beyond the band: refused
        float y2 = cam.Position.Y;
        kit.Host.Step();
        Assert.Equal(y2, cam.Position.Y, 3);
    }

    [Fact]
    public void In_battle_the_wheel_flies_the_orbit_camera_along_its_view_and_stays_in_its_box()
    {
        var kit = new CameraTestKit();
        kit.Cameras.Show(CameraType.Best);
        Camera_Best best = kit.Cameras.Best;
        Vector3 start = best.Transform.Position, forward = best.Transform.Forward;
        kit.Host.Input.BeginFrame();
        kit.Host.Input.MousePosition = new Vector2(1200f, 600f);
        kit.Host.Input.WheelDelta = 1f;
        kit.Host.Step();
        Vector3 moved = best.Transform.Position - start;
        Assert.True(Vector3.Dot(moved, forward) > 0.5f, $"moved {moved} along {forward}");
        Assert.True(Vector3.Cross(moved, forward).Length() < 0.01f, "straight along the view");
        foreach (float wheel in new[] { 1000f, -1000f })
        {
            kit.Host.Input.BeginFrame();
            kit.Host.Input.WheelDelta = wheel;
            kit.Host.Step();
            Vector3 p = best.Transform.Position;
            Assert.Equal(Vector3.Clamp(p, best.minBounds, best.maxBounds), p);
        }
        // The set-up camera's wheel is the set-up camera's: in battle it stays where it was.
        kit.Cameras.Show(CameraType.Setup);
        Vector3 orbit = best.Transform.Position;
        kit.Host.Input.BeginFrame();
        kit.Host.Input.WheelDelta = 1f;
        kit.Host.Step();
        Assert.Equal(orbit, best.Transform.Position);
    }
}
