using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Kerbdash.Engine.Core;

namespace Kerbdash.Engine.Physics;

// Trigger and collision pairs: captured during the step, compared with the last step, and
// turned into enter, stay and exit callbacks in a fixed order.
public sealed partial class PhysicsWorld
{
    private readonly BroadFilter broadFilter;
    private readonly NarrowFilter narrowFilter;
    private readonly Lock captureGate = new();
    private TriggerCandidate[] triggerCandidates = new TriggerCandidate[256];
    private int triggerCandidateCount;
    private ContactRecord[] contactRecords = new ContactRecord[1024];
    private int contactRecordCount;
    private ContactData[] contacts = new ContactData[1024];
    private int contactCount;

    private readonly Dictionary<ulong, PairState> triggerPairs = new(256);
    private readonly Dictionary<ulong, PairState> collisionPairs = new(256);
    private readonly Stack<PairState> pairPool = new();
    private readonly List<ulong> scratchKeys = [];
    private readonly List<PhysicsEvent> events = new(256);
    private readonly List<PhysicsEvent> pendingExits = [];
    private bool dispatching;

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
        if (stamp != StepCount || dispatching is false)
            throw new InvalidOperationException("a collision's contact points can only be read during the callback that received it");
        return contacts[index];
    }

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
        candidates.Sort(default(TriggerCandidateOrder));
        for (int i = 0; i < candidates.Length;)
        {
            var first = candidates[i];
            bool overlap = false;
            int end = i;
            while (end < candidates.Length && candidates[end].A == first.A && candidates[end].B == first.B)
            {
                if (!overlap && Overlaps(candidates[end].ShapeA, candidates[end].ShapeB)) overlap = true;
                end++;
            }
            i = end;
            if (!overlap) continue;
            var state = Touch(triggerPairs, first.A, first.B, stamp, out bool entered);
            events.Add(new PhysicsEvent(entered ? EventKind.TriggerEnter : EventKind.TriggerStay, state, 0, 0, Vector3.Zero));
        }
        EndUntouched(triggerPairs, stamp, EventKind.TriggerExit);

        // Collisions: every contact the solver kept, grouped by collider pair.
        var records = contactRecords.AsSpan(0, contactRecordCount);
        records.Sort(default(ContactRecordOrder));
        if (contacts.Length < records.Length) Array.Resize(ref contacts, Math.Max(records.Length, contacts.Length * 2));
        for (int i = 0; i < records.Length;)
        {
            var first = records[i];
            int start = contactCount;
            float deepest = float.PositiveInfinity;
            var relative = Vector3.Zero;
            int end = i;
            while (end < records.Length && records[end].A == first.A && records[end].B == first.B)
            {
                ref readonly var r = ref records[end];
                contacts[contactCount++] = new ContactData(r.Point, r.Normal, r.Separation);
                if (r.Separation < deepest)
                {
                    deepest = r.Separation;
                    relative = r.RelativeVelocity;
                }
                end++;
            }
            i = end;
            var state = Touch(collisionPairs, first.A, first.B, stamp, out bool entered);
            state.RelativeVelocity = relative;
            events.Add(new PhysicsEvent(entered ? EventKind.CollisionEnter : EventKind.CollisionStay, state, start, contactCount - start, relative));
        }
        EndUntouched(collisionPairs, stamp, EventKind.CollisionExit);
    }

    private static bool Overlaps(RigidBodyShape a, RigidBodyShape b)
    {
        var ja = a.RigidBody;
        var jb = b.RigidBody;
        return NarrowPhase.Overlap(a, b, ja.Orientation, jb.Orientation, ja.Position, jb.Position);
    }

    private PairState Touch(Dictionary<ulong, PairState> pairs, Collider a, Collider b, long stamp, out bool entered)
    {
        ulong key = PairKey(a, b);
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

    /// <summary>Pairs not seen in this step end, unless both sides sleep (the library stops testing sleepers).</summary>
    private void EndUntouched(Dictionary<ulong, PairState> pairs, long stamp, EventKind exit)
    {
        scratchKeys.Clear();
        foreach (var (key, state) in pairs)
        {
            if (state.Stamp == stamp) continue;
            if (BothAtRest(state.A, state.B))
            {
                state.Stamp = stamp;
                continue;
            }
            scratchKeys.Add(key);
        }
        foreach (ulong key in scratchKeys)
        {
            pairs.Remove(key, out var state);
            events.Add(new PhysicsEvent(exit, state!, 0, 0, state!.RelativeVelocity));
            pairPool.Push(state);
        }
        scratchKeys.Clear();
    }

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
                Deliver(pendingExits[i]);
        }
        finally
        {
            dispatching = false;
            pendingExits.Clear();
        }
    }

    private void DispatchEvents()
    {
        if (events.Count == 0) return;
        CollectionsMarshal.AsSpan(events).Sort(default(EventOrder));
        dispatching = true;
        try
        {
            for (int i = 0; i < events.Count; i++)
                Deliver(events[i]);
        }
        finally
        {
            dispatching = false;
        }
    }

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
        if (bodyObject is not null && bodyObject != self.GameObject) NotifyTriggerOn(kind, bodyObject, other);
    }

    private void NotifyTriggerOn(EventKind kind, GameObject target, Collider other)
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

    private static ulong PairKey(Collider a, Collider b) => ((ulong)(uint)a.Id << 32) | (uint)b.Id;

    // ---- records -------------------------------------------------------------------------------

    internal readonly record struct ContactData(Vector3 Point, Vector3 Normal, float Separation);

    private readonly record struct TriggerCandidate(Collider A, Collider B, RigidBodyShape ShapeA, RigidBodyShape ShapeB);

    private readonly record struct ContactRecord(Collider A, Collider B, ulong ShapeA, ulong ShapeB, Vector3 Point, Vector3 Normal, float Separation, Vector3 RelativeVelocity);

    /// <summary>Dispatch order within a step: exits, then enters, then stays; triggers before collisions.</summary>
    private enum EventKind : byte
    {
        TriggerExit,
        CollisionExit,
        TriggerEnter,
        CollisionEnter,
        TriggerStay,
        CollisionStay,
    }

    private sealed class PairState
    {
        public ulong Key;
        public Collider A = null!;
        public Collider B = null!;
        public GameObject? BodyObjectA;
        public GameObject? BodyObjectB;
        public long Stamp;
        public Vector3 RelativeVelocity;

        public void Start(ulong key, Collider a, Collider b)
        {
            Key = key;
            A = a;
            B = b;
            BodyObjectA = a.Body?.GameObject;
            BodyObjectB = b.Body?.GameObject;
            RelativeVelocity = Vector3.Zero;
        }
    }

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
            int c = x.Kind.CompareTo(y.Kind);
            return c != 0 ? c : x.Key.CompareTo(y.Key);
        }
    }
}
