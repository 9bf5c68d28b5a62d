using Warhold.Platform.Animation;

namespace Warhold.Troops;

/// <summary>The animator parameter ids, converted once from their names.</summary>
public static class AnimationHash
{
    public static readonly int DIE = ToId("Die");
    public static readonly int MOVE = ToId("Move");
    public static readonly int ATTACK = ToId("Attack");
    public static readonly int SPEED = ToId("Speed");
    public static readonly int EVADE = ToId("Evade");
    public static readonly int RANDOM_ATTACK_ID = ToId("RandomAttackID");
    public static readonly int RANDOM_DEATH_ID = ToId("RandomDeathID");
    public static readonly int ATTACK_ID = ToId("AttackID");
    public static readonly int ATTACK_SPEED = ToId("AttackSpeedMultiplier");
    public static readonly int MOVEMENT_SPEED = ToId("MovementSpeedMultiplier");

    /// <summary>"Speed" value for running.</summary>
    public const int SPEED_RUN = 0;

    /// <summary>"Speed" value for walking.</summary>
    public const int SPEED_WALK = 1;

    /// <summary>The parameter id of a parameter name; stable across runs and processes.</summary>
    public static int ToId(string name) => Animator.StringToHash(name);
}
