using Tilefall.Engine.Core;
using Tilefall.Engine.Scenes;

namespace Tilefall.Game.Scripting.Core;

/// <summary>
/// On begin, calls <see cref="methodName"/> with the bool <see cref="value"/> on the components of
/// <see cref="target"/>; with <see cref="ActionBase.swap"/>, successive begins send true and false in turn.
/// </summary>
public class SwitchEngineMessage : ActionBase, IAuthoringCheck
{
    /// <summary>By default the own object.</summary>
    public SceneObject? target;

    /// <summary>By default the own object's name.</summary>
    public string methodName = "";

    public bool value = true;

    /// <summary>Log an error when no component answers the call.</summary>
    public bool requireReceiver;

    /// <summary>Runs before any component of the scene starts: fills the unset target and method.</summary>
    protected override void OnCreated()
    {
        target = Wiring.TargetOrSelf(target, Object);
        methodName = Wiring.MethodOrOwnName(methodName, Object);
    }

    public override void OnMsg(string msg)
    {
        if (!canDoAction(msg))
            return;
        // The target was set when created; it reads as unset only once destroyed, and a call to nothing reaches no one.
        if (Live.Exists(target))
            Call(target, methodName, value, broadcast: false, requireReceiver);
        if (swap)
            value = !value;
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        var to = Wiring.TargetOrSelf(target, Object);
        string method = Wiring.MethodOrOwnName(methodName, Object);
        if (AuthoringReport.Answers<bool>(to, method))
            return;
        report.Error(nameof(methodName), AuthoringReport.Unmarked<bool>(to, method) is { } unmarked
            ? $"{unmarked}, so the call reaches no one"
            : $"no component of '{to.Name}' has a method '{method}' taking a bool or nothing, so the call reaches no one");
    }
}
