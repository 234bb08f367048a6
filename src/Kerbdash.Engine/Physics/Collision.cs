using System.Numerics;
using Kerbdash.Engine.Core;

namespace Kerbdash.Engine.Physics;

/// <summary>One point where two colliders touch, seen from the collider receiving the callback.</summary>
public readonly record struct ContactPoint(Vector3 Point, Vector3 Normal, float Separation, Collider ThisCollider, Collider OtherCollider);

/// <summary>
/// A contact between the receiving component's collider and another, passed to the collision
/// callbacks. Its contact points can be read only during the callback that received it.
/// </summary>
public readonly struct Collision
{
    private readonly PhysicsWorld world;
    private readonly int start;
    private readonly int count;
    private readonly long stamp;
    private readonly bool flip;

    internal Collision(PhysicsWorld world, Collider self, Collider other, int start, int count, Vector3 relativeVelocity, bool flip, long stamp)
    {
        this.world = world;
        ThisCollider = self;
        Collider = other;
        this.start = start;
        this.count = count;
        RelativeVelocity = relativeVelocity;
        this.flip = flip;
        this.stamp = stamp;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }

    /// <summary>The receiving side's collider.</summary>
    public Collider ThisCollider { get; }

    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    public RigidBody? RigidBody => Collider.AttachedRigidBody;

    /// <summary>
    /// Velocity of this side's surface relative to the other's at the contact (this minus other),
    /// measured before the contact was resolved: its length is the speed of the impact.
    /// </summary>
    public Vector3 RelativeVelocity { get; }

    /// <summary>Contact points in this step; none on exit.</summary>
    public int ContactCount => count;

    /// <summary>A contact point; its normal points out of the other collider towards this one.</summary>
    public ContactPoint GetContact(int index)
    {
        if ((uint)index >= (uint)count) throw new ArgumentOutOfRangeException(nameof(index), index, $"the collision has {count} contact points");
        var c = world.ReadContact(start + index, stamp);
        return flip
            ? new ContactPoint(c.Point, -c.Normal, c.Separation, ThisCollider, Collider)
            : new ContactPoint(c.Point, c.Normal, c.Separation, ThisCollider, Collider);
    }

    /// <summary>Copies up to <paramref name="destination"/>'s length of contact points; returns how many.</summary>
    public int GetContacts(Span<ContactPoint> destination)
    {
        int n = Math.Min(count, destination.Length);
        for (int i = 0; i < n; i++)
            destination[i] = GetContact(i);
        return n;
    }
}
