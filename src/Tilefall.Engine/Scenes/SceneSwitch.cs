using Tilefall.Engine.Core;

namespace Tilefall.Engine.Scenes;

/// <summary>
/// Loads a scene of the build list when <see cref="Load"/> is called (a button wires to it): the scene at
/// <see cref="index"/>, or one drawn at random from <see cref="index"/> to <see cref="lastIndex"/> when that is larger.
/// </summary>
public sealed class SceneSwitch : Component
{
    public int index;

    /// <summary>With a value above <see cref="index"/>, the scene is drawn uniformly from index to lastIndex.</summary>
    public int lastIndex = -1;

    [SceneCallable]
    public void Load() => World.Scenes.Load(lastIndex > index ? World.Random.Range(index, lastIndex + 1) : index);
}
