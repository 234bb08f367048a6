using System.Numerics;
using Jitter2.LinearMath;

namespace Kerbdash.Engine.Physics;

// Transforms, forces and kinematic moves around the library's step.
public sealed partial class PhysicsWorld
{
    private void SyncBeforeStep(float dt)
    {
        for (int i = 0; i < colliders.Count; i++)
        {
            var collider = colliders[i];
            if (!collider.SimActive) continue;
            int layer = collider.GameObject.Layer;
            if (layer != collider.LayerInWorld)
            {
                collider.LayerInWorld = layer;
                pairsStale = true;
            }
            FollowTransform(collider);
        }

        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            var j = body.Jitter!;
            if (body.MassDirty) RecomputeMass(body);

            var t = body.Transform;
            var position = t.Position;
            var rotation = t.Rotation;
            if (!JitterMath.SameBits(position, body.SyncedPosition) || !JitterMath.SameBits(rotation, body.SyncedRotation))
                Teleport(body, position, rotation);

            if (body.IsKinematic)
            {
                // Moving over the step with a velocity pushes dynamic bodies out of the way.
                if (body.HasMovePosition)
                    j.Velocity = ((body.MovePositionTarget - body.SyncedPosition) / dt).ToJ();
                if (body.HasMoveRotation)
                    j.AngularVelocity = (AngularStep(body.SyncedRotation, body.MoveRotationTarget) / dt).ToJ();
                continue;
            }

            if (body.HasMovePosition || body.HasMoveRotation)
            {
                Teleport(body, body.HasMovePosition ? body.MovePositionTarget : body.SyncedPosition,
                    body.HasMoveRotation ? body.MoveRotationTarget : body.SyncedRotation);
                body.HasMovePosition = body.HasMoveRotation = false;
            }

            if (body.HasPending)
            {
                var v = j.Velocity.ToNumerics() + body.PendingAcceleration * dt + body.PendingVelocityChange;
                var orientation = j.Orientation.ToNumerics();
                var angular = body.PendingTorque * dt + body.PendingAngularImpulse;
                var w = j.AngularVelocity.ToNumerics() + body.PendingAngularAcceleration * dt + body.PendingAngularVelocityChange;
                if (angular != Vector3.Zero)
                {
                    // Δω = R · I⁻¹ · Rᵀ · L, with the inertia in body axes.
                    var local = Vector3.Transform(angular, Quaternion.Conjugate(orientation));
                    w += Vector3.Transform(JitterMath.Multiply(body.InverseInertiaLocal, local), orientation);
                }
                JitterMath.SetVelocities(j, v.ToJ(), body.ClampAngular(w).ToJ());
                body.ClearPending();
            }
            UpdateSweep(body, j);
        }
    }

    /// <summary>What gravity can add to a body's speed within one step, and then some.</summary>
    private const float SweepMargin = 0.25f;

    /// <summary>
    /// Sweeps a body only while it is fast enough to need it: when its own speed (linear plus its
    /// spin times its reach) comes within a step's fall of <see cref="SweepSpeed"/>. Against static
    /// geometry that is exactly when the library would sweep; two bodies that are each slower close
    /// on each other by less than two sweep speeds' worth in a step, a fraction of a car's length,
    /// which the plain contact test catches. Slow bodies keep tight bounds and skip the sweep
    /// queries, which against a track's triangles cost as much as the rest of the step.
    /// </summary>
    private static void UpdateSweep(RigidBody body, Jitter2.Dynamics.RigidBody j)
    {
        bool want = false;
        if (body.ContinuousCollision)
        {
            ref var data = ref j.Data;
            float reach = 0f;
            var centre = data.Position;
            foreach (var shape in j.Shapes)
            {
                var box = shape.WorldBoundingBox;
                float r = JVector.Max(JVector.Abs(box.Min - centre), JVector.Abs(box.Max - centre)).Length();
                if (r > reach) reach = r;
            }
            want = data.Velocity.Length() + reach * data.AngularVelocity.Length() >= SweepSpeed - SweepMargin;
        }
        if (want == body.SweepOn) return;
        body.SweepOn = want;
        j.EnableCcd = want;
    }

    private void SyncAfterStep()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var body = bodies[i];
            var j = body.Jitter!;
            if (body.IsKinematic)
            {
                if (body.HasMovePosition || body.HasMoveRotation)
                {
                    // Land exactly on the target rather than where the integration rounded to.
                    var target = body.HasMovePosition ? body.MovePositionTarget : body.SyncedPosition;
                    var turn = body.HasMoveRotation ? body.MoveRotationTarget : body.SyncedRotation;
                    j.Velocity = JVector.Zero;
                    j.AngularVelocity = JVector.Zero;
                    body.HasMovePosition = body.HasMoveRotation = false;
                    Teleport(body, target, turn);
                    WriteTransform(body, target, turn);
                }
                continue;
            }

            bool awake = j.IsActive;
            if (!awake && !body.WasAwake) continue;
            body.WasAwake = awake;
            var w = j.AngularVelocity.ToNumerics();
            if (w.LengthSquared() > body.MaxAngularVelocity * body.MaxAngularVelocity)
                JitterMath.SetVelocities(j, j.Velocity, body.ClampAngular(w).ToJ());
            var rotation = j.Orientation.ToNumerics();
            var position = j.Position.ToNumerics() - Vector3.Transform(body.AppliedCenterOfMass, rotation);
            WriteTransform(body, position, rotation);
        }
    }

    private static void WriteTransform(RigidBody body, Vector3 position, Quaternion rotation)
    {
        var t = body.Transform;
        t.SetPositionAndRotation(position, rotation);
        // What the transform holds after its own rounding is what the next step compares with.
        body.SyncedPosition = t.Position;
        body.SyncedRotation = t.Rotation;
    }

    /// <summary>The rotation from <paramref name="from"/> to <paramref name="to"/> as an axis times an angle, the short way round.</summary>
    private static Vector3 AngularStep(Quaternion from, Quaternion to)
    {
        var delta = Quaternion.Normalize(to * Quaternion.Conjugate(from));
        if (delta.W < 0f) delta = -delta;
        var axis = new Vector3(delta.X, delta.Y, delta.Z);
        float sinHalf = axis.Length();
        if (sinHalf < 1e-9f) return Vector3.Zero;
        float angle = 2f * MathF.Atan2(sinHalf, delta.W);
        return axis * (angle / sinHalf);
    }
}
