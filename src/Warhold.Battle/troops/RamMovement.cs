using System.Numerics;
using Warhold.Platform;
using Warhold.Shared;

namespace Warhold.Troops;

/// <summary>Troops that charge through the enemy: they never stop, aim beside the target, and run straight on after each crash.</summary>
public sealed class RamMovement : BasicMovement
{
    /// <summary>How long a ram runs straight on after a crash.</summary>
    public const float EVADE_SECONDS = 3f;

    /// <summary>How far beside the target (to the ram's left on the player's side, its right on the enemy's) it aims.</summary>
    public float lookAtRightDist;

    [NotCloned] public bool evade;
    [NotCloned] public WaitForSeconds wait_3s = new(EVADE_SECONDS);

    public override void Move(MovementState state)
    {
        if (state == MovementState.IDLE) return;
        StraightRun.TurnBackAtBounds(this, ref evade);
        base.Move(state);
    }

    public override void RotateToTarget(Vector3 point)
    {
        if (hasManyRotateTransforms) RotateToTarget(point, false);
        if (evade || thisTR == null) return;
        if (SkipThisStep()) return;
        RotateToTarget(point - thisTR.Right * (lookAtRightDist * Hand), true);
    }

    public override void Evade()
    {
        if (!IsActiveAndEnabled)
        {
            evade = false;
            return;
        }
        evade = true;
        _endEvade ??= new WaitThen(wait_3s, () => evade = false);
        _endEvade.Wait = wait_3s;
        RerunCoroutine(StraightRun.ROUTINE, _endEvade.Restart());
    }

    // Made with the troop, so an evade allocates nothing.
    [NotCloned] private WaitThen? _endEvade;

    protected override void Awake()
    {
        base.Awake();
        _endEvade = new WaitThen(wait_3s, () => evade = false);
    }

    protected override void OnDisable() => evade = false;
}
