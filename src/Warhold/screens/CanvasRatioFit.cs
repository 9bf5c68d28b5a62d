using Warhold.Platform;
using Warhold.Platform.UI;

namespace Warhold.Screens;

/// <summary>
/// Keeps the screens' 1920×1080 layout whole in any window: narrower than 16:9 it scales by width, wider by height,
/// so nothing laid out for 16:9 runs off the edge or into its neighbour when the window is resized.
/// </summary>
public sealed class CanvasRatioFit : Component
{
    public Canvas? canvas;

    protected override void Update()
    {
        if (canvas == null) return;
        float designed = canvas.ReferenceResolution.X / canvas.ReferenceResolution.Y;
        canvas.MatchWidthOrHeight = Runtime.Screen.Aspect < designed ? 0f : 1f;
    }
}
