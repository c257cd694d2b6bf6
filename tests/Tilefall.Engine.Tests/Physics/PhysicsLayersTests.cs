/*
 * Checks how the layer settings in physics-layers.yaml are read and how they reach a world's
 * physics. Most tests write a text into a temporary content folder, open a World on it and look at
 * the resulting floor layer, collision matrix and list of problems. A wrong entry must cost only
 * itself, an unreadable file must leave every layer colliding, and a missing file is reported in
 * the log only when the world has a content folder.
 */
using Tilefall.Engine.Bodies;
using Tilefall.Engine.Content;
using Tilefall.Engine.Core;
using Tilefall.Engine.Tests.Assets;

namespace Tilefall.Engine.Tests.Physics;

public sealed class PhysicsLayersTests : IDisposable
{
    private readonly ContentFolder content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// The file has to be written before the settings are asked for. The world is disposed on
    /// return, and the tests go on reading the settings object without it.
    /// </summary>
    private PhysicsLayers Layers(string text)
    {
        content.Text("physics-layers.yaml", text);
        using var world = new World(contentDirectory: content.Root);
        return world.Settings<PhysicsLayers>();
    }

    [Fact]
    public void The_shipped_file_reads_without_problems()
    {
        var shipped = ContentFinder.Find(null, [AppContext.BaseDirectory], out var why) ?? throw new DirectoryNotFoundException(why);
        using var world = new World(contentDirectory: shipped);

        var layers = world.Settings<PhysicsLayers>();

        Assert.Empty(layers.Problems);
        Assert.Equal(10, layers.FloorLayer);
        Assert.Equal(11, layers.LayerNamed("character"));
        Assert.Equal(10, layers.LayerNamed("floor"));
        Assert.Equal(9, layers.LayerNamed("sight"));
    }

    [Fact]
    public void Ignored_pairs_by_number_or_name_stop_colliding_both_ways_and_the_rest_still_collide()
    {
        // The pair [ghost, floor] comes before the names that define it, so names must resolve
        // wherever they stand: it means 9 and 3. The checks ask for both pairs in reverse order,
        // (5, 0) and (3, 9), because ignoring works both ways.
        var layers = Layers("""
            floorLayer: 3
            ignore:
              - [0, 5]
              - [ghost, floor]
            names:
              9: ghost
              3: floor
            """);

        Assert.Empty(layers.Problems);
        Assert.Equal(3, layers.FloorLayer);
        Assert.False(layers.Matrix.Collides(5, 0));
        Assert.False(layers.Matrix.Collides(3, 9));
        Assert.True(layers.Matrix.Collides(9, 9));
        Assert.True(layers.Matrix.Collides(0, 3));
    }

    /// <summary>
    /// Layers run from 0 to 31, so 32 and 40 are refused. A refused or absent floorLayer gives the
    /// default 10, and of two floorLayer lines the first one, 4, counts. Lines are numbered from 1.
    /// </summary>
    [Theory]
    [InlineData("floorLayer: 40", 1, "floorLayer", 10)]
    [InlineData("floorLayer: 2\nignore:\n  - [0, 32]\n  - [1, 2]", 3, "ignore[0]", 2)]
    [InlineData("floorLayer: 2\nignore:\n  - [0, nobody]", 3, "ignore[0]", 2)]
    [InlineData("names:\n  1: one\n  40: far", 3, "names", 10)]
    [InlineData("floorLayer: 2\nbounce: 1", 2, "bounce", 2)]
    [InlineData("floorLayer: 4\nfloorLayer: 5", 2, "floorLayer", 4)]
    public void A_wrong_entry_is_named_by_file_line_and_setting_and_the_rest_is_used(string text, int line, string setting, int floorLayer)
    {
        var layers = Layers(text);

        var problem = Assert.Single(layers.Problems);
        Assert.Equal(("content/physics-layers.yaml", line, setting), (problem.File, problem.Line, problem.Where));
        Assert.Equal(floorLayer, layers.FloorLayer);
        // Only the text with [1, 2] ignores that pair. There it follows the refused [0, 32], which
        // shows that one bad pair does not drop the next.
        Assert.Equal(text.Contains("[1, 2]", StringComparison.Ordinal), !layers.Matrix.Collides(1, 2));
    }

    /// <summary>
    /// The first text is broken YAML, with its bracket left open. The second is valid YAML but a
    /// list where settings by name are expected, so the problem is laid to the file as a whole.
    /// </summary>
    [Theory]
    [InlineData("ignore: [0, 1", "yaml")]
    [InlineData("- 1\n- 2", "file")]
    public void A_file_that_cannot_be_read_as_settings_says_so_and_every_layer_collides(string text, string where)
    {
        var layers = Layers(text);

        Assert.Equal(where, layers.Problems[0].Where);
        Assert.Contains(layers.Problems, p => p.Message.Contains("every layer collides with every layer", StringComparison.Ordinal));
        Assert.True(layers.Matrix.Collides(0, 1));
        Assert.Equal(10, layers.FloorLayer);
    }

    [Fact]
    public void A_missing_file_means_every_layer_collides_and_says_so_in_the_log()
    {
        var lines = new List<string>();
        using var world = new World(log: new Log { ToConsole = false }, contentDirectory: content.Root);
        // Subscribed before ObjectPhysics is first touched, since that is when the file is looked
        // for and the warnings are written.
        world.Log.LineWritten += lines.Add;

        var physics = world.ObjectPhysics;

        Assert.True(physics.World.LayersCollide(4, 20));
        Assert.Equal(
            [
                "warning: content/physics-layers.yaml: file: the file does not exist",
                "warning: content/physics-layers.yaml: physics layers: nothing could be read; every layer collides with every layer",
            ],
            lines);
    }

    [Fact]
    public void A_world_without_a_content_folder_keeps_the_defaults_without_a_word()
    {
        var lines = new List<string>();
        // No contentDirectory is given, unlike the test above, so there is no file to miss and
        // nothing to warn about.
        using var world = new World(log: new Log { ToConsole = false });
        world.Log.LineWritten += lines.Add;

        var physics = world.ObjectPhysics;

        Assert.Equal(10, physics.World.FloorLayer);
        Assert.Empty(lines);
    }

    [Fact]
    public void Each_world_reads_the_layers_of_its_own_content_folder()
    {
        using var other = new ContentFolder();
        content.Text("physics-layers.yaml", "floorLayer: 3\nignore: [[1, 2]]\n");
        other.Text("physics-layers.yaml", "floorLayer: 7\n");
        using var first = new World(contentDirectory: content.Root);
        using var second = new World(contentDirectory: other.Root);

        var a = first.ObjectPhysics.World;
        var b = second.ObjectPhysics.World;

        Assert.Equal((3, false), (a.FloorLayer, a.LayersCollide(1, 2)));
        Assert.Equal((7, true), (b.FloorLayer, b.LayersCollide(1, 2)));
        // Asking again gives the same object, so a world does not build its settings anew for each
        // caller.
        Assert.Same(first.Settings<PhysicsLayers>(), first.Settings<PhysicsLayers>());
    }
}
