using System.Numerics;
using Warhold.Models;
using Warhold.Platform;
using Warhold.Shared;

namespace Warhold.Kinds;

/// <summary>
/// Parts added to a kit model so kinds that share it read apart at battle zoom ("traits.parts"): the gunship's chin
/// gun and door guns, the rocket helicopter's wide wing of pods, the bomber helicopter's tandem rotor and bomb rack,
/// the machine gunner's sandbag nest. They hang under the model's "Body" (or the soldier's root), so they go with
/// the body when it dies.
/// </summary>
public static partial class KindShapes
{
    public const string CHIN_GUN = "ChinGun", ROCKET_PODS = "RocketPods", TANDEM_ROTOR = "TandemRotor", BOMB_RACK = "BombRack", SANDBAG_NEST = "SandbagNest";

    public static bool IsKnownPart(string part) => part is CHIN_GUN or ROCKET_PODS or TANDEM_ROTOR or BOMB_RACK or SANDBAG_NEST;

    /// <summary>Whether the part hangs on the fuselage of the kit's helicopter or plane (the others fit any model).</summary>
    public static bool NeedsAircraftKit(string part) => part is CHIN_GUN or ROCKET_PODS or TANDEM_ROTOR or BOMB_RACK;

    /// <summary>Adds the named part to a model already built on <paramref name="root"/>.</summary>
    public static void AddPart(string part, ModelBuilder b, Entity root)
    {
        switch (part)
        {
            case CHIN_GUN: ChinGun(b, Fuselage(root, part)); break;
            case ROCKET_PODS: RocketPods(b, Fuselage(root, part)); break;
            case TANDEM_ROTOR: TandemRotor(b, Fuselage(root, part)); break;
            case BOMB_RACK: BombRack(b, Fuselage(root, part)); break;
            case SANDBAG_NEST: SandbagNest(b, root); break;
            default: throw new ContentException($"There is no model part '{part}'.");
        }
    }

    private static Entity Fuselage(Entity root, string part)
        => root.Transform.Find(AircraftModel.FUSELAGE)?.Entity ?? throw new ContentException($"The part '{part}' needs an aircraft model's fuselage.");

    private static void ChinGun(ModelBuilder b, Entity f)
    {
        // A rotary gun in a chin turret reaching well ahead of the nose, a narrow second canopy and guns out of both doors.
        b.Sphere(f, ModelSlot.Gunmetal, new Vector3(0f, -0.72f, 1.55f), new Vector3(0.32f, 0.26f, 0.32f));
        foreach (float sx in new[] { -0.07f, 0.07f })
            foreach (float sy in new[] { -0.07f, 0.07f })
                b.Tube(f, ModelSlot.Dark, new Vector3(sx, -0.75f + sy, 2.5f), 0.035f, 1.7f, 6);
        b.Sphere(f, ModelSlot.Glass, new Vector3(0f, 0.55f, 1.1f), new Vector3(0.42f, 0.36f, 0.6f));
        foreach (float s in new[] { -1f, 1f })
        {
            b.Box(f, ModelSlot.Gunmetal, s * 1.15f, -0.05f, 0.7f, 0.7f, 0.1f, 0.1f);
            b.Box(f, ModelSlot.Dark, s * 1.55f, -0.05f, 0.7f, 0.12f, 0.22f, 0.28f);
        }
        // A shark mouth on the nose, in the side's dark colour.
        b.Box(f, ModelSlot.TeamDark, 0f, -0.35f, 1.72f, 1.2f, 0.16f, 0.5f);
    }

    private static void RocketPods(ModelBuilder b, Entity f)
    {
        // A wing twice the stub's span with four fat pods under it, their noses dark.
        b.Box(f, ModelSlot.TeamDark, 0f, -0.12f, -0.2f, 4.8f, 0.12f, 0.8f);
        foreach (float sx in new[] { -2.1f, -1.35f, 1.35f, 2.1f })
        {
            b.Tube(f, ModelSlot.Olive, new Vector3(sx, -0.42f, 0f), 0.26f, 1.7f, 8);
            b.Tube(f, ModelSlot.Dark, new Vector3(sx, -0.42f, 0.88f), 0.2f, 0.08f, 8);
        }
        foreach (float s in new[] { -1f, 1f }) b.Box(f, ModelSlot.Team, s * 2.45f, 0.05f, -0.2f, 0.12f, 0.5f, 0.9f);
    }

    private static void TandemRotor(ModelBuilder b, Entity f)
    {
        // A fat boom up to a tall rear pylon carrying a second rotor as big as the first: two discs, nose to tail.
        b.Box(f, ModelSlot.Team, 0f, 0.05f, -2.2f, 1.3f, 1.1f, 2.8f);
        b.Box(f, ModelSlot.TeamDark, 0f, 0.95f, -3.4f, 0.7f, 1.2f, 1.0f);
        Entity rear = b.Bone(f, "RearRotor", 0f, 1.65f, -3.4f);
        b.Cylinder(rear, ModelSlot.Gunmetal, new Vector3(0f, -0.1f, 0f), 0.2f, 0.3f);
        b.Box(rear, ModelSlot.Dark, 0f, 0.05f, 0f, 0.28f, 0.05f, 6.6f, new Vector3(0f, 45f, 0f));
        b.Box(rear, ModelSlot.Dark, 0f, 0.05f, 0f, 0.28f, 0.05f, 6.6f, new Vector3(0f, -45f, 0f));
    }

    private static void BombRack(ModelBuilder b, Entity f)
    {
        // Two rows of bombs slung under the belly.
        b.Box(f, ModelSlot.Gunmetal, 0f, -0.78f, -0.2f, 1.1f, 0.12f, 2.2f);
        foreach (float sx in new[] { -0.35f, 0.35f })
            foreach (float z in new[] { -0.9f, 0f, 0.9f })
            {
                b.Tube(f, ModelSlot.Dark, new Vector3(sx, -0.98f, z), 0.17f, 0.7f, 8);
                b.Box(f, ModelSlot.Olive, sx, -0.98f, z - 0.42f, 0.3f, 0.04f, 0.14f);
            }
    }

    private static void SandbagNest(ModelBuilder b, Entity root)
    {
        // A crescent of sandbags two bags high in front of the gunner, and the gun's tripod on top of it.
        Entity nest = b.Bone(root, "Nest", 0f, 0f, 0f);
        for (int layer = 0; layer < 2; layer++)
            for (int i = 0; i < 7; i++)
            {
                float a = (-75f + i * 25f + layer * 12.5f) * MathF.PI / 180f;
                if (layer == 1 && i == 6) break;
                float r = 0.95f;
                b.Box(nest, ModelSlot.Khaki, MathF.Sin(a) * r, 0.14f + layer * 0.26f, MathF.Cos(a) * r, 0.46f, 0.26f, 0.3f,
                    new Vector3(0f, a * 180f / MathF.PI, 0f));
            }
        foreach (float yaw in new[] { -35f, 35f, 180f })
        {
            float a = yaw * MathF.PI / 180f;
            b.Box(nest, ModelSlot.Dark, MathF.Sin(a) * 0.18f, 0.62f, 0.9f + MathF.Cos(a) * 0.18f, 0.04f, 0.5f, 0.04f, new Vector3(MathF.Cos(a) * 20f, 0f, -MathF.Sin(a) * 20f));
        }
        b.Box(nest, ModelSlot.Gunmetal, 0f, 0.9f, 1.0f, 0.12f, 0.14f, 0.5f);
        b.Tube(nest, ModelSlot.Gunmetal, new Vector3(0f, 0.92f, 1.55f), 0.04f, 0.8f, 6);
    }
}
