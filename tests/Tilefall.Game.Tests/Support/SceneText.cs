using Tilefall.Engine.Assets;
using Tilefall.Engine.Scenes;
using Tilefall.Game.Scripting.Core;

namespace Tilefall.Game.Tests.Support;

/// <summary>Scenes written in a test as YAML and loaded into a stage's world the way the game loads its own.</summary>
public static class SceneText
{
    static SceneText()
    {
        ComponentTypes.Register(typeof(ActionBase).Assembly);
        ComponentTypes.Register(typeof(SceneText).Assembly);
    }

    /// <summary>Loads a one-scene build list whose scene holds <paramref name="objects"/> (YAML list items); the file must check clean.</summary>
    public static void LoadObjects(this Stage stage, string objects)
    {
        var library = Library(Path.Combine(stage.DataFolder, "content-" + Guid.NewGuid().ToString("N")), objects);
        var errors = library.Check(0);
        Assert.True(errors.Count == 0, string.Join('\n', errors));
        stage.World.Scenes.Source = library;
        Assert.True(stage.World.Scenes.LoadNow(0), string.Join('\n', stage.Lines));
    }

    /// <summary>Writes a one-scene content folder (the game's assets) and opens it without loading anything.</summary>
    public static SceneLibrary Library(string folder, string objects)
    {
        Directory.CreateDirectory(Path.Combine(folder, "scenes"));
        File.WriteAllText(Path.Combine(folder, "build.yaml"), "scenes:\n  - test\n");
        File.WriteAllText(Path.Combine(folder, "scenes", "test.yaml"), "objects:\n" + objects);
        var library = SceneLibrary.Open(folder);
        library.AddAssets(new AssetLibrary(Shipped.Content));
        return library;
    }

    /// <summary>The first component of type T on the live object of this name.</summary>
    public static T On<T>(this Stage stage, string objectName) where T : class =>
        stage.World.Find(objectName)?.Get<T>() ?? throw new InvalidOperationException($"no {typeof(T).Name} on '{objectName}'");
}
