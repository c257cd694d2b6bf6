using Tilefall.Engine.Core;
using Tilefall.Engine.Scenes;
using Tilefall.Game.Scripting.Values;

namespace Tilefall.Game.Scripting.Core;

/// <summary>On begin, loads the scene named by <see cref="sceneSource"/> when set, else by <see cref="scene"/>, in place of the current one (at the end of the frame).</summary>
public class loadSceneAction : ActionBase, IAuthoringCheck
{
    public string scene = "";

    public stringVar? sceneSource;

    public override void OnMsg(string msg)
    {
        if (canDoAction(msg))
            World.Scenes.Load(Live.Exists(sceneSource) ? sceneSource.getVal() : scene);
    }

    /// <summary>A name read from a value is known only at run time; a fixed name must be in the build list.</summary>
    public void CheckAuthoring(AuthoringReport report)
    {
        if (!Live.Exists(sceneSource) && !report.HasScene(scene))
            report.Error(nameof(scene), string.IsNullOrEmpty(scene) ? "names no scene and sceneSource is not set" : $"'{scene}' is not a scene of the build list");
    }
}
