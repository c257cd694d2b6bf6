/*
 * Parses the arguments against the probe subcommand and returns its result as the exit code.
 */
using System.CommandLine;
using Tilefall.Desktop.Window;

namespace Tilefall.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        var root = new RootCommand("Tilefall") { ProbeCommand.Create() };
        return root.Parse(args).Invoke();
    }
}
