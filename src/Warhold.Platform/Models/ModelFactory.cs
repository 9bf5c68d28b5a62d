namespace Warhold.Platform.Models;

/// <summary>Turns a <see cref="ModelDescription"/> into entities: the root, one entity per bone, one per part.</summary>
public static class ModelFactory
{
    /// <summary>
    /// Builds the model under <paramref name="parent"/> (or as a root of <paramref name="scene"/>). Bones are
    /// named by the last segment of their path, so an animator on the root (or above it, with the root's name
    /// leading the paths) finds them by the same paths. Parts get a <see cref="MeshRenderer"/> with their slot's material.
    /// </summary>
    public static Entity Build(ModelDescription model, Scene scene, MaterialPalette palette, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(model);
        ArgumentNullException.ThrowIfNull(scene);
        ArgumentNullException.ThrowIfNull(palette);
        Entity root = scene.CreateEntity(model.RootName, parent);
        var bones = new Dictionary<string, Transform>(StringComparer.Ordinal) { [""] = root.Transform };
        foreach (BoneSpec b in model.Bones)
        {
            Entity bone = scene.CreateEntity(b.Name, bones[b.ParentPath ?? ""]);
            bone.Transform.LocalPosition = b.Position;
            bone.Transform.LocalRotation = b.Rotation;
            bones[b.Path] = bone.Transform;
        }
        Log log = scene.Runtime.Log;
        foreach (PartSpec p in model.Parts)
        {
            Entity part = scene.CreateEntity(p.Name, bones[p.Bone]);
            part.Transform.LocalPosition = p.Position;
            part.Transform.LocalRotation = p.Rotation;
            part.Transform.LocalScale = p.Scale;
            MeshRenderer r = part.AddComponent<MeshRenderer>();
            r.Mesh = p.Mesh;
            r.Material = palette.Resolve(p.Slot, model.RootName, log);
        }
        return root;
    }

    /// <summary>Gives every part of a built model in a slot another material (upgrades, a side change).</summary>
    public static int Recolor(Entity root, ModelDescription model, string slot, Material material)
    {
        int changed = 0;
        foreach (PartSpec p in model.Parts)
        {
            if (p.Slot != slot) continue;
            string path = p.Bone.Length == 0 ? p.Name : p.Bone + "/" + p.Name;
            if (root.Transform.Find(path)?.Entity.GetComponent<MeshRenderer>() is { } r)
            {
                r.Material = material;
                changed++;
            }
        }
        return changed;
    }
}
