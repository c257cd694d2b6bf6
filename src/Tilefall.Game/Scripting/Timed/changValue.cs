using Tilefall.Engine.Core;
using Tilefall.Engine.Scenes;
using Tilefall.Game.Scripting.Core;
using Tilefall.Game.Scripting.Values;

namespace Tilefall.Game.Scripting.Timed;

/// <summary>
/// Over <see cref="SetTimerAction.time"/> seconds, drives the variable <see cref="left"/> from its value at
/// begin to <see cref="right"/> (read every frame), or to <see cref="defaultV"/> when that is unset. The stop
/// message puts the start value back.
/// </summary>
public class changValue : SetTimerAction, IAuthoringCheck
{
    /// <summary>By default the variable on the own object.</summary>
    public Var? left;

    public Val? right;

    public float defaultV;

    /// <summary>Start value captured at begin.</summary>
    public float origin;

    private bool reported;

    /// <summary>Runs before any component of the scene starts: an unset variable becomes the own object's.</summary>
    protected override void OnCreated() => left = Variable();

    protected override void BeforeTimer(string msg, bool begins)
    {
        if (!Live.Exists(left))
        {
            if (begins)
                AuthoringErrors.Once(this, ref reported, nameof(left), "is not set and the object has no Var; nothing changes");
            return;
        }
        if (begins)
            origin = left.getVal();
        if (msg == StopAction && Began)
            left.setVal(origin);
    }

    public override void DoUpdate()
    {
        if (!Live.Exists(left))
            return;
        float end = Live.Exists(right) ? right.getVal() : defaultV;
        left.setVal(Blend(origin, end));
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (!Live.Exists(Variable()))
            report.Error(nameof(left), "is not set and the object has no Var to drive");
    }

    private Var? Variable() => Live.Exists(left) ? left : Object.Get<Var>();
}
