using Tilefall.Game.Ads;

namespace Tilefall.Game.Tests.Support;

/// <summary>
/// A content folder of four empty scenes (menu and three arenas, listed as the arenas), each holding one object named after its index,
/// with the game's settings files copied from the shipped content; a test may write its own over them.
/// </summary>
public sealed class BuildList : IDisposable
{
    private readonly TempFolder folder = new();

    public BuildList()
    {
        Content = Path.Combine(folder.Path, "content");
        Directory.CreateDirectory(Path.Combine(Content, "scenes"));
        string[] names = ["menu", "arena1", "arena2", "arena3"];
        Write("build.yaml", "scenes:\n" + string.Concat(names.Select(n => $"  - {n}\n")) + "arenas:\n" + string.Concat(names.Skip(1).Select(n => $"  - {n}\n")));
        for (int i = 0; i < names.Length; i++)
            Write(Path.Combine("scenes", names[i] + ".yaml"), $"objects:\n  - name: scene {i}\n");
        foreach (var settings in new[] { Engine.Bodies.PhysicsLayers.FileName, AdsSettings.FileName })
            File.Copy(Shipped.File(settings), Path.Combine(Content, settings));
    }

    /// <summary>The content folder, named content/ as the game's is.</summary>
    public string Content { get; }

    /// <summary>Writes a file of the content folder (over the copy, for a settings file).</summary>
    public void Write(string name, string text) => File.WriteAllText(Path.Combine(Content, name), text);

    public void Dispose() => folder.Dispose();
}
