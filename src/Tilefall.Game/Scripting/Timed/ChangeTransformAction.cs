using System.Numerics;
using Tilefall.Engine.Core;
using Tilefall.Engine.Scenes;
using Tilefall.Game.Scripting.Core;

namespace Tilefall.Game.Scripting.Timed;

/// <summary>
/// Over <see cref="SetTimerAction.time"/> seconds, takes <see cref="obj"/> from its pose at begin to the
/// current pose of <see cref="target"/> (position, scale and rotation, each by its switch; local or world
/// by <see cref="local"/>), following the target if it moves. The stop message puts the start pose back.
/// </summary>
public class ChangeTransformAction : SetTimerAction, IAuthoringCheck
{
    /// <summary>By default the own object.</summary>
    public Transform? obj;

    public Transform? target;

    public bool changePosition;

    /// <summary>The scale switch.</summary>
    public bool changeSale;

    public bool changeRotation;

    /// <summary>Start position captured at begin.</summary>
    public Vector3 position;

    /// <summary>Start local scale captured at begin.</summary>
    public Vector3 localScale;

    /// <summary>Start rotation captured at begin.</summary>
    public Quaternion rotation = Quaternion.Identity;

    /// <summary>Positions and rotations are local ones rather than world ones.</summary>
    public bool local;

    private bool reported;

    /// <summary>Runs before any component of the scene starts: an unset subject becomes the own object.</summary>
    protected override void OnCreated() => obj = Wiring.TargetOrSelf(obj, Transform);

    protected override void BeforeTimer(string msg, bool begins)
    {
        if (!Live.Exists(obj))
            return;
        if (begins)
        {
            position = local ? obj.LocalPosition : obj.Position;
            rotation = local ? obj.LocalRotation : obj.Rotation;
            localScale = obj.LocalScale;
        }
        if (msg == StopAction && Began)
        {
            if (changePosition)
                SetPosition(position);
            if (changeRotation)
                SetRotation(rotation);
            if (changeSale)
                obj.LocalScale = localScale;
        }
    }

    public override void DoUpdate()
    {
        if (!changePosition && !changeSale && !changeRotation)
            return;
        if (!Live.Exists(obj) || !Live.Exists(target))
        {
            AuthoringErrors.Once(this, ref reported, Live.Exists(obj) ? nameof(target) : nameof(obj), "is not set; nothing moves");
            return;
        }
        if (changePosition)
            SetPosition(Blend(position, local ? target.LocalPosition : target.Position));
        if (changeSale)
            obj.LocalScale = Blend(localScale, target.LocalScale);
        if (changeRotation)
            SetRotation(Blend(rotation, local ? target.LocalRotation : target.Rotation));
    }

    private void SetPosition(Vector3 p)
    {
        if (local)
            obj!.LocalPosition = p;
        else
            obj!.Position = p;
    }

    private void SetRotation(Quaternion r)
    {
        if (local)
            obj!.LocalRotation = r;
        else
            obj!.Rotation = r;
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if ((changePosition || changeSale || changeRotation) && !Live.Exists(target))
            report.Error(nameof(target), "is not set: the pose to move to");
    }
}
