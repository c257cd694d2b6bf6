using Tilefall.Game.Scripting.Core;

namespace Tilefall.Game.Scripting.Timed;

/// <summary>
/// An action that runs for a while: a begin message starts (or restarts) a countdown of <see cref="GetTime"/>
/// seconds, every "Update" takes the frame's length (times <see cref="getTimeScale"/>) off it and applies the
/// progress (<see cref="DoUpdate"/>), and when it reaches 0 the action calls <see cref="OnTimeOut"/> and sends
/// its <see cref="ActionBase.FinishMsg"/>. <see cref="StopAction"/> halts it silently. A duration of 0 applies
/// the end state at once and finishes like any other run, so whatever is chained on the action goes on.
/// </summary>
public abstract class TimeRelateAction : ActionBase
{
    public string StopAction = ScriptMessages.Stop;

    /// <summary>Seconds left, in the action's own time scale.</summary>
    public float countDown;

    /// <summary>True while the timer runs.</summary>
    public bool enableTimer;

    /// <summary>Whether a begin has captured a start state yet: a stop before the first begin has nothing to restore.</summary>
    protected bool Began { get; private set; }

    /// <summary>The timer: what the subclass does before and after it (<see cref="BeforeTimer"/>, <see cref="AfterTimer"/>), then the finish when it ran out.</summary>
    public override void OnMsg(string msg)
    {
        bool begins = canDoAction(msg);
        BeforeTimer(msg, begins);
        bool finished = RunTimer(msg, begins);
        AfterTimer(msg, begins);
        if (finished)
        {
            OnTimeOut();
            SendFinish();
        }
    }

    /// <summary>How fast the countdown runs: 1 is real time.</summary>
    public virtual float getTimeScale() => 1f;

    /// <summary>The duration in seconds.</summary>
    public abstract float GetTime();

    /// <summary>Applies the current progress to the action's subject.</summary>
    public virtual void DoUpdate()
    {
    }

    /// <summary>Runs when the countdown reaches 0, just before the finish message goes.</summary>
    public virtual void OnTimeOut()
    {
    }

    /// <summary>Work on a message before the timer sees it (capturing a start state on begin, restoring it on stop).</summary>
    protected virtual void BeforeTimer(string msg, bool begins)
    {
    }

    /// <summary>Work on a message after the timer has seen it.</summary>
    protected virtual void AfterTimer(string msg, bool begins)
    {
    }

    /// <returns>Whether the run ended with this message.</returns>
    private bool RunTimer(string msg, bool begins)
    {
        if (begins)
        {
            Began = true;
            enableTimer = true;
            countDown = GetTime();
            if (countDown != 0f)
                return false;
            DoUpdate();
            enableTimer = false;
            return true;
        }
        if (msg == StopAction)
        {
            enableTimer = false;
            return false;
        }
        if (msg != ScriptMessages.Update || !enableTimer)
            return false;
        countDown = MathF.Max(countDown - (World.Time.Delta * getTimeScale()), 0f);
        DoUpdate();
        if (countDown != 0f)
            return false;
        enableTimer = false;
        countDown = 0f;
        return true;
    }
}
