namespace Warhold.Platform;

/// <summary>
/// The reusable form of "wait, then do one thing": yields its <see cref="Wait"/> once, then calls the action and
/// ends. Made once by its owner (the action usually captures it), so arming it again and again allocates nothing.
/// </summary>
public sealed class WaitThen : ReusableRoutine
{
    private readonly Action _then;
    private int _step;

    public WaitThen(WaitForSeconds wait, Action then)
    {
        Wait = wait;
        _then = then;
    }

    /// <summary>The wait yielded at the start (read when yielded: its length may change between runs).</summary>
    public WaitForSeconds Wait { get; set; }

    protected override void Rewind() => _step = 0;

    public override bool MoveNext()
    {
        switch (_step)
        {
            case 0:
                _step = 1;
                Current = Wait;
                return true;
            case 1:
                _step = 2;
                Current = null;
                _then();
                return false;
            default:
                return false;
        }
    }
}
