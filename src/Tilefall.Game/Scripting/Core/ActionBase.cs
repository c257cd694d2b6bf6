using Tilefall.Engine.Core;
using Tilefall.Engine.Messages;
using Tilefall.Game.Scripting.Conditions;

namespace Tilefall.Game.Scripting.Core;

/// <summary>
/// The base of every scripted action: it answers one named call, <see cref="OnMsg"/>, and begins when the
/// message is one of its begin messages and its guard holds. Actions are wired to each other in scene files
/// by the messages they send; see docs/SCRIPTING.md.
/// </summary>
public class ActionBase : Component
{
    /// <summary>When true, the action gets "begin" once when it starts and "Update" every frame.</summary>
    public bool AutoPlay;

    /// <summary>The main begin message.</summary>
    public string BeginAction = ScriptMessages.Begin;

    /// <summary>Further begin messages.</summary>
    public List<string> BeginMsgs = [];

    /// <summary>Guard: the action begins only while it holds; unset means always.</summary>
    public Condiction? ActionCondiction;

    /// <summary>Sent to the own object when the action has finished; sent even when empty.</summary>
    public string FinishMsg = "";

    /// <summary>Value-setting actions take the value they replaced as their next one, so the next begin undoes the change.</summary>
    public bool swap;

    /// <summary>The message entry of every action; the base does nothing.</summary>
    [SceneCallable]
    public virtual void OnMsg(string msg)
    {
    }

    /// <summary>Runs once before the action's first frame: an auto-playing action is called with "begin" (that literal, whatever its begin messages are).</summary>
    protected override void OnStart()
    {
        if (AutoPlay)
            OnMsg(ScriptMessages.Begin);
    }

    /// <summary>Runs every frame: an auto-playing action is called with "Update".</summary>
    protected sealed override void OnFrame()
    {
        if (AutoPlay)
            OnMsg(ScriptMessages.Update);
    }

    /// <summary>Whether <paramref name="s"/> is <see cref="BeginAction"/> or one of <see cref="BeginMsgs"/>.</summary>
    public bool isBeginMsg(string s)
    {
        if (s == BeginAction)
            return true;
        var more = BeginMsgs;
        if (more is null)
            return false;
        for (int i = 0; i < more.Count; i++)
        {
            if (s == more[i])
                return true;
        }
        return false;
    }

    /// <summary>Whether the guard holds: true when <see cref="ActionCondiction"/> is unset.</summary>
    public bool canDoAction() => !Live.Exists(ActionCondiction) || ActionCondiction.IsTrue();

    /// <summary>Whether <paramref name="s"/> begins the action: a begin message, and then the guard (consulted only for begin messages).</summary>
    public bool canDoAction(string s) => isBeginMsg(s) && canDoAction();

    /// <summary>Sends <see cref="FinishMsg"/> to the own object, as every action does when it has finished.</summary>
    protected void SendFinish() => SendMsg(Object, FinishMsg);

    /// <summary>Sends a message to every action (every component answering <c>OnMsg</c>) of an object.</summary>
    protected void SendMsg(SceneObject to, string msg) => Call(to, ScriptMessages.OnMsg, msg, broadcast: false, requireReceiver: false);

    /// <summary>
    /// Makes a named call from this action: to <paramref name="to"/>'s components, or to those of it and its
    /// active descendants when broadcast. Delivery nests; a chain that comes back round to an action still
    /// handling its message would never end, so past <see cref="MaxNesting"/> calls deep the call is dropped
    /// and the error is logged (once for this action) instead of running the program out of stack.
    /// </summary>
    protected void Call<TArg>(SceneObject to, string method, TArg argument, bool broadcast, bool requireReceiver, bool wired = false)
    {
        var depth = calls ??= World.Resource<CallDepth>();
        if (depth.Nesting >= MaxNesting)
        {
            AuthoringErrors.Once(this, ref chainReported, method, $"the scene's messages run in a circle (more than {MaxNesting} calls deep); the call to '{to.Name}' is dropped");
            return;
        }
        depth.Nesting++;
        try
        {
            if (broadcast)
                to.Broadcast(method, argument, requireReceiver);
            else if (wired)
                to.CallWired(method, argument, requireReceiver);
            else
                to.Send(method, argument, requireReceiver);
        }
        finally
        {
            depth.Nesting--;
        }
    }

    /// <summary>How deep named calls made by actions may nest before a chain counts as one that never ends.</summary>
    public const int MaxNesting = 64;

    // How deep the named calls of this world's actions are now nested; kept by the world, so worlds side by side count apart.
    private CallDepth? calls;

    private sealed class CallDepth
    {
        public int Nesting;
    }

    private bool chainReported;
}
