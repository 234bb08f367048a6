using System.Numerics;
using Kerbdash.Engine.Core;

namespace Kerbdash.Engine.Physics;

/// <summary>What a ray or sphere cast hit; meaningful only when the query said it hit.</summary>
public readonly struct RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
{
    /// <summary>Where the ray met the surface (for a sphere cast, where the sphere touched it).</summary>
    public Vector3 Point { get; } = point;

    /// <summary>The surface normal there, pointing out of the collider, unit length.</summary>
    public Vector3 Normal { get; } = normal;

    /// <summary>How far along the cast the hit is.</summary>
    public float Distance { get; } = distance;

    public Collider Collider { get; } = collider;

    /// <summary>The object of the collider that was hit.</summary>
    public GameObject GameObject => Collider.GameObject;

    public Transform Transform => Collider.Transform;

    /// <summary>Tag of the hit collider's object.</summary>
    public string Tag => Collider.Tag;

    /// <summary>What the hit surface is made of: the collider's surface tag, else its object's tag.</summary>
    public string SurfaceTag => Collider.SurfaceTag;

    public int Layer => Collider.GameObject.Layer;

    /// <summary>The body the hit collider moves with, null for static ground.</summary>
    public RigidBody? RigidBody => Collider.AttachedRigidBody;
}
