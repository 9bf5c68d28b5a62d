/*
 * Renders small scenes in a real window and reads the sun's shadows back from a screenshot. Each
 * test builds a ground plane and raised casters under a camera looking straight down, draws some
 * frames, projects chosen ground points to the screen while the host is still open, then closes it
 * and compares brightness at those pixels. Every comparison is relative to a ground point in full
 * sun, so no absolute colour is expected. The first test covers where shadows fall, the second
 * whether they hold still under a moving camera.
 */
using System.Numerics;
using Warhold.Platform;
using Warhold.Platform.Raylib;

namespace Warhold.Desktop.Tests;

[Collection(WindowCollection.Name)]
public class ShadowWindowTests
{
    [WindowFact]
    public void Small_merged_casters_and_big_instanced_ones_both_shadow_the_ground_where_the_sun_puts_it()
    {
        var runtime = new Runtime();
        Scene scene = runtime.Scenes.CreateScene("Shadows");
        // Fog is off so that the brightness compared below differs by shadow and not by a fog
        // tint.
        scene.CreateEntity("Look").AddComponent<RenderSettings>().FogEnabled = false;
        // The sun leans 60° down towards +z: a caster at height h darkens the ground about 0.58 h further along z.
        scene.CreateEntity("Sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(60f, 0f, 0f);
        Entity camEntity = scene.CreateEntity("Main Camera");
        camEntity.Tag = Camera.MainCameraTag;
        camEntity.Transform.Position = new Vector3(0f, 15f, 0f);
        camEntity.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        var cam = camEntity.AddComponent<Camera>();
        // The ground only receives: with casting off, the box and the sphere are the sole sources
        // of shadow in the picture.
        Add(scene, Primitives.Plane(30f, 30f), Vector3.Zero, Vector3.One).CastShadows = false;
        // A box has eight corners (merged into world space); a fine sphere has hundreds (drawn as an instance).
        Add(scene, Primitives.Box(1f, 1f, 1f), new Vector3(3f, 1f, 0f), Vector3.One);
        Add(scene, Primitives.Sphere(0.5f, 16, 12), new Vector3(-3f, 1f, 0f), Vector3.One);

        string path = Path.Combine(Window.TempDir(), "shadows.png");
        Vector3 underBox, underSphere, open, besideBox;
        using (var host = new WindowHost(new WindowOptions { LockStep = true, Title = "Warhold shadows" }, runtime))
        {
            host.Open();
            for (int i = 0; i < 3; i++) host.Frame();
            host.RequestScreenshot(path);
            host.Frame();
            // The box spans heights 0.5 to 1.5 and z -0.5 to 0.5, so its shadow runs from about z
            // = -0.21 to 0.5 + 1.5 * 0.58 = 1.37. The point 1.1 lies inside it, yet clear of the
            // box itself, whose top edge hides the ground only to about z = 0.56 from a camera 15
            // up.
            underBox = cam.WorldToScreenPoint(new Vector3(3f, 0f, 1.1f));
            // The sphere's shadow is centred near z = 0.58 and ends near 1.15, so 0.95 is inside
            // it and not hidden by the sphere.
            underSphere = cam.WorldToScreenPoint(new Vector3(-3f, 0f, 0.95f));
            besideBox = cam.WorldToScreenPoint(new Vector3(3f, 0f, -1.5f));
            open = cam.WorldToScreenPoint(new Vector3(0f, 0f, 1.1f));
        }

        Texture shot = ImageFiles.Load(path) ?? throw new Xunit.Sdk.XunitException("no screenshot");
        float Brightness(Vector3 p)
        {
            // Screen points count y from the bottom and image rows count from the top, hence the
            // flip: y = 0 reads the last row.
            Color c = shot.GetPixel((int)p.X, shot.Height - 1 - (int)p.Y);
            return c.R + c.G + c.B;
        }
        float lit = Brightness(open);
        Assert.True(Brightness(underBox) < lit * 0.8f, $"box shadow {Brightness(underBox)} vs lit ground {lit}");
        Assert.True(Brightness(underSphere) < lit * 0.8f, $"sphere shadow {Brightness(underSphere)} vs lit ground {lit}");
        // Against the light the ground stays lit: the shadow is not smeared around or mirrored.
        Assert.True(Brightness(besideBox) > lit * 0.95f, $"ground before the box {Brightness(besideBox)} vs lit ground {lit}");
    }

    [WindowFact]
    public void A_shadow_stays_under_its_caster_while_the_camera_pans_every_frame()
    {
        // The camera glides 2 units a frame, so each frame's map is drawn for another area than the one before; the
        // map a frame reads must come with the matrix it was drawn with, or the shadow slides by the glide.
        var runtime = new Runtime();
        Scene scene = runtime.Scenes.CreateScene("Shadows");
        scene.CreateEntity("Look").AddComponent<RenderSettings>().FogEnabled = false;
        scene.CreateEntity("Sun").AddComponent<Light>().Transform.EulerAngles = new Vector3(60f, 0f, 0f);
        Entity camEntity = scene.CreateEntity("Main Camera");
        camEntity.Tag = Camera.MainCameraTag;
        camEntity.Transform.EulerAngles = new Vector3(90f, 0f, 0f);
        var cam = camEntity.AddComponent<Camera>();
        Add(scene, Primitives.Plane(60f, 30f), Vector3.Zero, Vector3.One).CastShadows = false;
        Add(scene, Primitives.Box(1f, 1f, 1f), new Vector3(0f, 1f, 0f), Vector3.One);

        string path = Path.Combine(Window.TempDir(), "shadows-pan.png");
        Vector3 under, ahead, behind, open;
        using (var host = new WindowHost(new WindowOptions { LockStep = true, Title = "Warhold shadows" }, runtime))
        {
            host.Open();
            for (int i = 0; i < 6; i++)
            {
                // The camera goes from x = -6 to x = 4 and moves before every frame, so the sixth
                // frame, the one captured, is drawn in mid-glide like the others.
                camEntity.Transform.Position = new Vector3(-6f + 2f * i, 15f, 0f);
                if (i == 5) host.RequestScreenshot(path);
                host.Frame();
            }
            // Projected after the loop because the camera must stand where it stood in the
            // captured frame; an earlier projection would point at other pixels.
            under = cam.WorldToScreenPoint(new Vector3(0f, 0f, 1.1f));
            // These two points sit one glide step, 2 units, to either side of the shadow, where it
            // would land if map and matrix were a frame apart.
            ahead = cam.WorldToScreenPoint(new Vector3(2f, 0f, 1.1f));
            behind = cam.WorldToScreenPoint(new Vector3(-2f, 0f, 1.1f));
            open = cam.WorldToScreenPoint(new Vector3(0f, 0f, -3f));
        }

        Texture shot = ImageFiles.Load(path) ?? throw new Xunit.Sdk.XunitException("no screenshot");
        float Brightness(Vector3 p)
        {
            Color c = shot.GetPixel((int)p.X, shot.Height - 1 - (int)p.Y);
            return c.R + c.G + c.B;
        }
        float lit = Brightness(open);
        Assert.True(Brightness(under) < lit * 0.8f, $"no shadow under the box: {Brightness(under)} vs lit ground {lit}");
        Assert.True(Brightness(ahead) > lit * 0.95f && Brightness(behind) > lit * 0.95f,
            $"the shadow slid: {Brightness(behind)} behind, {Brightness(ahead)} ahead, lit ground {lit}");
    }

    /// <summary>
    /// Returns the renderer so a caller can still change it, as both tests do to stop the ground
    /// casting. The material is left lit, which shadows need to show.
    /// </summary>
    private static MeshRenderer Add(Scene scene, Mesh mesh, Vector3 position, Vector3 scale)
    {
        Entity e = scene.CreateEntity(mesh.Name);
        e.Transform.LocalPosition = position;
        e.Transform.LocalScale = scale;
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = new Material(mesh.Name, new Color(0.5f, 0.55f, 0.45f));
        return r;
    }
}
