using System.Numerics;
using Warhold.Models;
using Warhold.Platform;
using Warhold.Shared;
using Warhold.Troops;

namespace Warhold.Kinds;

/// <summary>
/// Shapes for the kinds the model kit's soldier, tank, helicopter and plane do not fit: an airship, a walking
/// robot, a quadcopter drone, a flying wing, a truck and a twin-engined bomber. Each builds an intact "Body" and a switched-off "Wreck",
/// team parts in the side's colour, as the kit's models do.
/// </summary>
public static partial class KindShapes
{
    public const string AIRSHIP = "Airship", ROBOT = "Robot", QUADCOPTER = "Quadcopter", FLYING_WING = "FlyingWing", TRUCK = "Truck", BOMBER = "Bomber";
    public const string FLAK_GUN = "FlakGun", MORTAR_TEAM = "MortarTeam", HOWITZER = "Howitzer", CARRIER = "Carrier", MISSILE_JEEP = "MissileJeep", ROCKET_TRUCK = "RocketTruck";

    public static bool IsKnown(string shape) => shape is AIRSHIP or ROBOT or QUADCOPTER or FLYING_WING or TRUCK or BOMBER
        or FLAK_GUN or MORTAR_TEAM or HOWITZER or CARRIER or MISSILE_JEEP or ROCKET_TRUCK;

    /// <summary>Builds the named shape; its wreck is null for a shape that sinks instead of breaking.</summary>
    public static (List<Transform> Bones, Entity? Wreck) Build(string shape, ModelBuilder b, Entity root) => shape switch
    {
        AIRSHIP => Airship(b, root),
        ROBOT => Robot(b, root),
        QUADCOPTER => Quadcopter(b, root),
        FLYING_WING => FlyingWing(b, root),
        TRUCK => Truck(b, root),
        BOMBER => Bomber(b, root),
        FLAK_GUN => FlakGun(b, root),
        MORTAR_TEAM => MortarTeam(b, root),
        HOWITZER => Howitzer(b, root),
        CARRIER => Carrier(b, root),
        MISSILE_JEEP => MissileJeep(b, root),
        ROCKET_TRUCK => RocketTruck(b, root),
        _ => throw new ContentException($"There is no kind shape '{shape}'."),
    };

    private static (List<Transform>, Entity) Airship(ModelBuilder b, Entity root)
    {
        Entity body = b.Bone(root, TankModel.BODY, 0f, 0f, 0f);
        Entity hull = b.Bone(body, "Envelope", 0f, 1.6f, 0f);
        // The long rounded envelope, a gondola under it and four tail fins.
        b.Sphere(hull, ModelSlot.Team, Vector3.Zero, new Vector3(1.4f, 1.3f, 3.4f), segments: 12);
        b.Box(hull, ModelSlot.TeamDark, 0f, 0f, 0f, 2.84f, 0.12f, 0.5f);
        b.Box(hull, ModelSlot.Khaki, 0f, -1.45f, 0.4f, 0.7f, 0.45f, 1.8f);
        b.Box(hull, ModelSlot.Glass, 0f, -1.4f, 1.3f, 0.6f, 0.3f, 0.05f);
        b.Box(hull, ModelSlot.TeamDark, 0f, 1.0f, -2.9f, 0.1f, 1.1f, 1.1f);
        b.Box(hull, ModelSlot.TeamDark, 0f, -1.0f, -2.9f, 0.1f, 1.1f, 1.1f);
        b.Box(hull, ModelSlot.TeamDark, 0f, 0f, -2.9f, 2.9f, 0.1f, 1.1f);
        foreach (float sx in new[] { -0.9f, 0.9f })
            b.Tube(hull, ModelSlot.Gunmetal, new Vector3(sx, -1.2f, 1.2f), 0.06f, 0.8f);
        Entity wreck = b.Bone(root, TankModel.WRECK, 0f, 0f, 0f);
        b.MarkWreck(wreck);
        Entity w = b.Bone(wreck, "Envelope_Wreck", 0f, 0.9f, 0f, new Vector3(12f, 0f, 10f));
        b.Sphere(w, ModelSlot.Char, Vector3.Zero, new Vector3(1.3f, 0.8f, 3.2f), segments: 10);
        b.Box(w, ModelSlot.Team, 0f, 0.7f, -2.6f, 0.1f, 0.9f, 1.0f);
        wreck.SetActive(false);
        return (new List<Transform> { hull.Transform }, wreck);
    }

    private static (List<Transform>, Entity) Robot(ModelBuilder b, Entity root)
    {
        Entity body = b.Bone(root, TankModel.BODY, 0f, 0f, 0f);
        Entity torso = b.Bone(body, "Torso", 0f, 1.25f, 0f);
        // Boxy legs and feet, a broad chest with a visor, big fists and a rocket pod on each shoulder.
        foreach (float sx in new[] { -0.32f, 0.32f })
        {
            b.Box(torso, ModelSlot.Gunmetal, sx, -0.65f, 0f, 0.26f, 0.9f, 0.3f);
            b.Box(torso, ModelSlot.TeamDark, sx, -1.15f, 0.08f, 0.34f, 0.18f, 0.5f);
        }
        b.Box(torso, ModelSlot.Team, 0f, 0.25f, 0f, 1.0f, 0.8f, 0.6f);
        b.Box(torso, ModelSlot.TeamDark, 0f, -0.18f, 0f, 0.8f, 0.2f, 0.5f);
        b.Box(torso, ModelSlot.Team, 0f, 0.82f, 0.02f, 0.38f, 0.32f, 0.38f);
        b.Box(torso, ModelSlot.Lamp, 0f, 0.85f, 0.22f, 0.3f, 0.08f, 0.02f);
        foreach (float sx in new[] { -0.68f, 0.68f })
        {
            b.Box(torso, ModelSlot.Gunmetal, sx, 0.1f, 0.05f, 0.22f, 0.75f, 0.22f);
            b.Box(torso, ModelSlot.TeamDark, sx, -0.38f, 0.12f, 0.34f, 0.34f, 0.34f);
            b.Box(torso, ModelSlot.Olive, sx * 0.75f, 0.78f, -0.05f, 0.3f, 0.26f, 0.46f);
            b.Tube(torso, ModelSlot.Dark, new Vector3(sx * 0.75f, 0.78f, 0.2f), 0.07f, 0.1f);
        }
        Entity wreck = b.Bone(root, TankModel.WRECK, 0f, 0f, 0f);
        b.MarkWreck(wreck);
        Entity w = b.Bone(wreck, "Torso_Wreck", 0f, 0.35f, 0f, new Vector3(80f, 15f, 0f));
        b.Box(w, ModelSlot.Char, 0f, 0.25f, 0f, 1.0f, 0.8f, 0.6f);
        b.Box(w, ModelSlot.Team, 0f, 0.82f, 0.02f, 0.38f, 0.32f, 0.38f);
        b.Box(w, ModelSlot.Char, 0.32f, -0.65f, 0f, 0.26f, 0.9f, 0.3f);
        wreck.SetActive(false);
        return (new List<Transform> { torso.Transform }, wreck);
    }

    private static (List<Transform>, Entity) Quadcopter(ModelBuilder b, Entity root)
    {
        Entity body = b.Bone(root, TankModel.BODY, 0f, 0f, 0f);
        Entity core = b.Bone(body, "Core", 0f, 0.8f, 0f);
        // A small body with a charge slung under it and four arms with their rotor discs.
        b.Box(core, ModelSlot.Team, 0f, 0f, 0f, 0.7f, 0.25f, 0.9f);
        b.Box(core, ModelSlot.Dark, 0f, -0.25f, 0f, 0.35f, 0.25f, 0.5f);
        b.Box(core, ModelSlot.Lamp, 0f, 0.05f, 0.46f, 0.2f, 0.08f, 0.02f);
        foreach (float sx in new[] { -1f, 1f })
            foreach (float sz in new[] { -1f, 1f })
            {
                b.Box(core, ModelSlot.TeamDark, sx * 0.45f, 0f, sz * 0.45f, 0.9f, 0.08f, 0.1f, new Vector3(0f, sx * sz * 45f, 0f));
                b.Cylinder(core, ModelSlot.Gunmetal, new Vector3(sx * 0.8f, 0.1f, sz * 0.8f), 0.45f, 0.04f, segments: 10);
            }
        Entity wreck = b.Bone(root, TankModel.WRECK, 0f, 0f, 0f);
        b.MarkWreck(wreck);
        Entity w = b.Bone(wreck, "Core_Wreck", 0f, 0.2f, 0f, new Vector3(20f, 30f, 10f));
        b.Box(w, ModelSlot.Char, 0f, 0f, 0f, 0.7f, 0.25f, 0.9f);
        wreck.SetActive(false);
        return (new List<Transform> { core.Transform }, wreck);
    }

    private static (List<Transform>, Entity) FlyingWing(ModelBuilder b, Entity root)
    {
        Entity body = b.Bone(root, TankModel.BODY, 0f, 0f, 0f);
        Entity f = b.Bone(body, "Wing", 0f, AircraftModel.PLANE_HEIGHT, 0f);
        // A broad flat boomerang with no fuselage and no tail: two deep swept halves meeting at a blunt nose over a
        // low hump, a dark sawtooth along the trailing edge and dark leading edges.
        b.Box(f, ModelSlot.Team, 0f, 0.05f, 0.4f, 2.2f, 0.5f, 3.2f);
        b.Box(f, ModelSlot.Glass, 0f, 0.34f, 1.3f, 0.9f, 0.1f, 0.5f);
        foreach (float s in new[] { -1f, 1f })
        {
            b.Box(f, ModelSlot.Team, s * 2.9f, -0.05f, -0.6f, 5.2f, 0.16f, 2.6f, new Vector3(0f, s * 35f, 0f));
            b.Box(f, ModelSlot.TeamDark, s * 2.65f, -0.02f, 0.55f, 5.4f, 0.17f, 0.35f, new Vector3(0f, s * 35f, 0f));
            foreach (float k in new[] { 0.9f, 3.1f })
                b.Box(f, ModelSlot.TeamDark, s * k, -0.04f, -1.9f - (k - 0.9f) * 0.35f, 1.5f, 0.18f, 0.9f, new Vector3(0f, -s * 35f, 0f));
        }
        Entity wreck = b.Bone(root, TankModel.WRECK, 0f, 0f, 0f);
        b.MarkWreck(wreck);
        Entity w = b.Bone(wreck, "Wing_Wreck", 0f, 0.3f, 0f, new Vector3(6f, 25f, 12f));
        b.Box(w, ModelSlot.Char, 0f, 0.05f, 0.4f, 2.2f, 0.5f, 3.2f);
        b.Box(w, ModelSlot.Team, -2.9f, -0.05f, -0.6f, 5.2f, 0.16f, 2.6f, new Vector3(0f, -35f, 0f));
        wreck.SetActive(false);
        return (new List<Transform> { f.Transform }, wreck);
    }

    private static (List<Transform>, Entity) Bomber(ModelBuilder b, Entity root)
    {
        Entity body = b.Bone(root, TankModel.BODY, 0f, 0f, 0f);
        Entity f = b.Bone(body, "Fuselage", 0f, AircraftModel.PLANE_HEIGHT, 0f);
        // A long slab-sided fuselage with a glazed nose, a straight wing carrying two engines with their propellers
        // ahead of it, and a tailplane with a fin at each end: twin engines and twin tails, where the fighter has one of each.
        b.Box(f, ModelSlot.Team, 0f, 0f, 0f, 1.0f, 1.1f, 6.0f);
        b.Sphere(f, ModelSlot.Glass, new Vector3(0f, 0f, 3.05f), new Vector3(0.5f, 0.5f, 0.6f));
        b.Box(f, ModelSlot.Glass, 0f, 0.6f, 1.6f, 0.7f, 0.2f, 0.8f);
        b.Box(f, ModelSlot.Team, 0f, 0.35f, 0.6f, 10.0f, 0.14f, 1.6f);
        b.Box(f, ModelSlot.Dark, 0f, -0.56f, 0.2f, 0.7f, 0.04f, 2.0f);
        foreach (float s in new[] { -1f, 1f })
        {
            b.Box(f, ModelSlot.TeamDark, s * 4.7f, 0.35f, 0.6f, 0.6f, 0.15f, 1.4f);
            b.Tube(f, ModelSlot.TeamDark, new Vector3(s * 1.9f, 0.2f, 1.0f), 0.38f, 2.6f, 8);
            b.Box(f, ModelSlot.Dark, s * 1.9f, 0.2f, 2.35f, 0.14f, 1.9f, 0.04f);
            b.Box(f, ModelSlot.Dark, s * 1.9f, 0.2f, 2.35f, 1.9f, 0.14f, 0.04f);
            b.Box(f, ModelSlot.TeamDark, s * 1.75f, 0.6f, -2.9f, 0.1f, 1.1f, 0.8f);
        }
        b.Box(f, ModelSlot.Team, 0f, 0.2f, -2.9f, 3.6f, 0.1f, 0.9f);
        Entity wreck = b.Bone(root, TankModel.WRECK, 0f, 0f, 0f);
        b.MarkWreck(wreck);
        Entity w = b.Bone(wreck, "Fuselage_Wreck", 0f, 0.5f, 0f, new Vector3(8f, 20f, 18f));
        b.Box(w, ModelSlot.Char, 0f, 0f, 0f, 1.0f, 1.1f, 6.0f);
        b.Box(w, ModelSlot.Team, -2.5f, 0.3f, 0.6f, 5.0f, 0.14f, 1.6f);
        b.Box(w, ModelSlot.Char, 2.0f, 0.2f, 0.8f, 3.4f, 0.14f, 1.5f, new Vector3(0f, 0f, -14f));
        wreck.SetActive(false);
        return (new List<Transform> { f.Transform }, wreck);
    }

    private static (List<Transform>, Entity) Truck(ModelBuilder b, Entity root)
    {
        Entity body = b.Bone(root, TankModel.BODY, 0f, 0f, 0f);
        Entity chassis = b.Bone(body, "Chassis", 0f, 0.6f, 0f);
        // A cab at the front with a heavy ram bar, a canvas-covered bed behind, three axles of big wheels.
        b.Box(chassis, ModelSlot.Dark, 0f, 0f, 0f, 2.0f, 0.3f, 5.8f);
        b.Box(chassis, ModelSlot.Team, 0f, 0.75f, 1.9f, 2.1f, 1.3f, 1.6f);
        b.Box(chassis, ModelSlot.Glass, 0f, 1.05f, 2.71f, 1.8f, 0.5f, 0.04f);
        b.Box(chassis, ModelSlot.Gunmetal, 0f, 0.15f, 2.95f, 2.4f, 0.35f, 0.25f);
        b.Box(chassis, ModelSlot.Olive, 0f, 0.95f, -1.0f, 2.2f, 1.6f, 3.6f);
        b.Box(chassis, ModelSlot.TeamDark, 0f, 0.25f, -1.0f, 2.25f, 0.3f, 3.7f);
        foreach (float z in new[] { 2.0f, -0.6f, -2.1f })
            foreach (float sx in new[] { -1.05f, 1.05f })
                b.Axle(chassis, ModelSlot.Rubber, new Vector3(sx, -0.05f, z), 0.55f, 0.4f, 10);
        Entity wreck = b.Bone(root, TankModel.WRECK, 0f, 0f, 0f);
        b.MarkWreck(wreck);
        Entity w = b.Bone(wreck, "Chassis_Wreck", 0f, 0.35f, 0f, new Vector3(0f, 8f, 10f));
        b.Box(w, ModelSlot.Char, 0f, 0f, 0f, 2.0f, 0.3f, 5.8f);
        b.Box(w, ModelSlot.Char, 0f, 0.7f, 1.9f, 2.1f, 1.2f, 1.6f);
        b.Box(w, ModelSlot.Team, 0f, 0.8f, -1.0f, 2.2f, 1.0f, 3.4f, new Vector3(0f, 0f, 8f));
        wreck.SetActive(false);
        return (new List<Transform> { chassis.Transform }, wreck);
    }
}
