/*
 * Writes small scene and part files to a temporary content folder and checks what the engine makes
 * of them. Good content goes through Load into a World, where object identity shows how references
 * were joined; bad content goes through SceneLibrary.Check, whose error texts are compared with
 * their file and line. One test uses SceneChecker instead, which covers the whole build list at
 * once. The expected line numbers count the newlines in the inline YAML, so adding or removing a
 * line in a text also moves the numbers asserted for it.
 */
using Tilefall.Engine.Core;
using Tilefall.Engine.Scenes;

namespace Tilefall.Engine.Tests.Scenes;

/// <summary>Scenes that include shared part files: what joins the scene, and where a mistake in a part is reported.</summary>
public sealed class SceneIncludeTests
{
    /// <summary>
    /// The board part is reached twice, from the scene and again through panel, yet one Board
    /// object is expected. The scene refers to ids declared in parts, and the board part refers
    /// back to an id of the scene, so ids have to be resolved over the joined whole and not file by
    /// file.
    /// </summary>
    [Fact]
    public void A_part_joins_the_scene_once_where_it_is_included_and_ids_reach_both_ways()
    {
        using var content = SceneFixture.With("""
            objects:
              - name: Before
                id: before
                components: [{type: Walker, fields: {target: {ref: board}, partner: {ref: panelWalker}, template: {ref: row}}}]
            include: [board, panel]
            """)
            .Part("board", "objects:\n  - name: Board\n    id: board\n    components: [{type: Walker, fields: {target: {ref: before}}}]\ntemplates:\n  - name: Row\n    id: row\n")
            .Part("panel", "include: [board]\nobjects:\n  - name: Panel\n    components: [{type: Walker, id: panelWalker, fields: {target: {ref: board}}}]\n");
        using var world = Load(content);

        // The scene's own objects come first, then the parts in include order.
        Assert.Equal(["Before", "Board", "Panel"], world.Objects.Select(o => o.Name));
        var before = world.Find("Before")!;
        var board = world.Find("Board")!;
        var walker = before.Get<Walker>()!;
        Assert.Same(board, walker.target);
        Assert.Same(world.Find("Panel")!.Get<Walker>(), walker.partner);
        Assert.Same(before, board.Get<Walker>()!.target);
        Assert.Same(board, world.Find("Panel")!.Get<Walker>()!.target);
        Assert.True(walker.template!.IsTemplate);
        Assert.Equal("Row", walker.template.Name);
    }

    public static TheoryData<string, string[], string> Mistakes => new()
    {
        // A mistake inside a part is reported in the part, at its own line.
        { "include: [a]\n", ["a", "objects:\n  - name: A\n    components: [{type: Walker, fields: {speed: fast}}]\n"], "content/parts/a.yaml:3: Walker.speed: 'fast' is not a number" },
        { "include: [a]\n", ["a", "objects:\n  - name: A\n    components: [{type: Walker, fields: {target: {ref: nobody}}}]\n"], "content/parts/a.yaml:3: Walker.target: no object or component of this scene or its parts has the id 'nobody'" },
        { "include: [a]\n", ["a", "objects:\n  - name: A\n    position: [1, 2\n"], "content/parts/a.yaml:4: yaml: " },
        { "include: [a]\n", ["a", ""], "content/parts/a.yaml:1: part: the file is empty" },
        { "include: [a]\n", ["a", "things: []\n"], "content/parts/a.yaml:1: part: unknown key 'things'" },
        // An id shared between the scene and a part: the second one met is the error, and the message says where the first is.
        { "objects:\n  - name: S\n    id: x\ninclude: [a]\n", ["a", "objects:\n  - name: A\n    id: x\n"], "content/parts/a.yaml:3: A.id: the id 'x' is already used in content/scenes/main.yaml on line 3" },
        // Mistakes in naming a part are the including file's, at the include's line.
        { "objects: []\ninclude: [missing]\n", [], "content/scenes/main.yaml:2: include[0]: content/parts/missing.yaml: the file does not exist" },
        { "include: [../scenes/main]\n", [], "content/scenes/main.yaml:1: include[0]: '../scenes/main' is not a plain part name" },
        { "include: [a/b]\n", [], "content/scenes/main.yaml:1: include[0]: 'a/b' is not a plain part name" },
        { "include: a\n", [], "content/scenes/main.yaml:1: include: expected a list of part names" },
        { "include: [[a]]\n", [], "content/scenes/main.yaml:1: include[0]: expected a part name, not a list" },
        // A circle is refused where it closes, with the way round it.
        { "include: [a]\n", ["a", "include: [b]\n", "b", "objects: []\ninclude: [c, a]\n", "c", "objects: []\n"], "content/parts/b.yaml:2: include[1]: 'a' includes itself (a -> b -> a)" },
        { "include: [a]\n", ["a", "include: [a]\n"], "content/parts/a.yaml:1: include[0]: 'a' includes itself (a -> a)" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void A_mistake_is_reported_in_the_file_and_at_the_line_that_makes_it(string scene, string[] parts, string expected)
    {
        using var content = SceneFixture.With(scene);
        // Steps by two because a name and its text sit side by side; a row with an odd count would
        // run past the end of the array.
        for (int i = 0; i < parts.Length; i += 2)
            content.Part(parts[i], parts[i + 1]);
        var library = SceneLibrary.Open(content.Content);

        var errors = library.Check(0).Select(e => e.ToString()).ToArray();

        // Only the start has to match, and other errors may stand beside it.
        Assert.Contains(errors, e => e.StartsWith(expected, StringComparison.Ordinal));
        using var world = new World(log: new Log { ToConsole = false });
        // Checking merely reports, while building has to throw for the same mistake.
        Assert.Throws<SceneBuildException>(() => library.Build(world, 0));
    }

    [Fact]
    public void The_errors_of_a_scene_and_its_parts_come_file_by_file_each_in_line_order()
    {
        using var content = SceneFixture.With("objects:\n  - name: S\n    layer: 40\ninclude: [a]\nobjects_again: 1\n")
            .Part("a", "objects:\n  - name: A\n    layer: 50\n  - name: B\n    layer: x\n");

        var errors = SceneLibrary.Open(content.Content).Check(0).Select(e => e.ToString());

        Assert.Equal(
            [
                "content/scenes/main.yaml:3: S.layer: a layer is 0 to 31, not 40",
                "content/scenes/main.yaml:5: scene: unknown key 'objects_again'; a scene file has 'include:', 'objects:' and 'templates:'",
                "content/parts/a.yaml:3: A.layer: a layer is 0 to 31, not 50",
                "content/parts/a.yaml:5: B.layer: 'x' is not a number",
            ],
            errors);
    }

    [Fact]
    public void A_part_that_links_out_of_the_content_folder_is_not_read()
    {
        // The link target sits beside the content folder but still under the fixture's root, so it
        // is outside for the reader and is removed with the fixture. The error belongs to the
        // scene's include line, since the part has no content that was read.
        using var content = SceneFixture.With("include: [outside]\n");
        var outside = Path.Combine(content.Root, "outside.yaml");
        File.WriteAllText(outside, "objects:\n  - name: Stranger\n");
        Directory.CreateDirectory(Path.Combine(content.Content, "parts"));
        File.CreateSymbolicLink(Path.Combine(content.Content, "parts", "outside.yaml"), outside);

        var error = Assert.Single(SceneLibrary.Open(content.Content).Check(0));

        Assert.Equal("content/scenes/main.yaml:1: include[0]: content/parts/outside.yaml: the file links to a place outside the content folder", error.ToString());
    }

    /// <summary>
    /// One library serves the three checks, so a remembered result, even that of a missing part,
    /// must give way when the file on disk changes. A new library for each check would prove
    /// nothing here.
    /// </summary>
    [Fact]
    public void A_changed_part_or_one_that_appears_is_read_again_with_its_scene()
    {
        using var content = SceneFixture.With("include: [a]\n");
        var library = SceneLibrary.Open(content.Content);
        Assert.Contains("does not exist", Assert.Single(library.Check(0)).Message, StringComparison.Ordinal);

        content.Part("a", "objects:\n  - name: A\n");
        Assert.Empty(library.Check(0));

        content.Part("a", "objects:\n  - name: A\n    layer: -1\n");
        // Two quick writes can get the same timestamp on a coarse clock, so the time is set by
        // hand. It lies in the past, which means a comparison that accepted only newer times would
        // not notice the change.
        File.SetLastWriteTimeUtc(Path.Combine(content.Content, "parts", "a.yaml"), new DateTime(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        Assert.Equal("content/parts/a.yaml:3: A.layer: a layer is 0 to 31, not -1", Assert.Single(library.Check(0)).ToString());
    }

    [Fact]
    public void Check_reports_a_part_once_however_many_scenes_include_it_and_asks_its_wiring_in_its_own_file()
    {
        using var content = new SceneFixture().BuildList("first", "second")
            .Scene("first", "include: [shared]\n")
            .Scene("second", "objects:\n  - name: Own\ninclude: [shared]\n")
            .Part("shared", "objects:\n  - name: Loose wire\n    components: [{type: Wire, fields: {scene: first}}]\n");

        var report = SceneChecker.Check(content.Content);

        Assert.Equal(["content/parts/shared.yaml:3: Wire.to: goes nowhere"], report.Errors.Select(e => e.ToString()));
    }

    /// <summary>
    /// The source has to be set before LoadNow, which takes the scene from it by its place in the
    /// build list. The assertion stops a test at a failed load instead of at a later missing
    /// object. The caller owns the returned world and disposes it.
    /// </summary>
    private static World Load(SceneFixture content)
    {
        var world = new World(log: new Log { ToConsole = false });
        world.Scenes.Source = SceneLibrary.Open(content.Content);
        Assert.True(world.Scenes.LoadNow(0));
        return world;
    }
}
