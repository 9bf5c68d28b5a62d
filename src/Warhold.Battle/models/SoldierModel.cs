using System.Numerics;
using Warhold.Platform;
using Warhold.Troops;

namespace Warhold.Models;

/// <summary>Which weapon a soldier holds; the rest of the body is the same for every infantry kind.</summary>
public enum SoldierWeapon { Rifle, Carbine, SniperRifle, MachineGun, Bazooka, Flamethrower }

/// <summary>
/// A soldier about two units tall: chunky limbs and a big helmet so it reads from a high camera, the uniform
/// and helmet in the side's colour, olive trousers, dark boots and a gunmetal weapon held at the chest.
/// The bones sit under "Skeleton"; the same bones, without meshes, make the ragdoll (<see cref="SoldierRagdoll"/>).
/// </summary>
public static class SoldierModel
{
    public const string SKELETON = "Skeleton";
    public const string SKELETON_RAGDOLL = "Skeleton Ragdoll";

    /// <summary>The bones in building order, each with its parent and rest pose (Euler degrees: pitch, yaw, roll).</summary>
    public static readonly IReadOnlyList<(string Name, string? Parent, Vector3 Position, Vector3 Euler)> Bones = new[]
    {
        ("hips", (string?)null, new Vector3(0f, 0.95f, 0f), Vector3.Zero),
        ("spine", "hips", new Vector3(0f, 0.1f, 0f), Vector3.Zero),
        ("chest", "spine", new Vector3(0f, 0.2f, 0f), Vector3.Zero),
        ("head", "chest", new Vector3(0f, 0.55f, 0f), Vector3.Zero),
        ("upperArm_L", "chest", new Vector3(-0.36f, 0.44f, 0f), new Vector3(-40f, 25f, 0f)),
        ("lowerArm_L", "upperArm_L", new Vector3(0f, -0.32f, 0f), new Vector3(-60f, 0f, 0f)),
        ("upperArm_R", "chest", new Vector3(0.36f, 0.44f, 0f), new Vector3(-25f, -10f, 0f)),
        ("lowerArm_R", "upperArm_R", new Vector3(0f, -0.32f, 0f), new Vector3(-60f, 0f, 0f)),
        ("weapon", "chest", new Vector3(0.14f, 0.2f, 0.32f), Vector3.Zero),
        ("thigh_L", "hips", new Vector3(-0.15f, -0.04f, 0f), Vector3.Zero),
        ("shin_L", "thigh_L", new Vector3(0f, -0.45f, 0f), Vector3.Zero),
        ("thigh_R", "hips", new Vector3(0.15f, -0.04f, 0f), Vector3.Zero),
        ("shin_R", "thigh_R", new Vector3(0f, -0.45f, 0f), Vector3.Zero),
    };

    /// <summary>Path of a bone under the troop's root, as clips address it ("Skeleton/hips/spine/chest").</summary>
    public static string PathOf(string bone)
    {
        var names = new List<string>();
        for (string? b = bone; b != null; b = ParentOf(b)) names.Add(b);
        names.Add(SKELETON);
        names.Reverse();
        return string.Join('/', names);
    }

    private static string? ParentOf(string bone)
    {
        foreach (var b in Bones)
            if (b.Name == bone) return b.Parent;
        throw new ArgumentException($"The soldier has no bone '{bone}'.", nameof(bone));
    }

    /// <summary>Creates an empty skeleton of the soldier's bones under <paramref name="parent"/>; returns the bones by name.</summary>
    public static Dictionary<string, Entity> BuildSkeleton(ModelBuilder b, Entity parent, string name)
    {
        Entity skeleton = b.Bone(parent.Transform, name, Vector3.Zero);
        var bones = new Dictionary<string, Entity> { [name] = skeleton };
        foreach (var (bone, par, pos, euler) in Bones)
            bones[bone] = b.Bone(bones[par ?? name].Transform, bone, pos, euler == Vector3.Zero ? null : euler);
        return bones;
    }

    /// <summary>Builds the animated skeleton with its meshes under <paramref name="root"/>; returns the bones in <see cref="Bones"/> order.</summary>
    public static List<Transform> Build(ModelBuilder b, Entity root, SoldierWeapon weapon)
    {
        Dictionary<string, Entity> s = BuildSkeleton(b, root, SKELETON);
        Entity hips = s["hips"], chest = s["chest"], head = s["head"];

        // Belt and seat.
        b.Box(hips, ModelSlot.Olive, 0f, -0.02f, 0f, 0.5f, 0.2f, 0.3f);
        b.Box(hips, ModelSlot.Dark, 0f, 0.08f, 0f, 0.52f, 0.07f, 0.32f);
        b.Box(s["spine"], ModelSlot.TeamDark, 0f, 0.08f, 0f, 0.46f, 0.2f, 0.28f);

        // Torso in the side's colour, with a darker collar and a chest strap.
        b.Box(chest, ModelSlot.Team, 0f, 0.24f, 0f, 0.6f, 0.5f, 0.34f);
        b.Box(chest, ModelSlot.TeamDark, 0f, 0.5f, 0f, 0.34f, 0.06f, 0.26f);
        b.Box(chest, ModelSlot.Olive, 0f, 0.22f, 0.175f, 0.44f, 0.14f, 0.04f);

        // Head and helmet: the helmet is the widest team-coloured shape seen from above.
        b.Box(head, ModelSlot.Skin, 0f, 0.13f, 0f, 0.26f, 0.28f, 0.26f);
        b.Box(head, ModelSlot.Dark, 0f, 0.15f, 0.131f, 0.18f, 0.04f, 0.01f);
        b.Sphere(head, ModelSlot.Team, new Vector3(0f, 0.3f, 0f), new Vector3(0.24f, 0.15f, 0.25f));
        b.Box(head, ModelSlot.TeamDark, 0f, 0.26f, 0f, 0.5f, 0.035f, 0.52f);

        // Arms: team sleeves, skin hands.
        foreach (string side in new[] { "L", "R" })
        {
            Entity upper = s["upperArm_" + side], lower = s["lowerArm_" + side];
            b.Box(upper, ModelSlot.Team, 0f, -0.15f, 0f, 0.17f, 0.34f, 0.17f);
            b.Box(lower, ModelSlot.TeamDark, 0f, -0.13f, 0f, 0.15f, 0.28f, 0.15f);
            b.Box(lower, ModelSlot.Skin, 0f, -0.31f, 0f, 0.13f, 0.12f, 0.13f);
            Entity thigh = s["thigh_" + side], shin = s["shin_" + side];
            b.Box(thigh, ModelSlot.Olive, 0f, -0.22f, 0f, 0.21f, 0.46f, 0.23f);
            b.Box(shin, ModelSlot.Olive, 0f, -0.18f, 0f, 0.19f, 0.36f, 0.2f);
            b.Box(shin, ModelSlot.Dark, 0f, -0.43f, 0.05f, 0.21f, 0.14f, 0.32f);
        }

        AddWeapon(b, s["weapon"], weapon);
        AddUpgradeParts(b, s);
        var bones = new List<Transform>(Bones.Count);
        foreach (var bone in Bones) bones.Add(s[bone.Name].Transform);
        return bones;
    }

    private static void AddWeapon(ModelBuilder b, Entity w, SoldierWeapon weapon)
    {
        switch (weapon)
        {
            case SoldierWeapon.Bazooka:
                b.Tube(w, ModelSlot.Olive, new Vector3(0.05f, 0.22f, 0.05f), 0.11f, 1.4f);
                b.Tube(w, ModelSlot.Dark, new Vector3(0.05f, 0.22f, 0.76f), 0.13f, 0.08f);
                break;
            case SoldierWeapon.Flamethrower:
                b.Tube(w, ModelSlot.Metal, new Vector3(0f, 0f, 0.35f), 0.05f, 0.9f);
                b.Box(w, ModelSlot.Dark, 0f, -0.08f, 0.1f, 0.08f, 0.16f, 0.1f);
                b.Tube(w, ModelSlot.Gunmetal, new Vector3(0f, 0f, 0.82f), 0.07f, 0.1f);
                break;
            default:
                float length = weapon switch { SoldierWeapon.SniperRifle => 1.3f, SoldierWeapon.MachineGun => 1.1f, SoldierWeapon.Carbine => 0.85f, _ => 0.95f };
                // Stock, body, barrel and magazine along +z (forward).
                b.Box(w, ModelSlot.Wood, 0f, -0.03f, -0.12f, 0.07f, 0.12f, 0.26f);
                b.Box(w, ModelSlot.Gunmetal, 0f, 0f, 0.2f, 0.08f, 0.1f, 0.42f);
                b.Tube(w, ModelSlot.Gunmetal, new Vector3(0f, 0.02f, 0.2f + length * 0.5f), 0.025f, length * 0.6f, 6);
                if (weapon == SoldierWeapon.Rifle) b.Box(w, ModelSlot.Gunmetal, 0f, -0.13f, 0.24f, 0.06f, 0.18f, 0.08f, new Vector3(-20f, 0f, 0f));
                if (weapon == SoldierWeapon.SniperRifle) b.Tube(w, ModelSlot.Dark, new Vector3(0f, 0.1f, 0.22f), 0.04f, 0.3f, 6);
                if (weapon == SoldierWeapon.MachineGun) b.Box(w, ModelSlot.Olive, 0.08f, -0.06f, 0.2f, 0.1f, 0.14f, 0.16f);
                break;
        }
    }

    /// <summary>
    /// Upgrade parts, hidden unless the troop has that level: a webbing vest and goggles at level 1 ("…level2"),
    /// shoulder plates and a backpack at level 2 ("…level3").
    /// </summary>
    private static void AddUpgradeParts(ModelBuilder b, Dictionary<string, Entity> s)
    {
        Entity vest = b.Bone(s["chest"], "Vest_Level2", 0f, 0f, 0f);
        b.Box(vest, ModelSlot.Olive, 0f, 0.25f, 0f, 0.64f, 0.36f, 0.38f);
        b.Box(vest, ModelSlot.Khaki, -0.16f, 0.12f, 0.2f, 0.12f, 0.12f, 0.06f);
        b.Box(vest, ModelSlot.Khaki, 0.16f, 0.12f, 0.2f, 0.12f, 0.12f, 0.06f);
        Entity goggles = b.Bone(s["head"], "Goggles_Level2", 0f, 0f, 0f);
        b.Box(goggles, ModelSlot.Dark, 0f, 0.33f, 0.2f, 0.3f, 0.07f, 0.06f);
        b.Box(goggles, ModelSlot.Glass, 0f, 0.33f, 0.235f, 0.24f, 0.05f, 0.01f);

        Entity plates = b.Bone(s["chest"], "Armor_Level3", 0f, 0f, 0f);
        b.Box(plates, ModelSlot.TeamDark, -0.38f, 0.48f, 0f, 0.24f, 0.1f, 0.3f, new Vector3(0f, 0f, 18f));
        b.Box(plates, ModelSlot.TeamDark, 0.38f, 0.48f, 0f, 0.24f, 0.1f, 0.3f, new Vector3(0f, 0f, -18f));
        b.Box(plates, ModelSlot.Metal, 0f, 0.26f, 0.19f, 0.5f, 0.36f, 0.05f);
        Entity pack = b.Bone(s["chest"], "Backpack_Level3", 0f, 0f, 0f);
        b.Box(pack, ModelSlot.Olive, 0f, 0.26f, -0.27f, 0.46f, 0.44f, 0.22f);
        b.Box(pack, ModelSlot.Khaki, 0f, 0.52f, -0.27f, 0.4f, 0.1f, 0.18f);
        foreach (string n in new[] { "Vest_Level2", "Goggles_Level2", "Armor_Level3", "Backpack_Level3" })
            (s["chest"].FindChild(n) ?? s["head"].FindChild(n))!.SetActive(false);
    }
}
