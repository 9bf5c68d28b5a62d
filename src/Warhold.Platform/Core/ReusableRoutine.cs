using System.Collections;

namespace Warhold.Platform;

/// <summary>
/// A routine object made once and started again and again (a ripple of shots, a run after an attack), so a start
/// allocates nothing. It runs one routine at a time: starting it while it runs stops the earlier run first.
/// <see cref="IsRunning"/> says whether a run is under way, so an owner that may need two at once keeps a few.
/// </summary>
public abstract class ReusableRoutine : IEnumerator
{
    internal Coroutine? RunningIn;

    /// <summary>Started as a routine of its own and neither ended nor stopped yet.</summary>
    public bool IsRunning => RunningIn != null;

    public object? Current { get; protected set; }

    /// <summary>Back to the beginning; returns itself for the start call.</summary>
    public IEnumerator Restart()
    {
        Current = null;
        Rewind();
        return this;
    }

    /// <summary>Sets the routine's own state back to its beginning.</summary>
    protected abstract void Rewind();

    public abstract bool MoveNext();

    void IEnumerator.Reset() => Restart();
}
