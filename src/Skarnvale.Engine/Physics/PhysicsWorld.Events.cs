/*
 * Turns what touched during the last physics step into enter, stay and exit callbacks on
 * behaviours. CollectAndDispatch first records trigger overlaps and solver contacts as Pair
 * objects, in two dictionaries keyed by collider pair and stamped with the step number. It then
 * walks each dictionary: a pair stamped with this step is an enter or a stay, and one left with an
 * older stamp is an exit and goes back to the pool. The scratch lists and pooled objects are
 * shared by all these methods, so the collect and deliver phases must not run concurrently or
 * inside one another.
 */
using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Skarnvale.Engine.Physics;

public sealed partial class PhysicsWorld
{
    /// <summary>Two colliders that touched (or overlapped) at the last step.</summary>
    sealed class Pair
    {
        public Collider a, b;          // a has the lower id
        /// <summary>
        /// Step number of the latest touch; Dispatch reads any other value than the current step as
        /// a separation.
        /// </summary>
        public int touchedStep;
        /// <summary>
        /// True until the enter callback has been dispatched; afterwards further touching steps are
        /// stays.
        /// </summary>
        public bool fresh = true;
        /// <summary>
        /// Set by Touch at the first touch of a step and cleared by CollectContacts when either
        /// body is active. Trigger pairs never clear it, so it means something for contacts only.
        /// </summary>
        public bool asleep;
        public readonly List<ContactPoint> points = new();   // normals point towards a
        public Vector3 impulse;                               // towards a
        public Collision onA, onB;                            // what each side is handed, refilled for every call
    }

    /// <summary>
    /// Between steps these two hold just the pairs that touched at the last dispatched step,
    /// because Dispatch removes the others.
    /// </summary>
    readonly Dictionary<long, Pair> triggerPairs = new();
    readonly Dictionary<long, Pair> contactPairs = new();
    readonly List<IDynamicTreeProxy> proxyScratch = new();
    readonly List<long> keyScratch = new();
    /// <summary>
    /// Refilled for each side of each pair, so its content is valid only until the next
    /// GatherReceivers.
    /// </summary>
    readonly List<Behaviour> receiverScratch = new();
    readonly Stack<Pair> pairPool = new();
    readonly List<Arbiter> contactScratch = new();

    static readonly Comparison<Arbiter> ByShapeIds = static (x, y) =>
    {
        var kx = x.Handle.Data.Key; var ky = y.Handle.Data.Key;
        return kx.Key1 != ky.Key1 ? kx.Key1.CompareTo(ky.Key1) : kx.Key2.CompareTo(ky.Key2);
    };

    /// <summary>
    /// Both collections finish before any handler runs, so what a handler moves or destroys cannot
    /// change which pairs this step finds. Trigger callbacks go out before collision callbacks.
    /// </summary>
    void CollectAndDispatch()
    {
        int step = StepCount;
        CollectTriggers(step);
        CollectContacts(step);
        Dispatch(triggerPairs, step, trigger: true);
        Dispatch(contactPairs, step, trigger: false);
    }

    void CollectTriggers(int step)
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var c = colliders[i];
            // Only triggers drive the search; a solid collider is met as the other side of some
            // trigger's query.
            if (!c.isTrigger || c.shapes.Count == 0) continue;
            foreach (var s in c.shapes)
            {
                var box = s.WorldBoundingBox;
                proxyScratch.Clear();
                // The tree compares bounding boxes only, so its answers are candidates that
                // Overlaps must still confirm on the real shapes.
                tree.Query(proxyScratch, box);
                foreach (var p in proxyScratch)
                {
                    if (p is not RigidBodyShape os || p is not IColliderShape tag) continue;
                    var o = tag.Owner;
                    if (o == c || o.world != this) continue;
                    if (o.isTrigger && o.id < c.id) continue;          // the other trigger's pass has this pair
                    if (c.holder == null && o.holder == null) continue;   // two static volumes never meet
                    // Colliders carried by the same rigid body move together and are not reported
                    // to each other.
                    if (c.holder != null && c.holder == o.holder) continue;
                    long key = PairKey(c.id, o.id);
                    // Colliders may have several shapes; once one shape pair has touched this
                    // step, the exact test is skipped for the rest.
                    if (triggerPairs.TryGetValue(key, out var known) && known.touchedStep == step) continue;
                    if (!CanInteract(c, o)) continue;
                    if (!Overlaps(s, os)) continue;
                    Touch(triggerPairs, key, c, o, step);
                }
            }
        }
    }

    static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        var ba = a.RigidBody;
        var bb = b.RigidBody;
        // A shape not attached to a body has no pose to test with, so it counts as not
        // overlapping.
        if (ba == null || bb == null) return false;
        var oa = ba.Orientation; var ob = bb.Orientation;
        var pa = ba.Position; var pb = bb.Position;
        return NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
    }

    /// <summary>
    /// Finds or creates the pair and stamps it. Called again within the same step, by another shape
    /// of the same colliders, it keeps the points already gathered so that they add up.
    /// </summary>
    Pair Touch(Dictionary<long, Pair> pairs, long key, Collider x, Collider y, int step)
    {
        if (!pairs.TryGetValue(key, out var pair))
        {
            // A pooled pair still carries its former stamp, so both fields are reset; the zero
            // stamp also makes the block below clear the old step's data.
            pair = pairPool.Count > 0 ? pairPool.Pop() : new Pair();
            pair.fresh = true;
            pair.touchedStep = 0;
            pairs[key] = pair;
        }
        else if (pair.touchedStep != step - 1 && pair.touchedStep != step)
            pair.fresh = true;
        if (pair.touchedStep != step)
        {
            pair.points.Clear();
            pair.impulse = Vector3.Zero;
            pair.asleep = true;
        }
        if (x.id < y.id) { pair.a = x; pair.b = y; } else { pair.a = y; pair.b = x; }
        pair.touchedStep = step;
        return pair;
    }

    void CollectContacts(int step)
    {
        foreach (var rb in bodies)
        {
            var body = rb.body;
            if (body.Contacts.Count == 0) continue;
            // A body's contact set is in the order the broad phase met its pairs, which changes from run to run; by
            // shape ids the points of a pair (and the sums over them) come out the same every time.
            contactScratch.Clear();
            foreach (var arb in body.Contacts)
            {
                // Each arbiter once: from its first body when that one is ours.
                if (arb.Body1 != body && arb.Body1.Tag is Rigidbody) continue;
                contactScratch.Add(arb);
            }
            if (contactScratch.Count > 1) contactScratch.Sort(ByShapeIds);
            foreach (var arb in contactScratch)
            {
                ref ContactData cd = ref arb.Handle.Data;
                // The low eight bits flag the four contact slots, two bits each. With none set the
                // arbiter holds no live point, and skipping it before Touch keeps the pair from
                // counting as touching.
                if ((cd.UsageMask & 0xFFu) == 0) continue;
                // Shapes that no collider here owns cannot be reported to anyone.
                if (!owners.TryGetValue(cd.Key.Key1, out var c1) || !owners.TryGetValue(cd.Key.Key2, out var c2)) continue;
                if (c1 == c2) continue;
                long key = PairKey(c1.id, c2.id);
                var pair = Touch(contactPairs, key, c1, c2, step);
                // A pair can gather several arbiters; one active body among them is enough to keep
                // its stay callbacks coming.
                if (arb.Body1.IsActive || arb.Body2.IsActive) pair.asleep = false;
                // Jitter's normal points from the first body to the second.
                var towardsA = pair.a == c1 ? -1f : 1f;
                var p1 = (Vector3)arb.Body1.Position;
                var p2 = (Vector3)arb.Body2.Position;
                AddPoint(pair, ref cd.Contact0, cd.UsageMask, 0, p1, p2, towardsA);
                AddPoint(pair, ref cd.Contact1, cd.UsageMask, 1, p1, p2, towardsA);
                AddPoint(pair, ref cd.Contact2, cd.UsageMask, 2, p1, p2, towardsA);
                AddPoint(pair, ref cd.Contact3, cd.UsageMask, 3, p1, p2, towardsA);
            }
        }
    }

    static void AddPoint(Pair pair, ref ContactData.Contact c, uint mask, int index, Vector3 body1Pos, Vector3 body2Pos, float towardsA)
    {
        // A slot is in use when either of its bits is set: for index 2 those are bits 2 and 6.
        if ((mask & (1u << index)) == 0 && (mask & (1u << (index + 4))) == 0) return;
        var n = (Vector3)c.Normal * towardsA;
        // Each body keeps its own end of the contact; halfway between them is where the surfaces meet.
        var onFirst = body1Pos + (Vector3)c.RelativePosition1;
        var onSecond = body2Pos + (Vector3)c.RelativePosition2;
        // The two sign flips in the separation cancel, leaving the gap along Jitter's own normal.
        // With that normal (0,1,0), the first body's point at y = 1.0 and the second's at y = 0.9,
        // it is -0.1, an overlap, whichever side is a.
        pair.points.Add(new ContactPoint
        {
            point = (onFirst + onSecond) * 0.5f,
            separation = Vector3.Dot(onFirst - onSecond, n) * -towardsA,
            normal = n,
            thisCollider = pair.a,
            otherCollider = pair.b,
        });
        // Sums the push along the normals over all points of the pair.
        pair.impulse += n * c.Impulse;
    }

    /// <summary>
    /// Kind 0 is enter, 1 stay, 2 exit. A pair touching at steps 10 and 11 only gets enter at 10,
    /// stay at 11 and exit at 12, when its stamp still reads 11.
    /// </summary>
    void Dispatch(Dictionary<long, Pair> pairs, int step, bool trigger)
    {
        if (pairs.Count == 0) return;
        keyScratch.Clear();
        // The keys are copied because exits remove entries during the loop, and sorted so that
        // callbacks come in key order rather than dictionary order.
        keyScratch.AddRange(pairs.Keys);
        keyScratch.Sort();
        foreach (var key in keyScratch)
        {
            var pair = pairs[key];
            int kind;
            if (pair.touchedStep == step)
            {
                kind = pair.fresh ? 0 : 1;
                pair.fresh = false;
                // Resting contacts send no stay callbacks, yet the pair keeps its stamp, so
                // falling asleep does not look like a separation.
                if (kind == 1 && !trigger && pair.asleep) continue;
            }
            else
            {
                kind = 2;
                pairs.Remove(key);
            }
            if (trigger)
            {
                DeliverTrigger(pair.a, pair.b, kind);
                DeliverTrigger(pair.b, pair.a, kind);
            }
            else
            {
                // Stored normals and impulse point towards a, so b's side receives them negated.
                DeliverCollision(pair, pair.a, pair.b, kind, 1f);
                DeliverCollision(pair, pair.b, pair.a, kind, -1f);
            }
            if (kind == 2)
            {
                // Only after the exit is delivered, since its handlers still read the points and
                // impulse of the last touching step. The references are dropped so the pool holds
                // no colliders.
                pair.a = pair.b = null;
                pair.points.Clear();
                pair.onA?.Forget();
                pair.onB?.Forget();
                pairPool.Push(pair);
            }
        }
    }

    /// <summary>The live behaviours that hear about <paramref name="self"/>: on its object, and on its body's object.</summary>
    void GatherReceivers(Collider self, bool trigger)
    {
        receiverScratch.Clear();
        var obj = self.SceneObject;
        if (obj is null) return;
        AddReceivers(obj, trigger);
        var rbObj = self.holder?.SceneObject;
        // A collider on a child object is also heard on its body's object; when both are the same
        // object it is added once, so no handler runs twice.
        if (rbObj is not null && rbObj != obj) AddReceivers(rbObj, trigger);
    }

    void AddReceivers(SceneObject obj, bool trigger)
    {
        // Destroyed or inactive objects hear nothing, exits included.
        if (obj.IsDestroyed || !obj.ActiveInHierarchy) return;
        // By index over the list itself: the read-only view's enumerator is boxed, once per side of every pair per step.
        var comps = obj.components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Behaviour b || !b.IsActiveAndEnabled) continue;
            var info = b.typeInfo ??= BehaviourTypeInfo.Get(b.GetType());
            if (trigger ? info.Triggers : info.Collisions) receiverScratch.Add(b);
        }
    }

    void DeliverTrigger(Collider self, Collider other, int kind)
    {
        GatherReceivers(self, trigger: true);
        if (receiverScratch.Count == 0) return;
        // Handlers adding or removing components change the object, not this gathered list; deliveries do not nest.
        var list = receiverScratch;
        foreach (var b in list)
        {
            // Checked again because a handler run earlier in this loop may have disabled this one.
            if (!b.IsActiveAndEnabled) continue;
            long a = AllocationProbe.Begin();
            try
            {
                if (kind == 0) b.OnTriggerEnter(other);
                else if (kind == 1) b.OnTriggerStay(other);
                else b.OnTriggerExit(other);
            }
            catch (Exception e) { Log.Error($"{b.GetType().Name} on '{b.SceneObject?.Name}' failed: {e}"); }
            AllocationProbe.End(a, "trigger", b.GetType());
        }
    }

    void DeliverCollision(Pair pair, Collider self, Collider other, int kind, float sign)
    {
        GatherReceivers(self, trigger: false);
        if (receiverScratch.Count == 0) return;
        var list = receiverScratch;
        // One collision per side of the pair, refilled for each call: touching makes no garbage.
        var collision = self == pair.a ? pair.onA ??= new Collision() : pair.onB ??= new Collision();
        var contacts = collision.Refill(pair.points.Count);
        for (int i = 0; i < contacts.Length; i++)
        {
            var p = pair.points[i];
            contacts[i] = new ContactPoint { point = p.point, normal = p.normal * sign, thisCollider = self, otherCollider = other, separation = p.separation };
        }
        // A collider without a rigid body counts as standing still.
        var vs = self.holder != null ? self.holder.velocityBeforeStep : Vector3.Zero;
        var vo = other.holder != null ? other.holder.velocityBeforeStep : Vector3.Zero;
        collision.collider = other;
        collision.rigidbody = other.holder;
        // For a body falling at (0,-5,0) onto a static floor, the body's side sees (0,5,0) and the
        // floor's side (0,-5,0).
        collision.relativeVelocity = vo - vs;
        collision.impulse = pair.impulse * sign;
        // All receivers on this side get the same Collision object, so a change one makes to its
        // fields is seen by the next. An exception is logged and the remaining receivers are still
        // called.
        foreach (var b in list)
        {
            if (!b.IsActiveAndEnabled) continue;
            long a = AllocationProbe.Begin();
            try
            {
                if (kind == 0) b.OnCollisionEnter(collision);
                else if (kind == 1) b.OnCollisionStay(collision);
                else b.OnCollisionExit(collision);
            }
            catch (Exception e) { Log.Error($"{b.GetType().Name} on '{b.SceneObject?.Name}' failed: {e}"); }
            AllocationProbe.End(a, "collision", b.GetType());
        }
    }
}
