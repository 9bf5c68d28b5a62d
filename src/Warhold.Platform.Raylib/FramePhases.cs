namespace Warhold.Platform.Raylib;

/// <summary>Milliseconds one displayed frame spent on its window thread, phase by phase.</summary>
/// <param name="LogicMs">Input, the logic frames due and the window modules.</param>
/// <param name="SendMs">The scene's passes and the overlays handed to the driver (vertex work on a software renderer).</param>
/// <param name="SwapMs">The buffer swap: waiting for the rasterizer to finish the frame's pixels.</param>
public readonly record struct FramePhases(double LogicMs, double SendMs, double SwapMs);
