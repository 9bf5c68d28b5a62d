using System.Numerics;
using Warhold.Platform;

namespace Warhold.Content;

/// <summary>The physics parts of a ragdoll; bodies, colliders and joints come with the physics layer.</summary>
public static class RagdollPhysics
{
    public static void Add(Dictionary<string, Entity> bones, RagdollData data)
    {
    }

    public static void Release(Entity ragdoll, Vector3 impulse)
    {
    }

    public static void Freeze(Entity ragdoll)
    {
    }
}
