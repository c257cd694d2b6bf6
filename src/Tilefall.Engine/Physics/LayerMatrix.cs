namespace Tilefall.Engine.Physics;

/// <summary>Which of the 32 layers collide with which: a symmetric 32×32 table of flags.</summary>
public sealed class LayerMatrix
{
    public const int LayerCount = 32;

    private readonly uint[] rows = new uint[LayerCount];

    /// <summary>A matrix in which every layer collides with every layer.</summary>
    public LayerMatrix()
    {
        Array.Fill(rows, uint.MaxValue);
    }

    public LayerMatrix(LayerMatrix other)
    {
        Array.Copy(other.rows, rows, LayerCount);
    }

    /// <summary>A matrix in which nothing collides; set the pairs that do.</summary>
    public static LayerMatrix None()
    {
        var m = new LayerMatrix();
        Array.Clear(m.rows);
        return m;
    }

    public bool Collides(int a, int b)
    {
        Check(a);
        Check(b);
        return (rows[a] & (1u << b)) != 0;
    }

    /// <summary>Sets whether layers <paramref name="a"/> and <paramref name="b"/> collide, both ways.</summary>
    public void Set(int a, int b, bool collide)
    {
        Check(a);
        Check(b);
        if (collide)
        {
            rows[a] |= 1u << b;
            rows[b] |= 1u << a;
        }
        else
        {
            rows[a] &= ~(1u << b);
            rows[b] &= ~(1u << a);
        }
    }

    /// <summary>The layers that layer <paramref name="layer"/> collides with, one bit per layer.</summary>
    public int MaskOf(int layer)
    {
        Check(layer);
        return unchecked((int)rows[layer]);
    }

    /// <summary>Whether every layer collides with every layer.</summary>
    public bool AllCollide => Array.TrueForAll(rows, row => row == uint.MaxValue);

    public void CopyFrom(LayerMatrix other) => Array.Copy(other.rows, rows, LayerCount);

    // Called from the broad phase for every overlapping pair: no checks, layers are validated on the way in.
    internal bool CollidesUnchecked(int a, int b) => (rows[a] & (1u << b)) != 0;

    internal static void Check(int layer)
    {
        if ((uint)layer >= LayerCount)
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "A layer is 0 to 31.");
    }
}
