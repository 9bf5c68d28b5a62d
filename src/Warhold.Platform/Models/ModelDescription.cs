using System.Numerics;

namespace Warhold.Platform.Models;

/// <summary>One bone: its path under the model's root ("Hips/Spine/chest") and its bind pose relative to its parent.</summary>
public sealed record BoneSpec(string Path, Vector3 Position, Quaternion Rotation)
{
    public string Name => Path[(Path.LastIndexOf('/') + 1)..];

    public string? ParentPath => Path.Contains('/', StringComparison.Ordinal) ? Path[..Path.LastIndexOf('/')] : null;
}

/// <summary>
/// A rigid mesh part riding on a bone (a helmet on the head, a barrel on the turret), coloured by a material slot
/// ("Team", "Metal", "Skin") that the palette given at build time fills in.
/// </summary>
public sealed record PartSpec(string Bone, string Name, Mesh Mesh, string Slot, Vector3 Position, Quaternion Rotation, Vector3 Scale);

/// <summary>
/// A model as compact authored data: a bone hierarchy with bind poses and the rigid parts on it. Built by
/// <see cref="ModelFactory"/> into entities whose names and paths are what animation clips key, so one
/// description serves the template, the viewer and the tests. Parents must be added before their children.
/// <code>
/// new ModelDescription("Skeleton")
///     .Bone("Hips", 0f, 1f, 0f)
///     .Bone("Hips/Spine", 0f, 0.2f, 0f)
///     .Part("Hips/Spine", "Torso", Primitives.Box(0.4f, 0.5f, 0.25f), "Team", new Vector3(0f, 0.25f, 0f));
/// </code>
/// </summary>
public sealed class ModelDescription
{
    private readonly List<BoneSpec> _bones = new();
    private readonly List<PartSpec> _parts = new();
    private readonly HashSet<string> _paths = new(StringComparer.Ordinal);

    public ModelDescription(string rootName)
    {
        if (string.IsNullOrWhiteSpace(rootName)) throw new ArgumentException("A model needs a root name.", nameof(rootName));
        RootName = rootName;
    }

    /// <summary>Name of the entity holding the bones (a soldier's "Skeleton").</summary>
    public string RootName { get; }

    public IReadOnlyList<BoneSpec> Bones => _bones;

    public IReadOnlyList<PartSpec> Parts => _parts;

    public bool HasBone(string path) => path.Length == 0 || _paths.Contains(path);

    public ModelDescription Bone(string path, Vector3 position, Quaternion? rotation = null)
    {
        if (string.IsNullOrWhiteSpace(path) || path.StartsWith('/') || path.EndsWith('/') || path.Contains("//", StringComparison.Ordinal))
            throw new ArgumentException($"Model '{RootName}': '{path}' is not a bone path.", nameof(path));
        if (!_paths.Add(path)) throw new ArgumentException($"Model '{RootName}' already has a bone '{path}'.", nameof(path));
        var bone = new BoneSpec(path, position, rotation ?? Quaternion.Identity);
        if (bone.ParentPath != null && !_paths.Contains(bone.ParentPath))
        {
            _paths.Remove(path);
            throw new ArgumentException($"Model '{RootName}': bone '{path}' comes before its parent '{bone.ParentPath}'.", nameof(path));
        }
        if (!Finite(position)) throw new ArgumentException($"Model '{RootName}': bone '{path}' has a bad position.", nameof(position));
        _bones.Add(bone);
        return this;
    }

    public ModelDescription Bone(string path, float x, float y, float z) => Bone(path, new Vector3(x, y, z));

    /// <summary>A bone turned by Euler degrees (pitch, yaw, roll) in the game's convention.</summary>
    public ModelDescription Bone(string path, Vector3 position, Vector3 eulerDegrees) => Bone(path, position, Rotation.Euler(eulerDegrees));

    /// <summary>A part on a bone ("" is the model's root), placed relative to the bone.</summary>
    public ModelDescription Part(string bone, string name, Mesh mesh, string slot, Vector3? position = null, Vector3? eulerDegrees = null, Vector3? scale = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (!HasBone(bone)) throw new ArgumentException($"Model '{RootName}': part '{name}' sits on unknown bone '{bone}'.", nameof(bone));
        if (string.IsNullOrWhiteSpace(name)) throw new ArgumentException($"Model '{RootName}': a part on '{bone}' has no name.", nameof(name));
        _parts.Add(new PartSpec(bone, name, mesh, slot, position ?? Vector3.Zero,
            eulerDegrees.HasValue ? Rotation.Euler(eulerDegrees.Value) : Quaternion.Identity, scale ?? Vector3.One));
        return this;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public override string ToString() => $"{RootName} ({_bones.Count} bones, {_parts.Count} parts)";
}
