using Tilefall.Engine.Core;
using Tilefall.Engine.Scenes;

namespace Tilefall.Game.Tests.Support;

/// <summary>A content folder of four empty scenes (menu and three arenas), each holding one object named after its index.</summary>
public sealed class BuildList : IDisposable
{
    private readonly TempFolder folder = new();

    public BuildList()
    {
        Directory.CreateDirectory(Path.Combine(folder.Path, "scenes"));
        string[] names = ["menu", "arena1", "arena2", "arena3"];
        File.WriteAllText(Path.Combine(folder.Path, "build.yaml"), "scenes:\n" + string.Concat(names.Select(n => $"  - {n}\n")));
        for (int i = 0; i < names.Length; i++)
            File.WriteAllText(Path.Combine(folder.Path, "scenes", names[i] + ".yaml"), $"objects:\n  - name: scene {i}\n");
    }

    /// <summary>Makes the world load its scenes from this folder.</summary>
    public void Attach(World world) => world.Scenes.Source = SceneLibrary.Open(folder.Path);

    public void Dispose() => folder.Dispose();
}
