using System.Numerics;
using Warhold.Cameras;
using Warhold.Platform;
using Warhold.Shared;

namespace Warhold.Tests.Cameras;

public class CameraDesktopHabitTests
{
    /// <summary>One logic frame of a right-button drag: the mouse at <paramref name="at"/>, moved by <paramref name="delta"/> since the last frame.</summary>
    private static void RightDrag(CameraTestKit kit, Vector2 at, Vector2 delta, bool held = true)
    {
        Input input = kit.Host.Input;
        input.BeginFrame();
        input.MousePosition = at;
        input.SecondaryButtonHeld = held;
        input.SecondaryDragDelta = delta;
        kit.Host.Step();
    }

    private static void Release(CameraTestKit kit, Vector2 at) => RightDrag(kit, at, Vector2.Zero, held: false);

    [Fact]
    public void A_right_button_drag_turns_the_orbit_camera_through_its_own_rules()
    {
        var kit = new CameraTestKit();
        Camera_Best best = kit.Cameras.Best;
        best.Transform.Rotation = Quaternion.Identity;
        best.InitValues();
        kit.Cameras.Show(CameraType.Best);
        best.rotateSpeed = 0.5f;
        var area = new Vector2(1400f, 700f); // over the drag area, away from the fly stick

        RightDrag(kit, area, Vector2.Zero);
        RightDrag(kit, area + new Vector2(0f, 40f), new Vector2(0f, 40f)); // 40 px up → 20° up, like a finger drag
        Assert.Equal(340f, best.Transform.EulerAngles.X, 2);
        RightDrag(kit, area + new Vector2(30f, 1040f), new Vector2(30f, 1000f)); // far up: held at 60°, turned right, no roll
        Vector3 e = best.Transform.EulerAngles;
        Assert.Equal(300f, e.X, 2);
        Assert.InRange(e.Y, 1f, 90f);
        Assert.Equal(0f, e.Z, 2);
        Release(kit, area);

        // canPlay cleared (the set-up screen is live): the drag does nothing.
        Quaternion held = best.Transform.Rotation;
        kit.Cameras.Show(CameraType.Setup);
        RightDrag(kit, area, Vector2.Zero);
        RightDrag(kit, area + new Vector2(200f, -200f), new Vector2(200f, -200f));
        Release(kit, area);
        Assert.Equal(held, best.Transform.Rotation);
    }

    [Fact]
    public void A_right_button_drag_that_starts_on_a_control_does_not_turn_the_camera_until_released()
    {
        var kit = new CameraTestKit();
        Camera_Best best = kit.Cameras.Best;
        best.Transform.Rotation = Quaternion.Identity;
        best.InitValues();
        kit.Cameras.Show(CameraType.Best);
        Vector2 stick = kit.Cameras.BestJoystick.startPos;

        RightDrag(kit, stick, Vector2.Zero);
        RightDrag(kit, stick + new Vector2(600f, 300f), new Vector2(600f, 300f)); // leaves the stick while held
        Assert.Equal(Quaternion.Identity, best.Transform.Rotation);
        Release(kit, stick);

        var area = new Vector2(1400f, 700f);
        RightDrag(kit, area, Vector2.Zero);
        RightDrag(kit, area + new Vector2(10f, 0f), new Vector2(10f, 0f));
        Assert.NotEqual(Quaternion.Identity, best.Transform.Rotation);
    }
}
