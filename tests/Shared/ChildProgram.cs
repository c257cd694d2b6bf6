namespace Tilefall.Tests;

/// <summary>Where a helper program that tests start as a child process is, and the dotnet host that runs it.</summary>
internal static class ChildProgram
{
    /// <summary>The dotnet host running the tests, else the one the SDK names, else "dotnet" from the path.</summary>
    public static string DotnetHost()
    {
        var current = Environment.ProcessPath;
        if (current is not null && Path.GetFileNameWithoutExtension(current) == "dotnet")
            return current;
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
    }

    /// <summary>
    /// The program's assembly: built beside the test's own, or in its own project's output folder, which sits where
    /// the test project's does with the project name swapped (bin/configuration/framework or an artifacts layout alike).
    /// </summary>
    public static string PathOf(string program, string testProject)
    {
        var here = AppContext.BaseDirectory;
        var candidates = new[]
        {
            Path.Combine(here, program + ".dll"),
            Path.Combine(here.Replace(testProject, program, StringComparison.Ordinal), program + ".dll"),
        };
        return candidates.FirstOrDefault(File.Exists)
            ?? throw new FileNotFoundException($"{program}.dll was not built; looked for {string.Join(", ", candidates)}");
    }
}
