using Tilefall.Engine.Storage;
using Tilefall.Game.Scripting.Core;

namespace Tilefall.Game.Scripting.Language;

/// <summary>On begin, flips the stored display language: "chinese" becomes "english", anything else (an absent key too) "chinese".</summary>
public class switchLangageAction : ActionBase
{
    private bool reported;

    public override void OnMsg(string msg)
    {
        if (!canDoAction(msg))
            return;
        var store = World.Store;
        if (store is null)
        {
            AuthoringErrors.Once(this, ref reported, DisplayLanguage.Key, "there is no key-value store in this run; the language stays as it is");
            return;
        }
        store.SetString(DisplayLanguage.Key, DisplayLanguage.Stored(World) == DisplayLanguage.Chinese ? DisplayLanguage.English : DisplayLanguage.Chinese);
    }
}
