/*
 * Checks the camera's conversions between world and screen, its depth range and culling, and the
 * choice of main camera. Setup makes a headless host with one tagged camera at a given pose, and
 * the tests compare rays, projected points and matrices against values worked out from that pose.
 * The expected pixel values rest on the host's screen being 1280 by 720, with its centre at (640,
 * 360).
 */
using System.Numerics;
using Warhold.Platform;

namespace Warhold.Platform.Tests.Rendering;

public class CameraTests
{
    /// <summary>
    /// The field of view is fixed at 50 so that results do not hang on the default. The host is
    /// returned too, for its screen size, scenes and systems.
    /// </summary>
    private static (HeadlessHost Host, Camera Camera) Setup(Vector3 position, Vector3 euler)
    {
        var host = new HeadlessHost();
        Scene scene = host.CreateScene("cam");
        Entity e = scene.CreateEntity("Main Camera");
        e.Tag = Camera.MainCameraTag;
        e.Transform.Position = position;
        e.Transform.EulerAngles = euler;
        var cam = e.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        return (host, cam);
    }

    [Fact]
    public void Centre_ray_runs_along_forward_and_screen_axes_match_the_world()
    {
        var (host, cam) = Setup(new Vector3(2f, 5f, -10f), new Vector3(20f, 30f, 0f));
        Ray ray = cam.ScreenPointToRay(new Vector2(host.Runtime.Screen.Width / 2f, host.Runtime.Screen.Height / 2f));
        Assert.True(Vector3.Distance(ray.Direction, cam.Transform.Forward) < 1e-4f);
        // Rays start on the near plane, not at the camera's position, so distances along them are
        // measured from there.
        Assert.True(Vector3.Distance(ray.Origin, cam.Transform.Position + cam.Transform.Forward * cam.NearClipPlane) < 1e-4f);

        // Right of the camera lands right of centre, above lands above (y up), in front has positive depth.
        Vector3 ahead = cam.Transform.Position + cam.Transform.Forward * 10f;
        Vector3 right = cam.WorldToScreenPoint(ahead + cam.Transform.Right);
        Vector3 up = cam.WorldToScreenPoint(ahead + cam.Transform.Up);
        Assert.True(right.X > 640f && MathF.Abs(right.Y - 360f) < 1e-2f);
        Assert.True(up.Y > 360f && MathF.Abs(up.X - 640f) < 1e-2f);
        // Z of a screen point is the distance along forward in world units, not a normalised
        // depth: 10 units ahead gives 10, and a point behind the camera gives a negative value.
        Assert.Equal(10f, cam.WorldToScreenPoint(ahead).Z, 3);
        Assert.True(cam.WorldToScreenPoint(cam.Transform.Position - cam.Transform.Forward).Z < 0f);
    }

    /// <summary>
    /// The points take in a corner, places near the edges and a fractional pixel. Projecting points
    /// at several distances along one ray must give the same pixel back, within 0.02.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(100f, 650f)]
    [InlineData(1279f, 5f)]
    [InlineData(900.5f, 333.25f)]
    public void Screen_point_ray_and_projection_round_trip(float x, float y)
    {
        var (_, cam) = Setup(new Vector3(-3f, 12f, -7f), new Vector3(45f, 300f, 0f));
        Ray ray = cam.ScreenPointToRay(new Vector2(x, y));
        foreach (float d in new[] { 1f, 25f, 400f })
        {
            Vector3 s = cam.WorldToScreenPoint(ray.GetPoint(d));
            Assert.Equal(x, s.X, 0.02f);
            Assert.Equal(y, s.Y, 0.02f);
        }
    }

    [Fact]
    public void Projection_maps_near_and_far_to_the_depth_range()
    {
        var (_, cam) = Setup(Vector3.Zero, Vector3.Zero);
        // System.Numerics uses row vectors, so the view matrix comes first in the product. After
        // the divide by W the near plane lands at -1 and the far plane at 1.
        Matrix4x4 vp = cam.ViewMatrix * cam.ProjectionMatrix;
        Vector4 near = Vector4.Transform(new Vector4(0f, 0f, cam.NearClipPlane, 1f), vp);
        Vector4 far = Vector4.Transform(new Vector4(0f, 0f, cam.FarClipPlane, 1f), vp);
        Assert.Equal(-1f, near.Z / near.W, 4);
        Assert.Equal(1f, far.Z / far.W, 3);
        // The camera looks along +Z from the origin, so the box around z = 10 is in view and its
        // twin around z = -10 is behind.
        Assert.True(cam.CanSee(new Bounds(new Vector3(-1f, -1f, 9f), new Vector3(1f, 1f, 11f)), vp));
        Assert.False(cam.CanSee(new Bounds(new Vector3(-1f, -1f, -11f), new Vector3(1f, 1f, -9f)), vp));
    }

    [Fact]
    public void Main_camera_is_the_enabled_tagged_one_and_cameras_sort_by_depth()
    {
        var (host, tagged) = Setup(Vector3.Zero, Vector3.Zero);
        Entity other = host.Scenes.ActiveScene!.CreateEntity("Overlay Camera");
        var overlay = other.AddComponent<Camera>();
        // The lower depth sorts first, so the overlay precedes the tagged camera although it was
        // created later.
        overlay.Depth = -1f;
        Assert.Same(tagged, Camera.Main);
        RenderWorld world = host.Runtime.GetSystem<RenderWorld>()!;
        Assert.Equal(new[] { overlay, tagged }, world.Cameras);

        // With the tagged camera off, Main falls back to an enabled camera without the tag, and
        // gives null once that one's entity is inactive as well.
        tagged.Enabled = false;
        Assert.Same(overlay, Camera.Main);
        other.SetActive(false);
        Assert.Null(Camera.Main);
    }
}
