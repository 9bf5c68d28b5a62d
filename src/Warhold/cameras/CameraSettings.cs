using System.Numerics;
using Warhold.Platform;
using Warhold.Shared;

namespace Warhold.Cameras;

/// <summary>Three numbers in authored data ([x, y, z]).</summary>
public static class VectorText
{
    public static Vector3 ToVector3(this float[] v) => new(v[0], v[1], v[2]);
}

/// <summary>Authored numbers of the set-up camera rig (content/cameras.json, "setup").</summary>
public sealed class SetupCameraSettings
{
    public float[] maxBounds = [0f, 0f, 0f];
    public float[] minBounds = [0f, 0f, 0f];
    public float maxZoomY;
    public float minZoomY;
    public float speed = 1f;
    public float[] cameraStartPos = [0f, 0f, 0f];

    /// <summary>Start pose of the rig (position, Euler degrees).</summary>
    public float[] rigPosition = [0f, 0f, 0f];
    public float[] rigRotation = [0f, 0f, 0f];

    /// <summary>The camera's own turn under the rig (Euler degrees).</summary>
    public float[] cameraRotation = [0f, 0f, 0f];
}

/// <summary>Authored numbers of the orbit camera (content/cameras.json, "best").</summary>
public sealed class BestCameraSettings
{
    public float[] maxBounds = [0f, 0f, 0f];
    public float[] minBounds = [0f, 0f, 0f];
    public float speed = 1f;
    public float rotateSpeed = 1f;

    /// <summary>The overview pose the camera flies to for the battle (position, Euler degrees).</summary>
    public float[] overviewPosition = [0f, 0f, 0f];
    public float[] overviewRotation = [0f, 0f, 0f];
}

/// <summary>Size and place of the on-screen controls and the desktop habits that feed them.</summary>
public sealed class CameraControlSettings
{
    /// <summary>Joystick base diameter and knob diameter in canvas units.</summary>
    public float joystickSize = 260f;
    public float knobSize = 110f;

    /// <summary>Offset of the joystick's centre from the canvas's bottom-left corner, in canvas units.</summary>
    public float[] joystickOffset = [220f, 220f];

    /// <summary>Zoom units per mouse-wheel step.</summary>
    public float wheelZoomStep = 2f;

    /// <summary>Metres the orbit camera flies along its view per mouse-wheel step in battle.</summary>
    public float wheelFlyStep = 3f;
}

/// <summary>Everything in content/cameras.json; loading checks shapes and ranges so a typo cannot become a limit.</summary>
public sealed class CameraSettings
{
    public const string File = "cameras.json";

    public SetupCameraSettings setup = new();
    public BestCameraSettings best = new();
    public CameraControlSettings controls = new();

    public static CameraSettings Load(string? root = null) => Validate(ContentLoader.Load<CameraSettings>(File, root), File);

    public static CameraSettings Parse(string json, string name = File) => Validate(ContentLoader.Parse<CameraSettings>(json, name), name);

    /// <summary>The authored file, or safe built-in numbers and an error line when it cannot be used.</summary>
    public static CameraSettings LoadOrDefault(Log log, string? root = null)
    {
        try
        {
            return Load(root);
        }
        catch (ContentException e)
        {
            log.Error(e.Message);
            return new CameraSettings();
        }
    }

    private static CameraSettings Validate(CameraSettings s, string name)
    {
        void Vec(float[]? v, string field, int n = 3)
        {
            if (v == null || v.Length != n || v.Any(f => !float.IsFinite(f)))
                throw new ContentException($"Content file '{name}': {field} must be {n} finite numbers.");
        }
        void Box(float[] min, float[] max, string field)
        {
            for (int i = 0; i < 3; i++)
                if (min[i] > max[i]) throw new ContentException($"Content file '{name}': {field}.minBounds is above maxBounds on axis {"xyz"[i]}.");
        }
        void Positive(float v, string field)
        {
            if (!(v > 0f) || !float.IsFinite(v)) throw new ContentException($"Content file '{name}': {field} must be a positive number.");
        }
        if (s.setup == null || s.best == null || s.controls == null) throw new ContentException($"Content file '{name}': setup, best and controls are required.");
        SetupCameraSettings a = s.setup;
        Vec(a.maxBounds, "setup.maxBounds"); Vec(a.minBounds, "setup.minBounds"); Vec(a.cameraStartPos, "setup.cameraStartPos");
        Vec(a.rigPosition, "setup.rigPosition"); Vec(a.rigRotation, "setup.rigRotation"); Vec(a.cameraRotation, "setup.cameraRotation");
        Box(a.minBounds, a.maxBounds, "setup");
        Positive(a.speed, "setup.speed");
        if (!(a.minZoomY < a.maxZoomY)) throw new ContentException($"Content file '{name}': setup.minZoomY must be below setup.maxZoomY.");
        BestCameraSettings b = s.best;
        Vec(b.maxBounds, "best.maxBounds"); Vec(b.minBounds, "best.minBounds");
        Vec(b.overviewPosition, "best.overviewPosition"); Vec(b.overviewRotation, "best.overviewRotation");
        Box(b.minBounds, b.maxBounds, "best");
        Positive(b.speed, "best.speed");
        Positive(b.rotateSpeed, "best.rotateSpeed");
        CameraControlSettings c = s.controls;
        Positive(c.joystickSize, "controls.joystickSize");
        Positive(c.knobSize, "controls.knobSize");
        Vec(c.joystickOffset, "controls.joystickOffset", 2);
        Positive(c.wheelZoomStep, "controls.wheelZoomStep");
        Positive(c.wheelFlyStep, "controls.wheelFlyStep");
        return s;
    }
}
