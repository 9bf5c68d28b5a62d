namespace Warhold.Platform;

/// <summary>
/// Base of everything drawn in 3D. The drawing backend marks a renderer visible when a camera drew it
/// in the last frame, which is what culling animators and death behaviours ask.
/// </summary>
public abstract class Renderer : Component
{
    /// <summary>Frame number in which a camera last drew this renderer; -1 when never.</summary>
    public int LastDrawnFrame { get; set; } = -1;

    /// <summary>Drawn by any camera in the last frame. Headless, nothing is ever drawn, unless a test says so.</summary>
    public bool IsVisible => LastDrawnFrame >= 0 && Runtime.Time.FrameCount - LastDrawnFrame <= 1;
}
