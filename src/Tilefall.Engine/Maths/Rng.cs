namespace Tilefall.Engine.Maths;

/// <summary>
/// The one random generator of the whole system (xoshiro128**): seeded once, so the same seed and the same
/// input replay the same match.
/// </summary>
public sealed class Rng
{
    private uint s0, s1, s2, s3;

    public Rng(ulong seed)
    {
        // splitmix64 spreads any seed (0 included) over the whole state.
        ulong z = seed;
        s0 = (uint)SplitMix(ref z);
        s1 = (uint)SplitMix(ref z);
        s2 = (uint)SplitMix(ref z);
        s3 = (uint)SplitMix(ref z);
        if ((s0 | s1 | s2 | s3) == 0)
            s0 = 1;
    }

    /// <summary>Where the generator stands: the same state draws the same numbers from here on.</summary>
    public RngState State => new(s0, s1, s2, s3);

    /// <summary>Puts the generator where <paramref name="state"/> says (one read from <see cref="State"/>).</summary>
    /// <exception cref="ArgumentException">The state is all zeros, which this generator never reaches.</exception>
    public void Restore(RngState state)
    {
        if ((state.S0 | state.S1 | state.S2 | state.S3) == 0)
            throw new ArgumentException("A generator state of all zeros stands still; no seed gives it.", nameof(state));
        (s0, s1, s2, s3) = (state.S0, state.S1, state.S2, state.S3);
    }

    private static ulong SplitMix(ref ulong z)
    {
        z += 0x9E3779B97F4A7C15UL;
        ulong x = z;
        x = (x ^ (x >> 30)) * 0xBF58476D1CE4E5B9UL;
        x = (x ^ (x >> 27)) * 0x94D049BB133111EBUL;
        return x ^ (x >> 31);
    }

    private uint NextUInt()
    {
        uint result = uint.RotateLeft(s1 * 5, 7) * 9;
        uint t = s1 << 9;
        s2 ^= s0;
        s3 ^= s1;
        s1 ^= s2;
        s0 ^= s3;
        s2 ^= t;
        s3 = uint.RotateLeft(s3, 11);
        return result;
    }

    /// <summary>Uniform float in [a, b], both ends included.</summary>
    public float Range(float a, float b)
    {
        // 2^24 + 1 equally likely steps from 0 to 1 inclusive.
        uint step = (uint)(NextUInt() % 16777217u);
        return a + (b - a) * (step / 16777216f);
    }

    /// <summary>Uniform integer in [a, b): a to b − 1; a when the range is empty.</summary>
    public int Range(int a, int b)
    {
        if (b <= a)
            return a;
        ulong span = (ulong)((long)b - a);
        return (int)(a + (long)(((ulong)NextUInt() * span) >> 32));
    }
}

/// <summary>The whole state of an <see cref="Rng"/>: four 32-bit words.</summary>
public readonly record struct RngState(uint S0, uint S1, uint S2, uint S3);
