using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Kerbdash.Engine.Physics;

/// <summary>
/// A static triangle mesh (road, terrain). It never moves with a rigid body: one placed under a
/// body is left out of the world with a warning. Moving its own object moves it, but rarely: a
/// mesh is meant to stay put.
/// </summary>
public sealed class MeshCollider : Collider
{
    private CollisionMesh? mesh;

    public CollisionMesh? Mesh
    {
        get => mesh;
        set
        {
            if (ReferenceEquals(mesh, value)) return;
            mesh = value;
            GeometryChanged();
        }
    }

    internal override bool CanMove => false;

    internal override RigidBodyShape[] BuildShapes(Vector3 scale, Vector3 offset, Quaternion rotation)
    {
        if (mesh is null) return [];
        var triangles = mesh.Placed(scale, offset, rotation);
        var shapes = new RigidBodyShape[triangles.Indices.Length];
        for (int i = 0; i < shapes.Length; i++)
            shapes[i] = new TriangleProxy(this, triangles, i);
        return shapes;
    }
}
