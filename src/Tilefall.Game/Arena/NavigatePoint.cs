using Tilefall.Engine.Core;
using Tilefall.Engine.Rendering;
using Tilefall.Engine.Scenes;
using Tilefall.Game.Hosting;

namespace Tilefall.Game.Arena;

/// <summary>Marks a place bots can walk to.</summary>
public sealed class NavigatePoint : Component, IAuthoringCheck
{
    public void CheckAuthoring(AuthoringReport report) => global.RequireIn(report);

    /// <summary>Navigation markers of the running world's current arena.</summary>
    public static List<NavigatePoint> NavigatePoints => NavigatePointsIn(GameWorlds.Running);

    /// <summary>Navigation markers of <paramref name="world"/>'s current arena.</summary>
    public static List<NavigatePoint> NavigatePointsIn(World world) => world.Group<NavigatePoint>();

    /// <summary>Runs once before the marker's first frame: registers the clear hook and joins the list.</summary>
    protected override void OnStart()
    {
        var settings = global.In(World)!;
        settings.clears.Register("Navigate", ClearNavigatePoints);
        NavigatePointsIn(World).Add(this);
        if (!settings.displayNavigatePoint && Object.Get<Renderer>() is { } renderer)
            renderer.Enabled = false;
    }

    private void ClearNavigatePoints() => NavigatePointsIn(World).Clear();
}
