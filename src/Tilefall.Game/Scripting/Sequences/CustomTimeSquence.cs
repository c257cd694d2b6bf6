using Tilefall.Engine.Core;
using Tilefall.Engine.Messages;
using Tilefall.Engine.Scenes;
using Tilefall.Game.Scripting.Core;

namespace Tilefall.Game.Scripting.Sequences;

/// <summary>
/// Fires numbered steps on a timetable. Once begun, every "Update" adds the frame's length to
/// <see cref="time"/>; each time the next interval of <see cref="Times"/> (used cyclically) has passed, the
/// step number is broadcast as <c>OnTimeSequnece(step)</c> to the own object and its descendants, and after
/// the last step of the last loop the finish message is sent. Every "Update" ends with a broadcast of
/// <c>OnTimeSequneceUpdate()</c>, the frame clock of the actions below (<see cref="DoActionInOrder"/>). A long
/// frame fires every step it passed, in order.
/// </summary>
public class CustomTimeSquence : ActionBase, IAuthoringCheck
{
    public string StopAction = ScriptMessages.Stop;

    /// <summary>Seconds before each step, used cyclically.</summary>
    public List<float> Times = [];

    /// <summary>Passes through <see cref="Times"/>: the sequence has that many times as many steps as entries.</summary>
    public int loopTime = 1;

    /// <summary>Applied once to every entry of <see cref="Times"/> when the component is created.</summary>
    public float TimeScale = 1f;

    /// <summary>Intervals passed since begin.</summary>
    public int index;

    /// <summary>Seconds since begin.</summary>
    public float time;

    /// <summary>When the last interval ended.</summary>
    public float lastTime;

    /// <summary>True while the sequence runs.</summary>
    public bool active;

    private bool reported;

    /// <summary>Runs before any component of the scene starts: scales the table once.</summary>
    protected override void OnCreated()
    {
        if (Times is null)
            return;
        for (int i = 0; i < Times.Count; i++)
            Times[i] *= TimeScale;
    }

    public override void OnMsg(string msg)
    {
        if (canDoAction(msg))
        {
            if (TableProblem() is { } problem)
            {
                // A table with no time in it would keep the catch-up loop going for ever.
                AuthoringErrors.Once(this, ref reported, nameof(Times), problem + "; the sequence does not run");
                return;
            }
            index = 0;
            time = 0f;
            lastTime = 0f;
            active = true;
        }
        else if (msg == StopAction)
        {
            active = false;
        }
        else if (msg == ScriptMessages.Update && active)
        {
            Advance();
        }
    }

    private void Advance()
    {
        time += World.Time.Delta;
        var times = Times;
        int n = times.Count;
        long steps = (long)n * loopTime;
        while (true)
        {
            float interval = times[index % n];
            float next = lastTime + interval;
            if (!(next < time))
                break;
            // An interval too small to move a clock that has run for long would otherwise never end the loop.
            if (interval > 0f && next <= lastTime)
                break;
            lastTime = next;
            index++;
            if (index <= steps)
            {
                Call(Object, ScriptMessages.OnTimeSequnece, index - 1, broadcast: true, requireReceiver: false);
                if (index == steps)
                    SendFinish();
            }
        }
        Call(Object, ScriptMessages.OnTimeSequneceUpdate, NoArg.Value, broadcast: true, requireReceiver: false);
    }

    /// <summary>What is wrong with <see cref="Times"/> for running, or null.</summary>
    private string? TableProblem()
    {
        if (Times is null || Times.Count == 0)
            return "is empty";
        float sum = 0f;
        foreach (float t in Times)
            sum += t;
        return sum > 0f ? null : "adds up to no time (the sum of the entries must be positive)";
    }

    public virtual void CheckAuthoring(AuthoringReport report)
    {
        // The table is checked as the creation step will scale it.
        var scaled = Times?.Select(t => t * TimeScale).ToList();
        if (scaled is null or { Count: 0 })
            report.Error(nameof(Times), "is empty: the sequence needs at least one interval");
        else if (scaled.Any(t => t < 0f))
            report.Error(nameof(Times), "has a negative interval");
        else if (scaled.Sum() <= 0f)
            report.Error(nameof(Times), "adds up to no time (the sum of the entries must be positive)");
    }
}
