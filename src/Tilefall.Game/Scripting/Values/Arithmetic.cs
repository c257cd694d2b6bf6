using Tilefall.Engine.Core;

namespace Tilefall.Game.Scripting.Values;

/// <summary>
/// A value made of two others, in single-precision arithmetic: each operand is a value, or
/// <see cref="defaultV"/> where it is unset, and the first is read before the second. The base reads 0.
/// </summary>
public class twoArg : Val
{
    public Val? v1;
    public Val? v2;
    public float defaultV;

    public float get1() => Live.Exists(v1) ? v1.getVal() : defaultV;

    public float get2() => Live.Exists(v2) ? v2.getVal() : defaultV;
}

public class Plus : twoArg
{
    public override float getVal() => get1() + get2();
}

public class Minus : twoArg
{
    public override float getVal() => get1() - get2();
}

public class Mutiple : twoArg
{
    public override float getVal() => get1() * get2();
}

/// <summary>The quotient: dividing by zero gives an infinity with the dividend's sign, and 0 / 0 not-a-number.</summary>
public class Division : twoArg
{
    public override float getVal() => get1() / get2();
}

/// <summary>
/// The whole-number remainder: both operands are truncated toward zero to 32-bit whole numbers (beyond the
/// range to its nearest end, not-a-number to 0); a divisor of 0 leaves the dividend; the remainder has the
/// dividend's sign.
/// </summary>
public class Mod : twoArg
{
    public override float getVal()
    {
        int a = Whole(get1());
        int b = Whole(get2());
        // −1 divides everything; asking the machine would overflow for the smallest whole number.
        return b switch
        {
            0 => a,
            -1 => 0,
            _ => a % b,
        };
    }

    private static int Whole(float f)
    {
        if (float.IsNaN(f))
            return 0;
        if (f >= 2147483648f)
            return int.MaxValue;
        if (f <= -2147483648f)
            return int.MinValue;
        return (int)f;
    }
}
