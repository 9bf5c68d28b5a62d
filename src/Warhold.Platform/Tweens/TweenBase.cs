namespace Warhold.Platform.Tweens;

/// <summary>
/// The timeline shared by tweens and sequences: delay, loops, start, completion and the callbacks. Instances are
/// pooled by their <see cref="TweenSystem"/>; <see cref="Version"/> changes on every kill, so a handle kept after
/// its tween ended can never steer the tween that reuses the object.
/// </summary>
internal abstract class TweenBase
{
    // Frame deltas summed in floating point land a hair short of round durations (30 × 1/60 s against 0.5 s);
    // without this margin a tween would finish one frame late, at random.
    internal const double CompletionTolerance = 1e-6;

    internal TweenSystem System = null!;
    internal int Version;
    internal bool Alive;
    internal bool Paused;
    internal bool Unscaled;
    internal bool Started;
    internal bool Completed;
    internal float Delay;
    internal int Loops = 1;
    internal LoopType LoopType;
    internal object? Target;
    internal Entity? LinkEntity;
    internal Component? LinkComponent;
    internal SequenceState? Parent;

    /// <summary>Seconds since the tween began, delay included (for a nested tween: since its slot in the sequence).</summary>
    internal double Position;

    internal Action? OnStartAction;
    internal Action? OnUpdateAction;
    internal Action? OnCompleteAction;
    internal Action? OnKillAction;

    /// <summary>Length of one round, without delay.</summary>
    internal abstract double LoopDuration { get; }

    internal bool IsInfinite => Loops < 0;

    /// <summary>Length on a sequence's timeline: delay and every round.</summary>
    internal double Span => IsInfinite ? double.PositiveInfinity : Delay + LoopDuration * Loops;

    internal bool IsSequence => this is SequenceState;

    internal bool LinkDestroyed =>
        (LinkEntity != null && LinkEntity.IsDestroyed) || (LinkComponent != null && LinkComponent.IsDestroyed);

    /// <summary>Whether the tween can still be set up: not yet advanced and not inside a sequence.</summary>
    internal bool Fresh => Alive && !Started && Position == 0 && Parent == null;

    internal void Begin(TweenSystem system)
    {
        System = system;
        Alive = true;
    }

    /// <summary>Clears everything but the version before the object goes back to the pool, so no target is kept alive.</summary>
    internal virtual void Clear()
    {
        Alive = Paused = Unscaled = Started = Completed = false;
        Delay = 0f;
        Loops = 1;
        LoopType = LoopType.Restart;
        Target = null;
        LinkEntity = null;
        LinkComponent = null;
        Parent = null;
        Position = 0;
        OnStartAction = OnUpdateAction = OnCompleteAction = OnKillAction = null;
    }

    /// <summary>Moves the timeline to <paramref name="position"/> and shows the values that belong there.</summary>
    internal void Goto(double position)
    {
        if (LinkDestroyed) return;
        if (position < 0) position = 0;
        Position = position;
        double local = position - Delay;
        if (local < 0)
        {
            // Only a sequence playing backwards brings a started tween back into its delay: show its start.
            if (!Started) return;
            Completed = false;
            Render(0, false, 0);
            return;
        }
        if (!Started)
        {
            Started = true;
            OnStarted();
            OnStartAction?.Invoke();
            if (!Alive) return;
        }
        double round = LoopDuration;
        double total = round <= 0 ? 0 : IsInfinite ? double.PositiveInfinity : round * Loops;
        if (local >= total - CompletionTolerance)
        {
            if (Completed) return;
            Completed = true;
            int last = Math.Max(Loops, 1) - 1;
            RenderEnd(LoopType == LoopType.Yoyo && (last & 1) == 1);
            OnUpdateAction?.Invoke();
            if (Alive) OnCompleteAction?.Invoke();
            return;
        }
        Completed = false;
        double rounds = Math.Floor(local / round);
        int loop = rounds > int.MaxValue ? int.MaxValue : (int)rounds;
        double inLoop = Math.Clamp(local - rounds * round, 0, round);
        Render(inLoop, LoopType == LoopType.Yoyo && (loop & 1) == 1, loop);
        OnUpdateAction?.Invoke();
    }

    /// <summary>Reads the start values (tweens read where their target is when they start, after the delay).</summary>
    protected abstract void OnStarted();

    /// <summary>Shows the state <paramref name="time"/> seconds into round <paramref name="loop"/>; a yoyo's odd rounds run backwards.</summary>
    protected abstract void Render(double time, bool backwards, int loop);

    /// <summary>Shows the exact final state: the start for a yoyo ending on a backward round, else the end.</summary>
    protected abstract void RenderEnd(bool atStart);
}
