using Tilefall.Game.Scripting.Conditions;

namespace Tilefall.Game.Scripting.Language;

/// <summary>Holds while the stored display language (empty when absent) is exactly <see cref="language"/>.</summary>
public class checkLauguageCondiction : Condiction
{
    public string language = "";

    public override bool IsTrue() => string.Equals(DisplayLanguage.Stored(World), language ?? "", StringComparison.Ordinal);
}
