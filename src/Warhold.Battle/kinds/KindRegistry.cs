using System.Numerics;
using Warhold.Audio;
using Warhold.Catalogue;
using Warhold.Models;
using Warhold.Platform;
using Warhold.Shared;
using Warhold.Troops;

namespace Warhold.Kinds;

/// <summary>
/// The kind factory: turns each kind of <see cref="Army"/> into a playable troop template from its description
/// (content/kinds): its model, its catalogue entry for stats and its traits for how it fights (its real weapons,
/// death and clips). Each template is built once per runtime, switched off in the template scene, and copied into battles.
/// </summary>
public sealed class KindRegistry
{
    /// <summary>Height above the ground at which flying kinds are placed.</summary>
    public const float AIR_HEIGHT = 7f;

    /// <summary>Shortest attack clip, so very fast firers still raise one event per clip.</summary>
    public const float MIN_ATTACK_SECONDS = 0.1f;

    private readonly Runtime _runtime;
    private readonly Dictionary<Army, Entity> _built = new();

    public KindRegistry(Runtime runtime, KindDescriptions kinds, ModelMaterials? materials = null)
        : this(runtime, kinds, kinds.Catalogue, kinds.Traits, materials)
    {
    }

    /// <summary>
    /// A factory whose stats come from <paramref name="catalogue"/> and traits and looks from the kinds behind
    /// <paramref name="traits"/>.
    /// </summary>
    public KindRegistry(Runtime runtime, TroopCatalogue catalogue, KindTraitsTable traits, ModelMaterials? materials = null)
        : this(runtime, traits.Kinds, catalogue, traits, materials)
    {
    }

    private KindRegistry(Runtime runtime, KindDescriptions kinds, TroopCatalogue catalogue, KindTraitsTable traits, ModelMaterials? materials)
    {
        _runtime = runtime;
        Kinds = kinds;
        Catalogue = catalogue;
        Traits = traits;
        Materials = materials ?? new ModelMaterials();
    }

    /// <summary>A factory on the shipped content (or that under <paramref name="contentRoot"/>).</summary>
    public static KindRegistry Load(Runtime runtime, string? contentRoot = null) => new(runtime, KindDescriptions.Load(contentRoot));

    public TroopCatalogue Catalogue { get; }

    public KindTraitsTable Traits { get; }

    /// <summary>The kind descriptions the templates are built from.</summary>
    public KindDescriptions Kinds { get; }

    public ModelMaterials Materials { get; }

    /// <summary>The template of a kind, built on first use.</summary>
    public Entity Template(Army kind)
    {
        if (_built.TryGetValue(kind, out Entity? e) && !e.IsDestroyed) return e;
        e = Build(kind);
        _built[kind] = e;
        return e;
    }

    private Entity Build(Army kind)
    {
        ArmyInspector entry = Catalogue[kind];
        KindTraits t = Traits[kind];
        TemplateData look = Kinds[kind].Model;

        Entity root = _runtime.Templates.CreateEntity(kind.ToString());
        root.Tag = TroopLayers.TAG_PLAYER;
        KindModels.Build(root, look, Materials, t.shape);
        if (t.scale != 1f) root.Transform.LocalScale = new Vector3(t.scale);

        Vector3 box = look.BoxSize * t.scale;
        float radius = MathF.Max(0.3f, MathF.Min(box.X, box.Z) * 0.5f);
        root.AddComponent(new Rigidbody { IsKinematic = true, Constraints = RigidbodyConstraints.FreezeRotation });
        // Collider sizes are in the root's space, which the scale already enlarges.
        root.AddComponent(new CapsuleCollider
        {
            Radius = radius / t.scale,
            Height = MathF.Max(box.Y, 2f * radius) / t.scale,
            Center = new Vector3(0f, box.Y * 0.5f / t.scale, 0f),
        });
        float reach = entry.hitDistance;
        root.AddComponent(new BotMovement
        {
            health = entry.health,
            hitDistance = reach,
            walkDistance = t.WalkDistance(reach),
            timeBetweenAttacks = 0f,
            isFlyingTroop = entry.isAirTroop,
            canShootFlyingTroops = entry.canHitAir,
            canShootGroundTroops = entry.canHitGround,
            keepKinematic = true,
            // A shot-down aircraft falls as a body until its wreck lands.
            keepDestroyedCollider = entry.isAirTroop,
        });
        if (t.locomotion == KindLocomotion.Plane) root.AddComponent(new PlaneMovement());
        else root.AddComponent(new ClassicMovement { isStationary = t.stationary });
        KindArms.Arm(root, t, entry);
        KindArms.AddTurret(root, t);
        root.AddComponent(new BotAudio { audioType = t.sound });
        root.AddComponent(new AnimationEventListener());
        root.AddComponent(new Platform.Animation.Animator
        {
            Controller = KindAnimation.Controller(kind, look, t, entry),
            // Off screen the clock and events keep running (attacks stay on time) but bones are not posed.
            CullingMode = Platform.Animation.AnimatorCullingMode.CullUpdateTransforms,
        });
        // After the animator: the deaths stop it when the body goes limp or breaks.
        KindArms.AddDeath(root, look);
        root.AddComponent(new BotAnimation { hasDieAnimation = t.shape.Length == 0 && look.animation.hasDieAnimation });
        // The hub last: it finds the others when the copy wakes.
        root.AddComponent(new AllReferencesManager());
        return root;
    }
}
