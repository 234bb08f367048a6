using System.Numerics;
using Jitter2.LinearMath;
using Kerbdash.Engine.Core;
using Kerbdash.Engine.Timing;

namespace Kerbdash.Engine.Physics;

/// <summary>
/// Makes its object move under physics: gravity, forces, collisions. The colliders on the object
/// and below it (down to the next rigid body) form its shape. The transform follows the body after
/// each physics step; moving the transform yourself teleports the body at the next step.
/// <para>
/// Forces and torques gather until the next step and are applied there, whatever their mode, so a
/// force added in a fixed-step callback acts in that same step. Velocities set directly act at once.
/// </para>
/// </summary>
public sealed class RigidBody : Component
{
    private float mass = 1f;
    private Vector3 centerOfMass;
    private bool customCenterOfMass;
    private Vector3 velocity;
    private Vector3 angularVelocity;
    private float maxAngularVelocity = 7f;
    private float drag;
    private float angularDrag = 0.05f;
    private bool useGravity = true;
    private bool isKinematic;
    private bool continuousCollision = true;
    private bool warnedKinematicVelocity;

    /// <summary>Mass in kilograms; must be positive.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            if (!(value > 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "a rigid body's mass must be positive and finite");
            if (mass == value) return;
            mass = value;
            MassDirty = true;
        }
    }

    /// <summary>
    /// Centre of mass in the object's local axes, relative to its origin. Computed from the solid
    /// colliders until set; <see cref="ResetCenterOfMass"/> goes back to that.
    /// </summary>
    public Vector3 CenterOfMass
    {
        get => centerOfMass;
        set
        {
            if (!float.IsFinite(value.X) || !float.IsFinite(value.Y) || !float.IsFinite(value.Z))
                throw new ArgumentOutOfRangeException(nameof(value), value, "the centre of mass must be finite");
            customCenterOfMass = true;
            if (JitterMath.SameBits(value, centerOfMass)) return;
            centerOfMass = value;
            MassDirty = true;
        }
    }

    public void ResetCenterOfMass()
    {
        if (!customCenterOfMass) return;
        customCenterOfMass = false;
        MassDirty = true;
    }

    /// <summary>The centre of mass in world space.</summary>
    public Vector3 WorldCenterOfMass => Jitter is { } j ? j.Position.ToNumerics() : Transform.TransformPoint(centerOfMass);

    /// <summary>Linear velocity of the centre of mass, world units per second. Zero on a kinematic body.</summary>
    public Vector3 Velocity
    {
        get => Jitter is { } j ? (isKinematic ? Vector3.Zero : j.Velocity.ToNumerics()) : velocity;
        set
        {
            RequireFinite(value, nameof(Velocity));
            if (isKinematic)
            {
                WarnKinematicVelocity();
                return;
            }
            velocity = value;
            if (Jitter is { } j) JitterMath.SetVelocities(j, value.ToJ(), j.AngularVelocity);
        }
    }

    /// <summary>Angular velocity in world axes, radians per second. Zero on a kinematic body.</summary>
    public Vector3 AngularVelocity
    {
        get => Jitter is { } j ? (isKinematic ? Vector3.Zero : j.AngularVelocity.ToNumerics()) : angularVelocity;
        set
        {
            RequireFinite(value, nameof(AngularVelocity));
            if (isKinematic)
            {
                WarnKinematicVelocity();
                return;
            }
            angularVelocity = ClampAngular(value);
            if (Jitter is { } j) JitterMath.SetVelocities(j, j.Velocity, angularVelocity.ToJ());
        }
    }

    /// <summary>The body never spins faster than this (radians per second).</summary>
    public float MaxAngularVelocity
    {
        get => maxAngularVelocity;
        set
        {
            if (!(value >= 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "the maximum angular velocity cannot be negative");
            maxAngularVelocity = value;
            if (Jitter is { } j && !isKinematic) j.AngularVelocity = ClampAngular(j.AngularVelocity.ToNumerics()).ToJ();
        }
    }

    /// <summary>Linear drag: the velocity loses this share of itself per second (0 = none).</summary>
    public float Drag
    {
        get => drag;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "drag must be zero or positive");
            drag = value;
            ApplyDamping();
        }
    }

    /// <summary>Angular drag: the spin loses this share of itself per second.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            if (!(value >= 0f) || !float.IsFinite(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "angular drag must be zero or positive");
            angularDrag = value;
            ApplyDamping();
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Jitter is { } j) j.AffectedByGravity = value;
        }
    }

    /// <summary>
    /// A kinematic body is moved only by <see cref="MovePosition"/>, <see cref="MoveRotation"/> or its
    /// transform; forces and collisions do not move it, but it pushes dynamic bodies. Switching on
    /// stops the body; switching off leaves it at rest.
    /// </summary>
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value) return;
            isKinematic = value;
            ClearPending();
            velocity = angularVelocity = Vector3.Zero;
            World?.BodyKindChanged(this);
        }
    }

    /// <summary>Sweep fast motion so the body cannot pass through thin walls between steps. On by default.</summary>
    public bool ContinuousCollision
    {
        get => continuousCollision;
        set
        {
            continuousCollision = value;
            // The world switches the sweep on and off with the body's speed (see its step).
            if (!value && Jitter is { } j)
            {
                j.EnableCcd = false;
                SweepOn = false;
            }
        }
    }

    /// <summary>Position of the object's origin; setting it teleports the body (and its transform) at once.</summary>
    public Vector3 Position
    {
        get => Jitter is not null ? SyncedPosition : Transform.Position;
        set
        {
            RequireFinite(value, nameof(Position));
            Transform.Position = value;
            World?.Teleport(this);
        }
    }

    /// <summary>Rotation of the object; setting it teleports the body (and its transform) at once.</summary>
    public Quaternion Rotation
    {
        get => Jitter is not null ? SyncedRotation : Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            World?.Teleport(this);
        }
    }

    /// <summary>True while the body sleeps: at rest, skipped by the simulation until something wakes it.</summary>
    public bool IsSleeping => Jitter is { IsActive: false };

    // ---- world bookkeeping ---------------------------------------------------------------------

    internal PhysicsWorld? World { get; private set; }

    internal Jitter2.Dynamics.RigidBody? Jitter { get; set; }

    internal List<Collider> Colliders { get; } = [];

    internal bool MassDirty { get; set; } = true;

    internal bool CustomCenterOfMass => customCenterOfMass;

    /// <summary>The centre of mass the library body is built around (may lag <see cref="CenterOfMass"/> until the next step).</summary>
    internal Vector3 AppliedCenterOfMass { get; set; }

    internal JSymmetricMatrix InverseInertiaLocal { get; set; } = JSymmetricMatrix.Identity;

    internal Vector3 SyncedPosition { get; set; }

    /// <summary>Whether the library sweeps this body in the coming step.</summary>
    internal bool SweepOn;

    // What a ray needs to know to pass this body by: the bounds of its shapes and the layers of its
    // colliders, worked out again after the body moves, changes shape or anything changes layer.
    internal Jitter2.LinearMath.JBoundingBox RayBounds;
    internal int RayLayers;
    internal bool RayBoundsValid;
    internal int RayLayersSeen;

    internal Quaternion SyncedRotation { get; set; } = Quaternion.Identity;

    internal bool WasAwake { get; set; }

    internal Vector3 PendingAcceleration;      // continuous, units/s²
    internal Vector3 PendingVelocityChange;    // instant, units/s
    internal Vector3 PendingTorque;            // continuous, N·m
    internal Vector3 PendingAngularAcceleration;
    internal Vector3 PendingAngularImpulse;
    internal Vector3 PendingAngularVelocityChange;
    internal bool HasPending;

    internal bool HasMovePosition;
    internal Vector3 MovePositionTarget;
    internal bool HasMoveRotation;
    internal Quaternion MoveRotationTarget = Quaternion.Identity;

    internal Vector3 InitialVelocity => velocity;

    internal Vector3 InitialAngularVelocity => angularVelocity;

    /// <summary>Damping per step as the library wants it: the share of velocity lost each step.</summary>
    internal (float Linear, float Angular) StepDamping =>
        (Math.Clamp(drag * Time.FixedDeltaTime, 0f, 1f), Math.Clamp(angularDrag * Time.FixedDeltaTime, 0f, 1f));

    internal void SetAppliedCenterOfMass(Vector3 com)
    {
        AppliedCenterOfMass = com;
        if (!customCenterOfMass) centerOfMass = com;
    }

    // ---- lifecycle -----------------------------------------------------------------------------

    protected override void Awake() => World = PhysicsWorld.Of(Host);

    protected override void OnEnable() => World?.AddBody(this);

    protected override void OnDisable() => World?.RemoveBody(this);

    // ---- motion --------------------------------------------------------------------------------

    /// <summary>Moves a kinematic body to <paramref name="position"/> over the next step, pushing what is in the way; teleports a dynamic one.</summary>
    public void MovePosition(Vector3 position)
    {
        RequireFinite(position, nameof(position));
        HasMovePosition = true;
        MovePositionTarget = position;
    }

    /// <summary>Turns a kinematic body to <paramref name="rotation"/> over the next step; sets a dynamic body's rotation at the step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        HasMoveRotation = true;
        MoveRotationTarget = Quaternion.Normalize(rotation);
    }

    /// <summary>Pushes the body through its centre of mass (world axes).</summary>
    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        RequireFinite(force, nameof(force));
        if (isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: PendingAcceleration += force / mass; break;
            case ForceMode.Acceleration: PendingAcceleration += force; break;
            case ForceMode.Impulse: PendingVelocityChange += force / mass; break;
            case ForceMode.VelocityChange: PendingVelocityChange += force; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, "unknown force mode");
        }
        HasPending = true;
    }

    /// <summary>Pushes the body through its centre of mass along its own axes.</summary>
    public void AddRelativeForce(Vector3 force, ForceMode mode = ForceMode.Force) =>
        AddForce(Vector3.Transform(force, CurrentRotation), mode);

    /// <summary>Twists the body about its centre of mass (world axes). Acceleration and velocity-change modes ignore the inertia.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        RequireFinite(torque, nameof(torque));
        if (isKinematic) return;
        switch (mode)
        {
            case ForceMode.Force: PendingTorque += torque; break;
            case ForceMode.Acceleration: PendingAngularAcceleration += torque; break;
            case ForceMode.Impulse: PendingAngularImpulse += torque; break;
            case ForceMode.VelocityChange: PendingAngularVelocityChange += torque; break;
            default: throw new ArgumentOutOfRangeException(nameof(mode), mode, "unknown force mode");
        }
        HasPending = true;
    }

    public void AddRelativeTorque(Vector3 torque, ForceMode mode = ForceMode.Force) =>
        AddTorque(Vector3.Transform(torque, CurrentRotation), mode);

    /// <summary>Pushes the body at a world point: the force, plus the torque (point − centre of mass) × force, in the same mode.</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        RequireFinite(position, nameof(position));
        AddForce(force, mode);
        if (!isKinematic) AddTorque(Vector3.Cross(position - WorldCenterOfMass, force), mode);
    }

    /// <summary>Velocity of the body's material at a world point.</summary>
    public Vector3 GetPointVelocity(Vector3 worldPoint) =>
        Velocity + Vector3.Cross(AngularVelocity, worldPoint - WorldCenterOfMass);

    /// <summary>Puts the body to sleep from the next step until something touches or moves it.</summary>
    public void Sleep() => Jitter?.SetActivationState(false);

    public void WakeUp() => Jitter?.SetActivationState(true);

    internal void ClearPending()
    {
        PendingAcceleration = PendingVelocityChange = Vector3.Zero;
        PendingTorque = PendingAngularAcceleration = PendingAngularImpulse = PendingAngularVelocityChange = Vector3.Zero;
        HasPending = false;
    }

    internal Vector3 ClampAngular(Vector3 w)
    {
        float lengthSquared = w.LengthSquared();
        return lengthSquared > maxAngularVelocity * maxAngularVelocity ? w * (maxAngularVelocity / MathF.Sqrt(lengthSquared)) : w;
    }

    internal void ApplyDamping()
    {
        if (Jitter is { } j) j.Damping = StepDamping;
    }

    private Quaternion CurrentRotation => Jitter is { } j ? j.Orientation.ToNumerics() : Transform.Rotation;

    private void WarnKinematicVelocity()
    {
        if (warnedKinematicVelocity || GameObject?.Host is null) return;
        warnedKinematicVelocity = true;
        Log.Warning($"'{Name}': a kinematic body ignores velocities; move it with MovePosition and MoveRotation");
    }

    private static void RequireFinite(Vector3 v, string name)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
            throw new ArgumentOutOfRangeException(name, v, $"{name} must be finite");
    }
}
