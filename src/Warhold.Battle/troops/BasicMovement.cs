using System.Numerics;
using Warhold.Platform;
using Warhold.Shared;

namespace Warhold.Troops;

/// <summary>
/// The shared base of every locomotion style: forward motion at run or walk speed, and turning towards a point at a
/// limited rate with a final snap. Both are fixed amounts per physics step, not scaled by the step's length.
/// </summary>
public abstract class BasicMovement : Component
{
    /// <summary>Units advanced per physics step per unit of speed.</summary>
    public const float STEP_DISTANCE = 0.008f;

    /// <summary>Degrees turned per physics step per unit of rotate speed.</summary>
    public const float STEP_DEGREES = 0.05f;

    /// <summary>Within this facing (dot product, about 8 degrees) the part snaps onto its aim.</summary>
    public const float LOOK_AT_DOT = 0.99f;

    /// <summary>Directions this short count as none.</summary>
    public const float ZERO_LENGTH = 0.00001f;

    public float rotateSpeed = 100f;
    public bool skipRotateFrame;
    public Transform? rotateTransform;
    public Transform? cloneRotateTransform;
    public Transform[] secondaryRotateTransforms = Array.Empty<Transform>();
    public float targetMinPosY;
    public bool rotateOnX;
    public bool alwaysLookAtTarget;
    [NotCloned] public float runSpeed;
    [NotCloned] public float walkSpeed;
    [NotCloned] public AllReferencesManager? referencesManager;
    [NotCloned] public Transform? thisTR;
    [NotCloned] public bool hasManyRotateTransforms;
    [NotCloned] public Rigidbody? thisRB;
    [NotCloned] public Transform? tempRotateTransform;
    [NotCloned] public int rotateSpeedSign = 1;
    [NotCloned] public Vector3 targetPos;
    [NotCloned] public bool rotateFlag;
    [NotCloned] public Quaternion tempRot = Quaternion.Identity;

    protected override void Awake()
    {
        // Turning every second step at twice the rate keeps the average turn rate.
        if (skipRotateFrame) rotateSpeed *= 2f;
        hasManyRotateTransforms = secondaryRotateTransforms.Length > 0;
        referencesManager = GetComponent<AllReferencesManager>();
    }

    /// <summary>
    /// The sign of this troop's sideways choices: the two sides face each other as mirror images, so the enemy
    /// side's left is the player's right and a mirrored army behaves as the mirror of the other.
    /// </summary>
    public float Hand => referencesManager == null || referencesManager.IsPlayer() ? 1f : -1f;

    public void SetupReferences(Rigidbody body, Transform transform)
    {
        thisRB = body;
        thisTR = transform;
        rotateTransform ??= transform;
    }

    public void InitMovementSpeed(float runSpeed, float walkSpeed)
    {
        this.runSpeed = runSpeed;
        this.walkSpeed = walkSpeed;
    }

    public virtual void Move(MovementState state)
    {
        if (thisRB == null || thisTR == null) return;
        float speed = state == MovementState.MOVE_FORWARD ? walkSpeed : runSpeed;
        targetPos = thisRB.Position + thisTR.Forward * (speed * STEP_DISTANCE);
        thisRB.MovePosition(targetPos);
    }

    public virtual void RotateToTarget(Vector3 point)
    {
        if (SkipThisStep()) return;
        RotateToTarget(point, true);
    }

    /// <summary>With <paramref name="mainTransform"/> turns the main part, otherwise each secondary part once.</summary>
    public virtual void RotateToTarget(Vector3 point, bool mainTransform)
    {
        if (thisRB == null || thisTR == null) return;
        if (mainTransform)
        {
            tempRotateTransform = rotateTransform;
            RotateLogic(point);
            return;
        }
        foreach (Transform t in secondaryRotateTransforms)
        {
            tempRotateTransform = t;
            RotateLogic(point);
        }
    }

    /// <summary>The skip-step rule: with <see cref="skipRotateFrame"/> only every second step turns.</summary>
    protected bool SkipThisStep()
    {
        if (!skipRotateFrame) return false;
        bool before = rotateFlag;
        rotateFlag = !rotateFlag;
        return !before;
    }

    private void RotateLogic(Vector3 point)
    {
        Transform p = tempRotateTransform ?? thisTR!;
        Vector3 from = p.Position;
        if (!rotateOnX) point.Y = from.Y;
        if (point.Y < targetMinPosY) point.Y = targetMinPosY;

        Vector3 dir = Direction(from, point);
        if (alwaysLookAtTarget || ShouldLookAt(p, dir))
        {
            if (dir != Vector3.Zero) p.Rotation = Rotation.LookRotation(dir, Rotation.Up);
        }
        else
        {
            FixRotateSign(point);
            p.Rotate(new Vector3(0f, rotateSpeed * rotateSpeedSign * STEP_DEGREES, 0f));
        }
        tempRot = p.Rotation;
        if (cloneRotateTransform != null) cloneRotateTransform.Rotation = tempRot;
    }

    private static bool ShouldLookAt(Transform p, Vector3 dir) => Vector3.Dot(p.Forward, dir) >= LOOK_AT_DOT;

    private void FixRotateSign(Vector3 point)
    {
        Transform main = rotateTransform ?? thisTR!;
        float side = Vector3.Dot(main.Right, Direction(main.Position, point));
        // A point dead behind (or on top) is a tie: the player's side turns left, the enemy's right, as mirror images.
        rotateSpeedSign = side > 0f ? 1 : side < 0f ? -1 : Hand > 0f ? -1 : 1;
    }

    /// <summary>The unit direction between two points, or zero when they (almost) coincide.</summary>
    public static Vector3 Direction(Vector3 from, Vector3 to)
    {
        Vector3 d = to - from;
        float len = d.Length();
        return len <= ZERO_LENGTH ? Vector3.Zero : d / len;
    }

    public virtual void ResetEverything()
    {
        if (cloneRotateTransform != null) cloneRotateTransform.LocalRotation = Quaternion.Identity;
    }

    /// <summary>Starts the straight-on run of styles that have one.</summary>
    public virtual void Evade()
    {
    }
}
