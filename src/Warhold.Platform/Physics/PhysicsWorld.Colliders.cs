using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;

namespace Warhold.Platform;

/// <summary>
/// Colliders joining and leaving the world: each becomes a shape on its nearest body, or on a static body of
/// its own, placed and sized from its transform; shapes on a body's child entities follow those entities.
/// </summary>
public sealed partial class PhysicsWorld
{
    internal void AddCollider(Collider c)
    {
        if (c.Registered) return;
        c.World = this;
        if (c.Seq == 0)
        {
            c.Seq = _nextSeq++;
            RememberSeq(c);
        }
        Attach(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.Registered) Detach(c);
        _orphans.Remove(c);
    }

    /// <summary>The collider is destroyed: its shape and its own static body leave the simulation for good.</summary>
    internal void ForgetCollider(Collider c)
    {
        RemoveCollider(c);
        if (c.ShapeOrNull is { RigidBody: { } body } s && body != c.StaticBody) body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        if (c.StaticBody == null) return;
        World.Remove(c.StaticBody);
        c.StaticBody = null;
    }

    internal void RefreshCollider(Collider c)
    {
        _grid.Invalidate();
        // Rebuilt in place on the same body, so ongoing overlaps carry on rather than re-entering.
        ColliderShape s = c.Shape;
        RigidBody body = s.RigidBody!;
        body.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        PlaceShape(c, s, c.Owner);
        body.AddShape(s, MassInertiaUpdateMode.Preserve);
        SetTrigger(c, s.IsTrigger);
        if (c.Owner != null) c.Owner.MassDirty = true;
        body.ClearContactCache();
    }

    internal void OnColliderLayerChanged(Collider c)
    {
        c.Shape.Layer = c.Entity.Layer;
        c.Shape.RigidBody?.ClearContactCache();
    }

    internal static void DescribeShape(Collider c, ColliderShape s)
    {
        c.Describe(Vector3.Abs(c.Transform.LossyScale), out s.Kind, out Vector3 dims, out _);
        s.Dimensions = dims.ToJ();
    }

    private void Attach(Collider c)
    {
        ColliderShape s = c.Shape;
        Rigidbody? rb = FindOwner(c);
        PlaceShape(c, s, rb);
        s.Layer = c.Entity.Layer;
        s.DetectCollisions = rb?.DetectCollisions ?? true;
        // Registered before the shape goes back in the broad-phase tree: the tree pairs no shape of a collider
        // switched off.
        c.Registered = true;
        if (rb != null)
        {
            MoveShape(s, rb.Body!);
            rb.Colliders.Add(c);
            rb.MassDirty = true;
            c.Owner = rb;
            if (c.Entity != rb.Entity)
            {
                AddSlot(_children, c, ref c.ChildSlot);
                c.SyncedPosition = c.Transform.LocalPosition;
                c.SyncedRotation = c.Transform.LocalRotation;
            }
        }
        else
        {
            // The collider's own static body is made once and kept while it is switched off (see Park).
            RigidBody? body = c.StaticBody;
            if (body == null)
            {
                body = World.CreateRigidBody();
                body.MotionType = MotionType.Static;
                body.Tag = c;
                c.StaticBody = body;
            }
            body.Position = c.Transform.Position.ToJ();
            body.Orientation = c.Transform.Rotation.ToJ();
            MoveShape(s, body);
            c.SyncedPosition = c.Transform.Position;
            c.SyncedRotation = c.Transform.Rotation;
            AddSlot(_statics, c, ref c.StaticSlot);
        }
        WakeAround(s);
        SetTrigger(c, s.IsTrigger);
        _shapesById[s.ShapeId] = s;
        s.Slot = _shapes.Count;
        _shapes.Add(s);
        _grid.Add(s);
    }

    private void Detach(Collider c)
    {
        ColliderShape s = c.Shape;
        if (c.Owner != null)
        {
            Rigidbody rb = c.Owner;
            rb.Colliders.Remove(c);
            rb.MassDirty = true;
            c.Owner = null;
        }
        if (s.RigidBody != null)
        {
            // The shape stays on its body (in use, parked, or its own static one) until it is placed again (see
            // MoveShape): taking it out of the broad-phase tree for good grows the tree's pool of free nodes, and a
            // dying troop's parts go off one by one before its body does. Until then it touches nothing and queries
            // skip it.
            s.DetectCollisions = false;
            s.RigidBody.ClearContactCache();
        }
        RemoveSlot(_statics, c, ref c.StaticSlot, static x => ref x.StaticSlot);
        RemoveSlot(_children, c, ref c.ChildSlot, static x => ref x.ChildSlot);
        SetTrigger(c, false);
        _shapesById.Remove(s.ShapeId);
        if (s.Slot >= 0)
        {
            ColliderShape last = _shapes[^1];
            _shapes[s.Slot] = last;
            last.Slot = s.Slot;
            _shapes.RemoveAt(_shapes.Count - 1);
            s.Slot = -1;
        }
        c.Registered = false;
        ForgetPairs(c);
    }

    /// <summary>
    /// Puts a shape on <paramref name="body"/>, taking it off the body it was left on; a removal is always paired
    /// with an addition, so the tree's free nodes are taken again as soon as they are given back. A shape coming
    /// back on the body it stayed on only has its box refreshed after it was placed again: taking it off and on
    /// grew the library's bookkeeping now and then.
    /// </summary>
    private void MoveShape(ColliderShape s, RigidBody body)
    {
        if (s.RigidBody == body)
        {
            s.UpdateWorldBoundingBox();
            World.DynamicTree.Update(s);
            return;
        }
        s.RigidBody?.RemoveShape(s, MassInertiaUpdateMode.Preserve);
        body.AddShape(s, MassInertiaUpdateMode.Preserve);
    }

    /// <summary>
    /// Wakes the dynamic bodies a collider coming back on overlaps: a body at rest is not paired again with a shape
    /// that stayed in the tree, so without this a crate asleep by a wall switched back on would sink into it.
    /// </summary>
    private void WakeAround(ColliderShape s)
    {
        if (!s.Solid) return;
        _candidates.Clear();
        World.DynamicTree.Query(_candidates, s.WorldBoundingBox);
        for (int i = 0; i < _candidates.Count; i++)
            if (_candidates[i] is RigidBodyShape o && o.RigidBody is { MotionType: MotionType.Dynamic, IsActive: false } b) b.SetActivationState(true);
        _candidates.Clear();
    }

    /// <summary>Shape dimensions and its pose inside the body (the collider's own static body, or the owner's).</summary>
    private static void PlaceShape(Collider c, ColliderShape s, Rigidbody? rb)
    {
        Transform t = c.Transform;
        Vector3 scale = Vector3.Abs(t.LossyScale);
        c.Describe(scale, out s.Kind, out Vector3 dims, out Quaternion axis);
        s.Dimensions = dims.ToJ();
        s.IsTrigger = c.IsTrigger;
        Vector3 offset = c.Center * scale;
        Quaternion rot = axis;
        if (rb != null && c.Entity != rb.Entity)
        {
            RelativePose(rb.Transform, t, out Vector3 relPos, out Quaternion relRot);
            offset = relPos + Vector3.Transform(offset, relRot);
            rot = relRot * axis;
        }
        s.Offset = offset.ToJ();
        s.Rotation = rot.ToJ();
        s.Rotated = rot != Quaternion.Identity;
    }

    private static void RelativePose(Transform body, Transform child, out Vector3 position, out Quaternion rotation)
    {
        Quaternion inv = Quaternion.Inverse(body.Rotation);
        position = Vector3.Transform(child.Position - body.Position, inv);
        rotation = Quaternion.Normalize(inv * child.Rotation);
    }

    private static void SyncStatic(Collider c)
    {
        Transform t = c.Transform;
        Vector3 p = t.Position;
        Quaternion r = t.Rotation;
        if (p == c.SyncedPosition && r == c.SyncedRotation) return;
        RigidBody body = c.StaticBody!;
        if (p != c.SyncedPosition) body.Position = p.ToJ();
        if (r != c.SyncedRotation) body.Orientation = r.ToJ();
        c.SyncedPosition = p;
        c.SyncedRotation = r;
    }

    /// <summary>A collider on a child entity of its body: follow the child if it moved inside the body (animated parts).</summary>
    private static void SyncChild(Collider c)
    {
        Rigidbody rb = c.Owner!;
        Transform t = c.Transform;
        // PERF: the usual case is a direct child that has not moved inside its body since the last look.
        if (t.Parent == rb.Transform && t.LocalPosition == c.SyncedPosition && t.LocalRotation == c.SyncedRotation) return;
        c.SyncedPosition = t.LocalPosition;
        c.SyncedRotation = t.LocalRotation;
        ColliderShape s = c.Shape;
        RelativePose(rb.Transform, t, out Vector3 relPos, out Quaternion relRot);
        c.Describe(Vector3.One, out _, out _, out Quaternion axis);
        Vector3 offset = relPos + Vector3.Transform(c.Center * Vector3.Abs(t.LossyScale), relRot);
        Quaternion rot = relRot * axis;
        if (Vector3.DistanceSquared(offset, s.Offset.ToV()) < 1e-10f && MathF.Abs(Quaternion.Dot(rot, s.Rotation.ToQ())) > 1f - 1e-7f) return;
        s.Offset = offset.ToJ();
        s.Rotation = rot.ToJ();
        s.Rotated = rot != Quaternion.Identity;
        rb.MassDirty = true;
        rb.Body!.SetActivationState(true);
    }

    private void SetTrigger(Collider c, bool on)
    {
        if (on) AddSlot(_triggers, c, ref c.TriggerSlot);
        else RemoveSlot(_triggers, c, ref c.TriggerSlot, static x => ref x.TriggerSlot);
    }

    private delegate ref int SlotOf(Collider c);

    private static void AddSlot(List<Collider> list, Collider c, ref int slot)
    {
        if (slot >= 0) return;
        slot = list.Count;
        list.Add(c);
    }

    // PERF: swap-remove keeps removal O(1) for pools that switch projectiles on and off all battle long.
    private static void RemoveSlot(List<Collider> list, Collider c, ref int slot, SlotOf slotOf)
    {
        if (slot < 0) return;
        int last = list.Count - 1;
        Collider moved = list[last];
        list[slot] = moved;
        slotOf(moved) = slot;
        list.RemoveAt(last);
        slot = -1;
    }
}
