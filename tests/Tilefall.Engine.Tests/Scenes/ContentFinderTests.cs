/*
 * Checks how ContentFinder.Find picks the content folder: an explicit folder is used or refused,
 * and otherwise the ancestors of the given starts are searched for one holding a build.yaml.
 */
using Tilefall.Engine.Content;
using Tilefall.Engine.Tests.Assets;

namespace Tilefall.Engine.Tests.Scenes;

public sealed class ContentFinderTests : IDisposable
{
    private readonly ContentFolder content = new();

    public void Dispose() => content.Dispose();

    [Fact]
    public void Content_is_found_by_looking_upward_from_each_start_in_turn()
    {
        content.Text("build.yaml", "scenes: [menu]\n");
        var deep = Directory.CreateDirectory(Path.Combine(content.Outer, "bin", "Debug", "net10.0")).FullName;

        Assert.Equal(content.Root, ContentFinder.Find(null, [deep], out _));
        // The file system root has no content folder, whatever else the machine's temp folder holds.
        var top = Path.GetPathRoot(content.Outer)!;
        // The first start finds nothing, so the search must go on to the second instead of giving
        // up.
        Assert.Equal(content.Root, ContentFinder.Find(null, [top, deep], out _));
        Assert.Null(ContentFinder.Find(null, [top], out var problem));
        Assert.Contains("no content folder with a build.yaml was found above " + top, problem, StringComparison.Ordinal);
    }

    [Fact]
    public void A_content_folder_without_a_build_list_is_passed_over()
    {
        // This folder has the right name and is met first on the way up, but it holds no
        // build.yaml.
        var inner = Directory.CreateDirectory(Path.Combine(content.Root, "scenes", "content")).FullName;
        content.Text("scenes/content/ads.yaml", "banner: {}\n");
        content.Text("build.yaml", "scenes: [menu]\n");

        Assert.Equal(content.Root, ContentFinder.Find(null, [inner], out _));
    }

    [Fact]
    public void A_given_folder_is_taken_as_it_is_and_one_that_does_not_exist_is_refused()
    {
        Assert.Equal(content.Root, ContentFinder.Find(Path.Combine(content.Root, "scenes", ".."), [], out _));
        // The valid start after it is not used as a fallback: a wrong explicit folder is an error.
        Assert.Null(ContentFinder.Find(Path.Combine(content.Outer, "nowhere"), [content.Root], out var problem));
        Assert.Equal($"the content folder '{Path.Combine(content.Outer, "nowhere")}' does not exist", problem);
    }
}
