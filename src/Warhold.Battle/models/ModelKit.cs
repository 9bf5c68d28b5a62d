using System.Numerics;
using Warhold.Platform;
using Warhold.Troops;

namespace Warhold.Models;

/// <summary>
/// The named children every troop carries besides its model: the placement box, the blob shadow, the engine
/// sound holder and the explosion effect, and the final step that records the model on its <see cref="TroopModel"/>.
/// </summary>
public static class ModelKit
{
    public const string BOX_CENTER = "BoxCenter";
    public const string SPRITE_SHADOW = "SpriteShadow";
    public const string IDLE_AUDIO = "IdleAudio";
    public const string EXPLOSION_PARTICLES = "Explosion Particles";

    /// <summary>
    /// The placement box: an empty child whose local scale is the box's full size (x across, y up, z along the
    /// troop), centred half its height above the ground. Switched off: it is never drawn or hit.
    /// </summary>
    public static Entity AddBoxCenter(Entity root, Vector3 size)
    {
        Entity box = root.Scene!.CreateEntity(BOX_CENTER, root.Transform);
        box.Transform.LocalPosition = new Vector3(0f, size.Y * 0.5f, 0f);
        box.Transform.LocalScale = size;
        box.SetActive(false);
        return box;
    }

    /// <summary>A dark flat disc just above the ground under the troop (width and length in units).</summary>
    public static Entity AddShadow(Entity root, ModelMaterials materials, float width, float length)
    {
        Entity shadow = root.Scene!.CreateEntity(SPRITE_SHADOW, root.Transform);
        shadow.Transform.LocalPosition = new Vector3(0f, 0.03f, 0f);
        shadow.Transform.LocalScale = new Vector3(width * 0.5f, 1f, length * 0.5f);
        shadow.AddComponent(new MeshRenderer
        {
            Mesh = Disc,
            Material = materials.Shadow,
            CastShadows = false,
            ReceiveShadows = false,
        });
        return shadow;
    }

    /// <summary>The holder of the engine's idle sound; the battle sounds add their emitter to it.</summary>
    public static Entity AddIdleAudio(Entity root, Vector3 localPosition)
    {
        Entity audio = root.Scene!.CreateEntity(IDLE_AUDIO, root.Transform);
        audio.Transform.LocalPosition = localPosition;
        return audio;
    }

    /// <summary>A fire-and-smoke burst played when the vehicle is destroyed.</summary>
    public static Entity AddExplosionParticles(Entity root, Vector3 localPosition, float size)
    {
        Entity fx = root.Scene!.CreateEntity(EXPLOSION_PARTICLES, root.Transform);
        fx.Transform.LocalPosition = localPosition;
        var ps = fx.AddComponent(new ParticleSystem
        {
            Duration = 1.2f,
            Looping = false,
            PlayOnAwake = false,
            EmissionRate = 0f,
            MaxParticles = 80,
            StartLifetime = new MinMax(0.6f, 1.4f),
            StartSpeed = new MinMax(2f * size, 6f * size),
            StartSize = new MinMax(0.8f * size, 1.8f * size),
            StartColorA = new Color(1f, 0.75f, 0.25f),
            StartColorB = new Color(1f, 0.35f, 0.08f),
            GravityModifier = -0.2f,
            Drag = 1.5f,
            Shape = ParticleShape.Sphere,
            ShapeRadius = 0.5f * size,
            SimulationSpace = ParticleSpace.World,
            ColorOverLifetime = new ColorGradient((0f, new Color(1f, 0.9f, 0.5f)), (0.35f, new Color(0.9f, 0.3f, 0.05f)),
                (1f, new Color(0.15f, 0.14f, 0.13f, 0f))),
            SizeOverLifetime = new FloatCurve((0f, 0.5f), (0.3f, 1f), (1f, 1.6f)),
        });
        ps.Bursts.Add(new ParticleBurst(0f, 50));
        return fx;
    }

    /// <summary>
    /// Records the finished model on its <see cref="TroopModel"/>: team renderers and materials, every intact
    /// renderer, the upgrade parts by name and the rigid parts of each bone in <paramref name="bones"/>.
    /// </summary>
    public static TroopModel Complete(Entity root, ModelBuilder builder, IReadOnlyList<Transform> bones, Entity? wreck = null)
    {
        (List<MeshRenderer> bodies, List<MeshRenderer> wrecks) = builder.Finish();
        TroopModel model = root.GetComponent<TroopModel>() ?? root.AddComponent(new TroopModel());
        model.bodies = bodies.ToArray();
        model.destroyedBodies = wrecks.ToArray();
        ModelMaterials m = builder.Materials;
        model.playerMaterial = m.PlayerMaterial;
        model.enemyMaterial = m.EnemyMaterial;
        model.playerDestroyedMaterial = m.PlayerDestroyedMaterial;
        model.enemyDestroyedMaterial = m.EnemyDestroyedMaterial;

        var all = new List<MeshRenderer>();
        root.GetComponentsInChildren(all, includeInactive: true);
        all.RemoveAll(r => r.Entity.Name == SPRITE_SHADOW || (wreck != null && r.Transform.IsChildOf(wreck.Transform)));
        model.renderers = all.ToArray();
        if (wreck != null)
        {
            model.wreckRoots = new[] { wreck };
            if (root.FindChild(TankModel.BODY) is { } body) model.bodyRoots = new[] { body };
        }

        var boneSet = new HashSet<Transform>(bones);
        var parts = new List<Transform>();
        var partBones = new List<int>();
        for (int b = 0; b < bones.Count; b++)
            foreach (Transform child in bones[b].Children)
                if (!boneSet.Contains(child))
                {
                    parts.Add(child);
                    partBones.Add(b);
                }
        model.bones = bones.ToArray();
        model.parts = parts.ToArray();
        model.partBones = partBones.ToArray();
        model.ScanLevels();
        return model;
    }

    /// <summary>Every transform under <paramref name="root"/> (itself included), depth first in child order.</summary>
    public static List<Transform> Walk(Transform root)
    {
        var list = new List<Transform>();
        Collect(root, list);
        return list;
    }

    private static void Collect(Transform t, List<Transform> list)
    {
        list.Add(t);
        foreach (Transform c in t.Children) Collect(c, list);
    }

    private static readonly Mesh Disc = TopDisc(12);

    /// <summary>
    /// The top face of a unit disc as a fan: the camera only ever sees a ground shadow from above, and two hundred of
    /// them are drawn every frame, so its 13 corners replace a flat cylinder's 144.
    /// </summary>
    private static Mesh TopDisc(int sides)
    {
        var b = new MeshBuilder("Shadow Disc");
        int centre = b.AddVertex(Vector3.Zero, Vector3.UnitY, new Vector2(0.5f, 0.5f), Color.White);
        for (int i = 0; i < sides; i++)
        {
            float a = MathF.Tau * i / sides;
            b.AddVertex(new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)), Vector3.UnitY, new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)), Color.White);
        }
        for (int i = 0; i < sides; i++)
        {
            int p = centre + 1 + i, q = centre + 1 + (i + 1) % sides;
            // Wound so that (b - a) x (c - a) points up, the mesh's front.
            b.AddTriangle(centre, q, p);
        }
        return b.Build();
    }
}
