/*
 * Gives the physics tests a small world to build in and a way to record what happens there. The
 * constructor starts a headless host, creates a scene and fetches the runtime's physics world; the
 * builders then add entities to that scene, and Steps advances the host. Whether a builder adds a
 * Rigidbody decides if the collider is static or belongs to a body. ContactLog can be attached to
 * an entity to capture its contact callbacks as text.
 */
using System.Numerics;

namespace Warhold.Platform.Tests.Physics;

/// <summary>A headless runtime with one scene and its physics world, plus builders for the usual bodies.</summary>
internal sealed class PhysicsFixture
{
    public PhysicsFixture(int seed = 1)
    {
        // The 50 frames per second are what tie one frame to one 0.02 s step; tests that count
        // steps rely on it.
        Host = new HeadlessHost(new RuntimeOptions { Seed = seed, FrameRate = 50 });
        Scene = Host.CreateScene("Physics");
        World = Host.Runtime.GetOrAddSystem<PhysicsWorld>();
    }

    public HeadlessHost Host { get; }

    public Scene Scene { get; }

    public PhysicsWorld World { get; }

    /// <summary>Frames of 0.02 s: exactly one physics step each.</summary>
    public void Steps(int n) => Host.Step(n);

    /// <summary>
    /// Takes the height of the top surface, not of the centre. The slab is 1 thick, so y = 0 puts
    /// its centre at -0.5 and its top at 0. It has no body and therefore stays static.
    /// </summary>
    public Entity Ground(float y = 0f, int layer = 0)
    {
        Entity e = Scene.CreateEntity("Ground");
        e.Tag = "Ground";
        e.Layer = layer;
        e.Transform.Position = new Vector3(0f, y - 0.5f, 0f);
        e.AddComponent<BoxCollider>().Size = new Vector3(200f, 1f, 200f);
        return e;
    }

    public Entity Box(string name, Vector3 position, Vector3? size = null, bool kinematic = false, bool trigger = false, int layer = 0, float mass = 1f)
    {
        Entity e = Scene.CreateEntity(name);
        e.Layer = layer;
        e.Transform.Position = position;
        BoxCollider c = e.AddComponent<BoxCollider>();
        // A null size means a unit cube, because Vector3.One cannot be a default parameter value.
        c.Size = size ?? Vector3.One;
        c.IsTrigger = trigger;
        Rigidbody rb = e.AddComponent<Rigidbody>();
        rb.IsKinematic = kinematic;
        rb.Mass = mass;
        return e;
    }

    public Entity Sphere(string name, Vector3 position, float radius = 0.5f, bool kinematic = false, bool trigger = false, int layer = 0, bool body = true)
    {
        Entity e = Scene.CreateEntity(name);
        e.Layer = layer;
        e.Transform.Position = position;
        SphereCollider c = e.AddComponent<SphereCollider>();
        c.Radius = radius;
        c.IsTrigger = trigger;
        // With body false the sphere is a static collider and the kinematic argument has no
        // effect.
        if (body) e.AddComponent<Rigidbody>().IsKinematic = kinematic;
        return e;
    }

    /// <summary>A static collider (no body): a wall, a barrier, a placement quad.</summary>
    public Entity Static(string name, Vector3 position, Vector3 size, int layer = 0, bool trigger = false)
    {
        Entity e = Scene.CreateEntity(name);
        e.Layer = layer;
        e.Transform.Position = position;
        BoxCollider c = e.AddComponent<BoxCollider>();
        c.Size = size;
        c.IsTrigger = trigger;
        return e;
    }
}

/// <summary>Writes every contact callback it receives as "Kind:OtherName" lines.</summary>
internal sealed class ContactLog : Component
{
    /// <summary>
    /// Lines are kept in the order the callbacks arrive, so a test can compare the list with an
    /// expected sequence.
    /// </summary>
    public List<string> Lines { get; } = new();

    /// <summary>
    /// Matches the whole line, kind and name together, for example "TriggerEnter:Post".
    /// </summary>
    public int Count(string line) => Lines.Count(l => l == line);

    protected internal override void OnTriggerEnter(Collider other) => Lines.Add($"TriggerEnter:{other.Name}");

    protected internal override void OnTriggerExit(Collider other) => Lines.Add($"TriggerExit:{other.Name}");

    protected internal override void OnCollisionEnter(Collision collision) => Lines.Add($"CollisionEnter:{collision.Collider.Name}");

    protected internal override void OnCollisionExit(Collision collision) => Lines.Add($"CollisionExit:{collision.Collider.Name}");
}
