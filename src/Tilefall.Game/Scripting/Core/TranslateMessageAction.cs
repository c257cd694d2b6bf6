using Tilefall.Engine.Core;

namespace Tilefall.Game.Scripting.Core;

/// <summary>On begin, sends the message <see cref="msg"/> to <see cref="target"/>: one message turned into another, such as a button's into a panel's begin.</summary>
public class TranslateMessageAction : ActionBase
{
    public string msg = "";

    /// <summary>By default the own object.</summary>
    public SceneObject? target;

    /// <summary>Runs before any component of the scene starts: an unset target becomes the own object.</summary>
    protected override void OnCreated() => target = Wiring.TargetOrSelf(target, Object);

    public override void OnMsg(string msg)
    {
        if (canDoAction(msg) && Live.Exists(target))
            SendMsg(target, this.msg);
    }
}
