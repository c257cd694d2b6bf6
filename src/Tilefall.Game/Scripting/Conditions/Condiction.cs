using Tilefall.Engine.Core;
using Tilefall.Game.Scripting.Core;

namespace Tilefall.Game.Scripting.Conditions;

/// <summary>
/// A query that answers true or false, composed in scene files from small components and consulted afresh on
/// every ask. The base condition always holds.
/// </summary>
public class Condiction : Component
{
    private bool reported;

    public virtual bool IsTrue() => true;

    /// <summary>
    /// An operand a combination needs but the scene left unset: logged once, and the combination does not hold,
    /// so a broken guard never lets its action through.
    /// </summary>
    private protected bool Missing(string field)
    {
        AuthoringErrors.Once(this, ref reported, field, "is not set; the condition answers false");
        return false;
    }
}
