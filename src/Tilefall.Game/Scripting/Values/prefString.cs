using Tilefall.Engine.Scenes;
using Tilefall.Engine.Storage;
using Tilefall.Game.Scripting.Core;

namespace Tilefall.Game.Scripting.Values;

/// <summary>
/// A text kept in the player's key-value store under the key <see cref="name"/>, so it survives between runs.
/// An absent key (or one holding a number) reads as empty.
/// </summary>
public class prefString : stringVar, IAuthoringCheck
{
    public string name = "";

    private bool reported;

    public override string getVal() => Usable() ? World.Store!.GetString(name) : "";

    public override void setVal(string f)
    {
        if (Usable())
            World.Store!.SetString(name, f ?? "");
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (string.IsNullOrEmpty(name))
            report.Error(nameof(name), "names no key; the value reads empty and is never stored");
    }

    private bool Usable()
    {
        if (string.IsNullOrEmpty(name))
        {
            AuthoringErrors.Once(this, ref reported, nameof(name), "names no key; the value reads empty and is never stored");
            return false;
        }
        if (World.Store is null)
        {
            AuthoringErrors.Once(this, ref reported, nameof(name), "there is no key-value store in this run; the value reads empty and is never stored");
            return false;
        }
        return true;
    }
}
