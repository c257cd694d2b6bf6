namespace Tilefall.Game.Scripting.Core;

/// <summary>On begin, asks the application to quit.</summary>
public class ExitAction : ActionBase
{
    public override void OnMsg(string msg)
    {
        if (canDoAction(msg))
            World.Quit();
    }
}
