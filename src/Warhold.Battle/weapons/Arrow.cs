/*
 * Moves an arrow along its nose each fixed step while turning it about an axis set at launch,
 * until it hits an enemy or reaches the ground. Begin must run after the arrow is placed and
 * rotated, because it takes that axis from the current heading. FixedUpdate and Touch do nothing
 * once stoped is set.
 */
using System.Numerics;
using Warhold.Platform;
using Warhold.Troops;

namespace Warhold.Weapons;

/// <summary>The showcase archer's arrow: flies like a bullet, always turning its nose down, with no splash.</summary>
public sealed class Arrow : Projectile
{
    // Settings.
    public float rotateSpeed = 1f;
    public ParticleSystem? explodeParticle;

    // State.
    [NotCloned] public float speed = 1f;
    [NotCloned] public Vector3 rotateDir;
    [NotCloned] public Transform? thisParent;
    [NotCloned] private Quaternion _stepTurn = Quaternion.Identity;
    [NotCloned] private float _stepTurnSpeed = float.NaN;

    public void InitStats(float damage, float speed, float force)
    {
        this.damage = damage;
        this.speed = speed;
        this.force = force;
    }

    public override void InitBot(Transform? parent, bool isPlayer)
    {
        thisParent = parent;
        base.InitBot(parent, isPlayer);
    }

    public void Begin()
    {
        rotateDir = RightAxisOf(Transform.Forward);
        // NaN equals no number, so the flight's first step rebuilds the turn about the new axis.
        _stepTurnSpeed = float.NaN;
        Launch();
    }

    protected override void FixedUpdate()
    {
        if (stoped) return;
        Vector3 p = Transform.Position;
        if (p.Y <= 0f)
        {
            Stop();
            return;
        }
        Quaternion r = Transform.Rotation;
        // Multiplying the turn from the left applies it about a world axis, and normalizing keeps
        // rounding errors from building up.
        MoveTo(p + Vector3.Transform(Rotation.Forward, r) * (speed * STEP_FACTOR), Quaternion.Normalize(StepTurn() * r));
    }

    protected override void Touch(Collider other)
    {
        if (stoped) return;
        Entity e = other.Entity;
        if (e.CompareTag(TroopLayers.TAG_PLAYER))
        {
            if (other.Transform == thisParent) return;
            temp_bot = EnemyOf(other);
            if (temp_bot == null) return;
            // The hit is reported from the parent's position, or from the arrow's own when it has
            // no parent.
            temp_bot.ReceiveDamage(damage, thisParent?.Position ?? Transform.Position, force, shooter);
            explodeParticle?.Play();
            if (disableAfterTime > 0f) PrepareStop();
            else Stop();
        }
        else if (e.CompareTag(TroopLayers.TAG_GROUND))
        {
            Stop();
        }
    }

    /// <summary>This flight's turn per step, made again only when the turning speed is changed mid-flight.</summary>
    private Quaternion StepTurn()
    {
        // Only the speed is compared, so a changed rotateDir goes unnoticed unless _stepTurnSpeed
        // is reset, as Begin does.
        if (_stepTurnSpeed != rotateSpeed)
        {
            _stepTurn = StepTurn(rotateDir, rotateSpeed);
            _stepTurnSpeed = rotateSpeed;
        }
        return _stepTurn;
    }
}
