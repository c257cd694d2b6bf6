/*
 * Writes small build lists and scene files to a temporary content folder and compares what the
 * engine reports with exact texts and YAML positions. SceneFixture lays out the folder, then the
 * same list is read through SceneLibrary.TryOpen, which returns null with errors,
 * SceneLibrary.Open, which throws, or SceneChecker.Check, which returns a report. The expected
 * line numbers are counted from the strings written here, so adding or moving a YAML line in a
 * test means recounting them.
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

    /// <summary>
    /// Positions in the list are the build indexes, from 0, so FileOf(2) gives the file of the
    /// third name. A hyphen, an underscore and digits are allowed in a stem.
    /// </summary>
    [Fact]
    public void Indexes_follow_the_list_and_names_map_to_files()
    {
        using var content = new SceneFixture().BuildList("menu", "arena-1", "arena_2")
            .Scene("menu", "objects: []\n").Scene("arena-1", "objects: []\n").Scene("arena_2", "objects: []\n");

        var library = SceneLibrary.Open(content.Content);

        Assert.Equal(["menu", "arena-1", "arena_2"], library.BuildList);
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
        // The link's target is itself a valid scene, so the refusal can come only from where the
        // file lies and not from what it holds.
        File.WriteAllText(outside, "objects: []\n");
        File.CreateSymbolicLink(Path.Combine(content.Content, "scenes", "menu.yaml"), outside);

        var error = Assert.Single(SceneChecker.Check(content.Content).Errors);

        Assert.Contains("outside the content folder", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Null stands for no build.yaml, and that error has no line number. In the fourth case the
    /// list is empty as well, yet only the unknown key is reported, because Assert.Single admits
    /// one error.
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
        if (text is not null)
            File.WriteAllText(Path.Combine(content.Content, "build.yaml"), text);

        var report = SceneChecker.Check(content.Content);

        Assert.Equal(0, report.SceneCount);
        Assert.StartsWith(expected, Assert.Single(report.Errors).ToString(), StringComparison.Ordinal);
        // Open turns the same errors into an exception, where Check returns a report with a scene
        // count of 0.
        Assert.Throws<Tilefall.Engine.Scenes.SceneBuildException>(() => SceneLibrary.Open(content.Content));
    }

    [Fact]
    public void The_arenas_are_build_indices_in_the_order_listed_wherever_the_list_stands()
    {
        using var content = new SceneFixture().Scene("menu", "objects: []\n").Scene("a", "objects: []\n").Scene("b", "objects: []\n");
        // Arenas are written before the scenes they name, so they can be resolved only once the
        // whole list is read. With menu 0, a 1 and b 2, the arenas b and a become [2, 1].
        File.WriteAllText(Path.Combine(content.Content, "build.yaml"), "arenas:\n  - b\n  - a\nscenes:\n  - menu\n  - a\n  - b\n");

        var library = SceneLibrary.Open(content.Content);

        Assert.Equal([2, 1], library.Arenas);
        // A list without the arenas key gives an empty list, not null.
        Assert.Empty(SceneLibrary.Open(new SceneFixture().BuildList("menu").Scene("menu", "objects: []\n").Content).Arenas);
    }

    [Theory]
    [InlineData("arenas:\n  - arena1\n  - arena9\n", "content/build.yaml:7: arenas[1]: 'arena9' is not a scene of the build list")]
    [InlineData("arenas:\n  - menu\n", "content/build.yaml:6: arenas[0]: 'menu' is the first scene, the main menu")]
    [InlineData("arenas:\n  - arena1\n  - arena2\n  - arena1\n", "content/build.yaml:8: arenas[2]: 'arena1' is already an arena on line 6")]
    [InlineData("arenas: arena1\n", "content/build.yaml:5: arenas: expected a list of scene names")]
    [InlineData("arenas:\n  - [arena1]\n", "content/build.yaml:6: arenas[0]: expected a scene name")]
    [InlineData("arenas:\n  - ~\n", "content/build.yaml:6: arenas[0]: expected a scene name")]
    public void Arenas_that_are_not_later_scenes_of_the_list_are_refused_at_their_line(string arenas, string expected)
    {
        using var content = new SceneFixture().Scene("menu", "objects: []\n").Scene("arena1", "objects: []\n").Scene("arena2", "objects: []\n");
        File.WriteAllText(Path.Combine(content.Content, "build.yaml"), "scenes:\n  - menu\n  - arena1\n  - arena2\n" + arenas);

        var report = SceneChecker.Check(content.Content);

        Assert.StartsWith(expected, Assert.Single(report.Errors).ToString(), StringComparison.Ordinal);
        Assert.Null(SceneLibrary.TryOpen(content.Content, out _));
    }

    [Fact]
    public void A_switch_to_any_arena_in_a_build_list_with_none_is_an_error_at_its_field()
    {
        // Both folders share this menu, so the arenas key alone decides the outcome. The field
        // anyArena is its sixth line, and the error is placed there in the scene file, not in the
        // build list.
        const string Menu = "objects:\n  - name: play\n    components:\n      - type: SceneSwitch\n        fields:\n          anyArena: true\n";
        using var none = new SceneFixture().BuildList("menu", "arena1").Scene("menu", Menu).Scene("arena1", "objects: []\n");
        using var some = new SceneFixture().Scene("menu", Menu).Scene("arena1", "objects: []\n");
        File.WriteAllText(Path.Combine(some.Content, "build.yaml"), "scenes: [menu, arena1]\narenas: [arena1]\n");

        var error = Assert.Single(SceneChecker.Check(none.Content).Errors);

        Assert.Equal("content/scenes/menu.yaml", error.File);
        Assert.Equal(6, error.Line);
        Assert.Contains("names no arenas", error.Message, StringComparison.Ordinal);
        Assert.True(SceneChecker.Check(some.Content).Ok);
    }
}
