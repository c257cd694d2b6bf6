using System.Diagnostics.CodeAnalysis;
using Tilefall.Engine.Core;
using Tilefall.Engine.Scenes;
using Tilefall.Game.Scripting.Core;

namespace Tilefall.Game.Scripting.Objects;

/// <summary>
/// On begin, sets the own active flag of a target object (<see cref="self"/>) and of its direct children
/// (<see cref="child"/>) to <see cref="active"/>, remembers the target's flag from before in
/// <see cref="saveActived"/> and sends <see cref="ActionBase.FinishMsg"/>; with <see cref="ActionBase.swap"/> the
/// next begin sets the flag the target had. <see cref="StopAction"/> puts the target's own flag back to
/// <see cref="saveActived"/> (the children are left as they are).
/// </summary>
public class SetActiveActionBase : ActionBase
{
    public string StopAction = ScriptMessages.Stop;

    public bool active = true;

    /// <summary>Switch the target itself.</summary>
    public bool self = true;

    /// <summary>Switch the target's direct children.</summary>
    public bool child;

    /// <summary>The target's own flag before the last begin: what the stop message restores.</summary>
    public bool saveActived;

    private bool reported;

    /// <summary>The object to switch; the base has none.</summary>
    public virtual SceneObject? getTarget() => null;

    public override void OnMsg(string msg)
    {
        var t = getTarget();
        if (canDoAction(msg))
        {
            if (Target(t))
                Switch(t);
            SendFinish();
        }
        if (msg == StopAction && Target(t))
            t.SetActive(saveActived);
    }

    private void Switch(SceneObject t)
    {
        bool old = t.ActiveSelf;
        saveActived = old;
        if (self)
            t.SetActive(active);
        if (child)
        {
            var children = t.Transform;
            for (int i = 0; i < children.ChildCount; i++)
                children.GetChild(i).Object.SetActive(active);
        }
        if (swap)
            active = old;
    }

    private bool Target([NotNullWhen(true)] SceneObject? t)
    {
        if (Live.Exists(t))
            return true;
        AuthoringErrors.Once(this, ref reported, "target", "names no object; nothing is shown or hidden");
        return false;
    }
}

/// <summary>Shows or hides <see cref="target"/>, by default the own object.</summary>
public class SetActiveAction : SetActiveActionBase
{
    public SceneObject? target;

    public override SceneObject? getTarget() => Wiring.TargetOrSelf(target, Object);
}

/// <summary>Shows or hides the object an <see cref="ObjectRef"/> holds, read on every message.</summary>
public class SetActivceRef : SetActiveActionBase, IAuthoringCheck
{
    public ObjectRef? target;

    public override SceneObject? getTarget() => Live.Exists(target) ? target.reference : null;

    public void CheckAuthoring(AuthoringReport report)
    {
        if (!Live.Exists(target))
            report.Error(nameof(target), "is not set: the ObjectRef that holds the object to show or hide");
        else if (!Live.Exists(target.reference))
            report.Error(nameof(target), $"the ObjectRef on '{target.Object.Name}' holds no object to show or hide");
    }
}
