using System.CommandLine;
using System.CommandLine.Invocation;
using System.Diagnostics.CodeAnalysis;
using Tilefall.Engine.Content;
using Tilefall.Engine.Storage;
using Tilefall.Game.Hosting;

namespace Tilefall.Desktop.Commands;

/// <summary>
/// The executable's command line: <c>tilefall &lt;command&gt; [options]</c>. Each command is a class with a
/// <c>Create()</c> that returns its <see cref="Command"/>; adding one is a line in <see cref="Build"/>.
/// </summary>
public static class CommandLine
{
    /// <summary>The option every command takes to say where the content folder is.</summary>
    public const string ContentOptionName = "--content";

    public static RootCommand Build()
    {
        var root = new RootCommand("Tilefall, a 3D arena party game.");
        var content = Options.Text(ContentOptionName, "The content folder (with build.yaml); found by looking upward from the executable and the current folder when not given.");
        content.Recursive = true;
        root.Options.Add(content);
        root.Subcommands.Add(CheckCommand.Create());
        root.Subcommands.Add(SimulateCommand.Create());
        // Play is also what runs when no command is given.
        PlayCommand.AddTo(root);
        root.Subcommands.Add(ScreenshotCommand.Create());
        root.Subcommands.Add(ReplayCommand.Create());
        // The game's version rather than the entry assembly's, which in a test host is the host's own.
        root.Options.OfType<VersionOption>().Single().Action = new PrintVersion();
        return root;
    }

    /// <summary><c>--version</c>: the game's version (<see cref="GameVersion.Full"/>) on a line of its own.</summary>
    private sealed class PrintVersion : SynchronousCommandLineAction
    {
        public override int Invoke(ParseResult parseResult)
        {
            parseResult.InvocationConfiguration.Output.WriteLine(GameVersion.Full);
            return 0;
        }
    }

    /// <summary>
    /// The content folder for a parsed command line: the one given with <c>--content</c>, or else the first found upward
    /// from the executable's folder, then from the current folder; null with the reason in <paramref name="problem"/>.
    /// </summary>
    public static string? FindContent(ParseResult result, out string? problem)
    {
        var given = result.GetValue<string?>(ContentOptionName);
        var found = ContentFinder.Find(given, [AppContext.BaseDirectory, Environment.CurrentDirectory], out problem);
        if (found is null && given is null)
            problem += $"; give one with {ContentOptionName}";
        return found;
    }

    /// <summary>
    /// The data folder for progress and the log: <paramref name="given"/>, or the player's own (<see cref="DataFolder"/>),
    /// made if missing; false with the reason when it cannot be (no home folder to put it in, not writable, a file).
    /// </summary>
    public static bool TryDataFolder(string? given, [NotNullWhen(true)] out string? folder, out string? problem)
    {
        folder = null;
        problem = null;
        try
        {
            folder = DataFolder.Resolve(given);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException or NotSupportedException)
        {
            problem = $"the data folder cannot be made: {e.Message}";
            return false;
        }
    }

    /// <summary>
    /// Why nothing can be written in <paramref name="folder"/> (a read-only folder or file system, no permission), or
    /// null when a file can be made there: asked by making one, as the store and the log will.
    /// </summary>
    public static string? Unwritable(string folder)
    {
        try
        {
            using var probe = new FileStream(Path.Combine(folder, $".tilefall-write-{Environment.ProcessId}"), FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// The one way a command that keeps its progress in a data folder claims it: the folder made if missing, one game
    /// at a time on it (<see cref="DataFolderLock"/>), and a folder nothing can be written in said in one line. Null, with
    /// the line in <paramref name="problem"/>, when the command must not go on; <paramref name="warning"/> is a line
    /// to print for a command that goes on (play, which keeps the progress in memory and shows a notice).
    /// </summary>
    public static DataFolderLock? ClaimDataFolder(string? given, bool refuseUnwritable, out string folder, out string? problem, out string? warning)
    {
        warning = null;
        folder = "";
        if (!TryDataFolder(given, out var data, out problem))
            return null;
        folder = data;
        var held = DataFolderLock.TryTake(data);
        if (held is null)
        {
            problem = $"another copy of the game is already running on {data}; close it, or pass another --data-dir";
            return null;
        }
        if (Unwritable(data) is { } why)
        {
            var line = $"the data folder {data} cannot be written ({why})";
            if (refuseUnwritable)
            {
                held.Dispose();
                problem = line + "; pass one that can";
                return null;
            }
            warning = line + "; progress is not saved";
        }
        return held;
    }

    /// <summary>
    /// Runs the command line, writing to the given writers (the console by default); returns the exit code. A command
    /// line the parser refuses prints one line per mistake and exits 2, before any command runs.
    /// </summary>
    public static int Run(string[] args, TextWriter? output = null, TextWriter? error = null)
    {
        var parsed = Build().Parse(args);
        error ??= Console.Error;
        if (parsed.Errors.Count > 0)
        {
            foreach (var mistake in parsed.Errors)
                error.WriteLine($"tilefall: {mistake.Message} (tilefall --help lists the options)");
            return 2;
        }
        return parsed.Invoke(new InvocationConfiguration { Output = output ?? Console.Out, Error = error });
    }
}
