/*
 * Turns what the library's filters report during a step into enter, stay and exit callbacks.
 * BeginContactCapture empties the capture buffers before the step, and the two filters append to
 * them under a lock. ProcessPairs then sorts and groups the records by collider pair, compares
 * them with the pair tables kept from earlier steps and queues one event per changed or continuing
 * pair. DispatchEvents sorts that queue and calls the components on both sides. Pairs ended
 * outside this path wait in a separate list until DeliverPendingExits. Within a pair, A is the
 * collider with the lower Id, which the keys, normals and velocities all rely on.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Kerbdash.Engine.Core;

namespace Kerbdash.Engine.Physics;

// Trigger and collision pairs: captured during the step, compared with the last step, and
// turned into enter, stay and exit callbacks in a fixed order.
public sealed partial class PhysicsWorld
{
    /// <summary>Steps a touching contact may go unseen before it ends, so that a rattle is one touch.</summary>
    private const int ContactGraceSteps = 2;

    /// <summary>
    /// The same for a contact that so far was only swept: it stops a fast body just short of the
    /// surface and the library drops it while the body settles the rest of the way over a few steps.
    /// </summary>
    private const int SweptContactGraceSteps = 10;

    /// <summary>Contact points further apart than this are predictions of a sweep, not touches.</summary>
    private const float SweptSeparation = 0.005f;

    private readonly BroadFilter broadFilter;
    private readonly NarrowFilter narrowFilter;
    /// <summary>
    /// Guards the two capture buffers and their counts while the filters append from worker
    /// threads; ProcessPairs reads them without it, so it must run only once the step has finished.
    /// </summary>
    private readonly Lock captureGate = new();
    /// <summary>
    /// Only the first triggerCandidateCount entries belong to the current step; what lies beyond is
    /// left over from earlier ones. The contact buffers below work the same way with their own
    /// counts.
    /// </summary>
    private TriggerCandidate[] triggerCandidates = new TriggerCandidate[1024];
    private int triggerCandidateCount;
    private ContactRecord[] contactRecords = new ContactRecord[1024];
    private int contactRecordCount;
    private ContactRecord[] arbiterRecords = new ContactRecord[1024];
    private int arbiterRecordCount;
    /// <summary>
    /// For each pair, the velocity before solving at its deepest point, with that point's
    /// separation kept so that later points can be compared with it.
    /// </summary>
    private readonly Dictionary<ulong, (Vector3 Velocity, float Separation)> impactSpeeds = new(512);
    private readonly HashSet<ulong> arbiterPairs = new(512);
    /// <summary>
    /// Contact points of the current step, laid out pair by pair. An event holds only a start and a
    /// count into this array, so the points are overwritten when the next step is processed.
    /// </summary>
    private ContactData[] contacts = new ContactData[1024];
    private int contactCount;

    /// <summary>
    /// Pairs alive across steps, by PairKey. Being in the table is what makes the next touch a stay
    /// instead of an enter.
    /// </summary>
    private readonly Dictionary<ulong, PairState> triggerPairs = new(512);
    private readonly Dictionary<ulong, PairState> collisionPairs = new(512);
    private readonly Stack<PairState> pairPool = new(512);
    /// <summary>
    /// Keys to remove, gathered first and removed after the walk over a table. EndUntouched and
    /// both table passes of EndPairsOf share it, so nothing may call out to user code while it is
    /// filled.
    /// </summary>
    private readonly List<ulong> scratchKeys = new(512);
    private readonly ValueList<PhysicsEvent> events = new(1024);
    /// <summary>
    /// Kept apart from events because ProcessPairs clears that list, which would lose exits queued
    /// between steps.
    /// </summary>
    private readonly ValueList<PhysicsEvent> pendingExits = new();
    /// <summary>
    /// True only while callbacks run; ReadContact refuses to read contact points otherwise.
    /// </summary>
    private bool dispatching;

    /// <summary>
    /// Pairs the broadphase left out while their layers did not collide come back when layers or the
    /// layer table change: every body's shapes go through it again (static shapes never pair with
    /// each other).
    /// </summary>
    private void RepairStalePairs()
    {
        if (!pairsStale) return;
        pairsStale = false;
        var tree = world.DynamicTree;
        for (int i = 0; i < bodies.Count; i++)
        {
            if (bodies[i].Jitter is not { } j) continue;
            foreach (var shape in j.Shapes)
            {
                // Only shapes that hold a node in the tree can be updated, so a negative NodePtr
                // is passed over.
                if (((IDynamicTreeProxy)shape).NodePtr >= 0) tree.Update(shape, 0f);
            }
        }
    }

    /// <summary>
    /// A flag instead of immediate work, so several changes before the next RepairStalePairs cost a
    /// single pass over the bodies.
    /// </summary>
    private bool pairsStale;

    /// <summary>
    /// Puts the lower Id first and swaps the shapes along with the colliders, so that a pair
    /// reported either way round lands in the same group. The candidate is built before taking the
    /// lock to keep the locked part short.
    /// </summary>
    internal void RecordTriggerCandidate(Collider a, Collider b, RigidBodyShape shapeA, RigidBodyShape shapeB)
    {
        var candidate = a.Id < b.Id
            ? new TriggerCandidate(a, b, shapeA, shapeB)
            : new TriggerCandidate(b, a, shapeB, shapeA);
        lock (captureGate)
        {
            if (triggerCandidateCount == triggerCandidates.Length) Array.Resize(ref triggerCandidates, triggerCandidates.Length * 2);
            triggerCandidates[triggerCandidateCount++] = candidate;
        }
    }

    internal void RecordContact(Collider a, Collider b, ulong shapeA, ulong shapeB, Vector3 point, Vector3 normal, float separation, Vector3 relativeVelocity)
    {
        // Swapping the sides turns the normal and the relative velocity round, as both are told
        // from A's side; the separation is the same from either. With Ids 9 and 4, a normal of (0,
        // 1, 0) is stored as (0, -1, 0) with collider 4 as A.
        var record = a.Id < b.Id
            ? new ContactRecord(a, b, shapeA, shapeB, point, normal, separation, relativeVelocity)
            : new ContactRecord(b, a, shapeB, shapeA, point, -normal, separation, -relativeVelocity);
        lock (captureGate)
        {
            if (contactRecordCount == contactRecords.Length) Array.Resize(ref contactRecords, contactRecords.Length * 2);
            contactRecords[contactRecordCount++] = record;
        }
    }

    internal ContactData ReadContact(int index, long stamp)
    {
        // The stamp catches a collision kept from an earlier step, whose index would now point at
        // another pair's contacts.
        if (stamp != StepCount || !dispatching)
            throw new InvalidOperationException("a collision's contact points can only be read during the callback that received it");
        return contacts[index];
    }

    /// <summary>
    /// Must run before the step whose pairs are wanted, or the last step's records would be
    /// processed again. Only the counts are reset, so the arrays keep the size they have grown to.
    /// </summary>
    private void BeginContactCapture()
    {
        triggerCandidateCount = 0;
        contactRecordCount = 0;
    }

    private void ProcessPairs()
    {
        events.Clear();
        contactCount = 0;
        long stamp = StepCount;

        // Triggers: the bounds met during the step; an exact test at the final poses decides.
        var candidates = triggerCandidates.AsSpan(0, triggerCandidateCount);
        // Worker threads append in no fixed order; sorting brings a pair's entries together for
        // the grouping below and makes the result repeatable.
        SpanSort.Sort(candidates, default(TriggerCandidateOrder));
        for (int i = 0; i < candidates.Length;)
        {
            var first = candidates[i];
            bool overlap = false;
            int end = i;
            while (end < candidates.Length && candidates[end].A == first.A && candidates[end].B == first.B)
            {
                // One overlapping shape pair is enough, so the exact test is skipped after the
                // first hit, while the loop still runs on to reach the end of the group.
                if (!overlap && Overlaps(candidates[end].ShapeA, candidates[end].ShapeB)) overlap = true;
                end++;
            }
            i = end;
            if (!overlap) continue;
            var state = Touch(triggerPairs, first.A, first.B, stamp, out bool entered);
            events.Add(new PhysicsEvent(entered ? EventKind.TriggerEnter : EventKind.TriggerStay, state, 0, 0, Vector3.Zero));
        }
        // Triggers get no grace: passing the current stamp ends each awake pair not touched just
        // now. This has to follow the loop above, which renews the stamps.
        EndUntouched(triggerPairs, stamp, EventKind.TriggerExit, stamp);

        // Collisions: the library's live contacts, grouped by collider pair. Its narrow phase told us
        // the velocities before solving; an impact's speed is read from those.
        var impacts = contactRecords.AsSpan(0, contactRecordCount);
        SpanSort.Sort(impacts, default(ContactRecordOrder));
        impactSpeeds.Clear();
        foreach (ref readonly var impact in impacts)
        {
            // The deepest point of a pair speaks for it.
            ref var speed = ref CollectionsMarshal.GetValueRefOrAddDefault(impactSpeeds, PairKey(impact.A, impact.B), out bool seen);
            // Separation is negative when shapes overlap, so the smallest is the deepest. The test
            // of seen is needed because a new entry starts at zero: a first point at 0.003 would
            // not count as less and its velocity would be lost.
            if (!seen || impact.Separation < speed.Separation) speed = (impact.RelativeVelocity, impact.Separation);
        }
        GatherArbiterContacts();
        // A swept contact can stop a fast body short of the surface within the step and leave no
        // arbiter behind; the narrow phase saw it, so it counts as touching too (that is the impact).
        arbiterPairs.Clear();
        // The set is filled before any impact is appended and not added to afterwards, so a swept
        // pair with three points gets all three in, not just its first.
        for (int i = 0; i < arbiterRecordCount; i++)
            arbiterPairs.Add(PairKey(arbiterRecords[i].A, arbiterRecords[i].B));
        foreach (ref readonly var impact in impacts)
        {
            if (arbiterPairs.Contains(PairKey(impact.A, impact.B))) continue;
            if (arbiterRecordCount == arbiterRecords.Length) Array.Resize(ref arbiterRecords, arbiterRecords.Length * 2);
            arbiterRecords[arbiterRecordCount++] = impact;
        }
        // Taken after the last possible Resize, which replaces the array and would leave an
        // earlier span on the old one.
        var records = arbiterRecords.AsSpan(0, arbiterRecordCount);
        SpanSort.Sort(records, default(ContactRecordOrder));
        // Each record becomes one contact, so this room is enough for the whole loop. With 1500
        // records and a length of 1024 the array grows to 2048.
        if (contacts.Length < records.Length) Array.Resize(ref contacts, Math.Max(records.Length, contacts.Length * 2));
        for (int i = 0; i < records.Length;)
        {
            var first = records[i];
            int start = contactCount;
            int end = i;
            bool touching = false;
            while (end < records.Length && records[end].A == first.A && records[end].B == first.B)
            {
                ref readonly var r = ref records[end];
                contacts[contactCount++] = new ContactData(r.Point, r.Normal, r.Separation);
                // One point within the limit makes the whole pair a touch: separations of 0.02 and
                // 0.004 count as touching.
                touching |= r.Separation <= SweptSeparation;
                end++;
            }
            i = end;
            ulong key = PairKey(first.A, first.B);
            // A pair the narrow phase did not report this step has no velocity from before
            // solving, so its first record's own velocity stands in.
            var relative = impactSpeeds.TryGetValue(key, out var before) ? before.Velocity : first.RelativeVelocity;
            var state = Touch(collisionPairs, first.A, first.B, stamp, out bool entered);
            // Kept in the state because an exit has no contacts of its own and reports this last
            // velocity.
            state.RelativeVelocity = relative;
            // Swept is set only on entering and can only be cleared later. A pair that enters at
            // 0.02 is swept, one point at 0.001 ends that, and a later 0.02 does not bring it
            // back, so the short grace applies from then on.
            state.Swept = entered ? !touching : state.Swept && !touching;
            events.Add(new PhysicsEvent(entered ? EventKind.CollisionEnter : EventKind.CollisionStay, state, start, contactCount - start, relative));
        }
        // Last seen at step 10, a touching pair survives steps 11 and 12 and ends at 13, where the
        // limit becomes 11. A swept one lasts through step 20 and ends at 21.
        EndUntouched(collisionPairs, stamp - ContactGraceSteps, EventKind.CollisionExit, stamp - SweptContactGraceSteps);
    }

    /// <summary>Every contact point of every arbiter touching a rigid body, once each, as records from the lower collider's side.</summary>
    private void GatherArbiterContacts()
    {
        arbiterRecordCount = 0;
        foreach (var body in bodies)
        {
            var j = body.Jitter!;
            foreach (var arbiter in j.Contacts)
            {
                var b1 = arbiter.Body1;
                var b2 = arbiter.Body2;
                // An arbiter between two of our bodies is seen from both; take it from its first body.
                if (b1 != j && b1.Tag is RigidBody) continue;
                ref var data = ref arbiter.Handle.Data;
                if (data.UsageMask == 0) continue;
                // Key1 is a shape of Body1 and Key2 one of Body2. A contact whose shape leads to
                // no collider has nobody to notify and is dropped.
                if (ColliderOf(b1, data.Key.Key1) is not { } c1 || ColliderOf(b2, data.Key.Key2) is not { } c2) continue;
                if (!c1.SimActive || !c2.SimActive) continue;
                for (int k = 0; k < 4; k++)
                {
                    // Bits 0 to 3 mark the contact slots in use: a mask of 5 reads slots 0 and 2.
                    if ((data.UsageMask & (1u << k)) == 0) continue;
                    ref var c = ref ContactAt(ref data, k);
                    // The stored positions are offsets from each body's position, so adding it
                    // gives world points, and the offsets serve directly as lever arms for the
                    // velocities below.
                    var p1 = b1.Position + c.RelativePosition1;
                    var p2 = b2.Position + c.RelativePosition2;
                    // The separation is p2 - p1 measured along this normal. When the shapes
                    // overlap, p1 lies beyond p2 and the result is negative: 0.01 deep gives
                    // -0.01.
                    var n = c.Normal;
                    var v1 = b1.Velocity + JVector.Cross(b1.AngularVelocity, c.RelativePosition1);
                    var v2 = b2.Velocity + JVector.Cross(b2.AngularVelocity, c.RelativePosition2);
                    // The normal points from body 1 to body 2; records keep it pointing out of B into A.
                    var record = new ContactRecord(c1, c2, data.Key.Key1, data.Key.Key2, ((p1 + p2) * 0.5f).ToNumerics(),
                        -n.ToNumerics(), JVector.Dot(p2 - p1, n), (v1 - v2).ToNumerics());
                    // Same rule as in RecordContact: the lower Id becomes A, which turns the
                    // normal and velocity round but leaves the separation.
                    if (c1.Id > c2.Id)
                        record = new ContactRecord(c2, c1, data.Key.Key2, data.Key.Key1, record.Point, -record.Normal, record.Separation, -record.RelativeVelocity);
                    if (arbiterRecordCount == arbiterRecords.Length) Array.Resize(ref arbiterRecords, arbiterRecords.Length * 2);
                    arbiterRecords[arbiterRecordCount++] = record;
                }
            }
        }
    }

    /// <summary>
    /// The slots are separate fields, not an array, and returning a reference avoids copying them.
    /// Any index other than 0, 1 or 2 gives the last slot, so callers must stay within 0 to 3.
    /// </summary>
    private static ref Jitter2.Dynamics.ContactData.Contact ContactAt(ref Jitter2.Dynamics.ContactData data, int index)
    {
        switch (index)
        {
            case 0: return ref data.Contact0;
            case 1: return ref data.Contact1;
            case 2: return ref data.Contact2;
            default: return ref data.Contact3;
        }
    }

    /// <summary>The collider a library shape belongs to: a static body carries its collider, a rigid body its list.</summary>
    private static Collider? ColliderOf(Jitter2.Dynamics.RigidBody body, ulong shapeId)
    {
        switch (body.Tag)
        {
            case Collider c:
                // All shapes of a static body belong to its one collider, so the shape id need not
                // be looked at.
                return c;
            case RigidBody rb:
                foreach (var collider in rb.Colliders)
                {
                    if (collider.Shapes is not { } shapes) continue;
                    foreach (var shape in shapes)
                    {
                        if (shape.ShapeId == shapeId) return collider;
                    }
                }
                return null;
            default:
                return null;
        }
    }

    /// <summary>
    /// Uses the poses as they stand after the step, so a body that entered and left a trigger
    /// within one step does not count as overlapping.
    /// </summary>
    private static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        var ja = a.RigidBody;
        var jb = b.RigidBody;
        return NarrowPhase.Overlap(a, b, ja.Orientation, jb.Orientation, ja.Position, jb.Position);
    }

    /// <summary>
    /// Marks a pair as seen at this stamp, starting a state for it if it has none. Expects the
    /// lower Id in a, since PairKey does not order its arguments.
    /// </summary>
    private PairState Touch(Dictionary<ulong, PairState> pairs, Collider a, Collider b, long stamp, out bool entered)
    {
        ulong key = PairKey(a, b);
        // One lookup both finds and adds. The reference holds only until the table next changes,
        // so nothing here may add to or remove from it.
        ref var state = ref CollectionsMarshal.GetValueRefOrAddDefault(pairs, key, out bool exists);
        entered = !exists;
        if (!exists)
        {
            state = pairPool.Count > 0 ? pairPool.Pop() : new PairState();
            state.Start(key, a, b);
        }
        state!.Stamp = stamp;
        return state;
    }

    /// <summary>
    /// Pairs last seen before <paramref name="since"/> end, unless both sides sleep (the library stops
    /// testing sleepers, and a sleeping pair has not moved apart).
    /// </summary>
    private void EndUntouched(Dictionary<ulong, PairState> pairs, long since, EventKind exit, long sweptSince)
    {
        scratchKeys.Clear();
        foreach (var (key, state) in pairs)
        {
            if (state.Stamp >= (state.Swept ? sweptSince : since)) continue;
            if (BothAtRest(state.A, state.B))
            {
                // Renewing the stamp restarts the grace, so a pair that slept for a thousand steps
                // does not end the moment it wakes.
                state.Stamp = StepCount;
                continue;
            }
            scratchKeys.Add(key);
        }
        foreach (ulong key in scratchKeys)
        {
            pairs.Remove(key, out var state);
            events.Add(new PhysicsEvent(exit, state!, 0, 0, state!.RelativeVelocity));
            // The state can be reused at once because the event has already copied what it needs
            // from it.
            pairPool.Push(state);
        }
        scratchKeys.Clear();
    }

    /// <summary>
    /// A crate asleep on the ground counts: the crate is inactive, and the ground has no body and
    /// so is at rest. Two colliders without bodies do not, so a pair left that way ends as usual.
    /// </summary>
    private static bool BothAtRest(Collider a, Collider b) =>
        (a.Body is not null || b.Body is not null) && AtRest(a) && AtRest(b);

    private static bool AtRest(Collider c) => c.Body is not { Jitter: { } j } || !j.IsActive;

    /// <summary>Ends every pair of <paramref name="collider"/> now; their exit callbacks run at the start of the next step.</summary>
    private void EndPairsOf(Collider collider)
    {
        EndPairsOf(collider, triggerPairs, EventKind.TriggerExit);
        EndPairsOf(collider, collisionPairs, EventKind.CollisionExit);
    }

    private void EndPairsOf(Collider collider, Dictionary<ulong, PairState> pairs, EventKind exit)
    {
        if (pairs.Count == 0) return;
        scratchKeys.Clear();
        foreach (var (key, state) in pairs)
        {
            if (state.A == collider || state.B == collider) scratchKeys.Add(key);
        }
        foreach (ulong key in scratchKeys)
        {
            pairs.Remove(key, out var state);
            pendingExits.Add(new PhysicsEvent(exit, state!, 0, 0, state!.RelativeVelocity));
            pairPool.Push(state);
        }
        scratchKeys.Clear();
    }

    private void DeliverPendingExits()
    {
        if (pendingExits.Count == 0) return;
        dispatching = true;
        try
        {
            for (int i = 0; i < pendingExits.Count; i++)
            {
                // A copy, since a callback may end further pairs and add to this list while it is
                // walked. The count is read afresh each turn, so those exits go out in this same
                // pass.
                var e = pendingExits[i];
                Deliver(e);
            }
        }
        finally
        {
            // Runs even if an exception escapes, so contact reading is closed again and no exit is
            // delivered twice.
            dispatching = false;
            pendingExits.Clear();
        }
    }

    private void DispatchEvents()
    {
        if (events.Count == 0) return;
        // A pair yields at most one event per step, so kind and key leave no ties and the order
        // does not depend on how the tables are walked.
        SpanSort.Sort(events.AsSpan(), default(EventOrder));
        dispatching = true;
        try
        {
            for (int i = 0; i < events.Count; i++)
            {
                var e = events[i];
                Deliver(e);
            }
        }
        finally
        {
            dispatching = false;
        }
    }

    /// <summary>
    /// Tells both sides, each from its own view. For collisions, B's copy has the colliders
    /// swapped, the velocity negated and the flag set: if A sees (0, -5, 0), B gets (0, 5, 0). Both
    /// share the same range of contacts.
    /// </summary>
    private void Deliver(in PhysicsEvent e)
    {
        switch (e.Kind)
        {
            case EventKind.TriggerEnter:
            case EventKind.TriggerStay:
            case EventKind.TriggerExit:
                NotifyTrigger(e.Kind, e.A, e.BodyObjectA, e.B);
                NotifyTrigger(e.Kind, e.B, e.BodyObjectB, e.A);
                break;
            default:
                NotifyCollision(e.Kind, e.BodyObjectA, new Collision(this, e.A, e.B, e.ContactStart, e.ContactCount, e.RelativeVelocity, false, StepCount));
                NotifyCollision(e.Kind, e.BodyObjectB, new Collision(this, e.B, e.A, e.ContactStart, e.ContactCount, -e.RelativeVelocity, true, StepCount));
                break;
        }
    }

    private void NotifyTrigger(EventKind kind, Collider self, GameObject? bodyObject, Collider other)
    {
        NotifyTriggerOn(kind, self.GameObject, other);
        // A collider on a child object also notifies the object of its body; when both are the
        // same object it is told only once.
        if (bodyObject is not null && bodyObject != self.GameObject) NotifyTriggerOn(kind, bodyObject, other);
    }

    private void NotifyTriggerOn(EventKind kind, GameObject target, Collider other)
    {
        // Checked for each target because an earlier callback in the same dispatch may have
        // destroyed it.
        if (target.IsDestroyed) return;
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component.IsLive) continue;
            // Caught per component, so one failing callback is reported and the remaining
            // components still get theirs. Running out of memory is let through.
            try
            {
                switch (kind)
                {
                    case EventKind.TriggerEnter: component.InvokeTriggerEnter(other); break;
                    case EventKind.TriggerStay: component.InvokeTriggerStay(other); break;
                    default: component.InvokeTriggerExit(other); break;
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                ReportCallbackFailure(component, kind, e);
            }
        }
    }

    private void NotifyCollision(EventKind kind, GameObject? bodyObject, in Collision collision)
    {
        var self = collision.ThisCollider.GameObject;
        NotifyCollisionOn(kind, self, collision);
        if (bodyObject is not null && bodyObject != self) NotifyCollisionOn(kind, bodyObject, collision);
    }

    private void NotifyCollisionOn(EventKind kind, GameObject target, in Collision collision)
    {
        if (target.IsDestroyed) return;
        var components = target.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var component = components[i];
            if (!component.IsLive) continue;
            try
            {
                switch (kind)
                {
                    case EventKind.CollisionEnter: component.InvokeCollisionEnter(collision); break;
                    case EventKind.CollisionStay: component.InvokeCollisionStay(collision); break;
                    default: component.InvokeCollisionExit(collision); break;
                }
            }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                ReportCallbackFailure(component, kind, e);
            }
        }
    }

    private void ReportCallbackFailure(Component component, EventKind kind, Exception e)
    {
        CallbackErrorCount++;
        string phase = kind switch
        {
            EventKind.TriggerEnter => "OnTriggerEnter",
            EventKind.TriggerStay => "OnTriggerStay",
            EventKind.TriggerExit => "OnTriggerExit",
            EventKind.CollisionEnter => "OnCollisionEnter",
            EventKind.CollisionStay => "OnCollisionStay",
            _ => "OnCollisionExit",
        };
        Host.ReportCallbackFailure(component.ToString(), phase, e);
    }

    /// <summary>
    /// The lower Id fills the upper 32 bits and the higher Id the lower: Ids 3 and 7 give 3 * 2^32
    /// + 7. Sorting by key therefore sorts by A, then by B.
    /// </summary>
    private static ulong PairKey(Collider a, Collider b) => ((ulong)(uint)a.Id << 32) | (uint)b.Id;

    // ---- records -------------------------------------------------------------------------------

    internal readonly record struct ContactData(Vector3 Point, Vector3 Normal, float Separation);

    private readonly record struct TriggerCandidate(Collider A, Collider B, RigidBodyShape ShapeA, RigidBodyShape ShapeB);

    private readonly record struct ContactRecord(Collider A, Collider B, ulong ShapeA, ulong ShapeB, Vector3 Point, Vector3 Normal, float Separation, Vector3 RelativeVelocity);

    /// <summary>Dispatch order within a step: exits, then enters, then stays; triggers before collisions.</summary>
    private enum EventKind : byte
    {
        /// <summary>
        /// EventOrder compares these values, 0 here up to 5 for CollisionStay, so moving a member
        /// changes the order of callbacks.
        /// </summary>
        TriggerExit,
        CollisionExit,
        TriggerEnter,
        CollisionEnter,
        TriggerStay,
        CollisionStay,
    }

    /// <summary>
    /// What is remembered of a pair from its first touch to its exit. Instances are pooled, so
    /// Start must reset any field added here; Stamp is the exception, as Touch sets it straight
    /// afterwards.
    /// </summary>
    private sealed class PairState
    {
        public ulong Key;
        public Collider A = null!;
        public Collider B = null!;
        public GameObject? BodyObjectA;
        public GameObject? BodyObjectB;
        public long Stamp;
        public Vector3 RelativeVelocity;
        public bool Swept;

        public void Start(ulong key, Collider a, Collider b)
        {
            Key = key;
            A = a;
            B = b;
            // Noted when the pair begins, so the exit reaches the same body object as the enter
            // even if the collider's Body has changed since.
            BodyObjectA = a.Body?.GameObject;
            BodyObjectB = b.Body?.GameObject;
            RelativeVelocity = Vector3.Zero;
            Swept = false;
        }
    }

    /// <summary>
    /// Copies the pair's fields instead of holding the state, which may be back in the pool and
    /// serving another pair before the event is delivered.
    /// </summary>
    private readonly struct PhysicsEvent(EventKind kind, PairState state, int contactStart, int contactCount, Vector3 relativeVelocity)
    {
        public EventKind Kind { get; } = kind;
        public ulong Key { get; } = state.Key;
        public Collider A { get; } = state.A;
        public Collider B { get; } = state.B;
        public GameObject? BodyObjectA { get; } = state.BodyObjectA;
        public GameObject? BodyObjectB { get; } = state.BodyObjectB;
        public int ContactStart { get; } = contactStart;
        public int ContactCount { get; } = contactCount;
        public Vector3 RelativeVelocity { get; } = relativeVelocity;
    }

    /// <summary>
    /// Collider Ids come first because the grouping in ProcessPairs needs a pair's entries side by
    /// side; the shape ids only settle the order within a pair.
    /// </summary>
    private readonly struct TriggerCandidateOrder : IComparer<TriggerCandidate>
    {
        public int Compare(TriggerCandidate x, TriggerCandidate y)
        {
            int c = x.A.Id.CompareTo(y.A.Id);
            if (c == 0) c = x.B.Id.CompareTo(y.B.Id);
            if (c == 0) c = x.ShapeA.ShapeId.CompareTo(y.ShapeA.ShapeId);
            if (c == 0) c = x.ShapeB.ShapeId.CompareTo(y.ShapeB.ShapeId);
            return c;
        }
    }

    private readonly struct ContactRecordOrder : IComparer<ContactRecord>
    {
        public int Compare(ContactRecord x, ContactRecord y)
        {
            int c = x.A.Id.CompareTo(y.A.Id);
            if (c == 0) c = x.B.Id.CompareTo(y.B.Id);
            if (c == 0) c = x.ShapeA.CompareTo(y.ShapeA);
            if (c == 0) c = x.ShapeB.CompareTo(y.ShapeB);
            // One shape pair can report several points; keep them in a stable order too.
            if (c == 0) c = x.Separation.CompareTo(y.Separation);
            if (c == 0) c = x.Point.X.CompareTo(y.Point.X);
            if (c == 0) c = x.Point.Z.CompareTo(y.Point.Z);
            return c;
        }
    }

    private readonly struct EventOrder : IComparer<PhysicsEvent>
    {
        public int Compare(PhysicsEvent x, PhysicsEvent y)
        {
            // Compared as numbers: an enum's CompareTo takes an object and would box both.
            int c = ((int)x.Kind).CompareTo((int)y.Kind);
            return c != 0 ? c : x.Key.CompareTo(y.Key);
        }
    }
}
