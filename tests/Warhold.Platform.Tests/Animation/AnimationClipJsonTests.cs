/*
 * Reads animation clips from hand-written JSON and checks both outcomes. A good text must survive
 * parse, write and parse again with equal keys and events, while a bad one must yield no clip and
 * an error that names its source and the reason.
 */
using System.Numerics;
using Warhold.Platform.Animation;

namespace Warhold.Platform.Tests.Animation;

public sealed class AnimationClipJsonTests
{
    [Fact]
    public void AuthoredJsonReadsIntoAClipAndWritesBackTheSame()
    {
        const string json = """
            { "name": "Walk", "length": 1, "loop": true, // a comment is fine
              "bones": [
                { "path": "Hips/LegL", "interpolation": "Smooth", "euler": [[0, 30, 0, 0], [0.5, -30, 0, 0], [1, 30, 0, 0]] },
                { "path": "Hips", "position": [[0, 0, 1, 0], [1, 0, 1.1, 0]], "scale": [[0, 1, 1, 1]] }
              ],
              "events": [ { "time": 0.5, "function": "Shoot", "int": 2 }, { "time": 0.25, "function": "Say", "string": "hi" } ] }
            """;
        AnimationClip clip = AnimationClipJson.Parse(json, "walk.json");
        Assert.True(clip.Loop);
        Assert.Equal(Interpolation.Smooth, clip.Curves[0].Interpolation);
        // Signed folds a pitch reported as 330 back to -30, so either form passes.
        Assert.Equal(-30f, AnimationFixture.Signed(Rotation.ToEuler(clip.Curves[0].Rotation[1].Value).X), 2);
        // The events are written at 0.5 and then 0.25 but come back in time order, which is why
        // index 1 below is "Shoot".
        Assert.Equal(new[] { "Say", "Shoot" }, clip.Events.Select(e => e.FunctionName));
        Assert.Equal(2, clip.Events[1].IntParameter);

        AnimationClip again = AnimationClipJson.Parse(AnimationClipJson.Write(clip), "written");
        Assert.Equal(clip.Length, again.Length);
        // Rotations are compared without a tolerance, so the written numbers must read back to
        // exactly the same floats.
        Assert.Equal(clip.Curves[0].Rotation.Select(k => k.Value), again.Curves[0].Rotation.Select(k => k.Value));
        Assert.Equal(new Vector3(0f, 1.1f, 0f), again.Curves[1].Position[1].Value);
        Assert.Equal("hi", again.Events[0].StringParameter);
    }

    /// <summary>
    /// Each reason is a fragment of the expected error, matched without regard to case. A position
    /// key is a time and then x, y and z, so three numbers are too few; the euler key at 2 lies
    /// past the clip's length of 1.
    /// </summary>
    [Theory]
    [InlineData("""{ "name": "A", "length": 1, "lenght": 2 }""", "lenght")]
    [InlineData("""{ "length": 1 }""", "no name")]
    [InlineData("""{ "name": "A", "length": 1, "bones": [ { "path": "X", "position": [[0, 1, 2]] } ] }""", "needs 4 numbers")]
    [InlineData("""{ "name": "A", "length": 1, "bones": [ { "path": "X", "euler": [[2, 0, 0, 0]] } ] }""", "outside")]
    [InlineData("""{ "name": "A", "length": 1, "bones": [ { "position": [[0, 0, 0, 0]] } ] }""", "no path")]
    [InlineData("""{ "name": "A", "length": 1, "events": [ { "time": 0.5 } ] }""", "no function")]
    [InlineData("""{ "name": "A", "bones": [ { "path": "X", "interpolation": "Wobbly" } ] }""", "interpolation")]
    [InlineData("""{ "name": "A", "length": 1, """, "invalid")]
    public void BadClipsAreRefusedWithTheReason(string json, string reason)
    {
        Assert.False(AnimationClipJson.TryParse(json, "bad.json", out AnimationClip? clip, out string? error));
        Assert.Null(clip);
        Assert.Contains("bad.json", error);
        Assert.Contains(reason, error, StringComparison.OrdinalIgnoreCase);
    }
}
