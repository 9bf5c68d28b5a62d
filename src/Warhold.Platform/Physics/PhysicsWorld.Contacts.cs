/*
 * Turns the solver's contacts and the grid's trigger overlaps into enter and exit calls on
 * components. FindContacts and FindTriggerOverlaps work alike: each fills a "now" list, sorts it,
 * drops duplicates, walks it against the "prev" list to queue events, then swaps the two. Dispatch
 * has to come after them, since it drains the shared event queue and runs the callbacks. Those
 * callbacks may switch colliders off, so registration is checked again at delivery, and
 * ForgetPairs edits the "prev" lists directly.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Warhold.Platform;

/// <summary>
/// Contact and trigger bookkeeping. Each step the touching pairs are gathered, sorted by the colliders'
/// registration order and compared with the last step's, so enter and exit calls come once each, in the
/// same order on every run. A collider leaving the world takes its pairs with it without exit calls:
/// switched-off entities get no callbacks.
/// </summary>
public sealed partial class PhysicsWorld
{
    private enum EventKind : byte { TriggerExit, TriggerEnter, CollisionExit, CollisionEnter }

    /// <summary>
    /// Four points held inside the struct, so queuing an event needs no array of its own. The size
    /// matches the four contact bits read in CaptureContact.
    /// </summary>
    [InlineArray(4)]
    private struct FourContacts
    {
        private ContactPoint _element;
    }

    private struct Pair : IComparable<Pair>
    {
        /// <summary>
        /// Lower Seq in the upper 32 bits, higher Seq in the lower, as built by KeyOf.
        /// </summary>
        public long Key;
        public Collider A, B;
        /// <summary>
        /// Read only when the pair enters, in the same step it was gathered.
        /// </summary>
        public Arbiter? Arbiter;

        public readonly int CompareTo(Pair other) => Key.CompareTo(other.Key);
    }

    private struct PhysicsEvent
    {
        public EventKind Kind;
        public Collider A, B;
        /// <summary>
        /// Stays zero for trigger events and collision exits, which carry no contact data.
        /// </summary>
        public int ContactCount;
        public FourContacts Contacts;
        public Vector3 Impulse;
        public Vector3 VelocityA, VelocityB;
    }

    private List<Pair> _contactsNow = new(256), _contactsPrev = new(256);
    // Trigger overlaps are many (every trigger on the ground, crowds in each other's volumes): plain keys sort fastest.
    private List<long> _triggersNow = new(1024), _triggersPrev = new(1024);
    /// <summary>
    /// Indexed by Seq; turns the two halves of a trigger key back into colliders.
    /// </summary>
    private Collider?[] _bySeq = new Collider?[256];
    private readonly List<PhysicsEvent> _events = new(64);
    private readonly List<IDynamicTreeProxy> _candidates = new(256);
    private readonly List<int> _gridHits = new(256);
    /// <summary>
    /// One object refilled for each receiver, so a callback that keeps the reference will see later
    /// collisions' data in it.
    /// </summary>
    private readonly Collision _collision;

    /// <summary>Trigger overlaps going on after the last step.</summary>
    public int TriggerPairCount => _triggersPrev.Count;

    /// <summary>Touching collider pairs after the last step.</summary>
    public int ContactPairCount => _contactsPrev.Count;

    /// <summary>
    /// The same key comes out whichever way round the colliders are given: Seq 7 and 3 give (3
    /// &lt;&lt; 32) | 7 = 12884901895. The uint cast keeps the low half from sign-extending over
    /// the high one.
    /// </summary>
    private static long KeyOf(Collider a, Collider b)
        => a.Seq < b.Seq ? ((long)a.Seq << 32) | (uint)b.Seq : ((long)b.Seq << 32) | (uint)a.Seq;

    private static Pair MakePair(Collider a, Collider b, Arbiter? arbiter)
    {
        // A must be the collider with the lower Seq, to agree with the key's halves and fix who is
        // called first.
        if (a.Seq > b.Seq) (a, b) = (b, a);
        return new Pair { Key = KeyOf(a, b), A = a, B = b, Arbiter = arbiter };
    }

    private void FindContacts()
    {
        _contactsNow.Clear();
        for (int i = 0; i < _bodies.Count; i++)
        {
            foreach (Arbiter arbiter in _bodies[i].Body!.Contacts)
            {
                ref ContactData cd = ref arbiter.Handle.Data;
                // The low four bits flag the contact points in use; with none set the arbiter
                // exists but nothing touches.
                if ((cd.UsageMask & 0xF) == 0) continue;
                // The arbiter's keys are looked up as shape ids; a pair with a shape missing from
                // the map is left out.
                if (!_shapesById.TryGetValue(cd.Key.Key1, out ColliderShape? a) || !_shapesById.TryGetValue(cd.Key.Key2, out ColliderShape? b)) continue;
                _contactsNow.Add(MakePair(a.Owner, b.Owner, arbiter));
            }
        }
        // An arbiter may be met through both of its bodies, and Diff needs sorted lists without
        // repeats.
        SortUnique(_contactsNow);
        Diff(_contactsPrev, _contactsNow, EventKind.CollisionExit, EventKind.CollisionEnter);
        (_contactsPrev, _contactsNow) = (_contactsNow, _contactsPrev);
    }

    private void FindTriggerOverlaps()
    {
        _triggersNow.Clear();
        for (int i = 0; i < _triggers.Count; i++)
        {
            Collider t = _triggers[i];
            ColliderShape ts = t.Shape;
            if (!ts.DetectCollisions) continue;
            var tb = ts.RigidBody!;
            int seq = t.Seq, layer = ts.Layer;
            bool isStatic = t.Owner == null;
            ref readonly WorldShape tw = ref _grid.Pose(ts.GridIndex);
            // Collect only gives candidates by box. The cheap flag and layer checks below come
            // first, and the exact shape test runs last on what remains.
            _grid.Collect(_grid.Box(ts.GridIndex), _gridHits);
            for (int k = 0; k < _gridHits.Count; k++)
            {
                int j = _gridHits[k];
                ref readonly ShapeGrid.Info o = ref _grid.InfoOf(j);
                // Shapes on the trigger's own body are never reported to it.
                if (o.Body == tb || !o.Detect) continue;
                // Both triggers: the one registered first does the test.
                if (o.Trigger && o.Seq < seq) continue;
                // Two static colliders never report to each other; a body (kinematic will do) must take part.
                if (isStatic && o.Static) continue;
                if (!Layers.Collides(layer, o.Layer)) continue;
                if (!ShapeOverlap.Test(tw, _grid.Pose(j))) continue;
                // KeyOf's layout written out, because the grid info gives a Seq and not a
                // Collider.
                _triggersNow.Add(seq < o.Seq ? ((long)seq << 32) | (uint)o.Seq : ((long)o.Seq << 32) | (uint)seq);
            }
        }
        _gridHits.Clear();
        SortUnique(_triggersNow);
        DiffKeys(_triggersPrev, _triggersNow);
        (_triggersPrev, _triggersNow) = (_triggersNow, _triggersPrev);
    }

    private static void SortUnique(List<Pair> pairs)
    {
        // Needed for the empty list too: w starts at 1, so RemoveRange would get a count of -1 and
        // throw.
        if (pairs.Count < 2) return;
        Span<Pair> span = CollectionsMarshal.AsSpan(pairs);
        span.Sort();
        // w is the next free slot and the first item is always kept. Keys 5, 5, 8 become 5, 8 with
        // w ending at 2, and the tail is cut off.
        int w = 1;
        for (int r = 1; r < span.Length; r++)
            if (span[r].Key != span[w - 1].Key) span[w++] = span[r];
        pairs.RemoveRange(w, pairs.Count - w);
    }

    private static void SortUnique(List<long> keys)
    {
        if (keys.Count < 2) return;
        Span<long> span = CollectionsMarshal.AsSpan(keys);
        span.Sort();
        int w = 1;
        for (int r = 1; r < span.Length; r++)
            if (span[r] != span[w - 1]) span[w++] = span[r];
        keys.RemoveRange(w, keys.Count - w);
    }

    /// <summary>
    /// Merge walk over two sorted lists. With prev 10, 20 and now 20, 30 it queues an exit for 10,
    /// steps past 20 in both, and queues an enter for 30.
    /// </summary>
    private void DiffKeys(List<long> prev, List<long> now)
    {
        int i = 0, j = 0;
        while (i < prev.Count || j < now.Count)
        {
            // A used-up list reads as MaxValue, which is above any key made from non-negative
            // Seqs, so the other list's remaining keys win and the used-up one is not indexed.
            long kp = i < prev.Count ? prev[i] : long.MaxValue;
            long kn = j < now.Count ? now[j] : long.MaxValue;
            if (kp == kn) { i++; j++; }
            else if (kp < kn) { AddTriggerEvent(EventKind.TriggerExit, kp); i++; }
            else { AddTriggerEvent(EventKind.TriggerEnter, kn); j++; }
        }
    }

    private void AddTriggerEvent(EventKind kind, long key)
    {
        // The upper half is the lower Seq, so A and B come out in the same order as in MakePair.
        Collider? a = _bySeq[(int)(key >> 32)], b = _bySeq[(int)(uint)key];
        if (a != null && b != null) _events.Add(new PhysicsEvent { Kind = kind, A = a, B = b });
    }

    internal void RememberSeq(Collider c)
    {
        // At least doubles: from length 256, Seq 256 gives 512 and Seq 900 gives 901. A collider
        // must be stored here before a key holding its Seq is looked up, or the index could be out
        // of range.
        if (c.Seq >= _bySeq.Length) Array.Resize(ref _bySeq, Math.Max(c.Seq + 1, _bySeq.Length * 2));
        _bySeq[c.Seq] = c;
    }

    /// <summary>Both lists sorted by key: what only the old one has left, what only the new one has began.</summary>
    private void Diff(List<Pair> prev, List<Pair> now, EventKind exit, EventKind enter)
    {
        int i = 0, j = 0;
        while (i < prev.Count || j < now.Count)
        {
            long kp = i < prev.Count ? prev[i].Key : long.MaxValue;
            long kn = j < now.Count ? now[j].Key : long.MaxValue;
            if (kp == kn) { i++; j++; }
            else if (kp < kn) { AddEvent(exit, prev[i]); i++; }
            else { AddEvent(enter, now[j]); j++; }
        }
    }

    private void AddEvent(EventKind kind, in Pair p)
    {
        var e = new PhysicsEvent { Kind = kind, A = p.A, B = p.B };
        // Exits take no contact data, since the pair then comes from the previous step's list.
        if (kind == EventKind.CollisionEnter && p.Arbiter != null) CaptureContact(ref e, p.Arbiter);
        _events.Add(e);
    }

    /// <summary>Copies what the callbacks need now: the arbiter may be gone once an earlier callback switches a body off.</summary>
    private static void CaptureContact(ref PhysicsEvent e, Arbiter arbiter)
    {
        ref ContactData cd = ref arbiter.Handle.Data;
        RigidBody b1 = arbiter.Body1;
        // Jitter's normal pushes its second body away from its first; store it as seen by A, pointing at A.
        bool aIsFirst = e.A.Shape.RigidBody == b1;
        // Contact offsets are relative to the first body, so its position turns them into world
        // points.
        Vector3 p1 = b1.Position.ToV();
        float impulse = 0f;
        Vector3 normalTowardsFirst = Vector3.Zero;
        int n = 0;
        for (int k = 0; k < 4; k++)
        {
            // Used slots are packed to the front: mask 0101 takes contacts 0 and 2 into entries 0
            // and 1, with n = 2.
            if ((cd.UsageMask & (1u << k)) == 0) continue;
            ref ContactData.Contact c = ref ContactAt(ref cd, k);
            Vector3 normal = -c.Normal.ToV();
            normalTowardsFirst = normal;
            e.Contacts[n++] = new ContactPoint(p1 + c.RelativePosition1.ToV(), aIsFirst ? normal : -normal);
            impulse += c.Impulse;
        }
        e.ContactCount = n;
        // The summed impulse sizes are laid along the normal of the last used contact, turned to
        // point at A.
        e.Impulse = (aIsFirst ? normalTowardsFirst : -normalTowardsFirst) * impulse;
        // A collider without a Rigidbody counts as standing still.
        e.VelocityA = e.A.Owner?.VelocityBeforeStep ?? Vector3.Zero;
        e.VelocityB = e.B.Owner?.VelocityBeforeStep ?? Vector3.Zero;
    }

    /// <summary>
    /// Returns a reference to the field itself, so the contact is not copied; any k above 2 gives
    /// Contact3.
    /// </summary>
    private static ref ContactData.Contact ContactAt(ref ContactData cd, int k)
    {
        switch (k)
        {
            case 0: return ref cd.Contact0;
            case 1: return ref cd.Contact1;
            case 2: return ref cd.Contact2;
            default: return ref cd.Contact3;
        }
    }

    /// <summary>Every exit of the step first, then every enter, each in pair order.</summary>
    private void Dispatch()
    {
        for (int pass = 0; pass < 2; pass++)
            for (int i = 0; i < _events.Count; i++)
            {
                PhysicsEvent e = _events[i];
                bool isEnter = e.Kind is EventKind.TriggerEnter or EventKind.CollisionEnter;
                // Pass 0 skips the enters and pass 1 skips the exits.
                if (isEnter == (pass == 0)) continue;
                Deliver(in e);
            }
        _events.Clear();
    }

    private void Deliver(in PhysicsEvent e)
    {
        {
            switch (e.Kind)
            {
                case EventKind.TriggerEnter:
                case EventKind.TriggerExit:
                    bool enter = e.Kind == EventKind.TriggerEnter;
                    SendTrigger(e.A, e.B, enter);
                    SendTrigger(e.B, e.A, enter);
                    break;
                default:
                    bool begin = e.Kind == EventKind.CollisionEnter;
                    // The event is stored as seen by A, so B gets the normals, impulse and
                    // relative velocity turned round.
                    SendCollision(e.A, e.B, begin, in e, flip: false);
                    SendCollision(e.B, e.A, begin, in e, flip: true);
                    break;
            }
        }
    }

    private void SendTrigger(Collider receiver, Collider other, bool enter)
    {
        // A callback earlier in this step may have switched the receiver off.
        if (!receiver.Registered) return;
        Entity own = receiver.Entity;
        Deliver(own, other, enter);
        Rigidbody? rb = receiver.Owner;
        // A collider on another entity than its Rigidbody reports to both, its own first.
        // Registered is asked again because that first call may have switched it off.
        if (rb != null && rb.Entity != own && receiver.Registered) Deliver(rb.Entity, other, enter);
    }

    private void Deliver(Entity entity, Collider other, bool enter)
    {
        IReadOnlyList<Component> comps = entity.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            // Checked just before each call, since an earlier component's callback may have
            // disabled this one.
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                if (enter) c.OnTriggerEnter(other);
                else c.OnTriggerExit(other);
            }
            catch (Exception ex)
            {
                // Caught per component, so one failing callback doesn't keep the others from
                // theirs.
                Runtime.Log.Error($"{c}: {(enter ? "OnTriggerEnter" : "OnTriggerExit")} failed: {ex}");
            }
        }
    }

    private void SendCollision(Collider receiver, Collider other, bool enter, in PhysicsEvent e, bool flip)
    {
        if (!receiver.Registered) return;
        Collision col = _collision;
        col.Collider = other;
        col.ContactCount = e.ContactCount;
        // Only the first ContactCount entries are written; later ones may still hold an earlier
        // collision's points.
        for (int k = 0; k < e.ContactCount; k++)
        {
            ContactPoint cp = e.Contacts[k];
            col.Contacts[k] = flip ? cp with { Normal = -cp.Normal } : cp;
        }
        col.Impulse = flip ? -e.Impulse : e.Impulse;
        // The receiver's velocity minus the other's: with A at 2 and B at -1 along an axis, A is
        // told 3 and B is told -3.
        col.RelativeVelocity = flip ? e.VelocityB - e.VelocityA : e.VelocityA - e.VelocityB;
        Entity own = receiver.Entity;
        DeliverCollision(own, col, enter);
        Rigidbody? rb = receiver.Owner;
        if (rb != null && rb.Entity != own && receiver.Registered) DeliverCollision(rb.Entity, col, enter);
    }

    private void DeliverCollision(Entity entity, Collision col, bool enter)
    {
        IReadOnlyList<Component> comps = entity.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            Component c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            try
            {
                if (enter) c.OnCollisionEnter(col);
                else c.OnCollisionExit(col);
            }
            catch (Exception ex)
            {
                Runtime.Log.Error($"{c}: {(enter ? "OnCollisionEnter" : "OnCollisionExit")} failed: {ex}");
            }
        }
    }

    /// <summary>Drops every pair of a collider leaving the world, and any event for it not yet delivered.</summary>
    private void ForgetPairs(Collider c)
    {
        // With the pair gone from the old list the next comparison finds nothing to end; if the
        // collider returns and still touches, that counts as a new enter.
        Remove(_contactsPrev, c);
        int w = 0;
        // Kept keys move forward in their old order, so the list stays sorted for the next
        // DiffKeys.
        for (int r = 0; r < _triggersPrev.Count; r++)
        {
            long k = _triggersPrev[r];
            if ((int)(k >> 32) == c.Seq || (int)(uint)k == c.Seq) continue;
            _triggersPrev[w++] = k;
        }
        _triggersPrev.RemoveRange(w, _triggersPrev.Count - w);

        static void Remove(List<Pair> pairs, Collider c)
        {
            int w = 0;
            for (int r = 0; r < pairs.Count; r++)
            {
                Pair p = pairs[r];
                if (p.A == c || p.B == c) continue;
                pairs[w++] = p;
            }
            pairs.RemoveRange(w, pairs.Count - w);
        }
    }

    internal void QueueJoint(Joint j)
    {
        // Queuing the same joint again before the list is emptied has no effect.
        if (!_pendingJoints.Contains(j)) _pendingJoints.Add(j);
    }
}
