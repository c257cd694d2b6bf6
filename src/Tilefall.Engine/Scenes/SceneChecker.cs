using Tilefall.Engine.Core;

namespace Tilefall.Engine.Scenes;

/// <summary>What a check of a content folder found.</summary>
public sealed record CheckReport(int SceneCount, IReadOnlyList<SceneError> Errors)
{
    public bool Ok => Errors.Count == 0;
}

/// <summary>Loads every scene of a build list, as a load would, and gathers every authoring error with file and line.</summary>
public static class SceneChecker
{
    /// <summary>Checks the content folder at <paramref name="contentDirectory"/> with the given asset resolvers.</summary>
    public static CheckReport Check(string contentDirectory, IEnumerable<IAssetResolver>? assets = null)
    {
        var library = SceneLibrary.TryOpen(contentDirectory, out var listErrors);
        if (library is null)
            return new CheckReport(0, listErrors);
        foreach (var resolver in assets ?? [])
            library.AddAssets(resolver);
        return Check(library);
    }

    /// <summary>Checks every scene of <paramref name="library"/> (see the overload) in a scratch world of the engine's own.</summary>
    public static CheckReport Check(SceneLibrary library)
    {
        using var scratch = new World(log: new Log { ToConsole = false }, contentDirectory: library.ContentDirectory);
        return Check(library, scratch);
    }

    /// <summary>
    /// Checks every scene of <paramref name="library"/>: each file is read and checked, and a good one is built into
    /// <paramref name="scratch"/> (a world made as the host makes its own, never run) where every component that
    /// checks its own wiring (<see cref="IAuthoringCheck"/>) is asked.
    /// </summary>
    public static CheckReport Check(SceneLibrary library, World scratch)
    {
        // A part included by several scenes would report its errors once for each of them.
        var errors = new List<SceneError>();
        var seen = new HashSet<SceneError>();
        for (int i = 0; i < library.BuildList.Count; i++)
        {
            var found = library.Check(i);
            errors.AddRange(found.Where(seen.Add));
            if (found.Count == 0)
            {
                // Built, never introduced: nothing runs, and the objects go when the scratch world does.
                var plan = library.PlanOf(i)!;
                var wiring = new ErrorList(library.FileOf(i));
                new AuthoringReport(wiring, library.BuildList, library.Arenas).Run(plan, plan.Build(scratch));
                errors.AddRange(wiring.Items.Where(seen.Add));
            }
        }
        return new CheckReport(library.BuildList.Count, errors);
    }
}
