using System.Text.RegularExpressions;
using Tilefall.Engine.Hosting;
using Tilefall.Engine.Scenes;
using Tilefall.Game.Hosting;
using Tilefall.Game.Simulation;

namespace Tilefall.Soak;

/// <summary>What became of one mutant.</summary>
public enum Verdict
{
    /// <summary><c>check</c> refused it, every error with its file and what it is about.</summary>
    Refused,

    /// <summary><c>check</c> accepted it and the match played its frames with no exception and no component switched off.</summary>
    Played,

    /// <summary>Anything else: an exception, an error with no place, a scene check accepted that does not load, a fault, too many objects.</summary>
    Broken,
}

public sealed record Outcome(Verdict Verdict, string Detail);

/// <summary>
/// Runs mutants of a content folder: a copy of it is made once, each case writes its mutated files into the copy,
/// runs the game's check on it and, when the check accepts it, plays frames of a headless match in a world of the
/// game's own set-up; the files are put back afterwards. Not thread-safe: the game's shared lists are per process.
/// </summary>
public sealed partial class MutantRun : IDisposable
{
    /// <summary>More objects than this in one world is a runaway: an arena holds about 2,000.</summary>
    public const int MaxObjects = 50_000;

    private readonly Dictionary<string, string> originals = [];

    // The shipped build list's arenas, by name: where a mutant of a file no scene is made of plays.
    private readonly string[] arenas;

    public MutantRun(string shippedContent)
    {
        Root = Path.Combine(Path.GetTempPath(), "tilefall-mutants-" + Guid.NewGuid().ToString("N"));
        Content = Path.Combine(Root, "content");
        Copy(shippedContent, Content);
        foreach (var file in Mutator.Files)
            originals[file] = File.ReadAllText(Path.Combine(Content, file));
        var library = SceneLibrary.Open(Content);
        arenas = [.. library.Arenas.Select(i => library.BuildList[i])];
    }

    public string Root { get; }

    public string Content { get; }

    /// <summary>Applies the edits, checks, plays <paramref name="frames"/> frames when accepted, and restores the files.</summary>
    public Outcome Run(Edit[] edits, int frames, ulong seed)
    {
        var changed = new Dictionary<string, string>();
        foreach (var edit in edits)
        {
            var file = Mutator.Files[edit.File];
            changed[file] = Mutator.Apply(changed.TryGetValue(file, out var text) ? text : originals[file], edit);
        }
        try
        {
            foreach (var (file, text) in changed)
                File.WriteAllText(Path.Combine(Content, file), text);
            return Judge(edits, frames, seed);
        }
        finally
        {
            foreach (var file in changed.Keys)
                File.WriteAllText(Path.Combine(Content, file), originals[file]);
        }
    }

    private Outcome Judge(Edit[] edits, int frames, ulong seed)
    {
        CheckReport report;
        try
        {
            // Check plays the scene the case plays, for a second past an arena's count (every scene for check's
            // own three would be six matches a case, several times the run); the match below plays it again with
            // the case's seed, watching for a runaway.
            report = GameContent.Check(Content, new CheckPlay(1, [SceneOf(edits)]));
        }
        catch (Exception e)
        {
            return new Outcome(Verdict.Broken, "check threw " + e);
        }
        if (!report.Ok)
        {
            var unplaced = report.Errors.FirstOrDefault(e => !e.File.StartsWith("content/", StringComparison.Ordinal) || e.Where.Length == 0 || e.Message.Length == 0);
            return unplaced is null
                ? new Outcome(Verdict.Refused, report.Errors[0].ToString())
                : new Outcome(Verdict.Broken, "an error without its place: " + unplaced);
        }
        return Play(SceneOf(edits), frames, seed);
    }

    /// <summary>
    /// The scene a case plays: the mutated scene; for a mutated part, a scene that includes it; or else an arena the
    /// first edit picks.
    /// </summary>
    private string SceneOf(Edit[] edits)
    {
        foreach (var edit in edits)
        {
            var file = Mutator.Files[edit.File];
            if (file.StartsWith("scenes/", StringComparison.Ordinal))
                return Path.GetFileNameWithoutExtension(file);
            if (file.StartsWith("parts/", StringComparison.Ordinal))
            {
                var part = Path.GetFileNameWithoutExtension(file);
                var including = originals.Where(o => o.Key.StartsWith("scenes/", StringComparison.Ordinal) && IncludeLine().Matches(o.Value).Any(m => m.Value.Contains(part, StringComparison.Ordinal)))
                    .Select(o => Path.GetFileNameWithoutExtension(o.Key)).Order(StringComparer.Ordinal).ToList();
                if (including.Count > 0)
                    return including[edit.Pick % including.Count];
            }
        }
        return arenas[edits[0].Pick % arenas.Length];
    }

    [GeneratedRegex(@"^include:.*$", RegexOptions.Multiline)]
    private static partial Regex IncludeLine();

    private Outcome Play(string name, int frames, ulong seed)
    {
        var errors = new List<string>();
        try
        {
            using var game = GameWorld.Create(Content, new GameWorldOptions { Seed = seed });
            var world = game.World;
            world.Log.LineWritten += line =>
            {
                if (line.StartsWith("error: ", StringComparison.Ordinal))
                    errors.Add(line);
            };
            // A mutated build list may lack the scene: its last scene is played instead.
            int scene = world.Scenes.IndexOf(name) is >= 0 and var index ? index : world.Scenes.Count - 1;
            if (!world.Scenes.LoadNow(scene))
                return new Outcome(Verdict.Broken, $"check accepted scene {scene}, but it does not load: {string.Join(" | ", errors)}");
            var pilot = new FloorPilot(world);
            var host = new HeadlessHost(world, world.Time.FixedStep) { BeforeFrame = _ => pilot.Steer() };
            for (int f = 0; f < frames; f++)
            {
                host.Run(1);
                if (world.Faults > 0)
                    return new Outcome(Verdict.Broken, $"frame {f}: {errors.FirstOrDefault(e => e.Contains("switched off", StringComparison.Ordinal))}");
                if (world.Objects.Count > MaxObjects)
                    return new Outcome(Verdict.Broken, $"frame {f}: {world.Objects.Count} objects, a runaway");
            }
            return new Outcome(Verdict.Played, $"{frames} frames, {world.Objects.Count} objects");
        }
        catch (Exception e)
        {
            return new Outcome(Verdict.Broken, "the match threw " + e);
        }
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
