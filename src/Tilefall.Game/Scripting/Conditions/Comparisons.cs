using Tilefall.Engine.Core;
using Tilefall.Engine.Scenes;
using Tilefall.Game.Scripting.Values;

namespace Tilefall.Game.Scripting.Conditions;

/// <summary>
/// A condition on two numbers: each operand is a value, or <see cref="defaultV"/> where it is unset. The first
/// is read before the second. This base compares nothing and always holds.
/// </summary>
public class twoArgCondiction : Condiction
{
    public Val? v1;
    public Val? v2;
    // Only compared, never multiplied: any single-precision number will do.
    [Range(float.MinValue, float.MaxValue)]
    public float defaultV;

    public float get1() => Live.Exists(v1) ? v1.getVal() : defaultV;

    public float get2() => Live.Exists(v2) ? v2.getVal() : defaultV;
}

/// <summary>The two numbers are exactly equal (false when either is not a number).</summary>
public class Equal : twoArgCondiction
{
    public override bool IsTrue() => get1() == get2();
}

/// <summary>The first number is less than the second.</summary>
public class LessThan : twoArgCondiction
{
    public override bool IsTrue() => get1() < get2();
}

/// <summary>The first number is less than or equal to the second.</summary>
public class LessEqual : twoArgCondiction
{
    public override bool IsTrue() => get1() <= get2();
}
