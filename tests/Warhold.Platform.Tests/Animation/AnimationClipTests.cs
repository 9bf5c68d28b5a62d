/*
 * Covers a clip on its own, without a scene or an animator: sampling curves into a pose buffer,
 * mapping play time to clip time, and collecting the events in a time window. Clips come from the
 * builder, whose sorting, inferred length and refusals are tested too. Sampling takes clip time
 * directly, whereas event collection takes running play time and handles the wraps itself.
 */
using System.Numerics;
using Warhold.Platform.Animation;

namespace Warhold.Platform.Tests.Animation;

public sealed class AnimationClipTests
{
    /// <summary>
    /// The bone array maps curve i to pose slot i, so index 0 of the result belongs to the first
    /// bone the clip was built with.
    /// </summary>
    private static PoseBuffer Sample(AnimationClip clip, float time)
    {
        var pose = new PoseBuffer(clip.Curves.Count);
        var bones = Enumerable.Range(0, clip.Curves.Count).ToArray();
        clip.Sample(time, bones, pose);
        return pose;
    }

    [Theory]
    [InlineData(Interpolation.Linear, 0.5f, 1f)]
    [InlineData(Interpolation.Linear, 0.25f, 0.5f)]
    [InlineData(Interpolation.Step, 0.9f, 0f)]
    [InlineData(Interpolation.Smooth, 1f, 2f)]
    [InlineData(Interpolation.Linear, -1f, 0f)]
    [InlineData(Interpolation.Linear, 5f, 2f)]
    public void PositionsInterpolateBetweenKeysAndHoldOutsideThem(Interpolation mode, float time, float expectedX)
    {
        // The key at 1 s is added before the key at 0, so these cases also rely on the builder's
        // sort. Linear at 0.25 is a quarter of the way from 0 to 2, giving 0.5; Step at 0.9 still
        // holds the first key.
        AnimationClip clip = new AnimationClipBuilder("Move", 1f).Bone("A").Interpolate(mode)
            .Position(1f, 2f, 0f, 0f).Position(0f, 0f, 0f, 0f).Build();
        Assert.Equal(expectedX, Sample(clip, time).Positions[0].X, 4);
    }

    [Fact]
    public void SmoothCurvesPassThroughEveryKeyWithoutOvershootOnARamp()
    {
        AnimationClip clip = new AnimationClipBuilder("Ramp", 3f).Bone("A").Smooth()
            .Position(0f, 0f, 0f, 0f).Position(1f, 1f, 0f, 0f).Position(2f, 2f, 0f, 0f).Position(3f, 3f, 0f, 0f).Build();
        // A step of 0.25 is exact in a float, so the loop does reach 3 and samples the keys as
        // well as the points between them.
        for (float t = 0f; t <= 3f; t += 0.25f) Assert.Equal(t, Sample(clip, t).Positions[0].X, 3);
    }

    [Fact]
    public void RotationsSlerpAndSpinsTurnAllTheWayRound()
    {
        AnimationClip swing = new AnimationClipBuilder("Swing", 1f).Bone("A").Euler(0f, 0f, 0f, 0f).Euler(1f, 0f, 90f, 0f).Build();
        Assert.Equal(45f, Rotation.ToEuler(Sample(swing, 0.5f).Rotations[0]).Y, 2);

        // One turn over 2 s makes 180 degrees at 1 s and 270 at 1.5 s. The end is checked as an
        // angle from identity, because a full turn may read as almost 360 or almost 0.
        AnimationClip spin = new AnimationClipBuilder("Spin", 2f).Looping().Bone("Turret").Spin(Rotation.Up).Build();
        Assert.Equal(180f, Rotation.ToEuler(Sample(spin, 1f).Rotations[0]).Y, 2);
        Assert.Equal(270f, Rotation.ToEuler(Sample(spin, 1.5f).Rotations[0]).Y, 2);
        Assert.True(Rotation.Angle(Quaternion.Identity, Sample(spin, 2f).Rotations[0]) < 0.01f);
    }

    [Theory]
    [InlineData(0.25, true, 0.25f)]
    [InlineData(1.25, true, 0.25f)]
    [InlineData(7.5, true, 0.5f)]
    [InlineData(1.25, false, 1f)]
    [InlineData(-1.0, false, 0f)]
    public void PlayTimeWrapsForLoopsAndHoldsAtTheEndOtherwise(double playTime, bool loop, float expected)
    {
        AnimationClip clip = AnimationFixture.LegClip("Walk", 1f, 40f, loop);
        Assert.Equal(expected, clip.ClipTime(playTime, loop), 4);
    }

    /// <summary>
    /// The window leaves out its start, unless includeStart is set, and takes in its end, so
    /// back-to-back windows never fire an event twice. From 0.9 to 1.1 in a loop, the event at 1
    /// ends the old pass before the one at 0 opens the new one.
    /// </summary>
    [Theory]
    // from, to, loop, includeStart, expected events (clip 1 s long, events at 0, 0.5 and 1)
    [InlineData(0.0, 0.1, false, true, "0")]
    [InlineData(0.0, 0.1, false, false, "")]
    [InlineData(0.4, 0.5, false, false, "0.5")]
    [InlineData(0.5, 0.9, false, false, "")]
    [InlineData(0.9, 5.0, false, false, "1")]
    [InlineData(1.0, 5.0, false, false, "")]
    [InlineData(0.9, 1.1, true, false, "1 0")]
    [InlineData(0.2, 3.2, true, false, "0.5 1 0 0.5 1 0 0.5 1 0")]
    [InlineData(3.0, 3.0, true, false, "")]
    public void EventsFireOncePerPassInTheWindowTheyFallIn(double from, double to, bool loop, bool includeStart, string expected)
    {
        AnimationClip clip = new AnimationClipBuilder("E", 1f).Looping(loop)
            .Event(0f, "0").Event(0.5f, "0.5").Event(1f, "1").Build();
        var fired = new List<AnimationEvent>();
        clip.CollectEvents(from, to, loop, includeStart, fired);
        Assert.Equal(expected, string.Join(" ", fired.Select(e => e.FunctionName)));
    }

    [Fact]
    public void BuilderSortsKeysAndEventsAndInfersTheLength()
    {
        // No length is given, so the latest key, at 0.3, sets it.
        AnimationClip clip = new AnimationClipBuilder("Shot").Bone("Barrel")
            .Position(0.3f, 0f, 0f, 0f).Position(0.1f, 0f, 0f, -0.2f).Position(0f, 0f, 0f, 0f)
            .Event(0.2f, "B").Event(0.1f, "A").Build();
        Assert.Equal(0.3f, clip.Length);
        Assert.False(clip.Loop);
        Assert.Equal(new[] { 0f, 0.1f, 0.3f }, clip.Curves[0].Position.Select(k => k.Time));
        Assert.Equal(new[] { "A", "B" }, clip.Events.Select(e => e.FunctionName));
    }

    /// <summary>
    /// Each entry adds one fault to a fresh builder. The refusal may come from the faulty call or
    /// from Build, as the test wraps both.
    /// </summary>
    public static TheoryData<string, Func<AnimationClipBuilder, AnimationClipBuilder>> BadClips => new()
    {
        { "key after the end", b => b.Length(1f).Bone("A").Position(2f, Vector3.Zero) },
        { "negative key time", b => b.Length(1f).Bone("A").Position(-0.1f, Vector3.Zero) },
        { "NaN position", b => b.Length(1f).Bone("A").Position(0.5f, new Vector3(float.NaN, 0f, 0f)) },
        { "zero rotation", b => b.Length(1f).Bone("A").Rotation(0.5f, default) },
        { "event after the end", b => b.Length(1f).Event(1.5f, "Late") },
        { "no length at all", b => b },
        { "infinite length", b => b.Length(float.PositiveInfinity).Bone("A").Position(0f, Vector3.Zero) },
    };

    [Theory]
    [MemberData(nameof(BadClips))]
    public void BuilderRefusesBadNumbersNamingTheClip(string why, Func<AnimationClipBuilder, AnimationClipBuilder> author)
    {
        // Assert.Throws wants this exact type, so a derived exception such as
        // ArgumentOutOfRangeException would fail here.
        var e = Assert.Throws<ArgumentException>(() => author(new AnimationClipBuilder("Broken")).Build());
        Assert.Contains("Broken", e.Message);
        Assert.NotNull(why);
    }

    [Fact]
    public void KeysBeforeAnyBoneAndBadEventsAreRefused()
    {
        // Position itself must throw, as Build is never called.
        Assert.Throws<InvalidOperationException>(() => new AnimationClipBuilder("X", 1f).Position(0f, Vector3.Zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => new AnimationEvent(float.NaN, "A"));
        Assert.Throws<ArgumentException>(() => new AnimationEvent(0f, " "));
    }
}
