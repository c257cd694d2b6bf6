/*
 * Holds a colour as four floats copied on assignment; both operators and the object comparison go
 * through the typed Equals, which reads the same four fields as the hash.
 */
namespace Tilefall.Engine.Rendering;

/// <summary>A colour with red, green, blue and alpha from 0 to 1. Public fields, like a vector, so scene files can set it.</summary>
public struct Color : IEquatable<Color>
{
    public float R;
    public float G;
    public float B;
    public float A;

    /// <summary>
    /// Stores the values as given, without clamping, so keeping to 0 to 1 is up to the caller;
    /// leaving out alpha gives an opaque colour.
    /// </summary>
    public Color(float r, float g, float b, float a = 1f)
    {
        R = r;
        G = g;
        B = b;
        A = a;
    }

    public static Color White => new(1f, 1f, 1f);

    public static Color Black => new(0f, 0f, 0f);

    public static Color Red => new(1f, 0f, 0f);

    public static Color Green => new(0f, 1f, 0f);

    public static Color Blue => new(0f, 0f, 1f);

    public static Color Grey => new(0.5f, 0.5f, 0.5f);

    /// <summary>
    /// Equal to default(Color), whereas Black differs from it by its alpha of 1.
    /// </summary>
    public static Color Clear => new(0f, 0f, 0f, 0f);

    /// <summary>
    /// Compares exactly, with no tolerance, so results of different arithmetic may be unequal
    /// though they look alike.
    /// </summary>
    public readonly bool Equals(Color other) => R == other.R && G == other.G && B == other.B && A == other.A;

    public override readonly bool Equals(object? obj) => obj is Color other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(R, G, B, A);

    public static bool operator ==(Color left, Color right) => left.Equals(right);

    public static bool operator !=(Color left, Color right) => !left.Equals(right);

    public override readonly string ToString() => $"({R}, {G}, {B}, {A})";
}
