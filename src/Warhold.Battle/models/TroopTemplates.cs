using System.Numerics;
using Warhold.Platform;
using Warhold.Platform.Animation;
using Warhold.Shared;
using Warhold.Troops;

namespace Warhold.Models;

/// <summary>
/// Builds troop models as stand-alone templates into the runtime's template scene, once each: the kinds' models
/// that <see cref="IModelDescriptions"/> offers and the shared models of content/models/*.json, each with its
/// named children, the animator with its controller, the ragdoll, the death behaviour, then the troop's game
/// components through <see cref="ComponentSteps"/>. Pools copy the result with <see cref="Runtime.Instantiate"/>.
/// A name whose description is missing or broken is logged and falls back to "TankTutorial", so the game keeps running.
/// </summary>
public sealed class TroopTemplates
{
    public const string FOLDER = "models";
    public const string FALLBACK = "TankTutorial";

    private readonly Runtime _runtime;
    private readonly string? _root;
    private readonly IModelDescriptions? _kinds;
    private readonly Dictionary<string, Entity> _built = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TemplateData> _data = new(StringComparer.Ordinal);

    /// <summary>A library of the shared models, and of the kinds' models when <paramref name="kinds"/> offers them.</summary>
    public TroopTemplates(Runtime runtime, string? contentRoot = null, ModelMaterials? materials = null, IModelDescriptions? kinds = null)
    {
        _runtime = runtime;
        _root = contentRoot;
        _kinds = kinds;
        Materials = materials ?? new ModelMaterials { Detail = ModelDetail.Load(runtime.Log, contentRoot) };
    }

    /// <summary>The materials every template of this library shares (the team colours among them).</summary>
    public ModelMaterials Materials { get; }

    /// <summary>
    /// Steps run on every freshly built template, in order, after the model and before it is stored: the troop
    /// logic adds its components here (hub, movement, attack, death behaviours) with the kind's authored values.
    /// </summary>
    public List<Action<Entity, TemplateData>> ComponentSteps { get; } = new();

    /// <summary>Builds viewer controllers (every clip as a state) instead of the battle ones.</summary>
    public bool Showcase { get; set; }

    /// <summary>Names of every template it offers, in ordinal order.</summary>
    public IReadOnlyList<string> Names()
    {
        var names = ContentLoader.List(FOLDER, root: _root).Select(f => Path.GetFileNameWithoutExtension(f)).ToList();
        if (_kinds != null) names.AddRange(_kinds.Names());
        names.Sort(StringComparer.Ordinal);
        return names.Distinct().ToList();
    }

    /// <summary>The authored values of a template; throws <see cref="ContentException"/> when missing or invalid.</summary>
    public TemplateData Data(string name)
    {
        if (_data.TryGetValue(name, out TemplateData? d)) return d;
        if (string.IsNullOrWhiteSpace(name) || name.Contains('/') || name.Contains('\\') || name.Contains('.'))
            throw new ContentException($"'{name}' is not a template name.");
        d = _kinds?.Find(name);
        if (d == null)
        {
            string file = $"{FOLDER}/{name}.json";
            d = ContentLoader.Load<TemplateData>(file, _root);
            d.Validate(file);
            if (d.name != name) throw new ContentException($"Content file '{file}': 'name' is '{d.name}', not the file's name.");
        }
        _data[name] = d;
        return d;
    }

    /// <summary>The template of that name, built on first use; null (logged) when its content cannot be used.</summary>
    public Entity? Get(string name)
    {
        if (_built.TryGetValue(name, out Entity? e) && !e.IsDestroyed) return e;
        try
        {
            e = Build(Data(name));
        }
        catch (ContentException ex)
        {
            _runtime.Log.Error(ex.Message);
            return null;
        }
        _built[name] = e;
        return e;
    }

    /// <summary>The template of a kind, or the "TankTutorial" template when the kind has none.</summary>
    public Entity GetOrFallback(string? name)
    {
        if (!string.IsNullOrEmpty(name) && Get(name) is { } e) return e;
        return Get(FALLBACK) ?? throw new ContentException($"The fallback template '{FALLBACK}' cannot be built.");
    }

    /// <summary>The template of a troop kind (templates are named after their kind).</summary>
    public Entity GetOrFallback(Army kind) => GetOrFallback(kind == Army.None ? null : kind.ToString());

    private Entity Build(TemplateData d)
    {
        Scene scene = _runtime.Templates;
        Entity root = scene.CreateEntity(d.name);
        root.Tag = "Player";
        var b = new ModelBuilder(scene, Materials, d.name);
        List<Transform> bones;
        Entity? wreck = null;
        AnimatorController controller;
        Vector2 shadow = new(d.shadowSize[0], d.shadowSize[1]);
        switch (d.model)
        {
            case ModelKind.Tank:
                TankShape shape = d.tank!.ToShape();
                (bones, wreck) = TankModel.Build(b, root, shape);
                controller = TroopControllers.Tank(d.name, shape, Showcase);
                break;
            case ModelKind.Helicopter or ModelKind.Plane:
                bool heli = d.model == ModelKind.Helicopter;
                (bones, wreck) = heli ? AircraftModel.Helicopter(b, root) : AircraftModel.Plane(b, root);
                controller = TroopControllers.Vehicle(d.name, AircraftClips.Idle(heli), AircraftClips.Fly(heli), AircraftClips.Fire(heli), Showcase);
                break;
            default:
                bones = SoldierModel.Build(b, root, d.weapon);
                controller = TroopControllers.Soldier(d.name, d.animation, Showcase);
                break;
        }
        _kinds?.AddParts(d.name, b, root);
        ModelKit.AddBoxCenter(root, d.BoxSize);
        ModelKit.AddShadow(root, Materials, shadow.X, shadow.Y);
        if (d.idleAudio) ModelKit.AddIdleAudio(root, new Vector3(0f, 1f, -d.BoxSize.Z * 0.3f));
        if (d.explosionSize > 0f) ModelKit.AddExplosionParticles(root, new Vector3(0f, 1f, 0f), d.explosionSize);
        ModelKit.Complete(root, b, bones, wreck);
        if (d.model == ModelKind.Soldier && d.ragdoll != null) SoldierRagdoll.Build(b, root, d.ragdoll);

        root.AddComponent(new Animator
        {
            Controller = controller,
            // Off screen the clock and events keep running (attacks stay on time) but bones are not posed.
            CullingMode = AnimatorCullingMode.CullUpdateTransforms,
        });
        TemplateDeath.Add(root, d);
        foreach (Action<Entity, TemplateData> step in ComponentSteps) step(root, d);
        return root;
    }
}
