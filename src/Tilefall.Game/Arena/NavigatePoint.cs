using Tilefall.Engine.Core;
using Tilefall.Engine.Rendering;
using Tilefall.Engine.Scenes;

namespace Tilefall.Game.Arena;

/// <summary>Marks a place bots can walk to.</summary>
public sealed class NavigatePoint : Component, IAuthoringCheck
{
    public void CheckAuthoring(AuthoringReport report) => global.RequireIn(report);

    /// <summary>Navigation markers of the current arena.</summary>
    public static List<NavigatePoint> NavigatePoints { get; } = [];

    /// <summary>Runs once before the marker's first frame: registers the clear hook and joins the list.</summary>
    protected override void OnStart()
    {
        var settings = global.instance!;
        settings.clears.Register("Navigate", ClearNavigatePoints);
        NavigatePoints.Add(this);
        if (!settings.displayNavigatePoint && Object.Get<Renderer>() is { } renderer)
            renderer.Enabled = false;
    }

    private static void ClearNavigatePoints() => NavigatePoints.Clear();
}
