using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Kerbdash.Engine.Physics;

/// <summary>A box, <see cref="Size"/> across in the object's local axes.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;

    /// <summary>Full extents along local x, y and z (scaled with the object).</summary>
    public Vector3 Size
    {
        get => size;
        set
        {
            RequirePositive(value.X, nameof(Size) + ".X");
            RequirePositive(value.Y, nameof(Size) + ".Y");
            RequirePositive(value.Z, nameof(Size) + ".Z");
            if (size == value) return;
            size = value;
            GeometryChanged();
        }
    }

    internal override RigidBodyShape[] BuildShapes(Vector3 scale, Vector3 offset, Quaternion rotation) =>
        [Place(this, new BoxShape(Abs(size * scale)), offset, rotation)];
}
