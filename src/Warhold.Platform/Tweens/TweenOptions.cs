namespace Warhold.Platform.Tweens;

/// <summary>How a looping tween starts its next round.</summary>
public enum LoopType
{
    /// <summary>Each round plays from the start again.</summary>
    Restart,

    /// <summary>Rounds alternate forwards and backwards.</summary>
    Yoyo,
}

/// <summary>How a rotation tween travels to Euler angles.</summary>
public enum RotateMode
{
    /// <summary>The shortest turn to the target orientation, whatever angles name it.</summary>
    Shortest,

    /// <summary>
    /// The angles themselves are interpolated from the current read-back angles (0–360), so a target of
    /// (0, 720, 0) spins twice; for spins and turns that must go the long way.
    /// </summary>
    FastBeyond360,
}
