using Tilefall.Engine.Core;

namespace Tilefall.Engine.Scenes;

/// <summary>Builds the objects of one scene of the build list, without running anything: the world hands them over.</summary>
public interface ISceneSource
{
    /// <summary>Scene names by build index.</summary>
    IReadOnlyList<string> BuildList { get; }

    /// <summary>Build indices of the scenes played as matches, arena 1 first; none unless the source lists them.</summary>
    IReadOnlyList<int> Arenas => [];

    /// <summary>Builds scene <paramref name="index"/>'s roots as detached objects; throws when the scene cannot be built.</summary>
    IReadOnlyList<SceneObject> Build(World world, int index);
}

/// <summary>Which scene is loaded and which is to be loaded at the end of the frame.</summary>
public sealed class SceneDirector(World world)
{
    private int pendingIndex = -1;

    public ISceneSource? Source { get; set; }

    /// <summary>Build index of the loaded scene; −1 before the first load.</summary>
    public int CurrentIndex { get; private set; } = -1;

    public string CurrentName => CurrentIndex >= 0 && Source is not null ? Source.BuildList[CurrentIndex] : "";

    /// <summary>How many scenes have been loaded.</summary>
    public int LoadCount { get; private set; }

    public int Count => Source?.BuildList.Count ?? 0;

    /// <summary>Build indices of the arenas, arena 1 first (the build list's <c>arenas:</c>); empty without a source.</summary>
    public IReadOnlyList<int> Arenas => Source?.Arenas ?? [];

    /// <summary>
    /// A load has built the next scene (its build index is given) and the current scene is about to end: its objects
    /// are all still there, as the last frame left them.
    /// </summary>
    public event Action<int>? SceneEnding;

    /// <summary>
    /// The current scene has ended and the next one (its build index is given) is about to come to life: none of its
    /// code has run yet, so what it finds (the random generator, the clocks, the store) is what it begins from.
    /// </summary>
    public event Action<int>? SceneStarting;

    /// <summary>Build index of a scene name, or −1.</summary>
    public int IndexOf(string name)
    {
        if (Source is null)
            return -1;
        for (int i = 0; i < Source.BuildList.Count; i++)
        {
            if (Source.BuildList[i] == name)
                return i;
        }
        return -1;
    }

    /// <summary>Loads the scene at the end of this frame; an index outside the build list is an error line and nothing more.</summary>
    public void Load(int index)
    {
        if (index < 0 || index >= Count)
        {
            world.Log.Error($"There is no scene at build index {index} (the build list has {Count}).");
            return;
        }
        pendingIndex = index;
    }

    public void Load(string name)
    {
        int index = IndexOf(name);
        if (index < 0)
        {
            world.Log.Error($"There is no scene named '{name}' in the build list.");
            return;
        }
        pendingIndex = index;
    }

    /// <summary>Loads now, outside any frame (a host's first scene).</summary>
    public bool LoadNow(int index)
    {
        Load(index);
        return ApplyPendingLoad();
    }

    internal bool ApplyPendingLoad()
    {
        if (pendingIndex < 0 || Source is null)
            return false;
        int index = pendingIndex;
        pendingIndex = -1;
        IReadOnlyList<SceneObject> roots;
        try
        {
            // Build first: a scene that cannot be built leaves the current one running.
            roots = Source.Build(world, index);
        }
        catch (Exception e) when (Lifecycle.Containable(e))
        {
            world.Log.Error($"Scene '{Source.BuildList[index]}' could not be loaded: {e.Message}");
            return false;
        }
        SceneEnding?.Invoke(index);
        world.EndSceneObjects();
        CurrentIndex = index;
        LoadCount++;
        SceneStarting?.Invoke(index);
        world.Introduce(roots);
        return true;
    }
}

/// <summary>A scene could not be built; the message names the file, the line and the field.</summary>
public sealed class SceneBuildException(string message) : Exception(message);
