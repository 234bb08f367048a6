using System.Numerics;
using Kerbdash.Engine.Mathematics;

namespace Kerbdash.Engine.Rendering;

/// <summary>
/// The volume a perspective camera sees, as six planes in world space whose normals point inwards.
/// The tests are conservative: a box near a corner may count as visible when it is just outside,
/// never the other way round.
/// </summary>
public readonly struct Frustum
{
    private readonly Plane near, far, left, right, bottom, top;

    private Frustum(Plane near, Plane far, Plane left, Plane right, Plane bottom, Plane top)
    {
        this.near = near;
        this.far = far;
        this.left = left;
        this.right = right;
        this.bottom = bottom;
        this.top = top;
    }

    /// <summary>The frustum of a camera at <paramref name="position"/> looking along its rotated +Z.</summary>
    /// <param name="verticalFov">Full vertical field of view in degrees.</param>
    public static Frustum FromCamera(Vector3 position, Quaternion rotation, float verticalFov, float aspect, float nearClip, float farClip)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var rightAxis = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(MathX.Up, rotation);
        float tanY = MathF.Tan(verticalFov * 0.5f * MathF.PI / 180f);
        float tanX = tanY * aspect;
        return new Frustum(
            Through(forward, position + forward * nearClip),
            Through(-forward, position + forward * farClip),
            Through(rightAxis + forward * tanX, position),
            Through(-rightAxis + forward * tanX, position),
            Through(up + forward * tanY, position),
            Through(-up + forward * tanY, position));
    }

    public bool Intersects(Vector3 center, float radius) =>
        Distance(near, center) >= -radius && Distance(far, center) >= -radius &&
        Distance(left, center) >= -radius && Distance(right, center) >= -radius &&
        Distance(bottom, center) >= -radius && Distance(top, center) >= -radius;

    public bool Intersects(in Bounds box) =>
        Reaches(near, box) && Reaches(far, box) && Reaches(left, box) && Reaches(right, box) && Reaches(bottom, box) && Reaches(top, box);

    private static Plane Through(Vector3 inwardNormal, Vector3 point)
    {
        var n = Vector3.Normalize(inwardNormal);
        return new Plane(n, -Vector3.Dot(n, point));
    }

    private static float Distance(in Plane plane, Vector3 point) => Vector3.Dot(plane.Normal, point) + plane.D;

    // The box reaches the inner side when its corner furthest along the normal does.
    private static bool Reaches(in Plane plane, in Bounds box)
    {
        var n = plane.Normal;
        float reach = MathF.Abs(n.X) * box.Extents.X + MathF.Abs(n.Y) * box.Extents.Y + MathF.Abs(n.Z) * box.Extents.Z;
        return Distance(plane, box.Center) >= -reach;
    }
}
