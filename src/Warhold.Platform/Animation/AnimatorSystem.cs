namespace Warhold.Platform.Animation;

/// <summary>
/// Steps every enabled animator once per frame, after the components' Update and the frame's routines and
/// before LateUpdate, in the order they were switched on: the same game, the same order, the same poses.
/// </summary>
public sealed class AnimatorSystem : EngineSystem
{
    private readonly List<Animator?> _animators = new();
    private int _holes;
    private bool _iterating;

    /// <summary>After tweens and other systems of the default order.</summary>
    public override int Order => 100;

    public int Count => _animators.Count - _holes;

    internal void Register(Animator animator)
    {
        if (animator.SystemSlot >= 0) return;
        animator.SystemSlot = _animators.Count;
        _animators.Add(animator);
    }

    internal void Unregister(Animator animator)
    {
        int slot = animator.SystemSlot;
        if (slot < 0) return;
        animator.SystemSlot = -1;
        _animators[slot] = null;
        _holes++;
        if (!_iterating && _holes * 4 >= _animators.Count) Compact();
    }

    public override void AfterUpdate()
    {
        Time time = Runtime.Time;
        _iterating = true;
        int count = _animators.Count;
        try
        {
            for (int i = 0; i < count; i++)
            {
                Animator? a = _animators[i];
                if (a == null || a.UpdateMode == AnimatorUpdateMode.Manual) continue;
                try
                {
                    a.Advance(a.UpdateMode == AnimatorUpdateMode.UnscaledTime ? time.UnscaledDeltaTime : time.DeltaTime);
                }
                catch (Exception e)
                {
                    Runtime.Log.Error($"{a}: animator update failed: {e}");
                }
            }
        }
        finally
        {
            _iterating = false;
        }
        if (_holes > 0 && _holes * 4 >= _animators.Count) Compact();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _animators.Count; r++)
        {
            Animator? a = _animators[r];
            if (a == null) continue;
            _animators[w] = a;
            a.SystemSlot = w;
            w++;
        }
        _animators.RemoveRange(w, _animators.Count - w);
        _holes = 0;
    }
}
