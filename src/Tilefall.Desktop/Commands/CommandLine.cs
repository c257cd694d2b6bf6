using System.CommandLine;
using System.CommandLine.Help;
using System.Reflection;
using Tilefall.Engine.Assets;
using Tilefall.Engine.Core;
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
        Host.PlayCommand.AddTo(root);
        root.Subcommands.Add(Host.ScreenshotCommand.Create());
        return root;
    }

    /// <summary>Runs the command line, writing to the given writers (the console by default); returns the exit code.</summary>
    public static int Run(string[] args, TextWriter? output = null, TextWriter? error = null) =>
        Build().Parse(args).Invoke(new InvocationConfiguration { Output = output ?? Console.Out, Error = error ?? Console.Error });

    /// <summary>Makes the game's component classes nameable from scene files (once; later calls do nothing).</summary>
    public static void RegisterGameTypes() => ComponentTypes.Register(Assembly.Load(new AssemblyName("Tilefall.Game")));

    /// <summary>
    /// The named assets this host can give scene files (<c>{asset: name}</c>), for a content folder. Every command
    /// that loads scenes uses these, so a scene that checks clean also loads in play.
    /// </summary>
    public static IReadOnlyList<IAssetResolver> AssetResolvers(string contentDirectory) => [new AssetLibrary(contentDirectory)];
}
