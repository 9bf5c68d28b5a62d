/*
 * Draws two boxes that share a material in a real window, changes the material's colour between
 * two screenshots and compares pixels. The camera looks straight down, so the tops of the boxes
 * lie at screen points that can be worked out. Order matters: a screenshot is requested before the
 * frame that takes it, and the colour changes between the two shots. The images are read back from
 * disk after the window is closed.
 */
using System.Numerics;
using Warhold.Platform;
using Warhold.Platform.Raylib;

namespace Warhold.Desktop.Tests;

/// <summary>Plain faceted surfaces drawn merged, their material colour folded into the vertices.</summary>
[Collection(WindowCollection.Name)]
public class MergedSurfaceWindowTests
{
    [WindowFact]
    public void A_material_colour_change_recolours_merged_surfaces_the_next_frame_and_vertex_colours_still_tint()
    {
        var runtime = new Runtime();
        Scene scene = runtime.Scenes.CreateScene("Merged");
        // Fog would mix its own colour into the pixels compared below.
        scene.CreateEntity("Look").AddComponent<RenderSettings>().FogEnabled = false;
        scene.CreateEntity("Sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        Entity camEntity = scene.CreateEntity("Main Camera");
        camEntity.Tag = Camera.MainCameraTag;
        camEntity.Transform.Position = new Vector3(0f, 10f, 0f);
        camEntity.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        var cam = camEntity.AddComponent<Camera>();
        var team = new Material("Team", new Color(0.1f, 0.2f, 0.9f));
        // Two boxes share the team material; the right one's vertices are half grey, as a model's darker trims are.
        Mesh white = Primitives.Box(2f, 1f, 2f);
        white.Faceted = true;
        Mesh grey = Primitives.Box(2f, 1f, 2f);
        for (int i = 0; i < grey.Colors.Length; i++) grey.Colors[i] = new Color(0.5f, 0.5f, 0.5f);
        grey.Faceted = true;
        Add(scene, white, new Vector3(-2f, 0f, 0f), team);
        Add(scene, grey, new Vector3(2f, 0f, 0f), team);

        string before = Path.Combine(Window.TempDir(), "merged-before.png"), after = Path.Combine(Window.TempDir(), "merged-after.png");
        Vector3 left, right;
        using (var host = new WindowHost(new WindowOptions { LockStep = true, Title = "Warhold merged" }, runtime))
        {
            host.Open();
            host.Frame();
            host.RequestScreenshot(before);
            host.Frame();
            // Set after the first shot's frame and before the second's, so a single frame has to
            // pick up the new colour.
            team.Color = new Color(0.9f, 0.15f, 0.1f);
            host.RequestScreenshot(after);
            host.Frame();
            // The boxes are 1 high and centred at 0, so y = 0.5 is the top face that the camera
            // sees.
            left = cam.WorldToScreenPoint(new Vector3(-2f, 0.5f, 0f));
            right = cam.WorldToScreenPoint(new Vector3(2f, 0.5f, 0f));
        }

        (float R, float G, float B) Pixel(string path, Vector3 p)
        {
            Texture shot = ImageFiles.Load(path) ?? throw new Xunit.Sdk.XunitException("no screenshot at " + path);
            // Screen y runs down while the texture's rows run up, so the row is flipped: in an
            // image 600 high, y = 100 reads row 499.
            Color c = shot.GetPixel((int)p.X, shot.Height - 1 - (int)p.Y);
            return (c.R, c.G, c.B);
        }
        var (r0, g0, b0) = Pixel(before, left);
        // Ratios between channels are compared and not exact colours, since lighting changes the
        // brightness.
        Assert.True(b0 > 2f * r0 && b0 > 2f * g0, $"the box is not the material's blue: {(r0, g0, b0)}");
        var (r1, g1, b1) = Pixel(after, left);
        Assert.True(r1 > 2f * b1 && r1 > 2f * g1, $"the box kept its old colour after the material changed: {(r1, g1, b1)}");
        var (r2, _, _) = Pixel(after, right);
        // The right box has the same red times a vertex colour of 0.5, so about half is expected;
        // the range leaves room for shading and rounding.
        Assert.InRange(r2 / r1, 0.4f, 0.6f);
    }

    private static void Add(Scene scene, Mesh mesh, Vector3 position, Material material)
    {
        Entity e = scene.CreateEntity(mesh.Name);
        e.Transform.LocalPosition = position;
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
    }
}
