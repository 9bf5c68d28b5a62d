using System.Numerics;
using Warhold.Shared;

namespace Warhold.Troops;

/// <summary>Ground troops: they move only when running or walking, may never move, and may turn only within a frontal cone.</summary>
public sealed class ClassicMovement : BasicMovement
{
    public bool isStationary;
    public bool shouldRotate = true;

    /// <summary>When not -1, the troop turns only towards targets with at least this dot product with its forward axis.</summary>
    public float minDot = -1f;

    public override void Move(MovementState state)
    {
        if (isStationary) return;
        if (state is MovementState.RUN or MovementState.MOVE_FORWARD) base.Move(state);
    }

    public override void RotateToTarget(Vector3 point)
    {
        if (!shouldRotate || thisTR == null) return;
        if (minDot != -1f && Vector3.Dot(Vector3.Normalize(thisTR.Forward), Direction(thisTR.Position, point)) < minDot) return;
        if (SkipThisStep()) return;
        RotateToTarget(point, true);
    }
}
