using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kerbdash.Engine.Physics;

/// <summary>
/// Conversions between the engine's System.Numerics values and the physics library's. Both
/// use the same component layout and the same quaternion product, so these are plain copies.
/// </summary>
internal static class JitterMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToNumerics(this in JVector v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToNumerics(this in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static JMatrix ToMatrix(this Quaternion q) => JMatrix.CreateFromQuaternion(q.ToJ());

    /// <summary>R · I · Rᵀ: a body-space tensor seen in world axes.</summary>
    public static Vector3 Multiply(in JSymmetricMatrix m, Vector3 v) => new(
        m.M11 * v.X + m.M12 * v.Y + m.M13 * v.Z,
        m.M12 * v.X + m.M22 * v.Y + m.M23 * v.Z,
        m.M13 * v.X + m.M23 * v.Y + m.M33 * v.Z);

    public static bool SameBits(Vector3 a, Vector3 b) =>
        a.X.Equals(b.X) && a.Y.Equals(b.Y) && a.Z.Equals(b.Z);

    public static bool SameBits(Quaternion a, Quaternion b) =>
        a.X.Equals(b.X) && a.Y.Equals(b.Y) && a.Z.Equals(b.Z) && a.W.Equals(b.W);

    /// <summary>
    /// Sets the velocities of a body. For an awake dynamic body the values go straight into its
    /// state: the library's own setters also refresh the body's swept bounds in the broadphase at
    /// once, which cost more than the rest of a car's step, while the step refreshes them anyway.
    /// Any other body goes through the setters, which wake it as needed.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void SetVelocities(Jitter2.Dynamics.RigidBody body, in JVector linear, in JVector angular)
    {
        ref RigidBodyData data = ref body.Data;
        if (data.IsActive && data.MotionType == MotionType.Dynamic && data.AllowedMotion == MotionAxes.All)
        {
            data.Velocity = linear;
            data.AngularVelocity = angular;
            // As the setters do: a body given motion starts its rest timer again.
            if (!MathHelper.CloseToZero(linear) || !MathHelper.CloseToZero(angular)) body.SetActivationState(true);
            return;
        }
        body.Velocity = linear;
        body.AngularVelocity = angular;
    }
}
