/*
 * Build fills an empty scene in one pass: render settings, sun and camera first, then ground and
 * rocks, both armies, the effects and the overlay. Everything with a mesh goes through
 * AddRenderer, and PlaceArmy calls it for each troop of one side. The random parts use fixed
 * seeds, so the layout is the same on each run. DemoOrbit is added to the camera only on request
 * and then sets its position every frame.
 */
using System.Numerics;
using Warhold.Platform;

namespace Warhold.Desktop.Demo;

/// <summary>
/// A battlefield to look at until the game's screens exist: ground, the player's blue army on the left (x &lt; 0)
/// facing the red army on the right, a sun with shadows, fog, sky and running effects.
/// </summary>
public static class DemoScene
{
    public const string Name = "DemoScene";

    public static readonly Color BlueTeam = new(0.12f, 0.36f, 0.92f);
    public static readonly Color RedTeam = new(0.9f, 0.16f, 0.12f);

    /// <summary>
    /// With orbit false the camera stays where it is placed here; with orbit true DemoOrbit
    /// overrides that position from its first LateUpdate on.
    /// </summary>
    public static void Build(Scene scene, bool orbit)
    {
        var look = scene.CreateEntity("Render Settings").AddComponent<RenderSettings>();
        look.AmbientColor = new Color(0.55f, 0.57f, 0.62f);
        look.FogEnabled = true;
        look.FogColor = new Color(0.74f, 0.8f, 0.87f);
        look.FogDensity = 0.011f;
        look.SkyTopColor = new Color(0.2f, 0.4f, 0.78f);
        look.SkyHorizonColor = new Color(0.76f, 0.83f, 0.9f);
        look.SkyGroundColor = new Color(0.38f, 0.4f, 0.3f);

        Entity sunEntity = scene.CreateEntity("Sun");
        // From the side and a little behind the armies: lit fronts and shadows that fall where the camera sees them.
        sunEntity.Transform.EulerAngles = new Vector3(40f, 65f, 0f);
        var sun = sunEntity.AddComponent<Light>();
        sun.Color = new Color(1f, 0.95f, 0.86f);
        sun.Intensity = 1.05f;
        sun.ShadowStrength = 0.8f;

        Entity camEntity = scene.CreateEntity("Main Camera");
        camEntity.Tag = Camera.MainCameraTag;
        camEntity.Transform.Position = new Vector3(0f, 15f, -27f);
        camEntity.Transform.LookAt(new Vector3(0f, 0f, 1f));
        var cam = camEntity.AddComponent<Camera>();
        cam.FieldOfView = 50f;
        cam.FarClipPlane = 400f;
        // Target repeats the point the still camera looks at, so both modes frame the same spot.
        // Change the two together.
        if (orbit) camEntity.AddComponent(new DemoOrbit { Target = new Vector3(0f, 0f, 1f), Distance = 30f, Height = 15f });

        var ground = new Material("Ground", new Color(0.42f, 0.52f, 0.3f));
        var line = new Material("Halfway Line", new Color(0.85f, 0.83f, 0.72f));
        // White, so that the grey comes from the vertex colours set in DemoModels.Rock.
        var rock = new Material("Rock", Color.White);
        var blue = new Material("Blue Team", BlueTeam);
        var red = new Material("Red Team", RedTeam);

        AddRenderer(scene, "Ground", Ground(), ground, Vector3.Zero, 0f).CastShadows = false;
        // The strip is 0.02 high and centred at y = 0.01, so its top lies just above the ground
        // and does not flicker against it.
        AddRenderer(scene, "Halfway Line", Primitives.Box(0.25f, 0.02f, 40f), line, new Vector3(0f, 0.01f, 0f), 0f).CastShadows = false;
        var random = new SeededRandom(11);
        for (int i = 0; i < 14; i++)
        {
            // Each rock takes its numbers from one shared sequence, so adding, removing or
            // reordering a draw moves all the rocks after it.
            var p = new Vector3(random.Range(-30f, 30f), 0f, random.Range(12f, 40f));
            // Even rocks go to a strip on the camera's side, odd ones keep their far z of 12 to
            // 40. The band between z = -12 and 12, where the troops stand, stays free.
            if (i % 2 == 0) p.Z = random.Range(-22f, -12f);
            float s = random.Range(0.6f, 2.2f);
            Entity r = AddRenderer(scene, "Rock", DemoModels.Rock(i), rock, p, random.Range(0f, 360f)).Entity;
            r.Transform.LocalScale = new Vector3(s, s, s);
        }

        // Built once and shared by both armies, with the tank also serving as the wreck; editing
        // one of these meshes changes every troop that uses it.
        Mesh soldier = DemoModels.Soldier(), tank = DemoModels.Tank(), gun = DemoModels.Artillery();
        PlaceArmy(scene, blue, side: -1f, soldier, tank, gun);
        PlaceArmy(scene, red, side: 1f, soldier, tank, gun);

        // Effects: a firing rifleman, a shell landing among the red troops, a burning wreck with its smoke.
        Entity muzzle = scene.CreateEntity("Muzzle Flash");
        // 1.24 is the height of the barrel in DemoModels.Soldier, and the yaw of 90° below turns
        // local +z to +x, towards the red side.
        muzzle.Transform.Position = new Vector3(-6.8f, 1.24f, -1f);
        muzzle.Transform.EulerAngles = new Vector3(0f, 90f, 0f);
        DemoEffects.MuzzleFlash(muzzle);

        Entity blast = scene.CreateEntity("Explosion");
        blast.Transform.Position = new Vector3(9f, 0.6f, 5f);
        DemoEffects.Explosion(blast);

        Entity wreck = AddRenderer(scene, "Wreck", tank, new Material("Wreck", new Color(0.16f, 0.15f, 0.14f)), new Vector3(3.5f, 0f, 9f), 200f).Entity;
        Entity fire = scene.CreateEntity("Fire", wreck.Transform);
        // Local to the wreck, so it follows the wreck's position. The turret roof is at 1.85,
        // which puts the flames just above it.
        fire.Transform.LocalPosition = new Vector3(0f, 1.9f, 0f);
        DemoEffects.PointUp(fire);
        DemoEffects.Fire(fire);
        Entity smoke = scene.CreateEntity("Smoke", wreck.Transform);
        smoke.Transform.LocalPosition = new Vector3(0f, 2.3f, 0f);
        DemoEffects.PointUp(smoke);
        DemoEffects.Smoke(smoke);

        scene.CreateEntity("Demo Overlay").AddComponent<DemoOverlay>();
    }

    /// <summary>A wide plane whose vertex colours wander between two greens, so the field is not one flat colour.</summary>
    private static Mesh Ground()
    {
        Mesh plane = Primitives.Plane(300f, 300f, 75);
        var random = new SeededRandom(3);
        for (int i = 0; i < plane.VertexCount; i++)
        {
            float t = random.Value;
            // These are near-white tints, drawn separately for each vertex; the green itself comes
            // from the Ground material.
            plane.Colors[i] = Color.Lerp(new Color(0.9f, 0.92f, 0.86f), new Color(1.08f, 1.05f, 0.95f), t);
        }
        plane.MarkChanged();
        return plane;
    }

    /// <summary>
    /// Side must be -1 or 1: it multiplies x only, so the armies mirror each other across x = 0 and
    /// share the same z values.
    /// </summary>
    private static void PlaceArmy(Scene scene, Material team, float side, Mesh soldier, Mesh tank, Mesh gun)
    {
        // Placed troops face the other half: yaw 90° on the player side, 270° on the enemy side.
        float yaw = side < 0f ? 90f : 270f;
        for (int row = 0; row < 3; row++)
            for (int i = 0; i < 5; i++)
            {
                // Row 0 is the front rank, 6 units from the halfway line, with 1.6 between ranks.
                // Odd rows shift by 0.8 in z so the ranks are staggered: side -1, row 1, i = 0
                // gives x = -7.6 and z = -3.2.
                var p = new Vector3(side * (6f + row * 1.6f), 0f, -4f + i * 2f + (row % 2) * 0.8f);
                AddRenderer(scene, team.Name + " Rifleman", soldier, team, p, yaw);
            }
        AddRenderer(scene, team.Name + " Tank", tank, team, new Vector3(side * 13f, 0f, -3f), yaw);
        AddRenderer(scene, team.Name + " Tank", tank, team, new Vector3(side * 14f, 0f, 4.5f), yaw);
        AddRenderer(scene, team.Name + " Field Gun", gun, team, new Vector3(side * 18f, 0f, 0.5f), yaw);
    }

    /// <summary>
    /// Yaw is in degrees about y. The renderer is returned so a caller can turn its shadow off or
    /// reach the new entity through it, as the rocks do to set their scale.
    /// </summary>
    private static MeshRenderer AddRenderer(Scene scene, string name, Mesh mesh, Material material, Vector3 position, float yaw)
    {
        Entity e = scene.CreateEntity(name);
        e.Transform.Position = position;
        e.Transform.EulerAngles = new Vector3(0f, yaw, 0f);
        var r = e.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }
}

/// <summary>Circles the camera slowly around the battlefield.</summary>
public sealed class DemoOrbit : Component
{
    public Vector3 Target { get; set; }

    /// <summary>
    /// Measured along the ground, not to the camera itself: with a height of 15 the camera is about
    /// 33.5 units from Target.
    /// </summary>
    public float Distance { get; set; } = 30f;

    public float Height { get; set; } = 15f;

    /// <summary>Degrees per second.</summary>
    public float Speed { get; set; } = 6f;

    /// <summary>
    /// At 180° the sine is 0 and the cosine -1, so the circle starts on the -z side of Target, the
    /// side where Build puts the still camera.
    /// </summary>
    private float _angle = 180f;

    protected override void LateUpdate()
    {
        // Unscaled time keeps the camera moving when game time is slowed or paused. At 6° per
        // second a full circle takes 60 seconds.
        _angle += Speed * Time.UnscaledDeltaTime;
        float a = _angle * Mathf.Deg2Rad;
        Transform.Position = Target + new Vector3(MathF.Sin(a) * Distance, Height, MathF.Cos(a) * Distance);
        Transform.LookAt(Target);
    }
}
