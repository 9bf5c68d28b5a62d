namespace Warhold;

/// <summary>What the animation controllers ask of an animator: parameters by id, culling, switch and rebind.</summary>
public interface ITroopAnimator
{
    /// <summary>The animator has a controller and can take parameters.</summary>
    bool IsInitialized { get; }

    bool Enabled { get; set; }

    /// <summary>True: animate even off screen; false: animate only while visible.</summary>
    bool AlwaysAnimate { get; set; }

    void SetBool(int id, bool value);

    void SetInteger(int id, int value);

    int GetInteger(int id);

    void SetFloat(int id, float value);

    void SetTrigger(int id);

    /// <summary>All parameters and the pose back to their defaults.</summary>
    void Rebind();
}
