/*
 * Checks the errors that reading a broken scene gives: their line, the field they name, their
 * wording and their order. Most tests write one scene through SceneFixture.With, open it with the
 * Open helper, which makes one picture known, and read the errors from Check(0), zero being the
 * scene's index in the build list. Check returns errors without throwing, while Build throws a
 * SceneBuildException carrying the same errors. Expected lines count from the first line of the
 * YAML text, so edits to Head or to a literal move them.
 */
using Tilefall.Engine.Core;
using Tilefall.Engine.Scenes;

namespace Tilefall.Engine.Tests.Scenes;

/// <summary>Broken files: each error names the file, the line and the field, and a broken file builds nothing.</summary>
public sealed class SceneErrorTests
{
    private const string Head = "objects:\n  - name: A\n    id: a\n    components:\n      - type: Walker\n        fields:\n";

    /// <summary>
    /// Each row holds the YAML, the place and a part of the message. A place such as "7:
    /// Walker.speed" fixes both line and field. The bare "yaml" of the unclosed bracket and quote
    /// leaves the line open, and their empty message matches whatever the parser says.
    /// </summary>
    public static TheoryData<string, string, string> BrokenFiles => new()
    {
        // The fields of Walker start on line 7.
        { Head + "          speed: fast\n", "7: Walker.speed", "'fast' is not a number" },
        { Head + "          count: 1.5\n", "7: Walker.count", "'1.5' is not a whole number" },
        { Head + "          small: 256\n", "7: Walker.small", "out of range for a byte" },
        { Head + "          sped: 3\n", "7: Walker.sped", "Walker has no public field 'sped'" },
        { Head + "          Speed: 3\n", "7: Walker.Speed", "did you mean 'speed'?" },
        { Head + "          fixedValue: 3\n", "7: Walker.fixedValue", "read-only" },
        { Head + "          Created: 3\n", "7: Walker.Created", "no public field" },
        { Head + "          mood: Furious\n", "7: Walker.mood", "is not a Mood (one of Calm, Angry)" },
        { Head + "          loud: yes\n", "7: Walker.loud", "'yes' is not true or false" },
        { Head + "          offset: [1, 2]\n", "7: Walker.offset", "expected a list of 3 numbers" },
        { Head + "          offset: [1, x, 2]\n", "7: Walker.offset", "'x' is not a number" },
        { Head + "          tint: [2, 0, 0]\n", "7: Walker.tint", "colour parts run from 0 to 1" },
        { Head + "          tint: #ff0000\n", "7: Walker.tint", "a bare # starts a comment" },
        { Head + "          tint: \"#ff00zz\"\n", "7: Walker.tint", "is not a colour" },
        { Head + "          numbers: [1, two]\n", "7: Walker.numbers[1]", "'two' is not a number" },
        { Head + "          look: {colour: red}\n", "7: Walker.look.colour", "Look has no public field 'colour'" },
        { Head + "          target: {ref: nobody}\n", "7: Walker.target", "no object or component of this file has the id 'nobody'" },
        { Head + "          target: a\n", "7: Walker.target", "expected a reference {ref: id}" },
        { Head + "          marker: {ref: a}\n", "7: Walker.marker", "the object 'A' (line 2) has no Marker" },
        { Head + "          partner: {ref: a, component: System.IO.File}\n", "7: Walker.partner", "'System.IO.File' is not a component type" },
        { Head + "          picture: {asset: missing}\n", "7: Walker.picture", "no Picture named 'missing'" },
        { Head + "          picture: {asset: origin, path: /etc/passwd}\n", "7: Walker.picture", "a named asset is {asset: name} and nothing more, not 'path'" },
        { "objects:\n  - name: A\n    components:\n      - type: Nothing\n", "4: A.components[0].type", "'Nothing' is not a component type of the game" },
        { "objects:\n  - name: A\n    components:\n      - type: System.IO.File\n", "4: A.components[0].type", "'System.IO.File' is not a component type of the game" },
        { "objects:\n  - name: A\n    components:\n      - type: Tilefall.Engine.Core.SceneObject\n", "4: A.components[0].type", "is not a component type" },
        { "objects:\n  - name: A\n    components:\n      - type: Walker\n        speed: 3\n", "5: Walker.speed", "field values go under 'fields:'" },
        { "objects:\n  - name: A\n    colour: red\n", "3: A.colour", "an object has no key 'colour'" },
        { "objects:\n  - name: A\n    layer: 32\n", "3: A.layer", "a layer is 0 to 31" },
        { "objects:\n  - id: a\n", "2: objects", "an object needs a 'name:'" },
        { "objects:\n  - name: A\n    id: x\n  - name: B\n    id: x\n", "5: B.id", "the id 'x' is already used on line 3" },
        { "objects:\n  - name: A\n    position: [1, 2, 3\n  - name: B\n", "yaml", "" },
        { "objects:\n  - name: A\n    tag: \"open\n", "yaml", "" },
        { "objects:\n  - name: A\n  - name: B\n    children:\n  - oops\n", "5: objects", "an object is a map" },
        { "objects:\n  - &a {name: A}\n  - *a\n", "2: yaml", "anchors" },
        { "objects:\n  - name: !!python/object A\n", "2: yaml", "tags" },
        { "objects:\n  - name: A\n    name: B\n", "3: name", "this key is given twice (first on line 2)" },
        { "objects: []\n---\nobjects: []\n", "2: yaml", "one document" },
        { "things: []\n", "1: scene", "unknown key 'things'" },
        { "- name: A\n", "1: scene", "a scene file is a map" },
        { "", "1: scene", "the file is empty" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_reports_the_line_and_field(string yaml, string place, string message)
    {
        using var content = SceneFixture.With(yaml);
        var library = Open(content);

        var errors = library.Check(0);

        Assert.NotEmpty(errors);
        // "7: Walker.sped" becomes "content/scenes/main.yaml:7: Walker.sped: ", and the closing
        // colon keeps it from matching a longer field name such as 'speed'. A place without a line
        // becomes ": yaml: ", which matches at any line.
        var expected = place.Contains(':') ? $"content/scenes/main.yaml:{place}: " : $": {place}: ";
        // One matching error is enough, since a broken file may give further ones.
        Assert.Contains(errors, e => e.ToString().Contains(expected, StringComparison.Ordinal) && e.Message.Contains(message, StringComparison.Ordinal));
        using var world = new World(log: new Log { ToConsole = false });
        // Building must fail with what Check returned, in the same order and joined by line
        // breaks, so that both ways in tell the user the same.
        var thrown = Assert.Throws<SceneBuildException>(() => library.Build(world, 0));
        Assert.Equal(string.Join('\n', errors), thrown.Message);
    }

    [Theory]
    [InlineData("objects:\n  - name: A\n    position: [1, 2, 3\n  - name: B\n", 3)]
    [InlineData("objects:\n  - name: A\n    tag: \"open\n", 3)]
    [InlineData("objects:\n  - name: A\n    position: [1, 2, 3]\n   tag: x\n", 4)]
    public void A_syntax_error_points_near_its_line(string yaml, int line)
    {
        using var content = SceneFixture.With(yaml);

        var error = Assert.Single(Open(content).Check(0));

        Assert.Equal("yaml", error.Where);
        // The parser may notice the fault only when it meets the next token, so one line either
        // way is accepted.
        Assert.InRange(error.Line, line - 1, line + 1);
    }

    [Fact]
    public void Every_error_of_a_file_is_reported_at_once_in_line_order()
    {
        using var content = SceneFixture.With("""
            objects:
              - name: A
                layer: 99
                components:
                  - type: Walker
                    fields:
                      speed: fast
                      target: {ref: ghost}
                      sped: 1
                  - type: Ghost
              - name: B
                position: [0, 0]
            """);

        var errors = Open(content).Check(0).Select(e => e.ToString()).ToArray();

        Assert.Equal(
            [
                "content/scenes/main.yaml:3: A.layer: a layer is 0 to 31, not 99",
                "content/scenes/main.yaml:7: Walker.speed: 'fast' is not a number",
                "content/scenes/main.yaml:8: Walker.target: no object or component of this file has the id 'ghost'",
                "content/scenes/main.yaml:9: Walker.sped: Walker has no public field 'sped'",
                "content/scenes/main.yaml:10: A.components[1].type: 'Ghost' is not a component type of the game",
                "content/scenes/main.yaml:12: B.position: expected a list of 3 numbers ([x, y, z]), not 2 entries",
            ],
            errors);
    }

    [Fact]
    public void A_reference_to_a_component_of_unknown_type_adds_no_error_of_its_own()
    {
        using var content = SceneFixture.With("objects:\n  - name: A\n    components:\n      - type: Ghost\n        id: g\n      - type: Walker\n        fields: {partner: {ref: g}}\n");

        var error = Assert.Single(Open(content).Check(0));

        Assert.Equal(4, error.Line);
    }

    [Fact]
    public void Required_fields_left_empty_are_errors_where_they_are_left_out_or_emptied()
    {
        using var content = SceneFixture.With("""
            objects:
              - name: A
                components:
                  - type: Needy
                    fields:
                      label: ""
                      steps: []
                  - type: Needy
                    fields:
                      target: {ref: a}
                      label: set
                      steps: [1]
                      inner: {picture: {asset: origin}}
                id: a
            """);

        var errors = Open(content).Check(0).Select(e => e.ToString()).ToArray();

        Assert.Equal(
            [
                "content/scenes/main.yaml:4: Needy.target: this field is required; set it under 'fields:'",
                "content/scenes/main.yaml:4: Needy.inner.picture: this field is required; set it under 'fields:'",
                "content/scenes/main.yaml:6: Needy.label: this field is required and may not be empty",
                "content/scenes/main.yaml:7: Needy.steps: this field is required and may not be empty",
            ],
            errors);
    }

    [Fact]
    public void Nesting_too_deep_is_refused_without_crashing()
    {
        // The brackets are never closed. A stack overflow cannot be caught in .NET, so a reader
        // without a depth limit could take down the test run here.
        using var content = SceneFixture.With("objects:\n  - name: A\n    position: " + new string('[', 100_000) + "\n");

        var error = Assert.Single(Open(content).Check(0));

        Assert.Contains("nests deeper", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Messages_quote_the_file_printably_and_briefly()
    {
        // In a double-quoted YAML text, \e stands for the escape character, so the value holds
        // real terminal colour codes followed by 5000 nines.
        using var content = SceneFixture.With(Head + "          speed: \"\\e[31mred\\e[0m" + new string('9', 5000) + "\"\n");

        var error = Assert.Single(Open(content).Check(0));

        // Each escape character is shown as '?', so a message cannot change the colours of a
        // terminal, and the long value is cut to keep the message within 400 characters.
        Assert.StartsWith("'?[31mred?[0m999", error.Message, StringComparison.Ordinal);
        Assert.DoesNotContain(error.ToString(), char.IsControl);
        Assert.True(error.Message.Length <= 400);
    }

    [Fact]
    public void Without_resolvers_a_named_asset_is_an_error()
    {
        using var content = SceneFixture.With(Head + "          picture: {asset: origin}\n");

        // Calls SceneLibrary.Open directly instead of the helper below, so no asset table is added
        // and even 'origin' is unknown.
        var error = Assert.Single(SceneLibrary.Open(content.Content).Check(0));

        Assert.Equal("content/scenes/main.yaml:7: Walker.picture: no Picture named 'origin': no assets are known here", error.ToString());
    }

    /// <summary>
    /// Opens the library with a single known asset, the picture 'origin'. With it {asset: origin}
    /// resolves and {asset: missing} fails by name, instead of both failing because no assets are
    /// known.
    /// </summary>
    private static SceneLibrary Open(SceneFixture content)
    {
        var library = SceneLibrary.Open(content.Content);
        library.AddAssets(new AssetTable().Add(new Picture("origin")));
        return library;
    }
}
