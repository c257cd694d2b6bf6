using Tilefall.Engine.Storage;
using Tilefall.Game.Scripting.Core;

namespace Tilefall.Game.Scripting.Language;

/// <summary>
/// On begin, switches to the language not shown: while English shows (the stored text is exactly "english") it
/// stores "chinese", otherwise (an absent key too, which shows Chinese) "english", so every press changes the screen.
/// </summary>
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
        store.SetString(DisplayLanguage.Key, DisplayLanguage.IsEnglish(World) ? DisplayLanguage.Chinese : DisplayLanguage.English);
    }
}
