using Warhold.Platform;

namespace Warhold.Troops;

/// <summary>
/// A trigger volume around a troop: when something enters it, the troop plays its evade move, during which it sits
/// on the layer enemy fire passes through. At most one evade per <see cref="timeBetweenEvade"/>.
/// </summary>
public sealed class BotEvadeTrigger : Component
{
    public Collider? boxCol;
    [NotCloned] public bool isEvading;
    [NotCloned] public Transform? thisParent;
    [NotCloned] public AllReferencesManager? referencesManager;
    [NotCloned] public float lastTimeEvade = -10000f;
    public float timeBetweenEvade = 1f;

    public void InitBot(AllReferencesManager hub, Transform parent)
    {
        referencesManager = hub;
        thisParent = parent;
        ResetEvade();
    }

    protected override void OnTriggerEnter(Collider other) => OnVolumeEntered(other);

    /// <summary>Another collider entered the volume.</summary>
    public void OnVolumeEntered(Collider other) => OnVolumeEntered(other.Transform);

    /// <summary>Something entered the volume: another collider, or a projectile's sweep.</summary>
    public void OnVolumeEntered(Transform other)
    {
        if (referencesManager?.botMovement is not { } movement || !movement.CanPlay()) return;
        if (other == thisParent) return;
        if (Time.GameTime - lastTimeEvade < timeBetweenEvade) return;
        lastTimeEvade = Time.GameTime;
        EvadeBegin();
    }

    public void EvadeBegin()
    {
        isEvading = true;
        if (boxCol != null) boxCol.Enabled = false;
        referencesManager?.EvadeAnimStart();
    }

    public void ResetEvade()
    {
        lastTimeEvade = Time.GameTime;
        isEvading = false;
        if (boxCol != null) boxCol.Enabled = true;
    }

    public void StopEvade()
    {
        isEvading = false;
        if (boxCol != null) boxCol.Enabled = false;
    }
}
