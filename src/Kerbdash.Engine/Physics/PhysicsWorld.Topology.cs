using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Kerbdash.Engine.Core;

namespace Kerbdash.Engine.Physics;

// Which library body each collider's shapes live on, and the mass of each body.
public sealed partial class PhysicsWorld
{
    private static readonly Comparison<Collider> ById = static (a, b) => a.Id.CompareTo(b.Id);
    private readonly List<Collider> scratchColliders = [];

    /// <summary>Brings colliders switched, moved between bodies or reshaped since the last step into the world.</summary>
    private void ResolveTopology()
    {
        if (dirty.Count == 0) return;
        dirty.Sort(ById);
        for (int i = 0; i < dirty.Count; i++)
        {
            var collider = dirty[i];
            collider.DirtyQueued = false;
            Resolve(collider);
        }
        dirty.Clear();
    }

    private void Resolve(Collider collider)
    {
        bool wanted = collider.Registered && collider.IsLive;
        var owner = wanted ? FindBody(collider) : null;
        if (collider.Attached)
        {
            if (wanted && owner == collider.Body && collider.TriggerInWorld == collider.IsTrigger)
            {
                // Same body, same kind: reshape in place so that its triggers and contacts carry on.
                if (collider.BuiltVersion != collider.GeometryVersion) Rebuild(collider);
                collider.SimActive = true;
                return;
            }
            Detach(collider);
        }
        if (!wanted) return;
        if (owner is not null && !collider.CanMove)
        {
            if (!collider.WarnedUnsupported)
            {
                collider.WarnedUnsupported = true;
                Host?.Log.Warning($"'{collider.Name}': a {collider.GetType().Name} cannot move with the rigid body '{owner.Name}'; it is left out of the world");
            }
            return;
        }
        collider.Body = owner;
        collider.TriggerInWorld = collider.IsTrigger;
        collider.LayerInWorld = collider.GameObject.Layer;
        Build(collider);
        collider.Attached = true;
        collider.SimActive = true;
    }

    private static RigidBody? FindBody(Collider collider)
    {
        for (var t = collider.Transform; t is not null; t = t.Parent)
        {
            var components = t.GameObject.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is RigidBody { Jitter: not null } body) return body;
            }
        }
        return null;
    }

    /// <summary>Makes the collider's shapes at its current pose and size, on its body or on a static body of its own.</summary>
    private void Build(Collider collider)
    {
        collider.BuiltVersion = collider.GeometryVersion;
        if (collider.Body is { } owner)
        {
            RelativePose(collider.Transform, owner.Transform, out var position, out var rotation, out var scale);
            var bodyScale = owner.Transform.LossyScale;
            collider.BuiltPosition = position;
            collider.BuiltRotation = rotation;
            collider.BuiltScale = scale * bodyScale;
            collider.BodyCenter = (position + Vector3.Transform(collider.ScaledCenter(scale), rotation)) * bodyScale;
            collider.BodyRotation = rotation;
            var shapes = collider.BuildShapes(collider.BuiltScale, collider.BodyCenter - owner.AppliedCenterOfMass, rotation);
            collider.Shapes = shapes;
            foreach (var shape in shapes)
                owner.Jitter!.AddShape(shape, MassInertiaUpdateMode.Preserve);
            owner.Colliders.Add(collider);
            owner.MassDirty = true;
            owner.RayBoundsValid = false;
        }
        else
        {
            var t = collider.Transform;
            collider.BuiltPosition = t.Position;
            collider.BuiltRotation = t.Rotation;
            collider.BuiltScale = t.LossyScale;
            var body = world.CreateRigidBody();
            ReserveBodyStorage(body, dynamic: false);
            body.Tag = collider;
            body.MotionType = MotionType.Static;
            body.Position = collider.BuiltPosition.ToJ();
            body.Orientation = collider.BuiltRotation.ToJ();
            var shapes = collider.BuildShapes(collider.BuiltScale, collider.ScaledCenter(collider.BuiltScale), Quaternion.Identity);
            collider.Shapes = shapes;
            if (shapes.Length > 0 && !TryBuildPiece(collider, body, shapes)) body.AddShapes(shapes, MassInertiaUpdateMode.Preserve);
            // Placing the body woke it, and a static body left awake falls asleep only after the
            // library's second of stillness: until then every step refreshes the bounds of all
            // its triangles (a track's 27,000 road, wall and terrain triangles: 2 ms a step).
            body.SetActivationState(false);
            collider.StaticBody = body;
            staticLayersValid = false;
            staticIndexValid = false;
        }
    }

    /// <summary>Takes the collider's shapes out of the world.</summary>
    private void Unbuild(Collider collider)
    {
        if (collider.Body is { } owner)
        {
            if (owner.Jitter is { } j && collider.Shapes is { } shapes)
            {
                foreach (var shape in shapes)
                    j.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            }
            owner.Colliders.Remove(collider);
            owner.MassDirty = true;
            owner.RayBoundsValid = false;
        }
        else if (collider.StaticBody is { } body)
        {
            RemovePiece(collider);
            world.Remove(body);
            staticLayersValid = false;
            staticIndexValid = false;
        }
        collider.StaticBody = null;
        collider.Shapes = null;
    }

    private void Rebuild(Collider collider)
    {
        Unbuild(collider);
        Build(collider);
    }

    private void Detach(Collider collider)
    {
        EndPairsOf(collider);
        collider.SimActive = false;
        if (!collider.Attached) return;
        Unbuild(collider);
        collider.Body = null;
        collider.Attached = false;
    }

    /// <summary>A static collider's object moved, or an attached one moved on its body, or either was rescaled.</summary>
    private void FollowTransform(Collider collider)
    {
        if (collider.Body is { } owner)
        {
            if (collider.GameObject == owner.GameObject && collider.BuiltScale == owner.Transform.LossyScale) return;
            RelativePose(collider.Transform, owner.Transform, out var position, out var rotation, out var scale);
            if (JitterMath.SameBits(position, collider.BuiltPosition) && JitterMath.SameBits(rotation, collider.BuiltRotation)
                && JitterMath.SameBits(scale * owner.Transform.LossyScale, collider.BuiltScale)) return;
            Rebuild(collider);
            return;
        }
        if (collider.StaticBody is not { } body) return;
        var t = collider.Transform;
        // A piece's triangles and tree are laid out where the mesh was: build them again where it is.
        if (!JitterMath.SameBits(t.LossyScale, collider.BuiltScale)
            || (collider.Piece is not null && !(JitterMath.SameBits(t.Position, collider.BuiltPosition) && JitterMath.SameBits(t.Rotation, collider.BuiltRotation))))
        {
            Rebuild(collider);
            return;
        }
        var p = t.Position;
        var r = t.Rotation;
        if (JitterMath.SameBits(p, collider.BuiltPosition) && JitterMath.SameBits(r, collider.BuiltRotation)) return;
        collider.BuiltPosition = p;
        collider.BuiltRotation = r;
        collider.RayTree = null;
        body.Position = p.ToJ();
        body.Orientation = r.ToJ();
        movedStatics.Add(collider);
    }

    /// <summary>
    /// Pose of <paramref name="child"/> in the frame of <paramref name="ancestor"/>, composed from local
    /// transforms so that it is bit-for-bit the same while they do not change. Positions are in the
    /// ancestor's unscaled local units; the ancestor's own scale is applied by the caller.
    /// </summary>
    private static void RelativePose(Transform child, Transform ancestor, out Vector3 position, out Quaternion rotation, out Vector3 scale)
    {
        position = Vector3.Zero;
        rotation = Quaternion.Identity;
        scale = Vector3.One;
        for (var t = child; t is not null && t != ancestor; t = t.Parent)
        {
            position = t.LocalPosition + Vector3.Transform(position * t.LocalScale, t.LocalRotation);
            rotation = t.LocalRotation * rotation;
            scale = t.LocalScale * scale;
        }
    }

    /// <summary>Mass, inertia and centre of mass from the body's enabled solid colliders.</summary>
    private void RecomputeMass(RigidBody body)
    {
        body.MassDirty = false;
        var j = body.Jitter!;
        float unitMass = 0f;
        var weighted = Vector3.Zero;
        foreach (var collider in body.Colliders)
        {
            if (collider.TriggerInWorld || !collider.SimActive || collider.Shapes is not { } shapes) continue;
            foreach (var shape in shapes)
            {
                var placed = (ConvexProxy)shape;
                placed.OriginalShape.CalculateMassInertia(out _, out var localCenter, out float m);
                unitMass += m;
                weighted += m * (collider.BodyCenter + Vector3.Transform(localCenter.ToNumerics(), collider.BodyRotation));
            }
        }

        var com = body.CustomCenterOfMass ? body.CenterOfMass : unitMass > 0f ? weighted / unitMass : Vector3.Zero;
        var oldCom = body.AppliedCenterOfMass;
        bool moved = !JitterMath.SameBits(com, oldCom);
        if (moved)
        {
            foreach (var collider in body.Colliders)
            {
                if (collider.Shapes is not { } shapes) continue;
                foreach (var shape in shapes)
                    ((ConvexProxy)shape).Translation = (collider.BodyCenter - com).ToJ();
            }
        }
        body.SetAppliedCenterOfMass(com);

        var inertia = JSymmetricMatrix.Zero;
        if (unitMass > 0f)
        {
            foreach (var collider in body.Colliders)
            {
                if (collider.TriggerInWorld || !collider.SimActive || collider.Shapes is not { } shapes) continue;
                foreach (var shape in shapes)
                {
                    shape.CalculateMassInertia(out var about, out _, out _);
                    inertia += about;
                }
            }
            inertia = JSymmetricMatrix.Multiply(inertia, body.Mass / unitMass);
        }
        else
        {
            // No solid shape yet: behave like a small ball so forces still turn it sensibly.
            inertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 0.1f * body.Mass);
        }
        if (!JSymmetricMatrix.Inverse(inertia, out var inverse) || !float.IsFinite(inverse.M11))
        {
            Host?.Log.Warning($"'{body.Name}': its colliders give no usable inertia; using a ball's");
            inertia = JSymmetricMatrix.Multiply(JSymmetricMatrix.Identity, 0.1f * body.Mass);
            JSymmetricMatrix.Inverse(inertia, out inverse);
        }
        j.SetMassInertia(inertia, body.Mass);
        body.InverseInertiaLocal = inverse;

        if (moved)
        {
            // Keep the object's origin where it is; the centre of mass moves inside the body.
            var rotation = j.Orientation.ToNumerics();
            var shift = Vector3.Transform(com - oldCom, rotation);
            j.Position = (j.Position.ToNumerics() + shift).ToJ();
            if (!body.IsKinematic)
                j.Velocity = (j.Velocity.ToNumerics() + Vector3.Cross(j.AngularVelocity.ToNumerics(), shift)).ToJ();
        }
    }
}
