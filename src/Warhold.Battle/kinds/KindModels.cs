using System.Numerics;
using Warhold.Models;
using Warhold.Platform;
using Warhold.Shared;
using Warhold.Troops;

namespace Warhold.Kinds;

/// <summary>
/// The look of every kind: the authored troop template's model when content/templates has one, otherwise the
/// kind's own description in content/kinds (same format), built with the same model kit. Only the model: the
/// battle parts are added by <see cref="KindRegistry"/>.
/// </summary>
public static class KindModels
{
    public const string FOLDER = "kinds";

    /// <summary>The model description of a kind: its template's when authored, else its own; null when neither exists.</summary>
    public static TemplateData? Data(Army kind, string? root = null)
    {
        string name = kind.ToString();
        string dir = root ?? ContentLoader.DefaultRoot;
        foreach (string folder in new[] { TroopTemplates.FOLDER, FOLDER })
        {
            string file = $"{folder}/{name}.json";
            if (!File.Exists(Path.Combine(dir, file))) continue;
            TemplateData d = ContentLoader.Load<TemplateData>(file, root);
            d.Validate(file);
            if (d.name != name) throw new ContentException($"Content file '{file}': 'name' is '{d.name}', not the file's name.");
            return d;
        }
        return null;
    }

    /// <summary>Builds the model of <paramref name="d"/> (or the named kind shape) onto <paramref name="root"/>; returns its troop model.</summary>
    public static TroopModel Build(Entity root, TemplateData d, ModelMaterials materials, string shape = "")
    {
        var b = new ModelBuilder(root.Scene!, materials, d.name);
        List<Transform> bones;
        Entity? wreck = null;
        switch (d.model)
        {
            case var _ when shape.Length > 0:
                (bones, wreck) = KindShapes.Build(shape, b, root);
                break;
            case ModelKind.Tank:
                (bones, wreck) = TankModel.Build(b, root, d.tank!.ToShape());
                break;
            case ModelKind.Helicopter:
                (bones, wreck) = AircraftModel.Helicopter(b, root);
                break;
            case ModelKind.Plane:
                (bones, wreck) = AircraftModel.Plane(b, root);
                break;
            default:
                bones = SoldierModel.Build(b, root, d.weapon);
                break;
        }
        ModelKit.AddBoxCenter(root, d.BoxSize);
        ModelKit.AddShadow(root, materials, d.shadowSize[0], d.shadowSize[1]);
        if (d.explosionSize > 0f) ModelKit.AddExplosionParticles(root, new Vector3(0f, 1f, 0f), d.explosionSize);
        TroopModel model = ModelKit.Complete(root, b, bones, wreck);
        if (shape.Length == 0 && d.model == ModelKind.Soldier && d.ragdoll != null) SoldierRagdoll.Build(b, root, d.ragdoll);
        return model;
    }
}
