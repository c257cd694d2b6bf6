using System.CommandLine;
using System.CommandLine.Help;
using Tilefall.Engine.Scenes;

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
        root.Options.Add(new Option<DirectoryInfo?>(ContentOptionName)
        {
            Description = "The content folder (with build.yaml); found by looking upward from the executable and the current folder when not given.",
            Recursive = true,
        });
        root.Subcommands.Add(CheckCommand.Create());
        root.Subcommands.Add(SimulateCommand.Create());
        // Play is also what runs when no command is given.
        PlayCommand.AddTo(root);
        root.Subcommands.Add(ScreenshotCommand.Create());
        root.Subcommands.Add(ReplayCommand.Create());
        return root;
    }

    /// <summary>
    /// The content folder for a parsed command line: the one given with <c>--content</c>, or else the first found upward
    /// from the executable's folder, then from the current folder; null with the reason in <paramref name="problem"/>.
    /// </summary>
    public static string? FindContent(ParseResult result, out string? problem)
    {
        var given = result.GetValue<DirectoryInfo?>(ContentOptionName);
        var found = ContentFinder.Find(given?.FullName, [AppContext.BaseDirectory, Environment.CurrentDirectory], out problem);
        if (found is null && given is null)
            problem += $"; give one with {ContentOptionName}";
        return found;
    }

    /// <summary>Runs the command line, writing to the given writers (the console by default); returns the exit code.</summary>
    public static int Run(string[] args, TextWriter? output = null, TextWriter? error = null) =>
        Build().Parse(args).Invoke(new InvocationConfiguration { Output = output ?? Console.Out, Error = error ?? Console.Error });
}
