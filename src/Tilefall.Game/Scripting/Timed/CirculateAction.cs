using System.Numerics;
using Tilefall.Engine.Core;
using Tilefall.Engine.Scenes;
using Tilefall.Game.Scripting.Core;

namespace Tilefall.Game.Scripting.Timed;

/// <summary>
/// Turns <see cref="obj"/> once round the axis through <see cref="center"/> along the centre's up direction,
/// over <see cref="SetTimerAction.time"/> seconds (each frame turns by its length over the duration of a full
/// turn, the last frame's whole length too, so a run ends a little past one turn unless the frames add up to
/// the duration exactly). The stop message puts the start pose back.
/// </summary>
public class CirculateAction : SetTimerAction, IAuthoringCheck
{
    public Transform? center;

    public Transform? obj;

    /// <summary>Start world position captured at begin.</summary>
    public Vector3 position;

    /// <summary>Start local scale captured at begin.</summary>
    public Vector3 localScale;

    /// <summary>Start world rotation captured at begin.</summary>
    public Quaternion rotation = Quaternion.Identity;

    private bool reported;

    protected override void AfterTimer(string msg, bool begins)
    {
        if (!Live.Exists(obj))
            return;
        if (begins)
        {
            position = obj.Position;
            rotation = obj.Rotation;
            localScale = obj.LocalScale;
        }
        if (msg == StopAction && Began)
        {
            obj.Position = position;
            obj.Rotation = rotation;
            obj.LocalScale = localScale;
        }
    }

    public override void DoUpdate()
    {
        if (time == 0f)
            return;
        if (!Live.Exists(obj) || !Live.Exists(center))
        {
            AuthoringErrors.Once(this, ref reported, Live.Exists(obj) ? nameof(center) : nameof(obj), "is not set; nothing turns");
            return;
        }
        obj.RotateAround(center.Position, center.Up, World.Time.Delta / time * 360f);
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (!Live.Exists(center))
            report.Error(nameof(center), "is not set: the point to turn round");
        if (!Live.Exists(obj))
            report.Error(nameof(obj), "is not set: the object to turn");
    }
}
