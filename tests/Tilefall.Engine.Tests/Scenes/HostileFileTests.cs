/*
 * Feeds the content readers input meant to exhaust the stack, memory or time, and checks that each
 * test ends with a short, located error. The same limits are tried through scene files, settings
 * files and the build list, since these are opened by different calls. Bounded is a component that
 * the scene texts name by type, so its field ranges are applied while a scene is checked.
 */
using System.Diagnostics;
using Tilefall.Engine.Content;
using Tilefall.Engine.Core;
using Tilefall.Engine.Scenes;

namespace Tilefall.Engine.Tests.Scenes;

/// <summary>A component with stated ranges, and floats that keep the default bound.</summary>
public sealed class Bounded : Component
{
    /// <summary>
    /// Both ends belong to the range: 10 is accepted and 10.5 refused.
    /// </summary>
    [Range(0, 10)]
    public float speed;

    [Range(1, 5)]
    public int count = 1;

    /// <summary>
    /// The range applies to the vector's components one by one, so [0, 2.5, 0] is refused for its
    /// 2.5 alone.
    /// </summary>
    [Range(-2, 2)]
    public System.Numerics.Vector3 offset;

    /// <summary>
    /// With no Range of its own it is held to -1,000,000 to 1,000,000.
    /// </summary>
    public float free;

    /// <summary>
    /// The default bound of floats does not apply here: 9000000000 is accepted.
    /// </summary>
    public long big;
}

/// <summary>Files written to hurt: deep nesting, special files, floods of values and keys, numbers out of range.</summary>
public sealed class HostileFileTests
{
    private const int Deep = 100_000;

    /// <summary>
    /// Nests by flow maps, flow lists, dashes on one line, and indentation. The last uses 3000
    /// levels because its indents add up: about 4.5 million spaces here, but some five billion at
    /// 100,000 levels. The block forms start on a new line, indented by six to lie below the
    /// position key.
    /// </summary>
    public static TheoryData<string> Nestings => new()
    {
        string.Concat(Enumerable.Repeat("{a: ", Deep)),
        new string('[', Deep),
        "\n      " + string.Concat(Enumerable.Repeat("- ", Deep)) + "x",
        "\n" + string.Concat(Enumerable.Range(0, 3000).Select(i => new string(' ', i + 6) + "a:\n")),
    };

    [Theory]
    [MemberData(nameof(Nestings))]
    public void Nesting_a_hundred_thousand_deep_is_a_located_error_in_every_kind_of_file(string nesting)
    {
        using var content = SceneFixture.With("objects:\n  - name: A\n    position: " + nesting + "\n");
        File.WriteAllText(Path.Combine(content.Content, "some.yaml"), "key: " + nesting + "\n");

        var scene = Assert.Single(SceneLibrary.Open(content.Content).Check(0));
        var settings = Assert.Single(SettingsFile.Read(content.Content, "some.yaml").Errors);
        // The build list is overwritten last, because opening the library for the scene check
        // above needs the good one.
        File.WriteAllText(Path.Combine(content.Content, "build.yaml"), "scenes: " + nesting + "\n");
        SceneLibrary.TryOpen(content.Content, out var list);

        foreach (var error in new[] { scene, settings, Assert.Single(list) })
        {
            Assert.True(error.Line > 0, error.ToString());
            // "yaml" in place of a field name shows that the text was refused while being parsed,
            // before any field was looked at.
            Assert.Equal("yaml", error.Where);
            Assert.Contains("nests deeper than 48 levels", error.Message, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData("scenes/main.yaml")]
    [InlineData("build.yaml")]
    [InlineData("some.yaml")]
    public async Task A_fifo_in_place_of_a_content_file_is_refused_at_once(string file)
    {
        using var content = SceneFixture.With("objects: []\n");
        var path = Path.Combine(content.Content, file);
        // mkfifo fails on a path that exists. Deleting some.yaml, which was not written, does
        // nothing.
        File.Delete(path);
        MakeFifo(path);

        // Without the type check, opening a FIFO with no writer waits for ever: the read runs aside with a deadline.
        var read = Task.Run(() => file switch
        {
            "some.yaml" => SettingsFile.Read(content.Content, file).Errors,
            "build.yaml" => SceneLibrary.TryOpen(content.Content, out var errors) is null ? errors : [],
            _ => SceneLibrary.Open(content.Content).Check(0),
        });

        // A read that blocks ends here in a TimeoutException, so the test fails instead of
        // hanging.
        var errors = await read.WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Contains("not a plain file", Assert.Single(errors).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_file_of_more_values_than_the_limit_is_refused()
    {
        using var content = SceneFixture.With("objects: [" + string.Concat(Enumerable.Repeat("1,", YamlTree.MaxNodes)) + "1]\n");

        var error = Assert.Single(SceneLibrary.Open(content.Content).Check(0));

        Assert.Equal((1, "yaml"), (error.Line, error.Where));
        Assert.Contains("more than 1,000,000 values", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Two_hundred_thousand_keys_are_read_and_the_one_given_twice_is_found_with_its_first_line()
    {
        var text = "objects: []\n" + string.Concat(Enumerable.Range(0, 200_000).Select(i => $"k{i}: 1\n")) + "k7: 2\n";
        using var content = SceneFixture.With(text);

        var errors = SceneLibrary.Open(content.Content).Check(0);

        Assert.Equal(ErrorList.MaxErrors + 1, errors.Count);
        Assert.Contains(errors, e => e.Line == 200_002 && e.Message == "this key is given twice (first on line 9)");
        Assert.Contains(errors, e => e.Message == "more than 1000 errors; the rest of the file is not reported");
    }

    [Fact]
    public void A_long_build_list_with_a_name_twice_names_the_first_line()
    {
        using var content = new SceneFixture().BuildList([.. Enumerable.Range(0, 200_000).Select(i => $"s{i}"), "s3"]);

        Assert.Null(SceneLibrary.TryOpen(content.Content, out var errors));

        Assert.Equal("content/build.yaml:200002: scenes[200000]: 's3' is already in the list on line 5", Assert.Single(errors).ToString());
    }

    [Fact]
    public void A_file_larger_than_the_bound_is_not_read_past_it()
    {
        using var content = SceneFixture.With("objects: []\n");
        var path = Path.Combine(content.Content, "big.yaml");
        File.WriteAllText(path, new string('#', 5000));

        Assert.Null(RegularFile.Read(path, 4096, out var problem));
        Assert.Equal("the file is larger than 4096 bytes", problem);
        // A file of exactly the limit is accepted; 5000 ASCII characters are 5000 bytes.
        Assert.Equal(5000, RegularFile.Read(path, 5000, out _)!.Length);
        Assert.Equal(FileKind.Folder, RegularFile.KindOf(content.Content));
        Assert.Equal(FileKind.Missing, RegularFile.KindOf(path + ".no"));
    }

    /// <summary>
    /// The field is the sixth line of the scene. A null error means that the value is accepted, and
    /// a refused number is quoted as it was written, such as '-1e30'.
    /// </summary>
    [Theory]
    [InlineData("speed: 10", null)]
    [InlineData("speed: 10.5", "Bounded.speed: '10.5' is out of range: a number from 0 to 10")]
    [InlineData("speed: -1e30", "Bounded.speed: '-1e30' is out of range: a number from 0 to 10")]
    [InlineData("count: 0", "Bounded.count: '0' is out of range: a whole number from 1 to 5")]
    [InlineData("offset: [0, 2.5, 0]", "Bounded.offset: '2.5' is out of range: a number from -2 to 2")]
    [InlineData("free: 1000000", null)]
    [InlineData("free: 18446744073709551616", "Bounded.free: '18446744073709551616' is out of range: a number from -1,000,000 to 1,000,000")]
    [InlineData("big: 9000000000", null)]
    public void A_number_outside_its_field_s_range_is_an_error_on_its_line(string field, string? error)
    {
        using var content = SceneFixture.With($"objects:\n  - name: A\n    components:\n      - type: Bounded\n        fields:\n          {field}\n");

        var errors = SceneLibrary.Open(content.Content).Check(0);

        Assert.Equal(error is null ? [] : [$"content/scenes/main.yaml:6: {error}"], errors.Select(e => e.ToString()));
    }

    /// <summary>
    /// A single number for scale sets all three axes but must still give one error, not three.
    /// </summary>
    [Theory]
    [InlineData("position: [0, 1e30, 0]", "A.position: '1e30' is out of range: a number from -100,000 to 100,000")]
    [InlineData("scale: 18446744073709551616", "A.scale: '18446744073709551616' is out of range: a number from -10,000 to 10,000")]
    [InlineData("scale: [1, 1, 20000]", "A.scale: '20000' is out of range: a number from -10,000 to 10,000")]
    public void Positions_and_scales_stay_within_what_the_physics_library_takes(string key, string error)
    {
        using var content = SceneFixture.With($"objects:\n  - name: A\n    {key}\n");

        Assert.Equal($"content/scenes/main.yaml:3: {error}", Assert.Single(SceneLibrary.Open(content.Content).Check(0)).ToString());
    }

    /// <summary>
    /// Needs the mkfifo tool on the path. It waits for the tool to end, so the pipe exists before a
    /// test reads it.
    /// </summary>
    private static void MakeFifo(string path)
    {
        using var mkfifo = Process.Start("mkfifo", [path])!;
        mkfifo.WaitForExit();
        Assert.Equal(0, mkfifo.ExitCode);
    }
}
