using Tilefall.Engine.Core;
using Tilefall.Game.Scripting.Values;

namespace Tilefall.Game.Scripting.Conditions;

/// <summary>Two texts are exactly equal; an unset operand reads as <see cref="defaultV"/>.</summary>
public class stringEqual : Condiction
{
    public stringValue? v1;
    public stringValue? v2;
    public string defaultV = "";

    public string get1() => Live.Exists(v1) ? v1.getVal() : defaultV;

    public string get2() => Live.Exists(v2) ? v2.getVal() : defaultV;

    public override bool IsTrue() => string.Equals(get1(), get2(), StringComparison.Ordinal);
}
