using Tilefall.Engine.Core;
using Tilefall.Engine.Rendering;
using Tilefall.Engine.Scenes;
using Tilefall.Game.Hosting;

namespace Tilefall.Game.Arena;

/// <summary>Marks an object that makes a bot re-plan when the bot touches it.</summary>
public sealed class obstacle : Component, IAuthoringCheck
{
    public void CheckAuthoring(AuthoringReport report) => global.RequireIn(report);

    /// <summary>Objects of every obstacle marker that has started in the running world. No hook empties it: bots only test membership.</summary>
    public static List<SceneObject> obstacles => ObstaclesIn(GameWorlds.Running);

    /// <summary>Objects of every obstacle marker that has started in <paramref name="world"/>.</summary>
    public static List<SceneObject> ObstaclesIn(World world) => world.Group<obstacle, SceneObject>();

    /// <summary>Runs once before the marker's first frame: joins the list and shows or hides the marker.</summary>
    protected override void OnStart()
    {
        ObstaclesIn(World).Add(Object);
        if (Object.Get<Renderer>() is { } renderer)
            renderer.Enabled = global.In(World)!.displayobstacle;
    }
}
