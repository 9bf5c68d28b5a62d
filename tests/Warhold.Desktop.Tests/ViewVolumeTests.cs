/*
 * Checks ViewVolume.Overlaps against Camera.CanSee, which serves as the reference, on thousands of
 * random boxes. Both get the same view-projection matrix, first the camera's perspective and then
 * an orthographic one for a sun, and must agree on every box.
 */
using System.Numerics;
using Warhold.Platform;
using Warhold.Platform.Raylib;

namespace Warhold.Desktop.Tests;

public class ViewVolumeTests
{
    [Fact]
    public void Culls_exactly_the_boxes_the_camera_cannot_see_through_a_perspective_and_a_sun_box()
    {
        var runtime = new Runtime();
        Scene scene = runtime.Scenes.CreateScene("Cull");
        Entity e = scene.CreateEntity("Main Camera");
        e.Transform.Position = new Vector3(3f, 12f, -20f);
        e.Transform.EulerAngles = new Vector3(35f, 20f, 0f);
        Camera cam = e.AddComponent<Camera>();
        // System.Numerics multiplies row vectors, so the view comes before the projection, here as
        // in the camera's product below.
        var sun = Matrix4x4.CreateLookAt(new Vector3(10f, 30f, -10f), Vector3.Zero, Vector3.UnitY) * Matrix4x4.CreateOrthographic(40f, 40f, 0.1f, 80f);
        // The fixed seed repeats the same boxes on each run, so a reported failure can be
        // reproduced. The second matrix continues the sequence and gets different boxes.
        var random = new Random(7);
        foreach (Matrix4x4 viewProj in new[] { cam.ViewMatrix * cam.ProjectionMatrix, sun })
        {
            var volume = new ViewVolume(viewProj);
            int seen = 0, culled = 0;
            for (int i = 0; i < 4000; i++)
            {
                var c = new Vector3(random.NextSingle() * 160f - 80f, random.NextSingle() * 40f - 10f, random.NextSingle() * 160f - 80f);
                // Half sizes stay below 3, so boxes range from almost a point to nearly 6 units
                // wide.
                var half = new Vector3(random.NextSingle() * 3f, random.NextSingle() * 3f, random.NextSingle() * 3f);
                var box = new Bounds(c - half, c + half);
                bool expected = cam.CanSee(box, viewProj);
                Assert.True(expected == volume.Overlaps(box), $"box at {c} half {half}: the camera says {expected}");
                if (expected) seen++;
                else culled++;
            }
            // Both answers occur often enough for the comparison to mean something.
            Assert.True(seen > 200 && culled > 200, $"{seen} seen, {culled} culled");
        }
    }
}
