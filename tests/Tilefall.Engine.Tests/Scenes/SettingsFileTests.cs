/*
 * Writes YAML text into a temporary content folder and checks what SettingsFile.Read makes of it:
 * either a root map whose entries carry their line numbers, or a list of located errors. Most
 * tests go through the Read helper; the link test and the test without a folder call
 * SettingsFile.Read directly, because their input is not plain text in a file. Root is also null
 * for an empty file, so only the error list tells "nothing set" from "refused".
 */
using Tilefall.Engine.Content;
using Tilefall.Engine.Tests.Assets;

namespace Tilefall.Engine.Tests.Scenes;

/// <summary>Settings files go through the same reader as scene files: the same limits, the same located errors.</summary>
public sealed class SettingsFileTests : IDisposable
{
    private readonly ContentFolder content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// Each call writes the same some.yaml, so the errors expected below can name
    /// content/some.yaml.
    /// </summary>
    private SettingsFile Read(string text)
    {
        content.Text("some.yaml", text);
        return SettingsFile.Read(content.Root, "some.yaml");
    }

    [Fact]
    public void A_map_of_settings_is_read_with_the_line_of_every_entry()
    {
        // Lines count from 1 and the comment takes the first, so speed is on 2, names on 3 and the
        // nested a on 4.
        var file = Read("# a comment\nspeed: 4\nnames:\n  a: b\n");

        Assert.Empty(file.Errors);
        Assert.Equal([("speed", 2), ("names", 3)], file.Root!.Entries.Select(e => (e.Key.Value, e.Key.Line)));
        Assert.Equal(4, ((YamlMap)file.Root.Get("names")!).Entries[0].Value.Line);
    }

    [Theory]
    [InlineData("a: 1\n---\nb: 2\n", 2, "yaml", "one document")]
    [InlineData("a: &x 1\nb: *x\n", 1, "yaml", "anchors")]
    [InlineData("a: 1\na: 2\n", 2, "a", "given twice")]
    [InlineData("a: [1, 2\n", 2, "yaml", "")]
    [InlineData("just words\n", 1, "file", "expected a map of settings, not 'just words'")]
    public void What_the_reader_refuses_is_an_error_with_its_line(string text, int line, string where, string says)
    {
        // Only the first error is compared; a row does not say whether others follow it.
        var error = Read(text).Errors[0];

        Assert.Equal(("content/some.yaml", line, where), (error.File, error.Line, error.Where));
        Assert.Contains(says, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void The_depth_limit_of_scene_files_holds_for_settings_files_too()
    {
        // The brackets are never closed either, yet the depth error must be the only one reported.
        var file = Read("a: " + new string('[', 10_000) + "\n");

        Assert.Null(file.Root);
        Assert.Contains("nests deeper than 48 levels", Assert.Single(file.Errors).Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_settings_file_that_links_out_of_the_content_folder_is_not_read()
    {
        var outside = Path.Combine(content.Outer, "secret.yaml");
        File.WriteAllText(outside, "a: 1\n");
        // The link itself sits inside the content folder; only its target lies outside, so a check
        // of the link's own path would not notice.
        File.CreateSymbolicLink(Path.Combine(content.Root, "some.yaml"), outside);

        var file = SettingsFile.Read(content.Root, "some.yaml");

        Assert.Null(file.Root);
        Assert.Equal("content/some.yaml: file: the file links to a place outside the content folder", Assert.Single(file.Errors).ToString());
    }

    [Theory]
    [InlineData("")]
    [InlineData("# nothing set\n")]
    public void An_empty_file_sets_nothing_and_is_no_error(string text)
    {
        var file = Read(text);

        Assert.Null(file.Root);
        Assert.Empty(file.Errors);
    }

    [Fact]
    public void Without_a_content_folder_there_is_nothing_to_read_and_nothing_wrong()
    {
        var file = SettingsFile.Read(null, "some.yaml");

        Assert.Null(file.Root);
        Assert.Empty(file.Errors);
    }
}
