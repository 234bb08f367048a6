/*
 * Turns a radius into a single sphere shape, and reports a geometry change only when the radius
 * really differs.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Kerbdash.Engine.Physics;

/// <summary>A ball of <see cref="Radius"/> (scaled by the largest of the object's scales).</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set
        {
            RequirePositive(value, nameof(Radius));
            if (radius == value) return;
            radius = value;
            GeometryChanged();
        }
    }

    internal override RigidBodyShape[] BuildShapes(Vector3 scale, Vector3 offset, Quaternion rotation)
    {
        var s = Abs(scale);
        // A sphere has one radius, so uneven scales cannot stretch it: 0.5 under (1, 3, 2) becomes
        // 1.5.
        return [Place(this, new SphereShape(radius * MathF.Max(s.X, MathF.Max(s.Y, s.Z))), offset, rotation)];
    }
}
