namespace Warhold.Platform;

/// <summary>
/// Base of everything drawn in 3D. The drawing backend marks a renderer visible when a camera drew it
/// in the last frame, which is what culling animators and death behaviours ask.
/// </summary>
public abstract class Renderer : Component
{
    /// <summary>Frame number in which a camera last drew this renderer; -1 when never.</summary>
    public int LastDrawnFrame
    {
        get => _lastDrawnFrame;
        set
        {
            _lastDrawnFrame = value;
            if (value >= 0 && IsAttached && Entity.Scene?.Runtime is { AnyRendererDrawn: false } runtime) runtime.AnyRendererDrawn = true;
        }
    }

    private int _lastDrawnFrame = -1;

    /// <summary>
    /// Drawn by any camera in the last frame. Headless, nothing is ever drawn, unless a test says so. When drawing
    /// is slower than the logic (several logic frames per drawn frame), a renderer of the latest drawn frame stays
    /// visible until the next one, so culled animators and death shows do not flicker off between draws.
    /// </summary>
    public bool IsVisible
    {
        get
        {
            if (LastDrawnFrame < 0) return false;
            if (Runtime.Time.FrameCount - LastDrawnFrame <= 1) return true;
            int lastDraw = Runtime.GetSystem<RenderWorld>()?.LastDrawnFrame ?? -1;
            return lastDraw >= 0 && LastDrawnFrame == lastDraw;
        }
    }
}
