using System.Numerics;
using Warhold.Catalogue;
using Warhold.Models;
using Warhold.Platform;
using Warhold.Shared;
using Warhold.Troops;

namespace Warhold.Kinds;

/// <summary>
/// The look of every kind: the "model" of its kind file (or the shared model it inherits), built with the model kit.
/// Only the model: the battle parts are added by <see cref="KindRegistry"/>. Also the model library over the kinds'
/// models, for the viewer, the portraits and the tests.
/// </summary>
public static class KindModels
{
    /// <summary>The model description of a kind; null when the kind has no file; throws <see cref="ContentException"/> when it is broken.</summary>
    public static TemplateData? Data(Army kind, string? root = null)
    {
        var reader = new KindReader(root);
        return reader.Has(kind) ? reader.Read(kind).Model : null;
    }

    /// <summary>A model library offering the shared models and the kinds' models marked as templates.</summary>
    public static TroopTemplates Templates(Runtime runtime, string? root = null, ModelMaterials? materials = null)
        => new(runtime, root, materials, new Library(root));

    /// <summary>The runtime's shared model library (see <see cref="Templates"/>), made on first use.</summary>
    public static TroopTemplates For(Runtime runtime)
    {
        TroopTemplates? t = runtime.Services.Get<TroopTemplates>();
        if (t == null)
        {
            t = Templates(runtime);
            runtime.Services.Set(t);
        }
        return t;
    }

    /// <summary>The kinds' models whose "template" is set.</summary>
    private sealed class Library : IModelDescriptions
    {
        private readonly KindReader _reader;
        private List<string>? _names;

        public Library(string? root) => _reader = new KindReader(root);

        public IReadOnlyList<string> Names()
        {
            if (_names != null) return _names;
            _names = new List<string>();
            foreach (Army kind in TroopCatalogue.AllKinds)
            {
                try
                {
                    if (_reader.Has(kind) && _reader.Read(kind).Model.template) _names.Add(kind.ToString());
                }
                catch (ContentException)
                {
                    // Listed anyway: asking for it then says what is wrong with its file.
                    _names.Add(kind.ToString());
                }
            }
            return _names;
        }

        public void AddParts(string name, ModelBuilder b, Entity root)
        {
            if (!Enum.TryParse(name, out Army kind) || kind == Army.None || !_reader.Has(kind)) return;
            foreach (string part in _reader.Read(kind).Traits.parts) KindShapes.AddPart(part, b, root);
        }

        public TemplateData? Find(string name)
        {
            if (!Enum.TryParse(name, out Army kind) || kind == Army.None || kind.ToString() != name || !_reader.Has(kind)) return null;
            TemplateData d = _reader.Read(kind).Model;
            return d.template ? d : null;
        }
    }

    /// <summary>Builds the model of <paramref name="d"/> (or the named kind shape) onto <paramref name="root"/>; returns its troop model.</summary>
    public static TroopModel Build(Entity root, TemplateData d, ModelMaterials materials, string shape = "", IReadOnlyList<string>? parts = null)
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
        foreach (string part in parts ?? Array.Empty<string>()) KindShapes.AddPart(part, b, root);
        ModelKit.AddBoxCenter(root, d.BoxSize);
        ModelKit.AddShadow(root, materials, d.shadowSize[0], d.shadowSize[1]);
        if (d.explosionSize > 0f) ModelKit.AddExplosionParticles(root, new Vector3(0f, 1f, 0f), d.explosionSize);
        TroopModel model = ModelKit.Complete(root, b, bones, wreck);
        if (shape.Length == 0 && d.model == ModelKind.Soldier && d.ragdoll != null) SoldierRagdoll.Build(b, root, d.ragdoll);
        return model;
    }
}
