using System.Numerics;
using Warhold.Platform;

namespace Warhold.Cameras;

/// <summary>
/// The free orbit camera of the battle: its joystick flies it in its own view frame within a box, and drags on the
/// screen turn it in place, pitch held within ±60° and never any roll. Moves only while <see cref="canPlay"/> is set.
/// </summary>
public sealed class Camera_Best : Component
{
    /// <summary>Largest pitch from level, either way, in degrees.</summary>
    public const float MaxPitch = 60f;

    // A single drag event larger than this is applied in pieces: one big turn composed at once could swing the
    // view over the top (pitch beyond 90°), which reads back as a half-turn of yaw instead of a clamped tilt.
    private const float MaxTurnPerPiece = 10f;

    public Joystick_Single? joystickMove;
    public Vector3 maxBounds;
    public Vector3 minBounds;
    public float speed = 1f;
    public float rotateSpeed = 1f;
    public bool canPlay;

    public Transform? thisTrans;
    public Vector3 startPos;
    public Quaternion startRot = Quaternion.Identity;

    private bool _initialised;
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

    /// <summary>Flies along the view by <paramref name="amount"/> metres (forward when positive), kept within the box.</summary>
    public void Fly(float amount)
    {
        if (!canPlay || !float.IsFinite(amount)) return;
        Transform t = thisTrans ?? Transform;
        t.Position = Vector3.Clamp(t.Position + t.Forward * amount, minBounds, maxBounds);
    }

    /// <summary>Turns by a drag's pixel delta (x right, y up): right turns the view right, up tilts it up.</summary>
    public void Rotate(Vector2 amount)
    {
        if (!canPlay || !float.IsFinite(amount.X) || !float.IsFinite(amount.Y)) return;
        Transform t = thisTrans ?? Transform;
        float pitch = -amount.Y * rotateSpeed, yaw = amount.X * rotateSpeed;
        int pieces = Math.Max(1, (int)MathF.Ceiling(MathF.Max(MathF.Abs(pitch), MathF.Abs(yaw)) / MaxTurnPerPiece));
        pieces = Math.Min(pieces, 360);
        Quaternion q = t.Rotation;
        for (int i = 0; i < pieces; i++) q = TurnStep(q, pitch / pieces, yaw / pieces);
        t.Rotation = q;
    }

    private static Quaternion TurnStep(Quaternion current, float pitch, float yaw)
    {
        Quaternion r = current * Rotation.Euler(pitch, yaw, 0f);
        Vector3 e = Rotation.ToEuler(r);
        float x = e.X > 270f ? e.X - 360f : e.X;
        x = Mathf.Clamp(x, -MaxPitch, MaxPitch);
        if (x < 0f) x += 360f;
        return Rotation.Euler(x, e.Y, 0f);
    }

    public void InitValues()
    {
        thisTrans = Transform;
        startPos = thisTrans.Position;
        startRot = thisTrans.Rotation;
        _initialised = true;
    }

    public void ResetEverything()
    {
        if (!_initialised) InitValues();
        thisTrans!.SetPositionAndRotation(startPos, startRot);
    }

    /// <summary>Takes the authored limits and speeds.</summary>
    public void Apply(BestCameraSettings s)
    {
        maxBounds = s.maxBounds.ToVector3();
        minBounds = s.minBounds.ToVector3();
        speed = s.speed;
        rotateSpeed = s.rotateSpeed;
    }
}
