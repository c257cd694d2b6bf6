using Tilefall.Engine.Core;
using Tilefall.Engine.Messages;
using Tilefall.Engine.Scenes;
using Tilefall.Game.Scripting.Core;

namespace Tilefall.Game.Scripting.Sequences;

/// <summary>
/// Placed below a sequence: each step begins the next of the actions on its object and the objects below it
/// (every <see cref="interval"/>-th step), and each frame of the sequence gives all of them their "Update".
/// </summary>
public class DoActionInOrder : Component, IAuthoringCheck
{
    /// <summary>Every action on the own object and its active descendants, own object first, depth first; filled when created.</summary>
    public List<ActionBase> actions = [];

    /// <summary>Only every interval-th step begins an action; 0 acts on step 0 alone.</summary>
    public int interval = 1;

    private bool reported;

    /// <summary>Runs before any component of the scene starts: gathers the actions, replacing whatever the scene gave.</summary>
    protected override void OnCreated()
    {
        actions = [];
        Object.GetInDescendants(actions);
    }

    /// <summary>A step of the sequence above: begins one action with its own begin message (its guard still decides).</summary>
    [SceneCallable]
    public void OnTimeSequnece(int order)
    {
        int count = actions.Count;
        if (count == 0)
            return;
        int k;
        if (interval == 0)
        {
            if (order != 0)
                return;
            k = 0;
        }
        else if (interval < 0)
        {
            AuthoringErrors.Once(this, ref reported, nameof(interval), "is negative; no action is begun");
            return;
        }
        else
        {
            if (order % interval != 0)
                return;
            k = order / interval % count;
        }
        var action = actions[k];
        if (Live.Exists(action))
            action.OnMsg(action.BeginAction);
    }

    /// <summary>A frame of the sequence above: every action gets "Update", in order.</summary>
    [SceneCallable]
    public void OnTimeSequneceUpdate()
    {
        var list = actions;
        for (int i = 0; i < list.Count; i++)
        {
            var action = list[i];
            if (Live.Exists(action))
                action.OnMsg(ScriptMessages.Update);
        }
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (interval < 0)
            report.Error(nameof(interval), "is negative: no step would begin an action");
        if (Object.Get<CustomTimeSquence>() is not null)
            report.Error(nameof(actions), "sits on the same object as the sequence that drives it, which would give the sequence its own \"Update\" without end; put it on an object below");
    }
}
