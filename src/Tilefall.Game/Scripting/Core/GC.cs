namespace Tilefall.Game.Scripting.Core;

/// <summary>On begin, collects unreferenced memory at once (a full, blocking collection), then sends <see cref="ActionBase.FinishMsg"/>.</summary>
public class GC : ActionBase
{
    public override void OnMsg(string msg)
    {
        if (!canDoAction(msg))
            return;
        System.GC.Collect();
        SendFinish();
    }
}
