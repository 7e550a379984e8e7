/*
 * Turns the contacts and overlaps found by the physics engine into collision and trigger hooks on
 * components. PhysicsContacts first lets both collectors fill the event lists, then delivers them,
 * so user code runs only after the scans are done. For contacts and for triggers alike, one
 * dictionary holds the pairs of the last pass and a second is filled anew; comparing the two shows
 * what began, and they then swap roles. Collisions report only their beginning, while triggers
 * report enter, stay and exit.
 */
using System.Buffers;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Skarnvold.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>
    /// In a trigger pair A is the trigger whose shape was queried; in a contact pair A and B follow
    /// the contact key's order.
    /// </summary>
    private readonly record struct Pair(Collider A, Collider B);

    private Dictionary<long, Pair> _contactPairs = new();
    private Dictionary<long, Pair> _contactSwap = new();
    private Dictionary<long, Pair> _triggerPairs = new();
    private Dictionary<long, Pair> _triggerSwap = new();
    private readonly List<IDynamicTreeProxy> _triggerCandidates = new();
    private readonly List<(Collider Target, Collision Info)> _collisionEvents = new();
    /// <summary>
    /// Kind is 0 for enter, 1 for stay and 2 for exit, and is passed on unchanged as the hook
    /// number.
    /// </summary>
    private readonly List<(Pair P, int Kind)> _triggerEvents = new();

    /// <summary>Extra colliders that take part in triggers without a body (character controllers).</summary>
    private static bool CanReceive(Collider c) => c.AttachedRigidbody is not null || c is CharacterController;

    protected internal override void PhysicsContacts()
    {
        // Hooks may destroy, disable or add colliders, which must not happen while the loops over
        // contacts and triggers are running.
        CollectCollisions();
        CollectTriggers();
        foreach (var (target, info) in _collisionEvents) DeliverCollision(target, info);
        _collisionEvents.Clear();
        foreach (var (p, kind) in _triggerEvents)
        {
            DeliverTrigger(p.A, p.B, kind);
            DeliverTrigger(p.B, p.A, kind);
        }
        _triggerEvents.Clear();
    }

    private void CollectCollisions()
    {
        var next = _contactSwap;
        next.Clear();
        var contacts = _jitter.RawData.ActiveContacts;
        for (int i = 0; i < contacts.Length; i++)
        {
            ref var cd = ref contacts[i];
            // A contact without points is left out of the new table, so its pair counts as new
            // when it touches again.
            if (cd.UsageMask == 0) continue;
            if (!_ownerById.TryGetValue(cd.Key.Key1, out var a) || !_ownerById.TryGetValue(cd.Key.Key2, out var b)) continue;
            long key = PairKey(a._id, b._id);
            // Colliders with several shapes can yield several contacts; the first one found stands
            // for the pair.
            if (next.ContainsKey(key)) continue;
            next[key] = new Pair(a, b);
            // A pair known from the last pass is carried over without an event, so a lasting touch
            // reports once.
            if (_contactPairs.ContainsKey(key)) continue;

            // The first contact point; the stored normal points from the first body to the second.
            ref var ct = ref cd.Contact0;
            // Picks the lowest-numbered point in use: if only bits 1 and 2 are set, Contact1 is
            // taken.
            if ((cd.UsageMask & ContactData.MaskContact0) == 0)
            {
                if ((cd.UsageMask & ContactData.MaskContact1) != 0) ct = ref cd.Contact1;
                else if ((cd.UsageMask & ContactData.MaskContact2) != 0) ct = ref cd.Contact2;
                else ct = ref cd.Contact3;
            }
            var point = (cd.Body1.Data.Position + ct.RelativePosition1).ToN();
            var n = ct.Normal.ToN();
            // The key's first shape belongs to the first body, so the normal points from a to b.
            var nA = -n; // normal into a's side, away from b
            var va = VelocityOf(a);
            var vb = VelocityOf(b);
            // Each side gets its own view. If a moves at (5,0,0) and b rests, a is told (-5,0,0)
            // and b (5,0,0); the normals are mirrored likewise.
            _collisionEvents.Add((a, new Collision(b, a, [new ContactPoint(point, nA, a, b, 0f)], vb - va)));
            _collisionEvents.Add((b, new Collision(a, b, [new ContactPoint(point, -nA, b, a, 0f)], va - vb)));
        }
        _contactSwap = _contactPairs;
        _contactPairs = next;
    }

    private static Vector3 VelocityOf(Collider c)
    {
        // The stored velocity is used because the step's contact response may already have changed
        // the current one.
        if (c._attached is { } rb) return rb._preStepVelocity;
        return c._ownBody?.Velocity.ToN() ?? Vector3.Zero;
    }

    private void CollectTriggers()
    {
        var next = _triggerSwap;
        next.Clear();
        var ident = JQuaternion.Identity;
        foreach (var t in _triggers)
        {
            // A skipped trigger adds nothing to the new table, so pairs it still had end as exits
            // below.
            if (!t.IsActiveAndEnabled) continue;
            foreach (var ts in t._shapes)
            {
                _triggerCandidates.Clear();
                // The tree only compares bounding boxes; the cheap filters come next and the exact
                // overlap test last.
                _jitter.DynamicTree.Query(_triggerCandidates, ts.WorldBoundingBox);
                var (tp, to) = PoseOf(ts);
                foreach (var proxy in _triggerCandidates)
                {
                    if (proxy is not RigidBodyShape s || !_owner.TryGetValue(s, out var c) || c == t) continue;
                    // Parts of one body don't trigger each other. Without the null test, two
                    // colliders with no body would count as sharing one.
                    if (c._attached is not null && c._attached == t._attached) continue;
                    if (!CanReceive(t) && !CanReceive(c)) continue;
                    if (PairIgnored(t, c)) continue;
                    long key = PairKey(t._id, c._id);
                    if (next.ContainsKey(key)) continue;
                    var (cp, co) = PoseOf(s);
                    if (!NarrowPhase.Overlap(ts, s, to, co, tp, cp)) continue;
                    next[key] = new Pair(t, c);
                }
            }
        }
        // A pair only in the new table enters, one in both stays, and one only in the old table
        // exits.
        foreach (var (key, p) in next)
            _triggerEvents.Add((p, _triggerPairs.ContainsKey(key) ? 1 : 0));
        foreach (var (key, p) in _triggerPairs)
            if (!next.ContainsKey(key)) _triggerEvents.Add((p, 2));
        _triggerSwap = _triggerPairs;
        _triggerPairs = next;
    }

    /// <summary>
    /// Forgets the pairs without queuing an exit, so a later overlap counts as an enter.
    /// </summary>
    internal void DropTriggerPairs(Collider c) => DropPairs(_triggerPairs, c);
    internal void DropContactPairs(Collider c) => DropPairs(_contactPairs, c);

    private static void DropPairs(Dictionary<long, Pair> pairs, Collider c)
    {
        if (pairs.Count == 0) return;
        List<long>? drop = null;
        foreach (var (k, p) in pairs)
            if (p.A == c || p.B == c) (drop ??= new()).Add(k);
        if (drop is null) return;
        foreach (var k in drop) pairs.Remove(k);
    }

    /// <summary>Calls a hook on every enabled component of the collider's object and of its body's object.</summary>
    private void ForEachReceiver(Collider self, int hook, Collider? other, Collision? info)
    {
        if (self.IsDestroyed) return;
        var go = self.GameObject;
        Invoke(go, hook, other, info);
        var rb = self.AttachedRigidbody;
        // The body's object is called only if it differs from the collider's own, or its
        // components would hear the event twice.
        if (rb is not null && rb.GameObject != go) Invoke(rb.GameObject, hook, other, info);
    }

    // Hooks by number (3 a collision, else a trigger kind), so that delivering one makes no closure.
    private const int CollisionHook = 3;

    private void Invoke(GameObject go, int hook, Collider? other, Collision? info)
    {
        if (!go.ActiveInHierarchy) return;
        // A copy: a hook may add or remove components. Rented, as triggers stay every step.
        var list = go.ComponentList;
        int n = list.Count;
        // The rented array may be longer than asked for, so the loops run to n and not to its
        // length.
        var copy = ArrayPool<Component>.Shared.Rent(n);
        try
        {
            for (int i = 0; i < n; i++) copy[i] = list[i];
            for (int i = 0; i < n; i++)
            {
                var comp = copy[i];
                // Checked just before each call, as an earlier hook may have disabled or destroyed
                // this component.
                if (!comp.IsActiveAndEnabled) continue;
                try
                {
                    switch (hook)
                    {
                        case CollisionHook: comp.OnCollisionEnter(info!); break;
                        case 0: comp.OnTriggerEnter(other!); break;
                        case 1: comp.OnTriggerStay(other!); break;
                        default: comp.OnTriggerExit(other!); break;
                    }
                }
                catch (Exception e) { World.Log.Exception(e, $"contact hook of {comp}"); }
            }
        }
        finally
        {
            // Keeps the shared pool from holding on to components.
            Array.Clear(copy, 0, n);
            ArrayPool<Component>.Shared.Return(copy);
        }
    }

    private void DeliverCollision(Collider target, Collision info)
    {
        if (target.IsDestroyed || info.Collider.IsDestroyed) return;
        ForEachReceiver(target, CollisionHook, null, info);
    }

    private void DeliverTrigger(Collider self, Collider other, int kind)
    {
        // An earlier hook of this pass may have destroyed either side; even an exit is then not
        // delivered.
        if (self.IsDestroyed || other.IsDestroyed) return;
        ForEachReceiver(self, kind, other, null);
    }
}
