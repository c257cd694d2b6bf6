using Tilefall.Engine.Core;
using Tilefall.Engine.Storage;
using Tilefall.Game.Hosting;
using Tilefall.Game.Replay;
using Tilefall.Game.Scripting.Language;

namespace Tilefall.Desktop.Commands;

/// <summary>How showing a replay in the window ended.</summary>
internal enum ReplayViewEnd
{
    /// <summary>Every frame was shown and the end state is the recorded one.</summary>
    Matched,

    /// <summary>The player left before the end (Esc, or the window's close button).</summary>
    Left,

    /// <summary>The world parted from the recording, or ended elsewhere.</summary>
    OutOfStep,
}

/// <summary>
/// Shows a recorded match in the window: a world of its own (a store in a temporary folder, so the player's progress
/// is never touched) plays the recording frame by frame while the window draws it and hears only its own keys (F3,
/// F11, S, Esc to leave). Whatever world the window showed before is set aside and comes back afterwards as it was:
/// the game's state is each world's own, so nothing of it needs keeping aside.
/// </summary>
internal static class ReplayViewer
{
    /// <summary>
    /// Plays <paramref name="replay"/> in <paramref name="window"/>, its texts in <paramref name="language"/> (the stored
    /// display language; empty for the game's first); with <paramref name="holdAtEnd"/> the end stays on
    /// screen until the player leaves. <paramref name="ended"/> hears how it ended as soon as the last frame is shown
    /// (not if the player leaves first); the reason it went out of step, if it did, goes to <paramref name="problem"/>.
    /// </summary>
    /// <exception cref="ReplayFileException">The replay cannot be played with this game or content.</exception>
    /// <exception cref="InvalidOperationException">Its arena could not be loaded.</exception>
    public static ReplayViewEnd Show(GameWindow window, MatchReplay replay, string content, string language, bool holdAtEnd, bool verbose, out string? problem, Action<MatchPlayback, ReplayViewEnd>? ended = null)
    {
        problem = null;
        var shown = window.World;
        var feeds = window.FeedsWorld;
        var game = GameWorld.Create(content, new GameWorldOptions { Log = new Log { ToConsole = verbose } });
        try
        {
            var world = game.World;
            // What goes wrong in the replay belongs in the log the player can read.
            world.Log.LineWritten += line =>
            {
                if (line.StartsWith("error: ", StringComparison.Ordinal) || line.StartsWith("warning: ", StringComparison.Ordinal))
                {
                    shown.Log.Write("Replay: " + line);
                }
            };
            // The replay's texts (the banner, the arena's own) speak the player's language; the language changes nothing of a match.
            if (language.Length > 0)
            {
                world.Store?.SetString(DisplayLanguage.Key, language);
            }
            var banner = ReplayBanner.Show(world, replay.Scene);
            var playback = MatchPlayback.Begin(world, replay, content);
            world.Audio.Enabled = shown.Audio.Enabled;
            window.Attach(world);
            window.FeedsWorld = false;
            try
            {
                return Play(window, playback, banner, holdAtEnd, ended, out problem);
            }
            finally
            {
                shown.Audio.Enabled = world.Audio.Enabled;
                window.Attach(shown);
                window.FeedsWorld = feeds;
            }
        }
        finally
        {
            game.Dispose();
        }
    }

    private static ReplayViewEnd Play(GameWindow window, MatchPlayback playback, ReplayBanner banner, bool holdAtEnd, Action<MatchPlayback, ReplayViewEnd>? ended, out string? problem)
    {
        problem = null;
        var end = ReplayViewEnd.Matched;
        try
        {
            while (!playback.Done)
            {
                var seconds = playback.BeginFrame();
                window.Frame(seconds);
                playback.EndFrame();
                if (window.Input.EscapePressed || window.ShouldClose)
                {
                    return ReplayViewEnd.Left;
                }
            }
            if (!playback.Matches)
            {
                problem = $"it ended in state {playback.EndHash}, not the recorded {playback.Replay.EndHash}";
                end = ReplayViewEnd.OutOfStep;
            }
        }
        catch (ReplayOutOfStepException e)
        {
            problem = e.Message;
            end = ReplayViewEnd.OutOfStep;
        }
        ended?.Invoke(playback, end);
        banner.moment = end == ReplayViewEnd.Matched ? ReplayMoment.Ended : ReplayMoment.OutOfStep;
        playback.HoldStill();
        // A second's look at the end before the game comes back, or as long as the player likes.
        for (var frames = 0; holdAtEnd || frames < 60; frames++)
        {
            window.Frame(1f / 60f);
            if (window.Input.EscapePressed || window.ShouldClose)
            {
                break;
            }
        }
        return end;
    }

    /// <summary>The display language a data folder's store holds, read without keeping the store open (empty when there is none).</summary>
    public static string LanguageIn(string? dataDirectory, Log log)
    {
        if (dataDirectory is null || !File.Exists(Path.Combine(dataDirectory, KeyStore.FileName)))
        {
            return "";
        }
        try
        {
            using var store = KeyStore.Open(dataDirectory, log.Write);
            return store.GetString(DisplayLanguage.Key);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    /// <summary>The window settings a data folder's store holds, read without keeping the store open (defaults when there is none).</summary>
    public static WindowSettings SettingsIn(string? dataDirectory, Log log)
    {
        if (dataDirectory is null || !File.Exists(Path.Combine(dataDirectory, KeyStore.FileName)))
        {
            return WindowSettings.Default;
        }
        try
        {
            using var store = KeyStore.Open(dataDirectory, log.Write);
            return WindowSettings.Read(store);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return WindowSettings.Default;
        }
    }
}
