using System.CommandLine;
using Tilefall.Engine.Scenes;
using Tilefall.Game.Hosting;

namespace Tilefall.Desktop.Commands;

/// <summary>
/// <c>tilefall check</c>: loads every scene of the build list and prints every authoring error with its file and line;
/// once everything reads clean, plays each scene for a few seconds headless (an arena a short match) and prints each
/// component that fails as it plays, at its line.
/// </summary>
public static class CheckCommand
{
    public static Command Create()
    {
        var command = new Command("check", "Check every scene of the build list and play each for a few seconds; prints each error as file:line and exits 1 when there is one.");
        command.SetAction(Run);
        return command;
    }

    private static int Run(ParseResult result)
    {
        var output = result.InvocationConfiguration.Output;
        var content = CommandLine.FindContent(result, out var problem);
        if (content is null)
        {
            result.InvocationConfiguration.Error.WriteLine("check: " + problem);
            return 1;
        }
        CheckReport report;
        try
        {
            report = GameContent.Check(content);
        }
        catch (IOException e)
        {
            // The worlds check plays in keep their store in a temporary folder (a missing TMPDIR, a full disk).
            result.InvocationConfiguration.Error.WriteLine("check: " + e.Message);
            return 1;
        }
        foreach (var error in report.Errors)
            output.WriteLine(error);
        if (!report.Ok)
        {
            output.WriteLine($"{report.Errors.Count} {(report.Errors.Count == 1 ? "error" : "errors")} in {content}");
            return 1;
        }
        output.WriteLine($"{report.SceneCount} {(report.SceneCount == 1 ? "scene" : "scenes")} OK");
        return 0;
    }
}
