using Tilefall.Engine.Core;
using Tilefall.Engine.Messages;
using Tilefall.Engine.Scenes;

namespace Tilefall.Game.Scripting.Core;

/// <summary>
/// On begin, calls <see cref="methodName"/> on <see cref="target"/> (and its descendants with
/// <see cref="brocast"/>), passing <see cref="argumentObject"/> when set, else the text <see cref="argument"/>
/// when it is not empty, else nothing; then sends <see cref="ActionBase.FinishMsg"/>. A <see cref="wired"/> call reaches
/// an inactive target too.
/// </summary>
public class sendEngineMessageAction : ActionBase, IAuthoringCheck
{
    /// <summary>By default the own object.</summary>
    public SceneObject? target;

    /// <summary>By default the own object's name.</summary>
    public string methodName = "";

    public SceneObject? argumentObject;

    /// <summary>Broadcast to the target and its active descendants instead of sending to the target alone.</summary>
    public bool brocast;

    public string argument = "";

    /// <summary>
    /// The call reaches <see cref="target"/> even while it is inactive, as a button's call does (a panel's button
    /// that pops and clicks before it calls the player, whose object is off once the match is over); not with <see cref="brocast"/>.
    /// </summary>
    public bool wired;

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
        var to = target;
        if (Live.Exists(to))
        {
            if (Live.Exists(argumentObject))
                Call(to, methodName, argumentObject, brocast, requireReceiver, wired);
            else if (string.IsNullOrEmpty(argument))
                Call(to, methodName, NoArg.Value, brocast, requireReceiver, wired);
            else
                Call(to, methodName, argument, brocast, requireReceiver, wired);
        }
        SendFinish();
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        var to = Wiring.TargetOrSelf(target, Object);
        string method = Wiring.MethodOrOwnName(methodName, Object);
        var (answered, takes, unmarked) = Live.Exists(argumentObject)
            ? (AuthoringReport.Answers<SceneObject>(to, method, brocast), "an object", AuthoringReport.Unmarked<SceneObject>(to, method, brocast))
            : string.IsNullOrEmpty(argument)
                ? (AuthoringReport.Answers<NoArg>(to, method, brocast), "no argument", AuthoringReport.Unmarked<NoArg>(to, method, brocast))
                : (AuthoringReport.Answers<string>(to, method, brocast), "a text", AuthoringReport.Unmarked<string>(to, method, brocast));
        if (!answered)
        {
            string where = brocast ? $"'{to.Name}' or below it" : $"'{to.Name}'";
            report.Error(nameof(methodName), unmarked is not null
                ? $"{unmarked}, so the call reaches no one"
                : $"no component of {where} has a method '{method}' taking {takes}, so the call reaches no one");
        }
    }
}
