using System.Numerics;
using Warhold.Platform;

namespace Warhold.Cameras;

/// <summary>
/// The set-up camera rig: looks down on the field while armies are placed. Its joystick pans the rig within a box;
/// a pinch (or the mouse wheel) moves the child camera along its view axis while its height stays inside a band.
/// Moves only while <see cref="canPlay"/> is set.
/// </summary>
public sealed class Camera_SetupArmy : Component
{
    public Joystick_Single? joystickMove;
    public Transform? cameraTrans;
    public Vector3 maxBounds;
    public Vector3 minBounds;
    public float maxZoomY;
    public float minZoomY;
    public float speed = 1f;
    public Vector3 cameraStartPos;
    public bool canPlay;

    public Transform? thisTrans;
    public Vector3 startPos;
    public Quaternion startRot = Quaternion.Identity;

    private Vector2 _direction;
    private Vector3 _newPos;

    protected override void Awake() => thisTrans ??= Transform;

    protected override void Update()
    {
        if (!canPlay || joystickMove == null || !joystickMove.isDraging || thisTrans == null) return;
        _direction = CameraMath.UnitOrZero(joystickMove.GetInputDirection());
        Vector3 w = thisTrans.TransformDirection(new Vector3(_direction.X, 0f, _direction.Y));
        _newPos = thisTrans.Position + w * speed * joystickMove.GetInputValue() * Time.DeltaTime;
        thisTrans.Position = Vector3.Clamp(_newPos, minBounds, maxBounds);
    }

    /// <summary>Moves the camera by <paramref name="amount"/> along its view, or not at all when its height would leave the band.</summary>
    public void Zoom(float amount)
    {
        if (cameraTrans == null || !float.IsFinite(amount)) return;
        Vector3 forward = cameraTrans.Forward;
        float y = cameraTrans.Position.Y + forward.Y * amount;
        if (minZoomY < y && y < maxZoomY) cameraTrans.Position += forward * amount;
    }

    public void InitValues()
    {
        thisTrans = Transform;
        startPos = thisTrans.Position;
        startRot = thisTrans.Rotation;
    }

    public void ResetEverything()
    {
        Transform t = thisTrans ?? Transform;
        t.SetPositionAndRotation(startPos, startRot);
    }

    public void ResetCameraPosition()
    {
        if (cameraTrans != null) cameraTrans.LocalPosition = cameraStartPos;
    }

    /// <summary>Takes the authored limits and speed.</summary>
    public void Apply(SetupCameraSettings s)
    {
        maxBounds = s.maxBounds.ToVector3();
        minBounds = s.minBounds.ToVector3();
        maxZoomY = s.maxZoomY;
        minZoomY = s.minZoomY;
        speed = s.speed;
        cameraStartPos = s.cameraStartPos.ToVector3();
    }
}

internal static class CameraMath
{
    public static Vector2 UnitOrZero(Vector2 v) => v.Length() <= 1e-5f ? Vector2.Zero : Vector2.Normalize(v);
}
