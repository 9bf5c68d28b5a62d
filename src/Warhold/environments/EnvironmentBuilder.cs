/*
 * Turns one authored environment into entities, with the obstacle boxes made in every build and
 * the ground, sun and prop meshes made only when visuals is true. Build creates the root and hands
 * each prop to Prop, which sets up the box and sends its mesh parts through Piece. Values creates
 * no entities and only converts the same content's lighting, fog and sky numbers into a record.
 * Arrays are indexed without length checks, so the content must already satisfy
 * EnvironmentContent.Validate.
 */
using System.Numerics;
using Warhold.Platform;

namespace Warhold.Environments;

/// <summary>
/// Builds an environment's content into a scene under one root entity ("Icy Environment" …): its ground, its sun
/// and its props. Each prop carries a box on the obstacle layer, so the placement box test refuses troops where it
/// stands; the layer touches nothing, so props never change a battle.
/// </summary>
public static class EnvironmentBuilder
{
    public static Entity Build(Scene scene, EnvironmentContent c, int obstacleLayer, bool visuals = true)
    {
        Entity root = scene.CreateEntity(c.RootName);
        if (visuals)
        {
            Entity ground = scene.CreateEntity("Environment Ground", root.Transform);
            ground.AddComponent(new MeshRenderer { Mesh = Primitives.Plane(220f, 170f, 1, null), Material = new Material(c.design + " Ground", Col(c.groundColor)), CastShadows = false });
            // The ground sits just below the patches at height 0, so the surfaces are not coplanar
            // and do not flicker.
            ground.Transform.LocalPosition = new Vector3(0f, -0.01f, 0f);
            // Patches of a second ground colour break the flat plane up, so the field reads as grass, snow or sand.
            var patch = new Material(c.design + " Ground Patch", Col(c.groundSecondColor));
            // The seed depends only on the design, so the patches repeat from build to build;
            // adding or reordering a draw below shifts every later patch.
            var rnd = new SeededRandom(((int)c.design) * 7919);
            for (int i = 0; i < 26; i++)
            {
                Entity p = scene.CreateEntity("Ground Patch", root.Transform);
                float w = 6f + rnd.Range(0f, 14f), d = 5f + rnd.Range(0f, 12f);
                p.AddComponent(new MeshRenderer { Mesh = Primitives.Plane(w, d, 1, null), Material = patch, CastShadows = false });
                // A patch is at most 20 by 17, a half diagonal of about 13.1, so even a turned one
                // stays within the ground's half extents of 110 and 85.
                p.Transform.LocalPosition = new Vector3(rnd.Range(-95f, 95f), 0f, rnd.Range(-70f, 70f));
                p.Transform.LocalRotation = Rotation.Euler(new Vector3(0f, rnd.Range(0f, 90f), 0f));
            }
            Entity sun = scene.CreateEntity("Environment Sun", root.Transform);
            sun.Transform.EulerAngles = Vec(c.sunAngles);
            Light light = sun.AddComponent<Light>();
            light.Color = Col(c.sunColor);
            light.Intensity = c.sunIntensity;
        }
        foreach (EnvironmentProp prop in c.props) Prop(scene, root, prop, obstacleLayer, visuals);
        return root;
    }

    private static void Prop(Scene scene, Entity root, EnvironmentProp p, int obstacleLayer, bool visuals)
    {
        Vector3 size = Vec(p.size);
        Entity e = scene.CreateEntity("Prop " + p.kind, root.Transform);
        // The authored position is [x, z], so its second number goes to Z.
        e.Transform.LocalPosition = new Vector3(p.position[0], 0f, p.position[1]);
        e.Layer = obstacleLayer;
        // Raising the centre by half the height rests the box on the ground: a height of 2 spans 0
        // to 2.
        e.AddComponent(new BoxCollider { Size = size, Center = new Vector3(0f, size.Y / 2f, 0f) });
        if (!visuals) return;
        Entity look = scene.CreateEntity("Look", e.Transform);
        // The yaw turns this child alone, because turning the prop entity would turn its box too.
        look.Transform.LocalRotation = Rotation.Euler(new Vector3(0f, p.yaw, 0f));
        switch (p.kind)
        {
            case "tree":
                Piece(scene, look, Primitives.Cylinder(size.X * 0.12f, size.Y * 0.4f, 8, null), new Color(0.36f, 0.25f, 0.15f), new Vector3(0f, size.Y * 0.2f, 0f));
                Piece(scene, look, Primitives.Cone(size.X * 0.5f, size.Y * 0.75f, 10, null), new Color(0.16f, 0.36f, 0.16f), new Vector3(0f, size.Y * 0.6f, 0f));
                break;
            case "dune":
                // The sphere has diameter 1, so the scale is its full extent; centred at ground
                // level with doubled height, its visible upper half rises exactly size.Y.
                Piece(scene, look, Primitives.Sphere(0.5f, 14, 8, null), new Color(0.8f, 0.66f, 0.42f), new Vector3(0f, 0f, 0f), new Vector3(size.X, size.Y * 2f, size.Z));
                break;
            case "snowdrift":
                Piece(scene, look, Primitives.Sphere(0.5f, 14, 8, null), new Color(0.93f, 0.95f, 1f), new Vector3(0f, 0f, 0f), new Vector3(size.X, size.Y * 2f, size.Z));
                break;
            case "crate":
                Piece(scene, look, Primitives.Box(size, null), new Color(0.5f, 0.38f, 0.22f), new Vector3(0f, size.Y / 2f, 0f));
                break;
            case "ruin":
                Piece(scene, look, Primitives.Box(new Vector3(size.X, size.Y, size.Z * 0.3f), null), new Color(0.55f, 0.52f, 0.48f), new Vector3(0f, size.Y / 2f, 0f));
                // The side wall covers 0.2 to 0.5 of size.X from the centre, ending flush with the
                // box's edge.
                Piece(scene, look, Primitives.Box(new Vector3(size.X * 0.3f, size.Y * 0.6f, size.Z), null), new Color(0.5f, 0.47f, 0.43f), new Vector3(size.X * 0.35f, size.Y * 0.3f, 0f));
                break;
            default:
                // Rocks and unlisted kinds land here; the centre at 0.45 of the height sinks the
                // base slightly, so a height of 2 spans -0.1 to 1.9.
                Piece(scene, look, Primitives.Sphere(0.5f, 9, 6, null), new Color(0.45f, 0.44f, 0.42f), new Vector3(0f, size.Y * 0.45f, 0f), size);
                break;
        }
    }

    private static void Piece(Scene scene, Entity parent, Mesh mesh, Color color, Vector3 at, Vector3? scale = null)
    {
        Entity e = scene.CreateEntity("Piece", parent.Transform);
        e.AddComponent(new MeshRenderer { Mesh = mesh, Material = new Material("Prop", color) });
        e.Transform.LocalPosition = at;
        if (scale is { } s) e.Transform.LocalScale = s;
    }

    /// <summary>The switchable record of an environment (its holder is set when its scene is attached).</summary>
    public static LevelDesignValues Values(EnvironmentContent c, Entity? holder) => new()
    {
        design = c.design,
        levelDesignGO = holder,
        AmbientColor = Col(c.ambient),
        FogColor = Col(c.fogColor),
        FogDensity = c.fogDensity,
        skyBox = new EnvironmentSky(Col(c.skyTop), Col(c.skyHorizon), Col(c.skyGround)),
    };

    public static Color Col(float[] v) => new(v[0], v[1], v[2]);

    private static Vector3 Vec(float[] v) => new(v[0], v[1], v[2]);
}
