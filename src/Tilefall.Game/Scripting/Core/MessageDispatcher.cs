using Tilefall.Engine.Core;
using Tilefall.Engine.Scenes;

namespace Tilefall.Game.Scripting.Core;

/// <summary>
/// Forwards every message it gets, unchanged and unguarded ("Update" and "stop" too), to the object
/// <see cref="target"/>: by default its own object's first child. <see cref="DispatcherTargetChanger"/> moves it.
/// </summary>
public class MessageDispatcher : ActionBase, IAuthoringCheck
{
    /// <summary>The object that currently receives the messages.</summary>
    public SceneObject? target;

    private bool reported;

    /// <summary>Runs before any component of the scene starts: an unset target becomes the first child.</summary>
    protected override void OnCreated() => target = Wiring.OrFirstChild(target, Object);

    public override void OnMsg(string msg)
    {
        if (Live.Exists(target))
            SendMsg(target, msg);
        else
            AuthoringErrors.Once(this, ref reported, nameof(target), "is not set and the object has no child; messages go nowhere");
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (!Live.Exists(Wiring.OrFirstChild(target, Object)))
            report.Error(nameof(target), "is not set and the object has no child, so the messages go nowhere");
    }
}
