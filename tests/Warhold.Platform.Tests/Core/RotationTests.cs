/*
 * Fixes the angle conventions of the Rotation helper and of Transform: degrees, a left-handed
 * frame, and roll applied before pitch before yaw. The tests turn known vectors and compare the
 * results through Near, or convert angles to a quaternion and back. The last two apply the same
 * conventions to a transform's axes, to LookAt and to a child under a moved, turned and scaled
 * parent.
 */
using System.Numerics;
using Warhold.Platform;

namespace Warhold.Platform.Tests.Core;

public sealed class RotationTests
{
    /// <summary>
    /// Compares by distance with an absolute tolerance, since float rotations rarely give exact
    /// values.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
    }

    [Fact]
    public void YawPitchAndRollFollowTheLeftHandedFrame()
    {
        // A positive yaw turns the nose to the right: +z becomes +x.
        Near(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Rotation.Euler(0f, 90f, 0f)));
        // A positive pitch turns the nose down.
        Vector3 pitched = Vector3.Transform(Vector3.UnitZ, Rotation.Euler(30f, 0f, 0f));
        // At 30 degrees the nose is at y = -sin 30 = -0.5 and z = cos 30 = 0.866.
        Assert.True(pitched.Y < -0.49f && pitched.Z > 0.86f, pitched.ToString());
        // Roll leaves the forward axis alone and tips the up axis; a positive roll is to the left.
        Near(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, Rotation.Euler(0f, 0f, 45f)));
        Near(-Vector3.UnitX, Vector3.Transform(Vector3.UnitY, Rotation.Euler(0f, 0f, 90f)));
    }

    [Fact]
    public void RollThenPitchThenYaw()
    {
        Quaternion combined = Rotation.Euler(20f, 70f, 35f);
        // A quaternion product applies its right-hand factor first, so this reads from right to
        // left: roll, pitch, yaw. All three angles are non-zero and differ, so a wrong order would
        // show.
        Quaternion composed = Rotation.Euler(0f, 70f, 0f) * Rotation.Euler(20f, 0f, 0f) * Rotation.Euler(0f, 0f, 35f);
        Near(Vector3.Transform(new Vector3(0.3f, -1f, 2f), composed), Vector3.Transform(new Vector3(0.3f, -1f, 2f), combined));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 90f, 0f)]
    [InlineData(0f, 270f, 0f)]
    [InlineData(30f, 0f, 0f)]
    [InlineData(330f, 45f, 0f)]
    [InlineData(10f, 200f, 350f)]
    [InlineData(80f, 120f, 15f)]
    [InlineData(0f, 359.5f, 0f)]
    public void EulerAnglesReadBackInZeroTo360(float pitch, float yaw, float roll)
    {
        // The pitches stay within 80 degrees of level. At 90 up or down, yaw and roll turn about
        // the same axis and could not be read back separately.
        Vector3 back = Rotation.ToEuler(Rotation.Euler(pitch, yaw, roll));
        foreach (float a in new[] { back.X, back.Y, back.Z })
            Assert.InRange(a, 0f, 360f);
        // The read-back angles give the same rotation.
        Quaternion again = Rotation.Euler(back);
        Assert.True(Rotation.Angle(Rotation.Euler(pitch, yaw, roll), again) < 0.05f);
        // This is a plain distance with no wrapping, so an input of 0 that came back as 359.99
        // would fail although the rotation is the same.
        Near(new Vector3(pitch, yaw, roll), back, 0.05f);
    }

    [Fact]
    public void NegativeAnglesReadBackWrapped()
    {
        Vector3 back = Rotation.ToEuler(Rotation.Euler(-30f, -90f, 0f));
        // Negative angles come back with 360 added: -30 gives 330 and -90 gives 270.
        Near(new Vector3(330f, 270f, 0f), back, 0.05f);
    }

    [Fact]
    public void TransformsReportTheirAxesAndLookRotation()
    {
        var scene = new HeadlessHost().CreateScene();
        var t = scene.CreateEntity("t").Transform;
        t.EulerAngles = new Vector3(0f, 90f, 0f);
        Near(Vector3.UnitX, t.Forward);
        Near(-Vector3.UnitZ, t.Right);
        Near(Vector3.UnitY, t.Up);

        t.Position = new Vector3(1f, 0f, 1f);
        // LookAt takes a point, not a direction: from (1, 0, 1) to (1, 0, 5) is straight along +z.
        t.LookAt(new Vector3(1f, 0f, 5f));
        Near(Vector3.UnitZ, t.Forward);
        Near(new Vector3(0f, 0f, 0f), t.EulerAngles, 0.01f);
    }

    [Fact]
    public void ChildWorldPoseFollowsItsParent()
    {
        var scene = new HeadlessHost().CreateScene();
        var parent = scene.CreateEntity("p").Transform;
        var child = scene.CreateEntity("c", parent).Transform;
        child.LocalPosition = new Vector3(0f, 0f, 2f);
        parent.Position = new Vector3(10f, 0f, 0f);
        parent.Rotation = Rotation.Euler(0f, 90f, 0f);
        parent.LocalScale = new Vector3(2f, 2f, 2f);
        // The parent's scale, rotation and position apply in that order: (0, 0, 2) doubles to (0,
        // 0, 4), the yaw turns it to (4, 0, 0), and the position adds 10.
        Near(new Vector3(14f, 0f, 0f), child.Position);

        child.SetParent(null, worldPositionStays: true);
        Near(new Vector3(14f, 0f, 0f), child.Position);
        Assert.Null(child.Parent);
    }
}
