/*
 * Checks what happens when the tween system runs out of room. The tests fill the pools to the
 * limit, ask for one more, and read the handle's IsActive, the counters and the log to see the
 * refusal. Stepping the world until the tweens end then shows whether their slots and objects can
 * be used again.
 */
using System.Numerics;
using Warhold.Platform.Tweens;

namespace Warhold.Platform.Tests.Tweens;

public sealed class CapacityTests
{
    [Fact]
    public void TweensBeyondTheCapacityAreRefusedWithOneWarningAndRoomComesBack()
    {
        var w = new TweenWorld();
        float sink = 0f;
        for (int i = 0; i < TweenSystem.DefaultCapacity; i++)
            Assert.True(w.Tweens.To(() => sink, x => sink = x, 1f, 0.5f).IsActive);
        Assert.Equal(2500, w.Tweens.ActiveTweenCount);

        int completed = 0;
        // The handle of a refused tween still accepts chained calls; its OnComplete must not run,
        // which the zero count below confirms.
        Tween refused = w.Tweens.To(() => sink, x => sink = x, 1f, 0.5f).SetDelay(1f).OnComplete(() => completed++);
        Transform t = w.Thing();
        Tween move = t.MoveTo(Vector3.One, 0.1f);
        Assert.False(refused.IsActive);
        Assert.False(move.IsActive);
        Assert.Equal(2, w.Tweens.RefusedCount);
        Assert.Equal(1, w.Log.WarningCount);

        w.Step(30); // every tween ends
        Assert.Equal(0, w.Tweens.ActiveTweenCount);
        Assert.Equal(0, completed);
        Assert.True(t.MoveTo(Vector3.One, 0.1f).IsActive);
        Assert.Equal(1, w.Log.WarningCount);
    }

    [Fact]
    public void SequencesHaveTheirOwnCapacityAndARefusedOneSwallowsItsTweens()
    {
        var w = new TweenWorld();
        // Sequences fill their own limit here, so the move below still gets a slot.
        for (int i = 0; i < TweenSystem.DefaultCapacity; i++)
            Assert.True(w.Tweens.Sequence().AppendInterval(1f).IsActive);
        Transform t = w.Thing();
        Tween move = t.MoveTo(Vector3.One, 0.1f);
        Sequence refused = w.Tweens.Sequence().Append(move);
        Assert.False(refused.IsActive);
        Assert.False(move.IsActive); // it would otherwise play alone, out of order
        Assert.Equal(1, w.Log.WarningCount);
        w.Step(10);
        Assert.Equal(Vector3.Zero, t.Position);
    }

    [Fact]
    public void ReservedPoolsServeABattleWithoutNewObjects()
    {
        var w = new TweenWorld();
        w.Tweens.SetCapacity(10, 2);
        Transform t = w.Thing();
        // Compares by reference, so a reused object counts once: fifty accepted tweens must yield
        // ten entries.
        var seen = new HashSet<object>(ReferenceEqualityComparer.Instance);
        for (int round = 0; round < 5; round++)
        {
            for (int i = 0; i < 10; i++) seen.Add(t.ScaleTo(2f, 0.05f).Raw!);
            Assert.False(t.ScaleTo(2f, 0.05f).IsActive);
            // 0.05 s is three frames, so five return the whole round to the pool.
            w.Step(5);
        }
        Assert.Equal(10, seen.Count);
    }
}
