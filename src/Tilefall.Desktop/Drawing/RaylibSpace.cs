using System.Numerics;

namespace Tilefall.Desktop.Drawing;

/// <summary>
/// Engine space is left-handed (+x right, +y up, +z forward); raylib's is right-handed. Everything the window
/// hands raylib is mirrored in z on the way: positions (x, y, −z), rotations (−x, −y, z, w), and whole
/// matrices conjugated by the mirror, so a mesh keeps its winding and a character heading +x still moves
/// right on screen when the camera looks along +z.
/// </summary>
internal static class RaylibSpace
{
    public static Vector3 Point(Vector3 engine) => new(engine.X, engine.Y, -engine.Z);

    public static Quaternion Rotation(Quaternion engine) => new(-engine.X, -engine.Y, engine.Z, engine.W);

    /// <summary>
    /// An engine matrix (row vectors, translation in the fourth row) as the same transform in raylib's space,
    /// still in System.Numerics layout: the mirror on both sides flips the sign of every entry that mixes z
    /// with another axis.
    /// </summary>
    public static Matrix4x4 Conjugate(in Matrix4x4 m)
    {
        var r = m;
        r.M13 = -r.M13;
        r.M23 = -r.M23;
        r.M43 = -r.M43;
        r.M31 = -r.M31;
        r.M32 = -r.M32;
        r.M34 = -r.M34;
        return r;
    }

    /// <summary>
    /// An engine matrix in the layout raylib's own matrix functions and instanced drawing take (the transpose of
    /// System.Numerics' row-vector layout), mirrored into raylib's space.
    /// </summary>
    public static Matrix4x4 ToRaylib(in Matrix4x4 engine) => Matrix4x4.Transpose(Conjugate(engine));

    /// <summary>The local matrix of a pose: scale, then rotate, then translate (row vectors), as the engine composes it.</summary>
    public static Matrix4x4 Local(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var m = Matrix4x4.CreateFromQuaternion(rotation);
        m.M11 *= scale.X;
        m.M12 *= scale.X;
        m.M13 *= scale.X;
        m.M21 *= scale.Y;
        m.M22 *= scale.Y;
        m.M23 *= scale.Y;
        m.M31 *= scale.Z;
        m.M32 *= scale.Z;
        m.M33 *= scale.Z;
        m.M41 = position.X;
        m.M42 = position.Y;
        m.M43 = position.Z;
        return m;
    }
}
