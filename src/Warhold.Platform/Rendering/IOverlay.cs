namespace Warhold.Platform;

/// <summary>Something drawn in 2D over the 3D scene each displayed frame (the interface, debug text).</summary>
public interface IOverlay
{
    /// <summary>Lower orders draw first, so higher ones end on top.</summary>
    int Order { get; }

    void Draw(IPainter2D painter);
}
