using Kerbdash.Engine.Physics;

namespace Kerbdash.Engine.Core;

// Physics callbacks. They arrive during the physics step, after every FixedUpdate, and only on
// enabled components of active objects: the collider's own object and, for a collider that
// moves with a rigid body on another object, that body's object too.
public abstract partial class Component
{
    private PhysicsWorld? physics;

    /// <summary>The physics of this component's engine: ray casts, sphere casts, overlaps, layers.</summary>
    protected PhysicsWorld Physics => physics ??= PhysicsWorld.Of(Host);

    /// <summary>A collider began to overlap one of this object's triggers, or one of its colliders entered a trigger.</summary>
    protected virtual void OnTriggerEnter(Collider other) { }

    /// <summary>Every step after the enter while the overlap lasts (not while both sides sleep).</summary>
    protected virtual void OnTriggerStay(Collider other) { }

    /// <summary>
    /// The overlap ended: the two parted, or one side's collider was switched off or its object deactivated
    /// or destroyed (then at the next step, once, and never to a destroyed object).
    /// </summary>
    protected virtual void OnTriggerExit(Collider other) { }

    /// <summary>One of this object's colliders began to touch another collider.</summary>
    protected virtual void OnCollisionEnter(Collision collision) { }

    protected virtual void OnCollisionStay(Collision collision) { }

    protected virtual void OnCollisionExit(Collision collision) { }

    internal void InvokeTriggerEnter(Collider other) => OnTriggerEnter(other);

    internal void InvokeTriggerStay(Collider other) => OnTriggerStay(other);

    internal void InvokeTriggerExit(Collider other) => OnTriggerExit(other);

    internal void InvokeCollisionEnter(Collision collision) => OnCollisionEnter(collision);

    internal void InvokeCollisionStay(Collision collision) => OnCollisionStay(collision);

    internal void InvokeCollisionExit(Collision collision) => OnCollisionExit(collision);
}
