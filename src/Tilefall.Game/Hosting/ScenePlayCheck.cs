using Tilefall.Engine.Core;
using Tilefall.Engine.Hosting;
using Tilefall.Engine.Scenes;
using Tilefall.Game.Panels;
using Tilefall.Game.Simulation;

namespace Tilefall.Game.Hosting;

/// <summary>Which scenes <c>check</c> plays, and for how many game seconds each.</summary>
/// <param name="Seconds">Game seconds a scene is played, after the count before a match (<see cref="GetReady"/>) where it has one. 0: nothing is played.</param>
/// <param name="Scenes">The scenes played, by name; null: every scene of the build list.</param>
public sealed record CheckPlay(double Seconds, IReadOnlyList<string>? Scenes = null)
{
    /// <summary>Every scene of the build list, for <see cref="DefaultSeconds"/>.</summary>
    public static readonly CheckPlay Every = new(DefaultSeconds);

    /// <summary>Reading only: no scene is played.</summary>
    public static readonly CheckPlay None = new(0);

    /// <summary>
    /// Three seconds: a screen's starts, its first routines and timers, and in an arena the first steps of every
    /// character, bot and tile. What can fault in the components' own code mostly does so in the first frames.
    /// </summary>
    public const double DefaultSeconds = 3;
}

/// <summary>
/// The playing half of <c>check</c>: each scene is loaded in a world made as <c>play</c> makes its own (a fresh store)
/// and run headless with the drawing passes; an arena plays a short match with the scripted pilot steering. Every
/// component a fault switches off is an error at the line its scene file writes it (its part's, for a part), so a
/// scene that checks clean does not lose a component in its first seconds of play.
/// </summary>
public static class ScenePlayCheck
{
    public static IReadOnlyList<SceneError> Run(SceneLibrary library, CheckPlay play)
    {
        var errors = new List<SceneError>();
        var seen = new HashSet<SceneError>();
        for (int i = 0; i < library.BuildList.Count; i++)
        {
            var name = library.BuildList[i];
            if (play.Scenes is { } only && !only.Contains(name))
                continue;
            foreach (var error in Play(library, i, play.Seconds))
            {
                if (seen.Add(error))
                    errors.Add(error);
            }
        }
        return errors;
    }

    private static List<SceneError> Play(SceneLibrary library, int index, double seconds)
    {
        var file = library.FileOf(index);
        var errors = new List<SceneError>();
        using var game = GameWorld.Create(library);
        var world = game.World;
        string? lastError = null;
        void Remember(string line)
        {
            if (line.StartsWith("error: ", StringComparison.Ordinal))
                lastError ??= line["error: ".Length..];
        }
        world.Log.LineWritten += Remember;
        try
        {
            if (!world.Scenes.LoadNow(index))
            {
                errors.Add(new SceneError(file, 0, "play", $"the scene does not load: {lastError ?? "no reason was logged"}"));
                return errors;
            }
            var pilot = new FloorPilot(world);
            var host = new HeadlessHost(world, world.Time.FixedStep) { BeforeFrame = _ => pilot.Steer() };
            // The count before a match holds the world; the seconds played are the match's own.
            double count = world.FindFirst<GetReady>()?.seconds ?? 0;
            host.Run((int)Math.Ceiling((seconds + count) / world.Time.FixedStep));
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            errors.Add(new SceneError(file, 0, "play", $"playing the scene threw {e.GetType().Name}: {e.Message}"));
        }
        finally
        {
            world.Log.LineWritten -= Remember;
        }
        foreach (var fault in world.FaultList)
        {
            var at = fault.Source ?? new SourceLine(file, 0);
            errors.Add(new SceneError(at.File, at.Line, $"{fault.Component} on '{fault.Object}'",
                $"switched off in play ({Path.GetFileNameWithoutExtension(file)}, {fault.Callback}): {fault.Exception}"));
        }
        return errors;
    }
}
