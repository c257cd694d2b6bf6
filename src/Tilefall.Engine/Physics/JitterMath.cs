/*
 * Copies vectors and quaternions component by component, with no change of axes or scale, so a
 * finite value survives the round trip exactly; PhysicsBody.Teleport counts on that when it
 * compares poses to skip unchanged writes.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.LinearMath;

namespace Tilefall.Engine.Physics;

// The one bridge between System.Numerics and the physics library's own vector types.
internal static class JitterMath
{
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JVector ToJ(this Vector3 v) => new(v.X, v.Y, v.Z);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector3 ToNumerics(this in JVector v) => new(v.X, v.Y, v.Z);

    /// <summary>
    /// Does not normalise: PhysicsBody's Teleport and MoveTo do that to their rotation beforehand.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static JQuaternion ToJ(this Quaternion q) => new(q.X, q.Y, q.Z, q.W);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Quaternion ToNumerics(this in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
