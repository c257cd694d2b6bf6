using Tilefall.Engine.Core;
using Tilefall.Engine.Rendering;
using Tilefall.Engine.Scenes;
using Tilefall.Game.Scripting.Core;

namespace Tilefall.Game.Scripting.Objects;

/// <summary>
/// On begin, turns a renderer's drawing switch to <see cref="enable"/> (remembering the switch from before in
/// <see cref="saveActived"/>) and logs "renderer.enabled=enable;" with the value; <see cref="StopAction"/> puts the
/// switch back. The renderer is by default the own object's; without one, every message logs "xxxx" and does nothing.
/// </summary>
public class EnableRenderer : ActionBase, IAuthoringCheck
{
    // The log lines are the ones screens have always written; tools that read the log look for them.
    private const string NoRendererLine = "xxxx";
    private const string EnabledLine = "renderer.enabled=enable;True";
    private const string DisabledLine = "renderer.enabled=enable;False";

    public string StopAction = ScriptMessages.Stop;

    /// <summary>By default the own object's renderer, found on the first message and kept.</summary>
    public Renderer? renderer;

    public bool enable = true;

    /// <summary>The drawing switch before the last begin: what the stop message restores.</summary>
    public bool saveActived;

    public override void OnMsg(string msg)
    {
        if (!Live.Exists(renderer))
            renderer = Object.Get<Renderer>();
        if (!Live.Exists(renderer))
        {
            World.Log.Write(NoRendererLine);
            return;
        }
        if (canDoAction(msg))
        {
            saveActived = renderer.visible;
            renderer.visible = enable;
            World.Log.Write(enable ? EnabledLine : DisabledLine);
        }
        if (msg == StopAction)
            renderer.visible = saveActived;
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (!Live.Exists(renderer) && Object.Get<Renderer>() is null)
            report.Error(nameof(renderer), "is not set and the object has no Renderer: every message logs \"xxxx\" and does nothing");
    }
}
