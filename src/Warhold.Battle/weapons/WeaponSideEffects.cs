using System.Numerics;
using Warhold.Platform;
using Warhold.Platform.Tweens;
using Warhold.Troops;

namespace Warhold.Weapons;

/// <summary>
/// The cosmetic companions of a weapon on its entity: a pulse of a part's scale, the weapon's own sound (which
/// may outlast one blow, like a flamethrower's roar) and a flame or spark effect by side. Started with every blow
/// or shot; stopped on the troop's death or by an animation event; the sound pauses with the game.
/// </summary>
public sealed class WeaponSideEffects : Component, IWeaponSideEffects
{
    public bool scale;
    public Transform? m_parent;
    public Vector3 scaleTarget = Vector3.One;
    public float scaleTime = 0.1f;
    public float betweenTime;
    public bool playSound;
    public AudioSource? sound;
    public bool autoStop = true;
    public float time = 1f;
    public bool playParticle;
    public ParticleSystem? particlePlayer;
    public ParticleSystem? particleEnemy;

    [NotCloned] public Vector3 startScale = Vector3.One;
    [NotCloned] public bool soundPaused;
    [NotCloned] public bool isPlayer;
    [NotCloned] private Action? _scaleBack;
    [NotCloned] private Action? _stopSound;

    protected override void Awake()
    {
        // Side effects of ranged weapons are never armed: their rest scale is the part's authored one.
        if (m_parent != null) startScale = m_parent.LocalScale;
        _scaleBack = ScaleBack;
        _stopSound = StopSound;
    }

    public void InitStats(float damage, float force)
    {
    }

    public void InitBot(AllReferencesManager? referencesManager, bool isPlayer)
    {
        this.isPlayer = isPlayer;
        if (scale && m_parent != null) startScale = m_parent.LocalScale;
    }

    public void DoSideEffects_OnStart()
    {
        if (scale && m_parent != null)
        {
            m_parent.KillTweens();
            m_parent.LocalScale = startScale;
            m_parent.ScaleTo(scaleTarget, scaleTime).OnComplete(_scaleBack!);
        }
        if (playSound && sound != null && !sound.IsPlaying && !sound.IsPaused)
        {
            sound.Play();
            if (autoStop)
            {
                CancelInvoke(nameof(StopSound));
                Invoke(nameof(StopSound), time, _stopSound!);
            }
        }
        if (playParticle)
        {
            ParticleSystem? ps = isPlayer ? particlePlayer : particleEnemy;
            // A burst that has stopped emitting starts again with this shot while its last particles burn out.
            if (ps is { IsPlaying: true, IsEmitting: false }) ps.Stop();
            ps?.Play();
        }
    }

    private void ScaleBack()
    {
        if (m_parent != null && !m_parent.Entity.IsDestroyed) m_parent.ScaleTo(startScale, scaleTime).SetDelay(betweenTime);
    }

    public void StopSound() => sound?.Stop();

    public void PauseSound(bool pause)
    {
        if (!playSound || sound == null) return;
        if (pause)
        {
            if (!sound.IsPlaying) return;
            soundPaused = true;
            sound.Pause();
        }
        else if (soundPaused)
        {
            soundPaused = false;
            sound.UnPause();
        }
    }

    public void StopEverything()
    {
        if (playSound)
        {
            soundPaused = false;
            CancelInvoke(nameof(StopSound));
            sound?.Stop();
        }
        if (playParticle)
        {
            particlePlayer?.Stop();
            particleEnemy?.Stop();
        }
        if (scale && m_parent != null)
        {
            m_parent.KillTweens();
            m_parent.LocalScale = startScale;
        }
    }
}
