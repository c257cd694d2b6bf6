using Tilefall.Engine.Core;
using Tilefall.Engine.Scenes;

namespace Tilefall.Game.Scripting.Core;

/// <summary>
/// On begin, switches a <see cref="MessageDispatcher"/> to another object: the old target gets "stop", the
/// new one "begin". Screens use it to swap panels: each panel undoes itself on "stop" and shows on "begin".
/// </summary>
public class DispatcherTargetChanger : ActionBase, IAuthoringCheck
{
    /// <summary>By default the nearest dispatcher on the own object or its ancestors.</summary>
    public MessageDispatcher? mesageDispatcher;

    /// <summary>The dispatcher's new target; by default the own object's first child.</summary>
    public SceneObject? target;

    private bool reported;

    /// <summary>Runs before any component of the scene starts: fills the unset references.</summary>
    protected override void OnCreated()
    {
        mesageDispatcher = Nearest();
        target = Wiring.OrFirstChild(target, Object);
    }

    public override void OnMsg(string msg)
    {
        if (!canDoAction(msg))
            return;
        var dispatcher = mesageDispatcher;
        if (!Live.Exists(dispatcher))
        {
            AuthoringErrors.Once(this, ref reported, nameof(mesageDispatcher), "is not set and no dispatcher is on the object or above it; nothing is switched");
            return;
        }
        dispatcher.OnMsg(ScriptMessages.Stop);
        dispatcher.target = target;
        dispatcher.OnMsg(ScriptMessages.Begin);
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (!Live.Exists(Nearest()))
            report.Error(nameof(mesageDispatcher), "is not set and no MessageDispatcher is on the object or above it");
        if (!Live.Exists(Wiring.OrFirstChild(target, Object)))
            report.Error(nameof(target), "is not set and the object has no child, so the dispatcher would point at nothing");
    }

    private MessageDispatcher? Nearest() => Live.Exists(mesageDispatcher) ? mesageDispatcher : Object.GetInParents<MessageDispatcher>();
}
