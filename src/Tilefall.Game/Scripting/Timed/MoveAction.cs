using System.Numerics;
using Tilefall.Engine.Core;
using Tilefall.Game.Scripting.Core;

namespace Tilefall.Game.Scripting.Timed;

/// <summary>
/// Over <see cref="SetTimerAction.time"/> seconds, moves <see cref="obj"/> from where it is at begin to the
/// fixed point <see cref="Target"/> (local by default). A stop leaves it where it is.
/// </summary>
public class MoveAction : SetTimerAction
{
    /// <summary>By default the own object.</summary>
    public Transform? obj;

    /// <summary>Start position captured at begin.</summary>
    public Vector3 oringin;

    /// <summary>Where the run ends.</summary>
    public Vector3 Target;

    public bool local = true;

    /// <summary>Runs before any component of the scene starts: an unset subject becomes the own object.</summary>
    protected override void OnCreated() => obj = Wiring.TargetOrSelf(obj, Transform);

    protected override void BeforeTimer(string msg, bool begins)
    {
        if (begins && Live.Exists(obj))
            oringin = local ? obj.LocalPosition : obj.Position;
    }

    public override void DoUpdate()
    {
        if (!Live.Exists(obj))
            return;
        var p = Blend(oringin, Target);
        if (local)
            obj.LocalPosition = p;
        else
            obj.Position = p;
    }
}
