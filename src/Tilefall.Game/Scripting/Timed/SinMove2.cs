using Tilefall.Engine.Core;
using Tilefall.Engine.Maths;
using Tilefall.Engine.Scenes;
using Tilefall.Game.Scripting.Core;

namespace Tilefall.Game.Scripting.Timed;

/// <summary>
/// Swings <see cref="obj"/> to and fro between the world positions of <see cref="begin"/> and
/// <see cref="end"/>, from one to the other in <see cref="Cycle"/> seconds, for as long as "Update" arrives.
/// "begin" (that literal, unguarded) puts the swing back to its start.
/// </summary>
public class SinMove2 : ActionBase, IAuthoringCheck
{
    /// <summary>By default the own object.</summary>
    public Transform? obj;

    public Transform? begin;

    public Transform? end;

    /// <summary>Seconds from one end to the other; must not be 0.</summary>
    public float Cycle = 1f;

    /// <summary>Radians added to the swing's angle.</summary>
    public float phase;

    /// <summary>Seconds since the last "begin".</summary>
    public float time;

    private bool reported;

    /// <summary>Runs before any component of the scene starts: an unset subject becomes the own object.</summary>
    protected override void OnCreated() => obj = Wiring.TargetOrSelf(obj, Transform);

    public override void OnMsg(string msg)
    {
        if (msg == ScriptMessages.Begin)
        {
            time = 0f;
            return;
        }
        if (msg != ScriptMessages.Update)
            return;
        time += World.Time.Delta;
        if (!Live.Exists(obj) || !Live.Exists(begin) || !Live.Exists(end) || Cycle == 0f)
        {
            // A cycle of 0 would put the object at not-a-number; it stays where it is instead.
            string field = Cycle == 0f ? nameof(Cycle) : !Live.Exists(begin) ? nameof(begin) : !Live.Exists(end) ? nameof(end) : nameof(obj);
            AuthoringErrors.Once(this, ref reported, field, field == nameof(Cycle) ? "is 0; nothing swings" : "is not set; nothing swings");
            return;
        }
        float a = (time * MathF.PI / Cycle) + phase;
        float c = StableMath.Cos(a);
        obj.Position = (begin.Position * ((c + 1f) / 2f)) + (end.Position * ((1f - c) / 2f));
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (!Live.Exists(begin))
            report.Error(nameof(begin), "is not set: one end of the swing");
        if (!Live.Exists(end))
            report.Error(nameof(end), "is not set: the other end of the swing");
        if (Cycle == 0f)
            report.Error(nameof(Cycle), "is 0: the swing would have no length of time");
    }
}
