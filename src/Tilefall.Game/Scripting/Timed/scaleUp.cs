using System.Numerics;
using Tilefall.Engine.Core;
using Tilefall.Game.Scripting.Core;

namespace Tilefall.Game.Scripting.Timed;

/// <summary>
/// Over <see cref="SetTimerAction.time"/> seconds, scales <see cref="obj"/> by <see cref="multiple"/> from its
/// scale at begin. With <see cref="Core.ActionBase.swap"/>, the next begin scales back. A stop leaves it as it is.
/// </summary>
public class scaleUp : SetTimerAction
{
    /// <summary>By default the own object.</summary>
    public Transform? obj;

    public float multiple = 1f;

    /// <summary>Start local scale captured at begin.</summary>
    public Vector3 oringin;

    /// <summary>Local scale the run ends on.</summary>
    public Vector3 Target;

    /// <summary>Runs before any component of the scene starts: an unset subject becomes the own object.</summary>
    protected override void OnCreated() => obj = Wiring.TargetOrSelf(obj, Transform);

    protected override void BeforeTimer(string msg, bool begins)
    {
        if (!begins || !Live.Exists(obj))
            return;
        oringin = obj.LocalScale;
        Target = oringin * multiple;
        if (swap)
            multiple = 1f / multiple;
    }

    public override void DoUpdate()
    {
        if (Live.Exists(obj))
            obj.LocalScale = Blend(oringin, Target);
    }
}
