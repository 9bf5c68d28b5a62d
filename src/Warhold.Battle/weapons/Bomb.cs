/*
 * Drops a projectile step by step and deals splash damage where it lands. InitStats and InitBot
 * set damage, side and shooter before Begin launches it; FixedUpdate then moves it until Touch
 * meets ground or a barrier, and Explode does the rest. Both steps return early once the inherited
 * stoped flag is set.
 */
using System.Numerics;
using Warhold.Audio;
using Warhold.Platform;
using Warhold.Troops;

namespace Warhold.Weapons;

/// <summary>
/// A bomber's bomb: released with no velocity, it falls under the world's gravity (moved by itself, no body), passes through troops and explodes on the
/// ground, damaging every live enemy within its radius, whatever their splash immunity.
/// </summary>
public sealed class Bomb : Projectile
{
    /// <summary>Below this height a bomb that met no ground switches off.</summary>
    public const float MIN_HEIGHT = -5f;

    // Settings.
    public float explosionRadius;
    public int penetration;
    public ParticleSystem? explosionParticle;
    public int bot2Layer;
    public int bot1Layer;

    // State.
    [NotCloned] public Collider[] explosionColliders = Array.Empty<Collider>();
    [NotCloned] public Vector3 velocity;

    protected override void PrepareBuffers() => explosionColliders = SplashBuffer(explosionColliders, penetration);

    /// <summary>
    /// speed is ignored, as the fall starts at rest and gravity alone drives it.
    /// </summary>
    public void InitStats(float damage, float speed, float force)
    {
        this.damage = damage;
        this.force = force;
    }

    public override void InitBot(Transform? parent, bool isPlayer)
    {
        base.InitBot(null, isPlayer);
        SetShooter(parent);
    }

    public void Begin()
    {
        velocity = Vector3.Zero;
        Launch();
    }

    protected override void FixedUpdate()
    {
        if (stoped) return;
        Vector3 p = Transform.Position;
        if (p.Y < MIN_HEIGHT)
        {
            Stop();
            return;
        }
        float dt = Time.FixedDeltaTime;
        // Velocity grows before the move: at 9.81 and a step of 0.02 s the first step reaches
        // 0.196 m/s and falls about 0.004 m.
        velocity += (World?.Gravity ?? new Vector3(0f, -9.81f, 0f)) * dt;
        MoveTo(p + velocity * dt, Transform.Rotation);
    }

    protected override void Touch(Collider other)
    {
        if (stoped) return;
        Entity e = other.Entity;
        if (e.CompareTag(TroopLayers.TAG_GROUND) || e.CompareTag(TroopLayers.TAG_BARRIER)) Explode();
    }

    public void Explode()
    {
        Vector3 at = Transform.Position;
        AllReferencesManager.AUDIO_BATTLE_MANAGER?.GetComponent<AudioBattleManager>()?.PlayAudio_Explosion(at);
        DoAOE();
        explosionParticle?.Play();
        if (disableAfterTime > 0f) PrepareStop();
        else Stop();
    }

    public void DoAOE()
    {
        // A player-side bomb searches the BOT2 layer, an enemy one BOT.
        int mask = isPlayer ? BodyMask(ref bot2Layer, TroopLayers.BOT2) : BodyMask(ref bot1Layer, TroopLayers.BOT);
        Vector3 at = Transform.Position;
        int n = Overlap(at, explosionRadius, explosionColliders, mask);
        IBattleController? gc = Controller;
        for (int i = 0; i < n; i++)
        {
            Collider c = explosionColliders[i];
            // Clearing the slot keeps the reused buffer from holding on to colliders after the
            // blast.
            explosionColliders[i] = null!;
            if (gc == null || !c.Entity.CompareTag(TroopLayers.TAG_PLAYER)) continue;
            // Troops are looked up by entity name, so a collider whose name the controller does
            // not know is skipped.
            BotMovement? bot = gc.GetBotMovement(c.Entity.Name);
            if (bot == null || bot.isDead || bot.isPlayer == isPlayer) continue;
            bot.ReceiveDamage(damage, at, force, shooter);
        }
    }
}
