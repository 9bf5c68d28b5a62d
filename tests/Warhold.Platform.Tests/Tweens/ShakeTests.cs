/*
 * Tests shakes, which displace a transform at random and must bring it back to where it began. The
 * recorder plays one shake to its end and returns the position of each frame, so that whole paths
 * can be compared between seeds. The other tests step a world directly to check fading,
 * overlapping shakes and the independence of the scene's random source.
 */
using System.Numerics;
using Warhold.Platform.Tweens;

namespace Warhold.Platform.Tests.Tweens;

public sealed class ShakeTests
{
    /// <summary>
    /// Records 70 frames of a 60-frame shake, so the last entries show the resting place. Without a
    /// shakeSeed, the runtime's seed determines the path.
    /// </summary>
    private static List<Vector3> RecordPositionShake(int runtimeSeed, int? shakeSeed = null)
    {
        var w = new TweenWorld(runtimeSeed);
        Transform t = w.Thing();
        t.LocalPosition = new Vector3(1f, 2f, 3f);
        Tween shake = t.ShakePosition(1f, new Vector3(8f, 8f, 0f), vibrato: 10, randomness: 90f, fadeOut: false).SetEase(Ease.OutCirc);
        if (shakeSeed != null) shake.SetSeed(shakeSeed.Value);
        var path = new List<Vector3>();
        for (int i = 0; i < 70; i++)
        {
            w.Step();
            path.Add(t.LocalPosition);
        }
        return path;
    }

    [Fact]
    public void PositionShakeStaysInItsBoundsKeepsAZeroAxisStillAndReturnsExactly()
    {
        List<Vector3> path = RecordPositionShake(5);
        var rest = new Vector3(1f, 2f, 3f);
        // Without this check a shake that does nothing would pass the bounds below.
        Assert.Contains(path, p => Vector3.Distance(p, rest) > 2f);
        foreach (Vector3 p in path)
        {
            // The strength on z is 0, so z must not change at all.
            Assert.Equal(3f, p.Z);
            Assert.InRange(p.X - rest.X, -8.001f, 8.001f);
            Assert.InRange(p.Y - rest.Y, -8.001f, 8.001f);
        }
        Assert.Equal(rest, path[^1]);
    }

    [Fact]
    public void TheSameSeedShakesTheSameWay()
    {
        Assert.Equal(RecordPositionShake(5), RecordPositionShake(5));
        Assert.NotEqual(RecordPositionShake(5), RecordPositionShake(6));
        // A seed set on the shake outweighs the differing runtime seeds.
        Assert.Equal(RecordPositionShake(5, shakeSeed: 42), RecordPositionShake(6, shakeSeed: 42));
    }

    [Fact]
    public void RotationShakeFadesOutAndEndsOnTheStartRotation()
    {
        var w = new TweenWorld();
        Transform camera = w.Thing("cameraShake");
        Quaternion rest = Rotation.Euler(10f, 20f, 0f);
        camera.LocalRotation = rest;
        int completed = 0;
        camera.ShakeRotation(1f, 1.5f, 10, 90f, fadeOut: true).OnComplete(() => completed++);
        float early = 0f, late = 0f;
        for (int i = 1; i <= 60; i++)
        {
            w.Step();
            float angle = Rotation.Angle(rest, camera.LocalRotation);
            // Three axes of up to 1.5 degrees combine to at most 1.5·√3, about 2.6 degrees.
            Assert.True(angle < 1.5f * MathF.Sqrt(3f) + 0.01f);
            // Compares the peak of the first 20 frames with that of the last 16.
            if (i <= 20) early = MathF.Max(early, angle);
            else if (i >= 45) late = MathF.Max(late, angle);
        }
        Assert.True(early > 0.5f);
        Assert.True(late < early * 0.5f); // fading out
        Assert.Equal(rest, camera.LocalRotation);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void ANewShakeTakesOverSoStackedShakesStillEndAtRest()
    {
        var w = new TweenWorld();
        Transform camera = w.Thing("cameraShake");
        Quaternion rest = Rotation.Euler(0f, 45f, 0f);
        camera.LocalRotation = rest;
        // Heavy weapons fire faster than a shake lasts.
        for (int i = 0; i < 5; i++)
        {
            // Each shake lasts 60 frames but the next starts after 17, in mid-swing. Taking that
            // displaced rotation as rest would make the camera drift.
            camera.ShakeRotation(1f, 1.5f);
            w.Step(17);
        }
        w.Step(60);
        Assert.Equal(rest, camera.LocalRotation);
        Assert.Equal(0, w.Tweens.ActiveTweenCount);
    }

    [Fact]
    public void ShakesDoNotDrawFromTheScenesRandomSource()
    {
        var shaken = new TweenWorld(3);
        var still = new TweenWorld(3);
        shaken.Thing().ShakePosition(0.5f, 1f);
        shaken.Thing().ShakeRotation(0.5f, 1f);
        shaken.Step(40);
        still.Step(40);
        // Same seed and same number of steps, so the next values differ if a shake has drawn from
        // the scene's source.
        Assert.Equal(still.Scene.Random.NextUInt(), shaken.Scene.Random.NextUInt());
    }
}
