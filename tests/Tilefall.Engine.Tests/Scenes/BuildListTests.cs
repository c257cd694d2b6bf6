/*
 * Exercises the reading of build.yaml and the scene files it names. SceneLibrary.TryOpen returns
 * null and hands out the errors of a bad list, SceneLibrary.Open throws for the same list, and
 * SceneChecker.Check reports them together with a scene count. Each test writes its own content
 * folder through SceneFixture. List entries are numbered from zero, while file lines count from
 * one with 'scenes:' on the first.
 */
using Tilefall.Engine.Scenes;

namespace Tilefall.Engine.Tests.Scenes;

/// <summary>The build list: names are plain file stems, and nothing it says reaches outside content/.</summary>
public sealed class BuildListTests
{
    [Theory]
    [InlineData("../x")]
    [InlineData("..")]
    [InlineData("a/b")]
    [InlineData("a\\\\b")]
    [InlineData("/etc/passwd")]
    [InlineData("menu.yaml")]
    [InlineData("~root")]
    [InlineData("\"\"")]
    public void A_name_that_is_not_a_plain_stem_is_refused(string name)
    {
        using var content = new SceneFixture();
        File.WriteAllText(Path.Combine(content.Content, "build.yaml"), $"scenes:\n  - menu\n  - {name}\n");
        content.Scene("menu", "objects: []\n");

        var library = SceneLibrary.TryOpen(content.Content, out var errors);

        Assert.Null(library);
        var error = Assert.Single(errors);
        Assert.Equal("content/build.yaml", error.File);
        Assert.Equal(3, error.Line);
        Assert.Contains("plain scene name", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Indexes_follow_the_list_and_names_map_to_files()
    {
        using var content = new SceneFixture().BuildList("menu", "arena-1", "arena_2")
            .Scene("menu", "objects: []\n").Scene("arena-1", "objects: []\n").Scene("arena_2", "objects: []\n");

        var library = SceneLibrary.Open(content.Content);

        Assert.Equal(["menu", "arena-1", "arena_2"], library.BuildList);
        // The index is the zero-based place in the build list, so 2 is the third name.
        Assert.Equal("content/scenes/arena_2.yaml", library.FileOf(2));
        Assert.True(SceneChecker.Check(library).Ok);
    }

    [Fact]
    public void A_missing_scene_file_is_reported_at_its_line_of_the_build_list()
    {
        using var content = new SceneFixture().BuildList("menu", "gone").Scene("menu", "objects: []\n");

        var report = SceneChecker.Check(content.Content);

        Assert.Equal(2, report.SceneCount);
        Assert.Equal("content/build.yaml:3: scenes[1]: content/scenes/gone.yaml: the file does not exist", Assert.Single(report.Errors).ToString());
    }

    [Fact]
    public void A_scene_file_linking_outside_the_content_folder_is_refused()
    {
        using var content = new SceneFixture().BuildList("menu");
        var outside = Path.Combine(content.Root, "outside.yaml");
        File.WriteAllText(outside, "objects: []\n");
        // The name 'menu' is a plain stem and passes the name rule, so the refusal has to come
        // from where the link leads.
        File.CreateSymbolicLink(Path.Combine(content.Content, "scenes", "menu.yaml"), outside);

        var error = Assert.Single(SceneChecker.Check(content.Content).Errors);

        Assert.Contains("outside the content folder", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A missing file has no line to give, hence the first expected text without one. In the fourth
    /// case the unknown key is the single error, even though the list is empty too.
    /// </summary>
    [Theory]
    [InlineData(null, "content/build.yaml: build list: the file does not exist")]
    [InlineData("scenes: menu\n", "content/build.yaml:1: scenes: expected a list of scene names")]
    [InlineData("scenes:\n  - menu\n  - menu\n", "content/build.yaml:3: scenes[1]: 'menu' is already in the list on line 2")]
    [InlineData("scenes: []\nlevels: []\n", "content/build.yaml:2: build list: unknown key 'levels'")]
    [InlineData("scenes: []\n", "content/build.yaml:1: build list: the build list names no scenes")]
    public void A_bad_build_list_is_refused_with_its_errors(string? text, string expected)
    {
        using var content = new SceneFixture();
        // Null leaves build.yaml unwritten, which is the missing-file case.
        if (text is not null)
            File.WriteAllText(Path.Combine(content.Content, "build.yaml"), text);

        var report = SceneChecker.Check(content.Content);

        Assert.Equal(0, report.SceneCount);
        Assert.StartsWith(expected, Assert.Single(report.Errors).ToString(), StringComparison.Ordinal);
        // The same faults that the checker reports must make Open throw, so a caller cannot get a
        // library from a bad list.
        Assert.Throws<Tilefall.Engine.Core.SceneBuildException>(() => SceneLibrary.Open(content.Content));
    }
}
