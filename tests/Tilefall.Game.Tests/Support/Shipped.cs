using Tilefall.Engine.Content;
using Tilefall.Engine.Scenes;
using Tilefall.Game.Ads;
using Tilefall.Game.Hosting;

namespace Tilefall.Game.Tests.Support;

/// <summary>The repository's content folder, as the game ships it, found upward from the test's folder.</summary>
internal static class Shipped
{
    public static string Content { get; } = ContentFinder.Find(null, [AppContext.BaseDirectory], out var why)
        ?? throw new DirectoryNotFoundException(why);

    /// <summary>Build indices of the shipped arenas, arena 1 first, as the build list gives them.</summary>
    public static IReadOnlyList<int> Arenas { get; } = SceneLibrary.Open(Content).Arenas;

    /// <summary>A file of the shipped content folder by its name there.</summary>
    public static string File(string name) => Path.Combine(Content, name);

    /// <summary>The shipped ad settings, as the game's world reads them.</summary>
    public static AdsSettings Ads()
    {
        using var game = GameWorld.Create(Content);
        return game.World.Settings<AdsSettings>();
    }
}
