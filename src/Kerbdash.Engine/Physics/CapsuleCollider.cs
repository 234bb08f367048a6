using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Kerbdash.Engine.Physics;

/// <summary>The local axis a capsule lies along.</summary>
public enum CapsuleDirection
{
    X,
    Y,
    Z,
}

/// <summary>
/// A capsule: a cylinder of <see cref="Radius"/> with round caps, <see cref="Height"/> long from
/// cap to cap, along <see cref="Direction"/>. A height below the diameter gives a ball.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;
    private CapsuleDirection direction = CapsuleDirection.Y;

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

    /// <summary>Total length including both caps.</summary>
    public float Height
    {
        get => height;
        set
        {
            RequirePositive(value, nameof(Height));
            if (height == value) return;
            height = value;
            GeometryChanged();
        }
    }

    public CapsuleDirection Direction
    {
        get => direction;
        set
        {
            if (!Enum.IsDefined(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "a capsule lies along X, Y or Z");
            if (direction == value) return;
            direction = value;
            GeometryChanged();
        }
    }

    internal override RigidBodyShape[] BuildShapes(Vector3 scale, Vector3 offset, Quaternion rotation)
    {
        var s = Abs(scale);
        // The library's capsule lies along Y; turn it onto the chosen axis.
        (float along, float across, Quaternion turn) = direction switch
        {
            CapsuleDirection.X => (s.X, MathF.Max(s.Y, s.Z), Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f)),
            CapsuleDirection.Z => (s.Z, MathF.Max(s.X, s.Y), Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f)),
            _ => (s.Y, MathF.Max(s.X, s.Z), Quaternion.Identity),
        };
        float r = radius * across;
        float cylinder = MathF.Max(0f, height * along - 2f * r);
        RigidBodyShape shape = cylinder > 1e-5f ? new CapsuleShape(r, cylinder) : new SphereShape(r);
        return [Place(this, shape, offset, rotation * turn)];
    }
}
