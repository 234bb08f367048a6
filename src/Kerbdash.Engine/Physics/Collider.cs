using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Kerbdash.Engine.Core;

namespace Kerbdash.Engine.Physics;

/// <summary>
/// The solid (or, as a trigger, sensing) volume of a scene object. A collider on an object with a
/// <see cref="RigidBody"/>, or below one, moves with that body; any other collider is static and
/// follows its transform. Disabling the component or deactivating its object takes it out of
/// the world at once: queries stop seeing it and every trigger or contact it was in ends.
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;
    private string? surfaceTag;
    private Vector3 center;

    /// <summary>A trigger senses what enters it and is not solid: it stops nothing and nothing stops it.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set
        {
            if (isTrigger == value) return;
            isTrigger = value;
            GeometryChanged();
        }
    }

    /// <summary>What the surface is made of, for grip tables and effects; the object's tag unless set.</summary>
    public string SurfaceTag
    {
        get => string.IsNullOrEmpty(surfaceTag) ? Tag : surfaceTag;
        set => surfaceTag = value;
    }

    /// <summary>Offset of the volume from the object's origin, in the object's local axes (scaled with it).</summary>
    public Vector3 Center
    {
        get => center;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
                throw new ArgumentOutOfRangeException(nameof(value), value, "a collider's centre must be finite");
            if (center == value) return;
            center = value;
            GeometryChanged();
        }
    }

    /// <summary>The body this collider moves with, or null for a static collider.</summary>
    public RigidBody? AttachedRigidBody => Body;

    // ---- world bookkeeping (main thread, read by the step's filters) -------------------------

    internal PhysicsWorld? World { get; private set; }

    /// <summary>Order of registration in the world; pairs and events are sorted by it.</summary>
    internal int Id { get; set; }

    internal bool Registered { get; set; }

    internal bool DirtyQueued { get; set; }

    internal int GeometryVersion { get; private set; }

    internal int BuiltVersion { get; set; } = -1;

    /// <summary>In the world and taking part: attached, enabled and active.</summary>
    internal volatile bool SimActive;

    internal bool Attached { get; set; }

    internal bool TriggerInWorld { get; set; }

    internal int LayerInWorld { get; set; }

    /// <summary>Ray-cast tree over a static collider's shapes, made when first needed; null when it must be made again.</summary>
    internal StaticRayTree? RayTree { get; set; }

    /// <summary>This static collider's place among the world's ray-cast pieces.</summary>
    internal int IndexSlot { get; set; } = -1;

    internal RigidBody? Body { get; set; }

    internal Jitter2.Dynamics.RigidBody? StaticBody { get; set; }

    /// <summary>A large static mesh's triangles and their tree, when they are kept out of the library's broadphase.</summary>
    internal MeshPiece? Piece { get; set; }

    internal RigidBodyShape[]? Shapes { get; set; }

    /// <summary>Where the volume's centre sits in its body's frame (origin of the body object, world units).</summary>
    internal Vector3 BodyCenter { get; set; }

    internal Quaternion BodyRotation { get; set; } = Quaternion.Identity;

    /// <summary>The pose this collider was built at: world pose for static ones, pose in the body for attached ones.</summary>
    internal Vector3 BuiltPosition { get; set; }

    internal Quaternion BuiltRotation { get; set; } = Quaternion.Identity;

    internal Vector3 BuiltScale { get; set; } = Vector3.One;

    internal bool WarnedUnsupported { get; set; }

    /// <summary>Whether this kind of collider may move with a body (a triangle mesh may not).</summary>
    internal virtual bool CanMove => true;

    /// <summary>Builds the library shapes for this collider at a world scale, offset by <paramref name="offset"/> and turned by <paramref name="rotation"/>.</summary>
    internal abstract RigidBodyShape[] BuildShapes(Vector3 scale, Vector3 offset, Quaternion rotation);

    /// <summary>Where the volume's centre sits relative to the object's origin, before the object's rotation.</summary>
    internal Vector3 ScaledCenter(Vector3 scale) => center * scale;

    protected sealed override void Awake()
    {
        World = PhysicsWorld.Of(Host);
        World.Register(this);
    }

    protected sealed override void OnEnable() => World?.ColliderStateChanged(this);

    protected sealed override void OnDisable() => World?.ColliderStateChanged(this);

    protected sealed override void OnDestroy() => World?.Unregister(this);

    /// <summary>Call after any change of size or shape; the world rebuilds the collider before its next use.</summary>
    protected void GeometryChanged()
    {
        GeometryVersion++;
        World?.MarkDirty(this);
    }

    protected static void RequirePositive(float value, string name)
    {
        if (!(value > 0f) || !float.IsFinite(value))
            throw new ArgumentOutOfRangeException(name, value, $"{name} must be a positive finite number");
    }

    internal static ConvexProxy Place(Collider owner, RigidBodyShape shape, Vector3 offset, Quaternion rotation) =>
        new(owner, shape, offset.ToJ(), rotation.ToMatrix());

    internal static JVector Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
