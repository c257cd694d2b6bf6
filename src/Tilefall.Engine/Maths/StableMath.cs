namespace Tilefall.Engine.Maths;

/// <summary>
/// The transcendental functions the simulation uses, the same to the last bit on every machine.
/// </summary>
/// <remarks>
/// <see cref="MathF.Sin(float)"/> and its kin come from each system's C library, which need not agree in the last bit
/// from one system to the next; a match replayed elsewhere would drift apart from there. These are written with
/// additions, multiplications, divisions and square roots in double precision only, which IEEE 754 rounds the same
/// everywhere, and rounded to float once at the end: within an ulp or so of the exact value, and identical on every
/// processor and system.
/// </remarks>
public static class StableMath
{
    private const double HalfPi = 1.5707963267948966;
    private const double QuarterPi = 0.7853981633974483;

    // π/2 in two parts: the first has few enough bits that k × it is exact for every k a float angle can need.
    private const double HalfPiHigh = 1.5707963267341256;
    private const double HalfPiLow = 6.077100506506192e-11;
    private const double TwoOverPi = 0.6366197723675814;

    // tan(π/8): arguments above it are moved below it before the series.
    private const double TanEighthPi = 0.41421356237309503;

    public static float Sin(float x) => (float)SinCos(x, cosine: false);

    public static float Cos(float x) => (float)SinCos(x, cosine: true);

    public static float Tan(float x) => (float)(SinCos(x, cosine: false) / SinCos(x, cosine: true));

    /// <summary>The angle of (x, y) from the +x axis, in (−π, π], as <see cref="MathF.Atan2(float, float)"/>.</summary>
    public static float Atan2(float y, float x) => (float)Atan2(y, (double)x);

    /// <summary>The arc sine in [−π/2, π/2]; not a number outside [−1, 1].</summary>
    public static float Asin(float x)
    {
        if (!(x >= -1f && x <= 1f))
            return float.NaN;
        double d = x;
        return (float)Atan2(d, Math.Sqrt((1.0 - d) * (1.0 + d)));
    }

    /// <summary>The real cube root, for any sign.</summary>
    public static float Cbrt(float x)
    {
        if (x == 0f || !float.IsFinite(x))
            return x;
        double a = Math.Abs((double)x);
        // A first guess from the exponent (a third of it), then Newton's steps: each about triples the good digits.
        long bits = BitConverter.DoubleToInt64Bits(a);
        double g = BitConverter.Int64BitsToDouble((bits / 3) + 0x2A9F7893782DA1CEL);
        for (int i = 0; i < 6; i++)
            g -= (g - (a / (g * g))) / 3.0;
        return (float)(x < 0f ? -g : g);
    }

    private static double SinCos(float angle, bool cosine)
    {
        if (!float.IsFinite(angle))
            return double.NaN;
        double x = angle;
        double k = Math.Round(x * TwoOverPi, MidpointRounding.ToEven);
        double r = (x - (k * HalfPiHigh)) - (k * HalfPiLow);
        // Which quarter turn the angle is in decides which series, and its sign.
        long quarter = ((long)k + (cosine ? 1 : 0)) & 3;
        double v = (quarter & 1) == 0 ? SinSeries(r) : CosSeries(r);
        return quarter >= 2 ? -v : v;
    }

    // Taylor series on [−π/4, π/4], Horner's rule: the last term left out is below 1e-17 of the result.
    private static double SinSeries(double r)
    {
        double r2 = r * r;
        double p = -1.0 / 1307674368000.0;
        p = (p * r2) + (1.0 / 6227020800.0);
        p = (p * r2) - (1.0 / 39916800.0);
        p = (p * r2) + (1.0 / 362880.0);
        p = (p * r2) - (1.0 / 5040.0);
        p = (p * r2) + (1.0 / 120.0);
        p = (p * r2) - (1.0 / 6.0);
        return r + (r * r2 * p);
    }

    private static double CosSeries(double r)
    {
        double r2 = r * r;
        double p = 1.0 / 20922789888000.0;
        p = (p * r2) - (1.0 / 87178291200.0);
        p = (p * r2) + (1.0 / 479001600.0);
        p = (p * r2) - (1.0 / 3628800.0);
        p = (p * r2) + (1.0 / 40320.0);
        p = (p * r2) - (1.0 / 720.0);
        p = (p * r2) + (1.0 / 24.0);
        p = (p * r2) - 0.5;
        return 1.0 + (r2 * p);
    }

    private static double Atan2(double y, double x)
    {
        if (double.IsNaN(x) || double.IsNaN(y))
            return double.NaN;
        if (x == 0.0 && y == 0.0)
            return double.IsNegative(x) ? (double.IsNegative(y) ? -Math.PI : Math.PI) : y;
        double ax = Math.Abs(x), ay = Math.Abs(y);
        // The angle of the first quadrant's point, then moved to the point's own quadrant.
        double a = ay <= ax ? Atan(ay / ax) : HalfPi - Atan(ax / ay);
        if (double.IsNegative(x))
            a = Math.PI - a;
        return double.IsNegative(y) ? -a : a;
    }

    // Arc tangent of 0 ≤ t ≤ 1.
    private static double Atan(double t)
    {
        double shift = 0.0;
        if (t > TanEighthPi)
        {
            // atan t = π/4 + atan((t − 1)/(t + 1)), and the new argument is at most tan(π/8) in size.
            shift = QuarterPi;
            t = (t - 1.0) / (t + 1.0);
        }
        double t2 = t * t;
        // t (1 − t²/3 + t⁴/5 − …) by Horner's rule: for |t| ≤ tan(π/8) the first term left out is below 1e-19.
        double s = 0.0;
        for (int k = 22; k >= 0; k--)
            s = (((k & 1) == 0 ? 1.0 : -1.0) / ((2 * k) + 1)) + (t2 * s);
        return shift + (t * s);
    }
}
