using System.Numerics;
using Warhold.Platform;
using Warhold.Shared;

namespace Warhold.Troops;

/// <summary>Aircraft that never stop: they fly forward in every state but idle, and fly straight on for a while after each attack.</summary>
public sealed class PlaneMovement : BasicMovement
{
    /// <summary>How long a plane flies straight on after an attack.</summary>
    public const float EVADE_SECONDS = 8f;

    [NotCloned] public bool evade;

    // Named for its history; it waits eight seconds.
    [NotCloned] public WaitForSeconds wait_5s = new(EVADE_SECONDS);

    public override void Move(MovementState state)
    {
        if (state == MovementState.IDLE) return;
        StraightRun.TurnBackAtBounds(this, ref evade);
        base.Move(state);
    }

    public override void RotateToTarget(Vector3 point)
    {
        if (hasManyRotateTransforms) RotateToTarget(point, false);
        if (evade) return;
        if (SkipThisStep()) return;
        RotateToTarget(point, true);
    }

    public override void Evade()
    {
        if (!IsActiveAndEnabled)
        {
            evade = false;
            return;
        }
        evade = true;
        _endEvade ??= new WaitThen(wait_5s, () => evade = false);
        _endEvade.Wait = wait_5s;
        RerunCoroutine(StraightRun.ROUTINE, _endEvade.Restart());
    }

    // Made with the troop, so an evade allocates nothing.
    [NotCloned] private WaitThen? _endEvade;

    protected override void Awake()
    {
        base.Awake();
        _endEvade = new WaitThen(wait_5s, () => evade = false);
    }

    protected override void OnDisable() => evade = false;
}

/// <summary>The straight-on run shared by planes and rams.</summary>
internal static class StraightRun
{
    public const string ROUTINE = "ResetEvade";

    /// <summary>A troop running straight on that leaves the battlefield turns back at once.</summary>
    public static void TurnBackAtBounds(BasicMovement m, ref bool evade)
    {
        if (!evade || m.thisRB == null) return;
        IBattleController? gc = AllReferencesManager.GAME_CONTROLLER;
        if (gc == null) return;
        Vector3 p = m.thisRB.Position;
        if (gc.IsInsideBounds(p.X, p.Z)) return;
        m.StopCoroutine(ROUTINE);
        evade = false;
    }
}
