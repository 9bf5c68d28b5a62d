/*
 * Assembles the two aircraft out of boxes, tubes and spheres that a ModelBuilder collects per
 * bone. Helicopter and Plane follow the same course: a body branch with its moving bones, two
 * holders for extra level parts that start switched off, then a separate wreck branch, also off.
 * No mesh exists when they return; the builder's Finish turns the collected shapes into renderers,
 * so it has to run afterwards. AircraftClips shares the bone paths and height constants, which
 * ties the clips to the layout built here.
 */
using System.Numerics;
using Warhold.Platform;

namespace Warhold.Models;

/// <summary>
/// A gunship helicopter and a propeller fighter. From above a troop is mostly its top, so the cabin, boom,
/// wings and tailplane carry the side's colour, and the rotor or propeller (which spins) is dark.
/// Paths under the troop: "Body/Fuselage", "Body/Fuselage/MainRotor", "Body/Fuselage/TailRotor",
/// "Body/Fuselage/Propeller", "Body/Fuselage/Gun".
/// </summary>
public static class AircraftModel
{
    /// <summary>
    /// AircraftClips finds the bones to key by these paths, while the methods below spell the bone
    /// names as literals, so a rename must change both. The rotors exist only on the helicopter and
    /// the propeller only on the plane.
    /// </summary>
    public const string FUSELAGE = "Body/Fuselage";
    public const string MAIN_ROTOR = "Body/Fuselage/MainRotor";
    public const string TAIL_ROTOR = "Body/Fuselage/TailRotor";
    public const string PROPELLER = "Body/Fuselage/Propeller";
    public const string GUN = "Body/Fuselage/Gun";

    /// <summary>Height of the fuselage's centre above the troop's origin (skids or wheels on the ground).</summary>
    public const float HELI_HEIGHT = 1.25f, PLANE_HEIGHT = 1.1f;

    /// <summary>
    /// The returned list holds the fuselage, both rotors and the gun, the parts that turn or move
    /// on their own; the body, fire point and level holders are left out.
    /// </summary>
    public static (List<Transform> Bones, Entity Wreck) Helicopter(ModelBuilder b, Entity root)
    {
        var bones = new List<Transform>();
        Entity body = b.Bone(root, TankModel.BODY, 0f, 0f, 0f);
        // The clips key this bone's position around the same constant, so another height here
        // would make the fuselage jump once a clip plays.
        Entity f = b.Bone(body, "Fuselage", 0f, HELI_HEIGHT, 0f);
        bones.Add(f.Transform);
        b.Box(f, ModelSlot.Team, 0f, 0f, 0.2f, 1.6f, 1.4f, 3.0f);
        b.Box(f, ModelSlot.Team, 0f, 0.55f, -0.3f, 1.2f, 0.5f, 1.8f);
        b.Sphere(f, ModelSlot.Glass, new Vector3(0f, 0.05f, 1.75f), new Vector3(0.72f, 0.62f, 0.75f));
        b.Box(f, ModelSlot.TeamDark, 0f, 0.25f, -2.5f, 0.36f, 0.36f, 3.2f);
        b.Box(f, ModelSlot.Team, 0f, 0.75f, -3.95f, 0.12f, 1.1f, 0.7f, new Vector3(-15f, 0f, 0f));
        b.Box(f, ModelSlot.TeamDark, 0f, 0.3f, -3.7f, 1.3f, 0.08f, 0.45f);
        // Skids on struts.
        foreach (float sx in new[] { -0.75f, 0.75f })
        {
            // The skid's underside lies 1.15 + 0.06 = 1.21 below the fuselage centre, just within
            // HELI_HEIGHT (1.25), so it rests about 0.04 above the ground.
            b.Tube(f, ModelSlot.Dark, new Vector3(sx, -1.15f, 0.2f), 0.06f, 3.0f, 6);
            b.Box(f, ModelSlot.Dark, sx * 0.85f, -0.9f, 0.9f, 0.06f, 0.5f, 0.06f);
            b.Box(f, ModelSlot.Dark, sx * 0.85f, -0.9f, -0.5f, 0.06f, 0.5f, 0.06f);
        }
        // Stub wings.
        b.Box(f, ModelSlot.TeamDark, 0f, -0.1f, -0.2f, 2.8f, 0.1f, 0.6f);

        // Being a bone of its own gives the rotor its own mesh, and the blades cross at its origin
        // so that spinning does not make them wobble.
        Entity rotor = b.Bone(f, "MainRotor", 0f, 0.95f, -0.2f);
        bones.Add(rotor.Transform);
        b.Cylinder(rotor, ModelSlot.Gunmetal, new Vector3(0f, -0.1f, 0f), 0.2f, 0.3f);
        b.Box(rotor, ModelSlot.Dark, 0f, 0.05f, 0f, 0.28f, 0.05f, 7.2f);
        b.Box(rotor, ModelSlot.Dark, 0f, 0.05f, 0f, 7.2f, 0.05f, 0.28f);
        // Set 0.24 to the side, the thin blades clear the boom, whose half width is 0.18.
        Entity tail = b.Bone(f, "TailRotor", 0.24f, 0.45f, -4.0f);
        bones.Add(tail.Transform);
        b.Box(tail, ModelSlot.Dark, 0f, 0f, 0f, 0.04f, 1.4f, 0.16f);
        b.Box(tail, ModelSlot.Dark, 0f, 0f, 0f, 0.04f, 0.16f, 1.4f);

        Entity gun = b.Bone(f, "Gun", 0f, -0.75f, 1.5f);
        bones.Add(gun.Transform);
        b.Box(gun, ModelSlot.Gunmetal, 0f, 0f, 0f, 0.3f, 0.3f, 0.4f);
        b.Tube(gun, ModelSlot.Gunmetal, new Vector3(0f, 0f, 0.55f), 0.05f, 0.9f, 6);
        // The barrel ends at 0.55 + 0.45 = 1.0, so shots leave just ahead of it; as a child of the
        // gun the point follows its aim.
        b.Bone(gun, "FirePoint", 0f, 0f, 1.05f);

        // Shapes merge per owning entity, so these need a holder of their own to be switched
        // without the fuselage.
        Entity pods = b.Bone(f, "Pods_Level2", 0f, 0f, 0f);
        foreach (float sx in new[] { -1.25f, 1.25f }) b.Tube(pods, ModelSlot.Olive, new Vector3(sx, -0.3f, -0.1f), 0.22f, 1.2f);
        pods.SetActive(false);
        Entity armor = b.Bone(f, "Armor_Level3", 0f, 0f, 0f);
        b.Box(armor, ModelSlot.Metal, 0f, -0.55f, 0.4f, 1.7f, 0.3f, 2.4f);
        // Thinner but longer than the pods at the same centres, these tubes stick out 0.15 at each
        // end when both holders are on.
        foreach (float sx in new[] { -1.25f, 1.25f }) b.Tube(armor, ModelSlot.Gunmetal, new Vector3(sx, -0.3f, -0.1f), 0.16f, 1.5f);
        armor.SetActive(false);

        Entity wreck = b.Bone(root, TankModel.WRECK, 0f, 0f, 0f);
        // Finish looks for this mark among a part's parents to choose the burnt team material and
        // to list the renderer as a wreck.
        b.MarkWreck(wreck);
        Entity wf = b.Bone(wreck, "Fuselage_Wreck", 0f, 0.75f, 0f, new Vector3(4f, 15f, 25f));
        b.Box(wf, ModelSlot.Team, 0f, 0f, 0.2f, 1.6f, 1.4f, 3.0f);
        b.Box(wf, ModelSlot.Char, 0f, 0.55f, -0.3f, 1.2f, 0.5f, 1.8f);
        b.Box(wf, ModelSlot.Char, 0.2f, 0.1f, -2.2f, 0.36f, 0.36f, 2.4f, new Vector3(0f, 12f, 0f));
        b.Box(wf, ModelSlot.Dark, 0f, 0.9f, -0.2f, 0.2f, 0.05f, 2.2f, new Vector3(0f, 30f, 8f));
        wreck.SetActive(false);
        return (bones, wreck);
    }

    public static (List<Transform> Bones, Entity Wreck) Plane(ModelBuilder b, Entity root)
    {
        var bones = new List<Transform>();
        Entity body = b.Bone(root, TankModel.BODY, 0f, 0f, 0f);
        // As with the helicopter, this height must stay the one the clips use as rest position.
        Entity f = b.Bone(body, "Fuselage", 0f, PLANE_HEIGHT, 0f);
        bones.Add(f.Transform);
        b.Box(f, ModelSlot.Team, 0f, 0f, 0.3f, 0.9f, 0.9f, 4.6f);
        b.Box(f, ModelSlot.TeamDark, 0f, -0.05f, 2.7f, 0.8f, 0.8f, 0.4f);
        b.Box(f, ModelSlot.Team, 0f, 0.05f, -2.6f, 0.5f, 0.55f, 1.4f);
        b.Sphere(f, ModelSlot.Glass, new Vector3(0f, 0.5f, 0.6f), new Vector3(0.32f, 0.3f, 0.7f));
        // Wings, tailplane and fin: the big team-coloured cross seen from above, with dark roundel-free tips.
        b.Box(f, ModelSlot.Team, 0f, -0.25f, 0.6f, 8.0f, 0.12f, 1.5f);
        // The tips are 0.13 thick against the wing's 0.12, so their faces stand proud of it
        // instead of coinciding and flickering.
        b.Box(f, ModelSlot.TeamDark, -3.8f, -0.25f, 0.6f, 0.5f, 0.13f, 1.2f);
        b.Box(f, ModelSlot.TeamDark, 3.8f, -0.25f, 0.6f, 0.5f, 0.13f, 1.2f);
        b.Box(f, ModelSlot.Team, 0f, 0.1f, -3.0f, 2.8f, 0.08f, 0.8f);
        b.Box(f, ModelSlot.TeamDark, 0f, 0.55f, -3.05f, 0.1f, 1.0f, 0.8f);
        // Landing gear.
        foreach (float sx in new[] { -1.1f, 1.1f })
        {
            b.Box(f, ModelSlot.Dark, sx, -0.65f, 0.9f, 0.08f, 0.7f, 0.08f);
            // The wheels reach 0.95 + 0.18 = 1.13 below the centre, which matches PLANE_HEIGHT
            // closely; move both together.
            b.Axle(f, ModelSlot.Rubber, new Vector3(sx, -0.95f, 0.9f), 0.18f, 0.12f);
        }
        Entity prop = b.Bone(f, "Propeller", 0f, 0f, 2.95f);
        bones.Add(prop.Transform);
        b.Cone(prop, ModelSlot.Metal, new Vector3(0f, 0f, 0.1f), 0.2f, 0.4f, new Vector3(90f, 0f, 0f));
        b.Box(prop, ModelSlot.Dark, 0f, 0f, 0f, 0.16f, 2.6f, 0.04f);
        b.Box(prop, ModelSlot.Dark, 0f, 0f, 0f, 2.6f, 0.16f, 0.04f);
        // One bone at the centre line carries both wing guns, so aiming swings the pair together
        // about the middle of the plane.
        Entity gun = b.Bone(f, "Gun", 0f, -0.25f, 1.4f);
        bones.Add(gun.Transform);
        foreach (float sx in new[] { -2f, 2f })
        {
            b.Tube(gun, ModelSlot.Gunmetal, new Vector3(sx, 0f, 0f), 0.04f, 0.6f, 6);
            b.Bone(gun, sx < 0f ? "FirePoint_L" : "FirePoint_R", sx, 0f, 0.35f);
        }

        Entity tanks = b.Bone(f, "DropTanks_Level2", 0f, 0f, 0f);
        foreach (float sx in new[] { -1.6f, 1.6f }) b.Tube(tanks, ModelSlot.Metal, new Vector3(sx, -0.55f, 0.7f), 0.18f, 1.3f);
        tanks.SetActive(false);
        Entity stripes = b.Bone(f, "Stripes_Level3", 0f, 0f, 0f);
        // The wing's top is at -0.25 + 0.06 = -0.19, exactly where the stripe's underside lies, so
        // a change to the wing must move the stripes too.
        b.Box(stripes, ModelSlot.Lamp, -2.6f, -0.18f, 0.6f, 0.35f, 0.02f, 1.52f);
        b.Box(stripes, ModelSlot.Lamp, 2.6f, -0.18f, 0.6f, 0.35f, 0.02f, 1.52f);
        b.Box(stripes, ModelSlot.Dark, 0f, -0.05f, 2.7f, 0.84f, 0.84f, 0.15f);
        stripes.SetActive(false);

        Entity wreck = b.Bone(root, TankModel.WRECK, 0f, 0f, 0f);
        b.MarkWreck(wreck);
        // At 0.45, half the hull's height, the tilted wreck lies on the ground rather than
        // standing on its gear.
        Entity wf = b.Bone(wreck, "Fuselage_Wreck", 0f, 0.45f, 0f, new Vector3(8f, 20f, 18f));
        b.Box(wf, ModelSlot.Char, 0f, 0f, 0.3f, 0.9f, 0.9f, 4.6f);
        b.Box(wf, ModelSlot.Team, -1.6f, -0.25f, 0.6f, 3.2f, 0.12f, 1.5f);
        b.Box(wf, ModelSlot.Char, 1.4f, -0.35f, 0.8f, 2.4f, 0.12f, 1.4f, new Vector3(0f, 0f, -14f));
        b.Box(wf, ModelSlot.Team, 0f, 0.1f, -3.0f, 2.8f, 0.08f, 0.8f);
        wreck.SetActive(false);
        return (bones, wreck);
    }
}
