/*
 * Checks how renderers and particle systems enter and leave the RenderWorld, when a renderer
 * counts as visible, and which mesh it offers by distance. No real drawing takes place: the
 * visibility test writes the LastDrawnFrame fields itself, as a draw would, and steps the host to
 * move the frame count on.
 */
using System.Numerics;
using Warhold.Platform;

namespace Warhold.Platform.Tests.Rendering;

public class RenderWorldTests
{
    [Fact]
    public void Components_register_while_active_and_visibility_lasts_one_frame()
    {
        var host = new HeadlessHost();
        Scene scene = host.CreateScene("w");
        Entity e = scene.CreateEntity("Troop");
        var r = e.AddComponent<MeshRenderer>();
        var ps = e.AddComponent(new ParticleSystem { PlayOnAwake = false });
        scene.CreateEntity("Look").AddComponent<RenderSettings>().FogDensity = 0.5f;
        RenderWorld world = host.Runtime.GetSystem<RenderWorld>()!;
        Assert.Contains(r, world.Renderers);
        Assert.Contains(ps, world.ParticleSystems);
        Assert.Equal(0.5f, world.Settings.FogDensity);

        host.Step(1);
        Assert.False(r.IsVisible);
        // Marking the renderer as drawn in the current frame makes it visible for the next one,
        // and a further step without a mark ends that.
        r.LastDrawnFrame = host.Time.FrameCount;
        host.Step(1);
        Assert.True(r.IsVisible);
        host.Step(1);
        Assert.False(r.IsVisible);

        // Drawing slower than the logic: the latest drawn frame's renderers stay visible until the next draw.
        r.LastDrawnFrame = world.LastDrawnFrame = host.Time.FrameCount;
        host.Step(3);
        Assert.True(r.IsVisible);
        // The world has now drawn a later frame than the renderer has, so visibility is lost at
        // once, without a step.
        world.LastDrawnFrame = host.Time.FrameCount;
        Assert.False(r.IsVisible);

        e.SetActive(false);
        Assert.DoesNotContain(r, world.Renderers);
        Assert.DoesNotContain(ps, world.ParticleSystems);
    }

    [Fact]
    public void Low_detail_mesh_replaces_the_mesh_far_away_and_in_shadows()
    {
        var host = new HeadlessHost();
        var r = host.CreateScene("w").CreateEntity("Part").AddComponent<MeshRenderer>();
        Mesh full = Primitives.Sphere(1f), low = Primitives.Box(2f, 2f, 2f);
        r.Mesh = full;
        // Without a low-detail mesh the full one serves at any distance and for shadows. Once one
        // is set, shadows use it regardless of distance.
        Assert.Same(full, r.MeshAt(1000f));
        Assert.Same(full, r.ShadowMesh);
        r.LowDetailMesh = low;
        r.LowDetailDistance = 30f;
        Assert.Same(full, r.MeshAt(29f));
        Assert.Same(low, r.MeshAt(31f));
        Assert.Same(low, r.ShadowMesh);

        // The mesh reaches 1 unit each way. Doubled along X and moved to x = 10, it spans 8 to 12,
        // while Y and Z keep -1 to 1.
        r.Transform.Position = new Vector3(10f, 0f, 0f);
        r.Transform.LocalScale = new Vector3(2f, 1f, 1f);
        Assert.Equal(new Bounds(new Vector3(8f, -1f, -1f), new Vector3(12f, 1f, 1f)), r.WorldBounds);
    }
}
