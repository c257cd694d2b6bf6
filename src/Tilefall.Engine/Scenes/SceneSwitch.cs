using Tilefall.Engine.Core;
using Tilefall.Engine.Messages;

namespace Tilefall.Engine.Scenes;

/// <summary>
/// Loads a scene of the build list when <see cref="Load"/> is called (a button wires to it): the scene at
/// <see cref="index"/>, or one drawn at random from <see cref="index"/> to <see cref="lastIndex"/> when that is larger,
/// or, with <see cref="anyArena"/>, one of the build list's arenas.
/// </summary>
public sealed class SceneSwitch : Component, IAuthoringCheck
{
    public int index;

    /// <summary>With a value above <see cref="index"/>, the scene is drawn uniformly from index to lastIndex.</summary>
    public int lastIndex = -1;

    /// <summary>Draws arena n of the build list's arenas, n uniform from 1 to their count; the indices are then unused.</summary>
    public bool anyArena;

    [SceneCallable]
    public void Load()
    {
        if (!anyArena)
        {
            World.Scenes.Load(lastIndex > index ? World.Random.Range(index, lastIndex + 1) : index);
            return;
        }
        var arenas = World.Scenes.Arenas;
        if (arenas.Count == 0)
        {
            World.Log.Error($"SceneSwitch on '{Object.Name}': the build list names no arenas to draw from");
            return;
        }
        World.Scenes.Load(arenas[World.Random.Range(1, arenas.Count + 1) - 1]);
    }

    public void CheckAuthoring(AuthoringReport report)
    {
        if (anyArena && report.Arenas.Count == 0)
            report.Error(nameof(anyArena), "the build list names no arenas ('arenas:' in build.yaml) to draw one from");
    }
}
