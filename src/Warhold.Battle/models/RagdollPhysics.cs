using System.Numerics;
using Warhold.Platform;
using Warhold.Troops;

namespace Warhold.Models;

/// <summary>
/// The physics parts of the soldier's ragdoll: per part a rigid body (kinematic until death), a capsule or box
/// collider (off until death) and a character joint to the nearest part above it. The shapes follow the
/// model's parts, each hanging down from its bone, so the fallen body keeps the size it had standing.
/// </summary>
public static class RagdollPhysics
{
    private enum Shape { Box, Capsule }

    // Share of the body's mass, collider shape and size, centre below the bone, and how far the joint may swing.
    private static readonly Dictionary<string, (float Mass, Shape Shape, Vector3 Size, Vector3 Center, float SwingScale)> PartShapes = new()
    {
        ["hips"] = (0.15f, Shape.Box, new Vector3(0.5f, 0.3f, 0.3f), new Vector3(0f, 0f, 0f), 0f),
        ["chest"] = (0.25f, Shape.Box, new Vector3(0.6f, 0.6f, 0.34f), new Vector3(0f, 0.2f, 0f), 0.4f),
        ["head"] = (0.08f, Shape.Capsule, new Vector3(0.17f, 0.46f, 0f), new Vector3(0f, 0.2f, 0f), 0.6f),
        ["upperArm_L"] = (0.05f, Shape.Capsule, new Vector3(0.09f, 0.36f, 0f), new Vector3(0f, -0.15f, 0f), 1.2f),
        ["upperArm_R"] = (0.05f, Shape.Capsule, new Vector3(0.09f, 0.36f, 0f), new Vector3(0f, -0.15f, 0f), 1.2f),
        ["lowerArm_L"] = (0.04f, Shape.Capsule, new Vector3(0.08f, 0.38f, 0f), new Vector3(0f, -0.17f, 0f), 1f),
        ["lowerArm_R"] = (0.04f, Shape.Capsule, new Vector3(0.08f, 0.38f, 0f), new Vector3(0f, -0.17f, 0f), 1f),
        ["thigh_L"] = (0.1f, Shape.Capsule, new Vector3(0.11f, 0.48f, 0f), new Vector3(0f, -0.22f, 0f), 1f),
        ["thigh_R"] = (0.1f, Shape.Capsule, new Vector3(0.11f, 0.48f, 0f), new Vector3(0f, -0.22f, 0f), 1f),
        ["shin_L"] = (0.07f, Shape.Capsule, new Vector3(0.1f, 0.5f, 0f), new Vector3(0f, -0.24f, 0f), 0.9f),
        ["shin_R"] = (0.07f, Shape.Capsule, new Vector3(0.1f, 0.5f, 0f), new Vector3(0f, -0.24f, 0f), 0.9f),
    };

    /// <summary>Adds the physics parts to the ragdoll bones (names as in <see cref="SoldierRagdoll.Parts"/>).</summary>
    public static void Add(Dictionary<string, Entity> bones, RagdollData data)
    {
        foreach (string part in SoldierRagdoll.Parts)
        {
            var (mass, shape, size, center, swing) = PartShapes[part];
            Entity bone = bones[part];
            bone.AddComponent(new Rigidbody
            {
                Mass = data.totalMass * mass,
                IsKinematic = true,
                Drag = data.linearDamping,
                AngularDrag = data.angularDamping,
            });
            Collider c = shape == Shape.Box
                ? new BoxCollider { Size = size, Center = center }
                : new CapsuleCollider { Radius = size.X, Height = size.Y, Direction = 1, Center = center };
            c.Enabled = false;
            bone.AddComponent(c);
            Rigidbody? above = Above(bone);
            if (above != null)
            {
                float limit = MathF.Max(5f, data.limbSwing * swing);
                bone.AddComponent(new CharacterJoint
                {
                    ConnectedBody = above,
                    Axis = Vector3.UnitY,
                    LowTwistLimit = -limit * 0.4f,
                    HighTwistLimit = limit * 0.4f,
                    SwingLimit = limit,
                });
            }
        }
    }

    /// <summary>
    /// Colliders on, bodies free, and the blow's impulse shared out as one velocity for the whole body, the head
    /// a little faster so it topples away from the blow. Velocities, not forces: the bodies join the world only
    /// at the next physics step, and a velocity set before that is kept.
    /// </summary>
    public static void Release(Entity ragdoll, Vector3 impulse)
    {
        foreach (Collider c in ragdoll.GetComponentsInChildren<Collider>(true)) c.Enabled = true;
        List<Rigidbody> bodies = ragdoll.GetComponentsInChildren<Rigidbody>(true);
        float mass = 0f;
        foreach (Rigidbody rb in bodies) mass += rb.Mass;
        Vector3 v = mass > 0f ? impulse / mass : Vector3.Zero;
        foreach (Rigidbody rb in bodies)
        {
            rb.IsKinematic = false;
            rb.Velocity = rb.Entity.Name == "head" ? v * 1.6f : v;
            rb.AngularVelocity = Vector3.Zero;
        }
    }

    /// <summary>Every part kinematic and without collisions (the lying corpse before it sinks, and the living troop).</summary>
    public static void Freeze(Entity ragdoll)
    {
        foreach (Collider c in ragdoll.GetComponentsInChildren<Collider>(true)) c.Enabled = false;
        foreach (Rigidbody rb in ragdoll.GetComponentsInChildren<Rigidbody>(true)) rb.IsKinematic = true;
    }

    private static Rigidbody? Above(Entity bone)
    {
        for (Transform? t = bone.Transform.Parent; t != null; t = t.Parent)
            if (t.Entity.GetComponent<Rigidbody>() is { } rb) return rb;
        return null;
    }
}
