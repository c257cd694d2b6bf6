/*
 * Holds the simulation's maths functions to two standards: exact stored bits for chosen inputs,
 * and closeness to double precision over a seeded sweep. The bit tests catch a result that changes
 * at all, while the sweep, through Close, catches one that is repeatable but inaccurate. Separate
 * tests cover the edge inputs and the turning of Euler angles into quaternions.
 */
using Tilefall.Engine.Core;
using Tilefall.Engine.Maths;

namespace Tilefall.Engine.Tests.Core;

/// <summary>The simulation's sines and roots: the same bits on every machine, and as close as the C library's.</summary>
public sealed class StableMathTests
{
    // Worked out once; any machine, any processor, any system must give exactly these bits.
    [Theory]
    [InlineData("sin", new[] { 0f, 1e-7f, 0.5f, 1f, -2.5f, 3.14159274f, 10f, -100.25f, 1234.5f },
        new[] { 0x00000000u, 0x33D6BF95u, 0x3EF57744u, 0x3F576AA4u, 0xBF193578u, 0xB3BBBD2Eu, 0xBF0B44F8u, 0x3E8DF805u, 0x3E14E299u })]
    [InlineData("cos", new[] { 0f, 1e-7f, 0.5f, 1f, -2.5f, 3.14159274f, 10f, -100.25f, 1234.5f },
        new[] { 0x3F800000u, 0x3F800000u, 0x3F60A940u, 0x3F0A5140u, 0xBF4D17BFu, 0xBF800000u, 0xBF56CD64u, 0x3F75F639u, 0xBF7D4796u })]
    [InlineData("asin", new[] { -1f, -0.5f, 0f, 0.25f, 0.999f, 1f },
        new[] { 0xBFC90FDBu, 0xBF060A92u, 0x00000000u, 0x3E815F4Eu, 0x3FC35650u, 0x3FC90FDBu })]
    [InlineData("cbrt", new[] { 1f, 2f, 8f, 0.001f, 27f, 1000f, -8f },
        new[] { 0x3F800000u, 0x3FA14518u, 0x40000000u, 0x3DCCCCCDu, 0x40400000u, 0x41200000u, 0xC0000000u })]
    public void A_function_gives_its_stored_bits(string function, float[] inputs, uint[] bits)
    {
        // Names without an arm of their own fall through to Cbrt, which is how "cbrt" gets there;
        // a new function needs its own arm or it is tested as a cube root.
        Func<float, float> f = function switch
        {
            "sin" => StableMath.Sin,
            "cos" => StableMath.Cos,
            "asin" => StableMath.Asin,
            _ => StableMath.Cbrt,
        };
        // Comparing bits is stricter than comparing floats, which would take 0 and -0 as equal.
        Assert.Equal(bits, inputs.Select(x => BitConverter.SingleToUInt32Bits(f(x))).ToArray());
    }

    [Fact]
    public void Atan2_gives_its_stored_bits_in_every_quadrant()
    {
        (float Y, float X)[] points = [(0f, 1f), (1f, 1f), (1f, -1f), (-1f, -1f), (-0.3f, 2f), (5f, 0.001f), (0f, -1f)];
        // Entries pair with the points by position: (1, 1) gives 0x3F490FDB, a quarter of pi, and
        // (0, -1) gives 0x40490FDB, pi itself.
        uint[] bits = [0x00000000u, 0x3F490FDBu, 0x4016CBE4u, 0xC016CBE4u, 0xBE18769Cu, 0x3FC9094Du, 0x40490FDBu];

        Assert.Equal(bits, points.Select(p => BitConverter.SingleToUInt32Bits(StableMath.Atan2(p.Y, p.X))).ToArray());
    }

    [Fact]
    public void Each_function_is_within_an_ulp_of_the_exact_value()
    {
        // A seeded sweep against double precision: the answers are rounded right, not only repeatable.
        var rng = new Rng(7);
        for (int i = 0; i < 20_000; i++)
        {
            // The order of these draws decides which inputs are tested. The range of u is the
            // domain of Asin, and Tan reuses it, which keeps it clear of the poles at half pi.
            float a = rng.Range(-50f, 50f), u = rng.Range(-1f, 1f), y = rng.Range(-5f, 5f), x = rng.Range(-5f, 5f), c = rng.Range(0.001f, 500f);
            Close(Math.Sin(a), StableMath.Sin(a));
            Close(Math.Cos(a), StableMath.Cos(a));
            Close(Math.Asin(u), StableMath.Asin(u));
            Close(Math.Atan2(y, x), StableMath.Atan2(y, x));
            Close(Math.Cbrt(c), StableMath.Cbrt(c));
            Close(Math.Tan(u), StableMath.Tan(u));
        }
    }

    [Fact]
    public void Edges_are_what_the_library_functions_give()
    {
        Assert.True(float.IsNaN(StableMath.Sin(float.PositiveInfinity)));
        Assert.True(float.IsNaN(StableMath.Cos(float.NaN)));
        Assert.True(float.IsNaN(StableMath.Asin(1.0001f)));
        Assert.Equal(0f, StableMath.Atan2(0f, 0f));
        // The sign of a zero x picks the side: -0 counts as pointing left and gives pi, where +0
        // above gives 0.
        Assert.Equal(MathF.PI, StableMath.Atan2(0f, -0f));
        Assert.Equal(-MathF.PI / 2, StableMath.Atan2(-3f, 0f));
        Assert.Equal(0f, StableMath.Cbrt(0f));
    }

    [Fact]
    public void Turns_from_angles_match_the_library_within_rounding()
    {
        foreach (var e in new[] { new System.Numerics.Vector3(10f, 0f, 0f), new(0f, -135f, 0f), new(30f, 45f, 60f), new(-90f, 270f, 5f) })
        {
            var ours = Angles.FromEuler(e);
            var theirs = System.Numerics.Quaternion.CreateFromYawPitchRoll(e.Y * Angles.DegToRad, e.X * Angles.DegToRad, e.Z * Angles.DegToRad);
            // A quaternion and its negative are the same turn, hence the absolute value. A dot
            // product of 0.999999 allows about 0.16 degrees between the two.
            Assert.True(MathF.Abs(System.Numerics.Quaternion.Dot(ours, theirs)) > 0.999999f, $"{e}: {ours} against {theirs}");
        }
    }

    private static void Close(double exact, float ours)
    {
        float rounded = (float)exact;
        // The gap is taken on the magnitude because BitIncrement moves a negative number toward
        // zero, where the gap can be half as wide: at -1 it would give 2^-24 instead of 2^-23.
        float ulp = MathF.BitIncrement(MathF.Abs(rounded)) - MathF.Abs(rounded);
        Assert.True(Math.Abs(ours - exact) <= ulp, $"{ours} against {exact}");
    }
}
