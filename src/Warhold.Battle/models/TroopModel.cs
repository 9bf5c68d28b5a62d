using Warhold.Platform;
using Warhold.Troops;

namespace Warhold.Models;

/// <summary>
/// The look of one troop: its team-coloured renderers (intact and wreck) with the four team materials, the
/// upgrade-level parts, and the rigid parts that hang from the animated bones. Rigid parts are our skinned
/// meshes: a death behaviour makes them follow the ragdoll's bones of the same names with <see cref="FollowBones"/>.
/// Filled when the template is built; copies share the meshes and materials and get their own lists.
/// </summary>
public sealed class TroopModel : Component, IBotInfoSetUp, ISkinnedMesh
{
    /// <summary>Parts shown at upgrade level 0, 1 and 2 (named "…level1", "…level2", "…level3").</summary>
    public Entity[] Level_0_GOs = Array.Empty<Entity>();
    public Entity[] Level_1_GOs = Array.Empty<Entity>();
    public Entity[] Level_2_GOs = Array.Empty<Entity>();

    /// <summary>The intact team-coloured renderers.</summary>
    public MeshRenderer[] bodies = Array.Empty<MeshRenderer>();

    /// <summary>The wreck's team-coloured renderers.</summary>
    public MeshRenderer[] destroyedBodies = Array.Empty<MeshRenderer>();

    /// <summary>Vehicles: the intact body ("Body") and the wreck ("Wreck") a destroy-mesh death swaps between.</summary>
    public Entity[] bodyRoots = Array.Empty<Entity>();
    public Entity[] wreckRoots = Array.Empty<Entity>();

    public Material? playerMaterial, enemyMaterial, playerDestroyedMaterial, enemyDestroyedMaterial;

    /// <summary>Every renderer of the intact model, for the "was it seen" test of deaths and culling.</summary>
    public MeshRenderer[] renderers = Array.Empty<MeshRenderer>();

    /// <summary>The animated bones that carry parts, in a fixed order (the skin's bone list).</summary>
    public Transform[] bones = Array.Empty<Transform>();

    /// <summary>The ragdoll's bones of the same names, same order; empty for troops without a ragdoll.</summary>
    public Transform[] ragdollBones = Array.Empty<Transform>();

    /// <summary>Each rigid part (a renderer holder or an upgrade part) and the index in <see cref="bones"/> it hangs from.</summary>
    public Transform[] parts = Array.Empty<Transform>();
    public int[] partBones = Array.Empty<int>();

    public Transform[] SkinBones => bones;

    /// <summary>The side the model shows now.</summary>
    public bool isPlayer = true;

    public void HideAllLevels()
    {
        SetAll(Level_0_GOs, false);
        SetAll(Level_1_GOs, false);
        SetAll(Level_2_GOs, false);
    }

    /// <summary>Shows the parts of one level (0, 1 or 2); any other value shows none.</summary>
    public void ShowLevel(int statsLvL)
    {
        switch (statsLvL)
        {
            case 0: SetAll(Level_0_GOs, true); break;
            case 1: SetAll(Level_1_GOs, true); break;
            case 2: SetAll(Level_2_GOs, true); break;
        }
    }

    public void SetTeam(bool player)
    {
        isPlayer = player;
        Material? body = player ? playerMaterial : enemyMaterial;
        Material? wreck = player ? playerDestroyedMaterial : enemyDestroyedMaterial;
        if (body != null)
            foreach (MeshRenderer r in bodies) r.Material = body;
        if (wreck != null)
            foreach (MeshRenderer r in destroyedBodies) r.Material = wreck;
    }

    /// <summary>
    /// Hangs every rigid part from the bone of the same index in <paramref name="skeleton"/> (the ragdoll's
    /// bones at death, <see cref="bones"/> again at the reset), keeping each part's pose relative to its bone.
    /// </summary>
    public void FollowBones(Transform?[] skeleton)
    {
        for (int i = 0; i < parts.Length; i++)
        {
            int b = partBones[i];
            if ((uint)b >= (uint)skeleton.Length || skeleton[b] is not { } bone || parts[i].Parent == bone) continue;
            parts[i].SetParent(bone, worldPositionStays: false);
        }
    }

    /// <summary>Drawn by some camera in the last frame.</summary>
    public bool IsVisible()
    {
        foreach (MeshRenderer r in renderers)
            if (r.IsVisible) return true;
        return false;
    }

    /// <summary>
    /// Fills the level arrays from part names, the way the upgrade decoration scans a template: depth first in
    /// child order, lower-cased names containing "level1", "level2" or "level3".
    /// </summary>
    public void ScanLevels()
    {
        var lists = new[] { new List<Entity>(), new List<Entity>(), new List<Entity>() };
        Scan(Transform, lists);
        Level_0_GOs = lists[0].ToArray();
        Level_1_GOs = lists[1].ToArray();
        Level_2_GOs = lists[2].ToArray();
    }

    private static void Scan(Transform t, List<Entity>[] lists)
    {
        string n = t.Name.ToLowerInvariant();
        if (n.Contains("level1")) lists[0].Add(t.Entity);
        else if (n.Contains("level2")) lists[1].Add(t.Entity);
        else if (n.Contains("level3")) lists[2].Add(t.Entity);
        for (int i = 0; i < t.ChildCount; i++) Scan(t.GetChild(i), lists);
    }

    private static void SetAll(Entity[] list, bool on)
    {
        foreach (Entity e in list)
            if (!e.IsDestroyed) e.SetActive(on);
    }
}
