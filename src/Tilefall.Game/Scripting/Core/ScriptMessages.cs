namespace Tilefall.Game.Scripting.Core;

/// <summary>The messages and named calls with a fixed meaning in scene scripting (compared exactly, case and all).</summary>
public static class ScriptMessages
{
    /// <summary>Starts an action: the default begin message, and what an auto-playing action gets when it starts.</summary>
    public const string Begin = "begin";

    /// <summary>One frame has passed: timed actions and sequences advance by the frame's length.</summary>
    public const string Update = "Update";

    /// <summary>Stops or undoes an action: the default stop message of the stoppable ones.</summary>
    public const string Stop = "stop";

    /// <summary>The named call every action answers, with the message as its one argument.</summary>
    public const string OnMsg = "OnMsg";

    /// <summary>Broadcast by a sequence with the step number each time a step falls due.</summary>
    public const string OnTimeSequnece = "OnTimeSequnece";

    /// <summary>Broadcast by a running sequence, with no argument, after every frame's steps.</summary>
    public const string OnTimeSequneceUpdate = "OnTimeSequneceUpdate";
}
