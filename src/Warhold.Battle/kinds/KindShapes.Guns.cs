/*
 * Assembles the crewed guns and gun vehicles from boxes, cylinders and tubes, measured from a root
 * at ground level with +Z as the firing direction. Each builder first gets its pivots from Chain,
 * then hangs every part on the bone whose movement it should follow: Hull for what stays put,
 * Turret for what turns with the mount, Gun for what also tilts with the barrel. All but the
 * mortar then build a second, charred body through Wreck and switch it off before returning. The
 * returned pair of bones and wreck has the form that KindModels.Build passes to ModelKit.Complete.
 * Part positions are local to their bone, so moving a pivot shifts everything below it.
 */
using System.Numerics;
using Warhold.Models;
using Warhold.Platform;

namespace Warhold.Kinds;

/// <summary>
/// The gun and carrier shapes: a flak gun, a mortar team, a towed howitzer, a wheeled carrier, a missile jeep and a
/// rocket truck. Each keeps the kit tank's bone chain (Body/Hull/Turret/Barrel/Gun) so weapon mounts and the
/// turret rotator find their bones; the mortar team has no wreck and sinks like infantry.
/// </summary>
public static partial class KindShapes
{
    /// <summary>The kit tank's bone chain under a fresh "Body"; the bones come back in the order the model kit lists them.</summary>
    private static (Entity Hull, Entity Turret, Entity Barrel, Entity Gun, List<Transform> Bones) Chain(
        ModelBuilder b, Entity root, float hullY, Vector3 turretAt, Vector3 barrelAt, Vector3? barrelEuler = null)
    {
        // Body sits at the root's origin, so hullY is directly the hull's height above the ground.
        // The vehicle builders choose it to match their wheel radius.
        Entity body = b.Bone(root, TankModel.BODY, 0f, 0f, 0f);
        Entity hull = b.Bone(body, "Hull", 0f, hullY, 0f);
        Entity turret = b.Bone(hull, "Turret", turretAt.X, turretAt.Y, turretAt.Z);
        Entity barrel = b.Bone(turret, "Barrel", barrelAt.X, barrelAt.Y, barrelAt.Z, barrelEuler);
        // Gun shares the barrel's pivot with no offset or turn of its own. A part's z on Gun is
        // therefore its distance along the bore from the pivot, and the barrel's elevation reaches
        // it through the parent.
        Entity gun = b.Bone(barrel, "Gun", 0f, 0f, 0f);
        // Body is left out of the list; it only parents the hull.
        return (hull, turret, barrel, gun, new List<Transform> { hull.Transform, turret.Transform, barrel.Transform, gun.Transform });
    }

    /// <summary>
    /// Gives back two entities because they serve different ends: the returned one is the untilted
    /// wreck root that the caller hides and passes on, while w is the bone to hang debris on. The
    /// tilt sits on w alone, so one angle tips the whole heap and the debris can keep coordinates
    /// close to those of the intact parts.
    /// </summary>
    private static Entity Wreck(ModelBuilder b, Entity root, string part, float y, Vector3 euler, out Entity w)
    {
        Entity wreck = b.Bone(root, TankModel.WRECK, 0f, 0f, 0f);
        // The root is marked before any debris is added, so keep this ahead of the caller's part
        // calls.
        b.MarkWreck(wreck);
        w = b.Bone(wreck, part + "_Wreck", 0f, y, 0f, euler);
        return wreck;
    }

    /// <summary>
    /// The mount stands on the ground without wheels, hence a hull height of 0. A negative X angle
    /// lifts +Z, so the barrel's -35 degrees points the muzzles up.
    /// </summary>
    private static (List<Transform>, Entity?) FlakGun(ModelBuilder b, Entity root)
    {
        var (hull, turret, barrel, gun, bones) = Chain(b, root, 0f, new Vector3(0f, 0.85f, 0f), new Vector3(0f, 0.2f, 0.1f), new Vector3(-35f, 0f, 0f));
        // A round base plate with a pedestal, a cradle behind a bent shield and two raised barrels; a gunner sits behind.
        b.Cylinder(hull, ModelSlot.TeamDark, new Vector3(0f, 0.06f, 0f), 0.6f, 0.12f, segments: 10);
        b.Cylinder(hull, ModelSlot.Gunmetal, new Vector3(0f, 0.45f, 0f), 0.14f, 0.7f);
        b.Box(turret, ModelSlot.Team, 0f, 0.12f, 0f, 0.6f, 0.28f, 0.6f);
        b.Box(turret, ModelSlot.Team, 0f, 0.35f, 0.38f, 0.9f, 0.55f, 0.06f, new Vector3(-12f, 0f, 0f));
        b.Box(turret, ModelSlot.TeamDark, 0f, 0.1f, -0.45f, 0.28f, 0.06f, 0.3f);
        b.Box(barrel, ModelSlot.Gunmetal, 0f, 0f, 0f, 0.36f, 0.2f, 0.4f);
        // Each tube is centred at z 0.45 with length 0.9, so it starts exactly at the pivot and
        // ends at 0.9. The dark muzzle piece spans 0.86 to 0.98, overlapping the end so that no
        // gap shows.
        foreach (float gx in new[] { -0.1f, 0.1f })
        {
            b.Tube(gun, ModelSlot.Gunmetal, new Vector3(gx, 0f, 0.45f), 0.045f, 0.9f, 6);
            b.Tube(gun, ModelSlot.Dark, new Vector3(gx, 0f, 0.92f), 0.07f, 0.12f, 6);
        }
        b.Box(gun, ModelSlot.Olive, 0f, 0.16f, 0.05f, 0.16f, 0.12f, 0.3f);
        // The gunner on the seat behind the cradle.
        b.Box(turret, ModelSlot.Team, 0f, 0.25f, -0.55f, 0.34f, 0.42f, 0.22f);
        // The gunner's parts hang on the turret, not the gun, so he turns with the mount but does
        // not tip when the barrels change elevation.
        b.Box(turret, ModelSlot.Skin, 0f, 0.56f, -0.55f, 0.18f, 0.18f, 0.18f);
        b.Box(turret, ModelSlot.TeamDark, 0f, 0.68f, -0.55f, 0.24f, 0.08f, 0.24f);
        Entity wreck = Wreck(b, root, "Mount", 0.1f, new Vector3(0f, 20f, 14f), out Entity w);
        b.Cylinder(w, ModelSlot.Char, new Vector3(0f, -0.04f, 0f), 0.6f, 0.12f, segments: 10);
        b.Box(w, ModelSlot.Char, 0f, 0.2f, 0f, 0.6f, 0.28f, 0.6f);
        // The shield keeps its Team slot among the charred parts, and its lean grows from 12 to 40
        // degrees so it looks knocked back.
        b.Box(w, ModelSlot.Team, 0.1f, 0.35f, 0.38f, 0.9f, 0.5f, 0.06f, new Vector3(-40f, 0f, 0f));
        b.Tube(w, ModelSlot.Char, new Vector3(0f, 0.35f, 0.5f), 0.05f, 0.9f, 6);
        wreck.SetActive(false);
        return (bones, wreck);
    }

    /// <summary>
    /// Returns a null wreck, which KindModels.Build passes on unchanged. The turret pivot is only
    /// 0.1 above the ground, and the 65 degree elevation puts the end of the 0.9 long tube about
    /// 0.82 above that pivot and 0.38 in front of it.
    /// </summary>
    private static (List<Transform>, Entity?) MortarTeam(ModelBuilder b, Entity root)
    {
        var (hull, turret, barrel, gun, bones) = Chain(b, root, 0f, new Vector3(0.15f, 0.1f, 0.05f), Vector3.Zero, new Vector3(-65f, 0f, 0f));
        // A short tube standing steeply on its base plate, held up by a bipod; a crouching loader and an ammo box beside it.
        b.Box(turret, ModelSlot.Dark, 0f, -0.06f, 0f, 0.5f, 0.07f, 0.5f);
        b.Tube(gun, ModelSlot.Gunmetal, new Vector3(0f, 0f, 0.45f), 0.08f, 0.9f);
        b.Tube(gun, ModelSlot.Dark, new Vector3(0f, 0f, 0.88f), 0.1f, 0.08f);
        // The -18 degree pitch leans the tops of the legs back from z 0.38 to about 0.29, where
        // the crossbar below, at z 0.3, joins them to the tube.
        foreach (float sx in new[] { -0.16f, 0.16f })
            b.Box(turret, ModelSlot.Gunmetal, sx, 0.25f, 0.38f, 0.04f, 0.6f, 0.04f, new Vector3(-18f, 0f, sx > 0 ? -12f : 12f));
        b.Box(turret, ModelSlot.TeamDark, 0f, 0.52f, 0.3f, 0.4f, 0.05f, 0.05f);
        // Nothing is drawn on the barrel bone itself, as the tube hangs on its child Gun; the
        // discard marks the local as deliberately unread. The bone still carries the elevation and
        // is still in the returned list.
        _ = barrel;
        // The loader hangs on the hull, so he stays put when the turret turns. The 50 degree yaw
        // faces him towards the tube on his +X side. Crew is an extra bone that is not added to
        // the returned list.
        Entity crew = b.Bone(hull, "Crew", -0.42f, 0f, 0.1f, new Vector3(0f, 50f, 0f));
        b.Box(crew, ModelSlot.Olive, 0f, 0.18f, 0.08f, 0.34f, 0.28f, 0.44f);
        b.Box(crew, ModelSlot.Team, 0f, 0.55f, 0f, 0.38f, 0.46f, 0.24f, new Vector3(22f, 0f, 0f));
        b.Box(crew, ModelSlot.Skin, 0f, 0.88f, 0.14f, 0.18f, 0.2f, 0.18f);
        b.Box(crew, ModelSlot.TeamDark, 0f, 1.0f, 0.14f, 0.26f, 0.09f, 0.27f);
        b.Box(crew, ModelSlot.Team, 0.2f, 0.6f, 0.2f, 0.1f, 0.1f, 0.34f, new Vector3(30f, 0f, 0f));
        b.Box(hull, ModelSlot.Wood, 0.5f, 0.1f, -0.3f, 0.3f, 0.2f, 0.42f);
        b.Box(hull, ModelSlot.Olive, 0.5f, 0.21f, -0.3f, 0.32f, 0.03f, 0.44f);
        return (bones, null);
    }

    /// <summary>
    /// Hull height 0.62 is also the axle height, so wheels of radius 0.6 clear the ground by 0.02.
    /// </summary>
    private static (List<Transform>, Entity?) Howitzer(ModelBuilder b, Entity root)
    {
        var (hull, turret, barrel, gun, bones) = Chain(b, root, 0.62f, new Vector3(0f, 0.25f, 0.1f), new Vector3(0f, 0.2f, 0.1f), new Vector3(-10f, 0f, 0f));
        // Two big wheels on one axle, a split trail spread to the ground behind, a wide shield and a long barrel.
        b.Axle(hull, ModelSlot.Gunmetal, Vector3.Zero, 0.1f, 2.1f);
        // Here sx is a sign, not a position: multiplying offsets and yaw by it mirrors one side
        // onto the other. The hub at 1.17 just stands out of the tyre, whose outer face is at 1.0
        // + 0.16 = 1.16.
        foreach (float sx in new[] { -1f, 1f })
        {
            b.Axle(hull, ModelSlot.Rubber, new Vector3(sx * 1.0f, 0f, 0f), 0.6f, 0.32f, 12);
            b.Axle(hull, ModelSlot.Team, new Vector3(sx * 1.17f, 0f, 0f), 0.3f, 0.05f, 10);
            // The pitch lowers the rear end and the mirrored yaw spreads it outwards. From a
            // centre at x 0.38, half the length of 2.1 turned by 13 degrees adds about 0.24, which
            // brings the tip to the spade's x of 0.62 on the next line. Change the angle or length
            // and the spade must move too.
            b.Box(hull, ModelSlot.Team, sx * 0.38f, -0.32f, -1.05f, 0.22f, 0.2f, 2.1f, new Vector3(-15f, -sx * 13f, 0f));
            b.Box(hull, ModelSlot.Dark, sx * 0.62f, -0.55f, -1.95f, 0.36f, 0.3f, 0.06f, new Vector3(0f, -sx * 13f, 0f));
        }
        b.Box(hull, ModelSlot.Team, 0f, 0.1f, 0f, 1.3f, 0.24f, 0.8f);
        b.Box(turret, ModelSlot.Team, 0f, 0.1f, 0f, 0.7f, 0.32f, 0.9f);
        // The shield is on the turret, so it follows the traverse but stays still while the barrel
        // elevates.
        b.Box(turret, ModelSlot.Team, 0f, 0.3f, 0.45f, 2.0f, 1.05f, 0.09f, new Vector3(-8f, 0f, 0f));
        b.Box(turret, ModelSlot.TeamDark, 0f, 0.75f, 0.5f, 1.0f, 0.2f, 0.07f, new Vector3(-8f, 0f, 0f));
        b.Box(barrel, ModelSlot.TeamDark, 0f, 0f, -0.1f, 0.42f, 0.36f, 0.9f);
        b.Tube(gun, ModelSlot.Team, new Vector3(0f, 0f, 0.55f), 0.15f, 0.8f);
        b.Tube(gun, ModelSlot.Gunmetal, new Vector3(0f, 0f, 1.15f), 0.11f, 2.9f);
        b.Tube(gun, ModelSlot.Gunmetal, new Vector3(0f, -0.15f, 0.45f), 0.08f, 1.2f, 6);
        b.Tube(gun, ModelSlot.Dark, new Vector3(0f, 0f, 2.55f), 0.18f, 0.22f);
        Entity wreck = Wreck(b, root, "Carriage", 0.5f, new Vector3(0f, 15f, 12f), out Entity w);
        b.Axle(w, ModelSlot.Char, new Vector3(-1.0f, 0f, 0f), 0.6f, 0.32f, 12);
        // This wheel is set lower and further forward than the other, so the axle looks broken.
        b.Axle(w, ModelSlot.Char, new Vector3(1.0f, -0.1f, 0.3f), 0.6f, 0.32f, 12);
        b.Box(w, ModelSlot.Char, 0f, 0.2f, 0f, 0.9f, 0.3f, 0.8f);
        b.Box(w, ModelSlot.Team, 0f, 0.5f, 0.4f, 1.9f, 0.9f, 0.07f, new Vector3(-30f, 0f, 0f));
        b.Tube(w, ModelSlot.Char, new Vector3(0f, 0.1f, 1.3f), 0.11f, 2.6f);
        b.Box(w, ModelSlot.Char, 0f, -0.3f, -1.1f, 0.8f, 0.15f, 2.0f);
        wreck.SetActive(false);
        return (bones, wreck);
    }

    /// <summary>
    /// No barrel angle is passed, so the autocannon rests level. Hull height 0.5 less the wheel
    /// radius of 0.48 leaves 0.02 of ground clearance.
    /// </summary>
    private static (List<Transform>, Entity?) Carrier(ModelBuilder b, Entity root)
    {
        var (hull, turret, barrel, gun, bones) = Chain(b, root, 0.5f, new Vector3(0f, 1.4f, 0.5f), new Vector3(0f, 0.22f, 0.6f));
        // A tall boxy hull with a sloped nose on eight wheels and a small autocannon turret.
        b.Box(hull, ModelSlot.Team, 0f, 0.8f, -0.2f, 2.5f, 1.1f, 4.8f);
        // Pitching the block by -35 degrees tips its top backwards, which makes the slope of the
        // nose.
        b.Box(hull, ModelSlot.Team, 0f, 0.75f, 2.45f, 2.4f, 0.9f, 0.9f, new Vector3(-35f, 0f, 0f));
        b.Box(hull, ModelSlot.TeamDark, 0f, 0.3f, 0f, 2.2f, 0.3f, 5.2f);
        b.Box(hull, ModelSlot.TeamDark, 0f, 1.37f, -1.6f, 1.6f, 0.06f, 1.4f);
        b.Box(hull, ModelSlot.Glass, 0.7f, 1.15f, 2.15f, 0.5f, 0.14f, 0.05f);
        b.Box(hull, ModelSlot.Lamp, 1.05f, 0.85f, 2.6f, 0.14f, 0.1f, 0.08f);
        foreach (float z in new[] { 1.8f, 0.6f, -0.8f, -2.0f })
            foreach (float sx in new[] { -1.2f, 1.2f })
            {
                b.Axle(hull, ModelSlot.Rubber, new Vector3(sx, 0f, z), 0.48f, 0.36f, 10);
                // Scaling sx by 1.16 moves the hub outwards on either side: 1.2 becomes 1.392,
                // just past the tyre's outer face at 1.2 + 0.18 = 1.38. A smaller factor would
                // bury it in the tyre.
                b.Axle(hull, ModelSlot.Gunmetal, new Vector3(sx * 1.16f, 0f, z), 0.2f, 0.04f);
            }
        b.Box(turret, ModelSlot.Team, 0f, 0.22f, 0f, 1.1f, 0.45f, 1.2f);
        b.Box(turret, ModelSlot.TeamDark, 0f, 0.22f, 0.7f, 0.8f, 0.35f, 0.3f, new Vector3(-20f, 0f, 0f));
        b.Cylinder(turret, ModelSlot.Gunmetal, new Vector3(-0.25f, 0.5f, -0.25f), 0.2f, 0.1f);
        b.Box(barrel, ModelSlot.TeamDark, 0f, 0f, 0f, 0.3f, 0.24f, 0.3f);
        b.Tube(gun, ModelSlot.Gunmetal, new Vector3(0f, 0f, 0.9f), 0.06f, 1.8f, 6);
        b.Tube(gun, ModelSlot.Dark, new Vector3(0f, 0f, 1.8f), 0.1f, 0.22f, 6);
        Entity wreck = Wreck(b, root, "Hull", 0.4f, new Vector3(0f, 6f, -6f), out Entity w);
        b.Box(w, ModelSlot.Char, 0f, 0.6f, -0.2f, 2.5f, 1.0f, 4.8f);
        b.Box(w, ModelSlot.Team, 0f, 0.55f, 2.4f, 2.4f, 0.8f, 0.9f, new Vector3(-35f, 0f, 0f));
        b.Box(w, ModelSlot.Char, 0.2f, 1.3f, 0.3f, 1.1f, 0.4f, 1.2f, new Vector3(0f, 25f, 8f));
        // Only the wheels on the -X side remain. The wreck's roll of -6 degrees lowers the other
        // side, the one that has lost its wheels.
        foreach (float z in new[] { 1.8f, 0.6f, -0.8f, -2.0f })
            b.Axle(w, ModelSlot.Char, new Vector3(-1.2f, -0.1f, z), 0.46f, 0.34f, 10);
        wreck.SetActive(false);
        return (bones, wreck);
    }

    /// <summary>
    /// The turret pivot lies at z -0.9, behind the seats, and the barrel pivot 0.8 above it, which
    /// is exactly the top of the post drawn below. Lengthening the post means raising that pivot as
    /// well.
    /// </summary>
    private static (List<Transform>, Entity?) MissileJeep(ModelBuilder b, Entity root)
    {
        var (hull, turret, barrel, gun, bones) = Chain(b, root, 0.45f, new Vector3(0f, 0.45f, -0.9f), new Vector3(0f, 0.8f, 0f));
        // An open jeep: bonnet, windscreen, seats and four wheels, with a twin missile box on a post in the back.
        b.Box(hull, ModelSlot.Dark, 0f, 0.1f, 0f, 1.6f, 0.2f, 3.4f);
        b.Box(hull, ModelSlot.Team, 0f, 0.42f, 1.15f, 1.7f, 0.45f, 1.1f);
        b.Box(hull, ModelSlot.Team, 0f, 0.25f, 1.72f, 1.6f, 0.5f, 0.08f);
        foreach (float sx in new[] { -0.82f, 0.82f })
            b.Box(hull, ModelSlot.Team, sx, 0.4f, -0.6f, 0.08f, 0.45f, 2.4f);
        b.Box(hull, ModelSlot.TeamDark, 0f, 0.4f, -1.78f, 1.7f, 0.45f, 0.08f);
        b.Box(hull, ModelSlot.TeamDark, 0f, 0.22f, -0.6f, 1.56f, 0.06f, 2.4f);
        b.Box(hull, ModelSlot.Glass, 0f, 0.88f, 0.58f, 1.5f, 0.5f, 0.05f, new Vector3(-12f, 0f, 0f));
        b.Box(hull, ModelSlot.Gunmetal, 0f, 1.14f, 0.52f, 1.56f, 0.05f, 0.06f);
        foreach (float sx in new[] { -0.4f, 0.4f })
        {
            b.Box(hull, ModelSlot.Olive, sx, 0.42f, 0.05f, 0.5f, 0.2f, 0.5f);
            b.Box(hull, ModelSlot.Olive, sx, 0.7f, -0.18f, 0.5f, 0.5f, 0.1f);
        }
        b.Box(hull, ModelSlot.Lamp, 0.55f, 0.55f, 1.72f, 0.16f, 0.12f, 0.04f);
        b.Box(hull, ModelSlot.Lamp, -0.55f, 0.55f, 1.72f, 0.16f, 0.12f, 0.04f);
        foreach (float z in new[] { 1.15f, -1.15f })
            foreach (float sx in new[] { -0.9f, 0.9f })
                b.Axle(hull, ModelSlot.Rubber, new Vector3(sx, 0f, z), 0.42f, 0.3f, 10);
        b.Cylinder(turret, ModelSlot.Gunmetal, new Vector3(0f, 0.4f, 0f), 0.12f, 0.8f);
        b.Cylinder(turret, ModelSlot.TeamDark, new Vector3(0f, 0.03f, 0f), 0.35f, 0.06f);
        b.Box(barrel, ModelSlot.Gunmetal, 0f, 0f, 0f, 0.9f, 0.12f, 0.2f);
        foreach (float gx in new[] { -0.34f, 0.34f })
        {
            // The launcher's front is layered so each piece shows before the last: the box ends at
            // z 1.10, the dark plate reaches 1.125 and the missile tips 1.135. Moving or resizing
            // the box means shifting the other two.
            b.Box(gun, ModelSlot.Olive, gx, 0.05f, 0.35f, 0.46f, 0.46f, 1.5f);
            b.Box(gun, ModelSlot.Team, gx, 0.3f, 0.35f, 0.48f, 0.05f, 1.52f);
            b.Box(gun, ModelSlot.Dark, gx, 0.05f, 1.11f, 0.4f, 0.4f, 0.03f);
            // Two by two tips per box, offset by 0.1 with radius 0.07, reach 0.17 from the centre
            // and so stay inside the plate's half width of 0.2.
            foreach (float hx in new[] { -0.1f, 0.1f })
                foreach (float hy in new[] { -0.1f, 0.1f })
                    b.Tube(gun, ModelSlot.Lamp, new Vector3(gx + hx, 0.05f + hy, 1.12f), 0.07f, 0.03f, 6);
        }
        Entity wreck = Wreck(b, root, "Jeep", 0.35f, new Vector3(0f, 12f, 18f), out Entity w);
        b.Box(w, ModelSlot.Char, 0f, 0.1f, 0f, 1.6f, 0.2f, 3.4f);
        b.Box(w, ModelSlot.Team, 0f, 0.42f, 1.15f, 1.7f, 0.45f, 1.1f);
        b.Box(w, ModelSlot.Char, 0f, 0.4f, -0.6f, 1.7f, 0.45f, 2.4f);
        b.Box(w, ModelSlot.Char, 0.2f, 0.9f, -0.9f, 0.9f, 0.4f, 1.3f, new Vector3(20f, 30f, 0f));
        b.Axle(w, ModelSlot.Char, new Vector3(-0.9f, -0.05f, 1.15f), 0.4f, 0.3f, 10);
        b.Axle(w, ModelSlot.Char, new Vector3(-0.9f, -0.05f, -1.15f), 0.4f, 0.3f, 10);
        wreck.SetActive(false);
        return (bones, wreck);
    }

    /// <summary>
    /// The wheels hang 0.1 below the hull bone, so 0.7 - 0.1 - 0.6 puts their lowest point exactly
    /// on the ground. The barrel's -20 degrees raises the whole tube block, since all of it hangs
    /// on Gun.
    /// </summary>
    private static (List<Transform>, Entity?) RocketTruck(ModelBuilder b, Entity root)
    {
        var (hull, turret, barrel, gun, bones) = Chain(b, root, 0.7f, new Vector3(0f, 0.55f, -1.3f), new Vector3(0f, 0.95f, -0.3f), new Vector3(-20f, 0f, 0f));
        // A long chassis on four axles, a wide cab at the front and a block of rocket tubes raised over the bed.
        b.Box(hull, ModelSlot.Dark, 0f, 0.1f, 0f, 2.3f, 0.35f, 7.0f);
        b.Box(hull, ModelSlot.Team, 0f, 0.95f, 2.65f, 2.7f, 1.5f, 1.6f);
        b.Box(hull, ModelSlot.Team, 0f, 0.45f, 3.4f, 2.6f, 0.7f, 0.3f);
        b.Box(hull, ModelSlot.Glass, 0f, 1.3f, 3.46f, 2.3f, 0.5f, 0.04f);
        b.Box(hull, ModelSlot.TeamDark, 0f, 1.72f, 2.65f, 2.5f, 0.06f, 1.4f);
        b.Box(hull, ModelSlot.TeamDark, 0f, 0.45f, -1.2f, 2.6f, 0.35f, 4.4f);
        foreach (float sx in new[] { -1.35f, 1.35f })
            b.Box(hull, ModelSlot.Olive, sx, 0.4f, 1.2f, 0.12f, 0.6f, 1.0f);
        foreach (float z in new[] { 2.5f, 0.9f, -1.3f, -2.6f })
            foreach (float sx in new[] { -1.2f, 1.2f })
            {
                b.Axle(hull, ModelSlot.Rubber, new Vector3(sx, -0.1f, z), 0.6f, 0.42f, 10);
                b.Axle(hull, ModelSlot.Gunmetal, new Vector3(sx * 1.18f, -0.1f, z), 0.24f, 0.04f);
            }
        b.Box(turret, ModelSlot.Gunmetal, 0f, 0.1f, 0f, 1.8f, 0.2f, 1.4f);
        b.Box(turret, ModelSlot.TeamDark, 0f, 0.4f, -0.3f, 0.5f, 0.6f, 0.5f);
        // An open frame so the tubes read from any side: a team-coloured cradle under them, side rails, end plates.
        b.Box(gun, ModelSlot.Team, 0f, -0.62f, 0.1f, 2.3f, 0.14f, 3.4f);
        foreach (float sx in new[] { -1.12f, 1.12f })
            b.Box(gun, ModelSlot.TeamDark, sx, -0.1f, 0.1f, 0.08f, 0.95f, 3.4f);
        b.Box(gun, ModelSlot.TeamDark, 0f, -0.1f, -1.2f, 2.3f, 0.95f, 0.08f);
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < 4; col++)
            {
                // Twelve tubes centred on the block: columns at x -0.78, -0.26, 0.26 and 0.78,
                // rows at y -0.4, -0.1 and 0.2. Rows are 0.3 apart for a tube diameter of 0.28, so
                // a larger radius would make them overlap.
                var c = new Vector3(-0.78f + col * 0.52f, -0.4f + row * 0.3f, 0.25f);
                b.Tube(gun, ModelSlot.Gunmetal, c, 0.14f, 3.1f, 8);
                // Half the tube length is 1.55, so a disc centred at 1.56 pokes just out of the
                // mouth and reads as a dark opening.
                b.Tube(gun, ModelSlot.Dark, c + new Vector3(0f, 0f, 1.56f), 0.1f, 0.03f, 8);
            }
        _ = barrel;
        Entity wreck = Wreck(b, root, "Chassis", 0.55f, new Vector3(0f, 6f, 9f), out Entity w);
        b.Box(w, ModelSlot.Char, 0f, 0f, 0f, 2.3f, 0.35f, 7.0f);
        b.Box(w, ModelSlot.Char, 0f, 0.8f, 2.65f, 2.7f, 1.3f, 1.6f);
        // One tilted block stands in for the collapsed launcher, without separate tubes, and keeps
        // the Team slot while the chassis and cab are charred.
        b.Box(w, ModelSlot.Team, 0.3f, 0.9f, -1.2f, 2.2f, 0.9f, 3.2f, new Vector3(-6f, 10f, 14f));
        foreach (float z in new[] { 2.5f, 0.9f, -1.3f, -2.6f })
            b.Axle(w, ModelSlot.Char, new Vector3(-1.2f, -0.2f, z), 0.58f, 0.4f, 10);
        wreck.SetActive(false);
        return (bones, wreck);
    }
}
