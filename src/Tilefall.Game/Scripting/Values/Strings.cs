using Tilefall.Engine.Messages;

namespace Tilefall.Game.Scripting.Values;

/// <summary>A text value composed in scene files and read afresh on every ask. The base reads empty.</summary>
public class stringValue : Tilefall.Engine.Core.Component
{
    public virtual string getVal() => "";
}

/// <summary>
/// A text value that can also be written: scene files write it with a named call <c>setVal</c> and a text
/// argument (<c>sendEngineMessageAction</c>). The base reads empty and keeps nothing.
/// </summary>
public class stringVar : stringValue
{
    [SceneCallable]
    public virtual void setVal(string f)
    {
    }
}

/// <summary>A text held in the component.</summary>
public class stringVarable : stringVar
{
    public string val = "";

    public override string getVal() => val;

    public override void setVal(string f) => val = f;
}
