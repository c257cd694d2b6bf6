/*
 * Writes small content folders under a temporary root and runs the check command on them,
 * comparing exit codes and printed lines. Most tests call CommandLine.Run in this process, where
 * the static constructor has registered Lamp as a component type. One theory starts the built
 * executable instead, where that registration does not exist. Content builds the folder, Run
 * captures the streams, and Dispose removes the root after each test.
 */
using System.Diagnostics;
using Tilefall.Desktop.Commands;
using Tilefall.Engine.Core;
using Tilefall.Engine.Scenes;

namespace Tilefall.Desktop.Tests.Commands;

/// <summary>A component only these tests know, to check that the host's type registrations are what a file can name.</summary>
public sealed class Lamp : Component
{
    /// <summary>
    /// The YAML below sets this field by its name, so renaming it breaks both the good content and
    /// the expected error text.
    /// </summary>
    public float brightness;
}

/// <summary>
/// <c>tilefall check</c>: every error as file:line and exit 1, or one "N scenes OK" line and exit 0. Check plays the
/// scenes in worlds of the game's own, which start the game's shared lists afresh, so it never runs beside a window test.
/// </summary>
[Collection(nameof(WholeMatches))]
public sealed class CheckCommandTests : IDisposable
{
    private const string Good = "objects:\n  - name: Lamp\n    components:\n      - type: Lamp\n        fields: {brightness: 0.5}\n";
    private const string Bad = "objects:\n  - name: Lamp\n    components:\n      - type: Lamp\n        fields: {brightness: dim}\n  - name: Door\n    components: [{type: System.IO.File}]\n";

    /// <summary>
    /// xUnit makes a new instance for each test case, so every case gets a folder of its own.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "tilefall-check-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs once, before the first test here, and the registration then holds for the whole
    /// process.
    /// </summary>
    static CheckCommandTests() => ComponentTypes.Register(typeof(Lamp).Assembly);

    [Fact]
    public void Good_content_prints_one_line_and_exits_0()
    {
        var content = Content(("menu", Good), ("arena1", "objects: []\n"));

        var (code, output, _) = Run("check", "--content", content);

        Assert.Equal(0, code);
        Assert.Equal("2 scenes OK", output.Trim());
    }

    [Fact]
    public void Bad_content_prints_every_error_with_file_and_line_and_exits_1()
    {
        var content = Content(("menu", Good), ("arena1", Bad));

        var (code, output, _) = Run("check", "--content", content);

        Assert.Equal(1, code);
        var lines = output.Trim().Split('\n');
        Assert.Equal(
            [
                "content/scenes/arena1.yaml:5: Lamp.brightness: 'dim' is not a number",
                "content/scenes/arena1.yaml:7: Door.components[0].type: 'System.IO.File' is not a component type of the game",
            ],
            lines[..2]);
        // The summary follows the two errors as a third line; only its start is compared.
        Assert.StartsWith("2 errors in ", lines[2], StringComparison.Ordinal);
    }

    [Fact]
    public void A_content_folder_that_does_not_exist_is_an_error()
    {
        var (code, _, error) = Run("check", "--content", Path.Combine(root, "nowhere"));

        Assert.Equal(1, code);
        Assert.Contains("does not exist", error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("objects: []\n", 0, "1 scene OK")]
    [InlineData("objects:\n  - name: A\n    components: [{type: Lamp}]\n", 1, "content/scenes/menu.yaml:3: A.components[0].type: 'Lamp' is not a component type of the game")]
    public void The_executable_checks_as_a_process_of_its_own(string scene, int expectedCode, string expectedFirstLine)
    {
        // A process of its own knows only the game's types: this test's Lamp is unknown there.
        var content = Content(("menu", scene));
        // DOTNET_HOST_PATH, when set, names the running dotnet host; otherwise "dotnet" is looked
        // up on the path.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = root,
        };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "tilefall.dll"), "check", "--content", content })
            start.ArgumentList.Add(arg);

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();

        // The message carries both streams, so a wrong exit code can be explained from the test
        // log.
        Assert.True(expectedCode == process.ExitCode, $"exit {process.ExitCode}; output: {output}; error: {error}");
        Assert.Equal(expectedFirstLine, output.Split('\n')[0].TrimEnd('\r'));
    }

    public void Dispose()
    {
        // The missing-folder test never creates root, so Delete throws DirectoryNotFoundException,
        // an IOException, which must not fail the test.
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string Content(params (string Name, string Yaml)[] scenes)
    {
        var content = Path.Combine(root, "content");
        Directory.CreateDirectory(Path.Combine(content, "scenes"));
        // For menu and arena1 this writes "scenes:", "  - menu" and "  - arena1", each name
        // matching a file written below.
        File.WriteAllText(Path.Combine(content, "build.yaml"), "scenes:\n" + string.Concat(scenes.Select(s => $"  - {s.Name}\n")));
        foreach (var (name, yaml) in scenes)
            File.WriteAllText(Path.Combine(content, "scenes", name + ".yaml"), yaml);
        return content;
    }

    private static (int Code, string Output, string Error) Run(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        int code = CommandLine.Run(args, output, error);
        // Line ends are made plain so that splitting on '\n' leaves no '\r' in the compared lines.
        return (code, output.ToString().Replace("\r\n", "\n", StringComparison.Ordinal), error.ToString());
    }
}
