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

    /// <summary>Name of the child holding a crashing kind's crash volume.</summary>
    public const string CRASH_VOLUME = "Crash Volume";

    /// <summary>Name of the child holding a dodging kind's evade volume.</summary>
    public const string EVADE_VOLUME = "Evade Volume";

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
        Materials = materials ?? new ModelMaterials { Detail = ModelDetail.Load(runtime.Log) };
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
        KindModels.Build(root, look, Materials, t.shape, t.parts);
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
            hasSpecialGroundWeapon = t.groundHitDistance > 0f,
            hitDistanceForGround = t.groundHitDistance > 0f ? t.groundHitDistance : reach,
            walkDistance = t.WalkDistance(reach),
            timeBetweenAttacks = 0f,
            isFlyingTroop = entry.isAirTroop,
            canShootFlyingTroops = entry.canHitAir,
            canShootGroundTroops = entry.canHitGround,
            keepKinematic = true,
            // A shot-down aircraft falls as a body until its wreck lands.
            keepDestroyedCollider = entry.isAirTroop,
        });
        switch (t.locomotion)
        {
            case KindLocomotion.Plane: root.AddComponent(new PlaneMovement()); break;
            case KindLocomotion.Ram: root.AddComponent(new RamMovement { lookAtRightDist = t.lookAtRightDist }); break;
            default: root.AddComponent(new ClassicMovement { isStationary = t.stationary }); break;
        }
        if (t.crash is { } crash) CrashVolume(root, crash, box / t.scale);
        BotEvadeTrigger? evade = t.evade is { } dodge ? EvadeVolume(root, dodge, box.Y * 0.5f / t.scale) : null;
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
        root.AddComponent(new AllReferencesManager { botEvade = evade });
        return root;
    }

    /// <summary>
    /// The crash component on a trigger volume a little larger than the body: troops move as kinematic bodies,
    /// which never report touching each other, so the volume hears the bumps.
    /// </summary>
    private void CrashVolume(Entity root, KindCrash crash, Vector3 body)
    {
        Entity v = _runtime.Templates.CreateEntity(CRASH_VOLUME, root.Transform);
        v.AddComponent(new BoxCollider
        {
            Size = body + new Vector3(0.4f, 0f, 0.6f),
            Center = new Vector3(0f, body.Y * 0.5f, 0f),
            IsTrigger = true,
        });
        v.AddComponent(new BotCrash { start_damage = crash.startDamage, receive_damage = crash.receiveDamage, timeBetween_Collide = crash.timeBetween });
    }

    /// <summary>The volume around the body that sets off an evade when enemy fire enters it (its layer is set by side when armed).</summary>
    private BotEvadeTrigger EvadeVolume(Entity root, KindEvade evade, float centreY)
    {
        Entity v = _runtime.Templates.CreateEntity(EVADE_VOLUME, root.Transform);
        var box = v.AddComponent(new BoxCollider
        {
            Size = new Vector3(evade.size[0], evade.size[1], evade.size[2]),
            Center = new Vector3(0f, centreY, 0f),
            IsTrigger = true,
        });
        return v.AddComponent(new BotEvadeTrigger { boxCol = box, timeBetweenEvade = evade.timeBetween });
    }
}
