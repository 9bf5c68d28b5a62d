namespace Warhold.Platform;

/// <summary>
/// A runtime-wide service stepped by the frame loop beside the components: physics, tweens, animators, audio.
/// Systems run in ascending <see cref="Order"/>, then in the order they were added.
/// </summary>
public abstract class EngineSystem
{
    public Runtime Runtime { get; internal set; } = null!;

    public virtual int Order => 0;

    /// <summary>After the components' FixedUpdate of one physics step (physics simulates here and reports contacts).</summary>
    public virtual void FixedStep() { }

    /// <summary>After the components' Update and the frame's routines (tweens and animators advance here).</summary>
    public virtual void AfterUpdate() { }

    /// <summary>After the components' LateUpdate, before destroyed entities are removed.</summary>
    public virtual void AfterLateUpdate() { }

    /// <summary>An entity is about to be removed for good; drop any reference to it.</summary>
    public virtual void OnEntityDestroyed(Entity entity) { }
}
