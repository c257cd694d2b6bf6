using Tilefall.Engine.Assets;
using Tilefall.Engine.Bodies;
using Tilefall.Engine.Content;
using Tilefall.Engine.Scenes;
using Tilefall.Game.Ads;

namespace Tilefall.Game.Hosting;

/// <summary>
/// The game's scenes as every host reads them: the component classes scene files may name are the engine's and the
/// game's, and named assets come from the content folder. <c>check</c> and every world use these, so a scene that
/// checks clean also loads.
/// </summary>
public static class GameContent
{
    /// <summary>Makes the game's component classes nameable from scene files (once; later calls do nothing).</summary>
    public static void RegisterTypes() => ComponentTypes.Register(typeof(GameContent).Assembly);

    /// <summary>The scenes of <paramref name="contentDirectory"/> with the game's types and named assets; throws with every error of a bad build list.</summary>
    public static SceneLibrary Open(string contentDirectory)
    {
        RegisterTypes();
        var scenes = SceneLibrary.Open(contentDirectory);
        scenes.AddAssets(new AssetLibrary(contentDirectory));
        return scenes;
    }

    /// <summary>
    /// Checks what the game reads of <paramref name="contentDirectory"/>: every scene of the build list as the game would
    /// load it (with the materials and clips they name), and the settings files, whose problems the game would only log;
    /// then, when all of that reads clean, plays every scene (<see cref="ScenePlayCheck"/>) and reports each component a
    /// fault switches off, at its line. <paramref name="play"/> says which scenes are played and for how long.
    /// </summary>
    public static CheckReport Check(string contentDirectory, CheckPlay? play = null)
    {
        RegisterTypes();
        play ??= CheckPlay.Every;
        var library = SceneLibrary.TryOpen(contentDirectory, out var listErrors);
        if (library is null)
            return new CheckReport(0, listErrors);
        library.AddAssets(new AssetLibrary(contentDirectory));
        CheckReport scenes;
        // The scratch world is made as every world of the game is: its settings, store and shared lists.
        using (var scratch = GameWorld.Create(library))
            scenes = SceneChecker.Check(library, scratch.World);
        // A settings file left out is no mistake: every setting keeps its default.
        bool Present(string file) => RegularFile.KindOf(Path.Combine(contentDirectory, file)) != FileKind.Missing;
        var errors = new List<SceneError>();
        if (Present(PhysicsLayers.FileName))
        {
            var layers = PhysicsLayers.Read(SettingsFile.Read(contentDirectory, PhysicsLayers.FileName));
            errors.AddRange([.. layers.Problems, .. GameWorld.MissingLayers(layers, contentDirectory)]);
        }
        if (Present(AdsSettings.FileName))
            errors.AddRange(AdsSettings.Read(SettingsFile.Read(contentDirectory, AdsSettings.FileName)).Problems);
        var report = scenes with { Errors = [.. errors, .. scenes.Errors] };
        return report.Ok && play.Seconds > 0 ? report with { Errors = ScenePlayCheck.Run(library, play) } : report;
    }
}
