using Tilefall.Engine.Core;
using Tilefall.Engine.Scenes;

namespace Tilefall.Game.Scripting.Conditions;

/// <summary>Both hold: the second is asked only when the first holds.</summary>
public class And : Condiction, IAuthoringCheck
{
    public Condiction? condiction1;
    public Condiction? condiction2;

    public override bool IsTrue()
    {
        if (!Live.Exists(condiction1))
            return Missing(nameof(condiction1));
        if (!condiction1.IsTrue())
            return false;
        return Live.Exists(condiction2) ? condiction2.IsTrue() : Missing(nameof(condiction2));
    }

    public void CheckAuthoring(AuthoringReport report) => Operands.Check(report, condiction1, nameof(condiction1), condiction2, nameof(condiction2));
}

/// <summary>Either holds: the second is asked only when the first does not hold.</summary>
public class Or : Condiction, IAuthoringCheck
{
    public Condiction? condiction1;
    public Condiction? condiction2;

    public override bool IsTrue()
    {
        if (!Live.Exists(condiction1))
            return Missing(nameof(condiction1));
        if (condiction1.IsTrue())
            return true;
        return Live.Exists(condiction2) ? condiction2.IsTrue() : Missing(nameof(condiction2));
    }

    public void CheckAuthoring(AuthoringReport report) => Operands.Check(report, condiction1, nameof(condiction1), condiction2, nameof(condiction2));
}

/// <summary>The other condition does not hold.</summary>
public class Not : Condiction, IAuthoringCheck
{
    public Condiction? condiction;

    public override bool IsTrue() => Live.Exists(condiction) ? !condiction.IsTrue() : Missing(nameof(condiction));

    public void CheckAuthoring(AuthoringReport report) => Operands.Check(report, condiction, nameof(condiction), null, null);
}

/// <summary>Exactly one of two holds; both are always asked, first then second.</summary>
public class Xor : Condiction, IAuthoringCheck
{
    public Condiction? condiction1;
    public Condiction? condiction2;

    public override bool IsTrue()
    {
        if (!Live.Exists(condiction1))
            return Missing(nameof(condiction1));
        if (!Live.Exists(condiction2))
            return Missing(nameof(condiction2));
        bool first = condiction1.IsTrue();
        return first != condiction2.IsTrue();
    }

    public void CheckAuthoring(AuthoringReport report) => Operands.Check(report, condiction1, nameof(condiction1), condiction2, nameof(condiction2));
}

internal static class Operands
{
    /// <summary>The operands of a combination must be set: unset, the combination answers false.</summary>
    public static void Check(AuthoringReport report, Condiction? first, string firstName, Condiction? second, string? secondName)
    {
        if (!Live.Exists(first))
            report.Error(firstName, "the condition has no operand here; unset, it answers false");
        if (secondName is not null && !Live.Exists(second))
            report.Error(secondName, "the condition has no operand here; unset, it answers false");
    }
}
