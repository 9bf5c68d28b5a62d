namespace Warhold.Platform.UI;

/// <summary>
/// Puts the interface into the backend's 2D pass: the runtime's event system registers one of these with the
/// render world when the first canvas switches on, so a window draws every canvas after the 3D scene.
/// </summary>
internal sealed class UiOverlay : IOverlay
{
    private readonly Runtime _runtime;

    public UiOverlay(Runtime runtime) => _runtime = runtime;

    public UiRenderer Renderer { get; } = new();

    /// <summary>The interface sits above the scene and below debug overlays (which use higher orders).</summary>
    public int Order => 0;

    public void Draw(IPainter2D painter) => Renderer.Draw(_runtime, painter);
}
