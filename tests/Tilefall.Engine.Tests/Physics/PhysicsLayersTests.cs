using Tilefall.Engine.Physics;

namespace Tilefall.Engine.Tests.Physics;

public sealed class PhysicsLayersTests
{
    [Fact]
    public void The_shipped_file_reads_without_problems()
    {
        var layers = PhysicsLayers.Current;

        Assert.Empty(layers.Problems);
        Assert.Equal(10, layers.FloorLayer);
        Assert.Equal(11, layers.LayerNamed("character"));
    }

    [Fact]
    public void Ignored_pairs_by_number_or_name_stop_colliding_both_ways_and_the_rest_still_collide()
    {
        var layers = PhysicsLayers.Parse("""
            floorLayer: 3
            ignore:
              - [0, 5]
              - [ghost, floor]
            names:
              9: ghost
              3: floor
            """, "test.yaml");

        Assert.Empty(layers.Problems);
        Assert.Equal(3, layers.FloorLayer);
        Assert.False(layers.Matrix.Collides(5, 0));
        Assert.False(layers.Matrix.Collides(3, 9));
        Assert.True(layers.Matrix.Collides(9, 9));
        Assert.True(layers.Matrix.Collides(0, 3));
    }

    [Theory]
    [InlineData("floorLayer: 40", "test.yaml line 1", 10)]
    [InlineData("floorLayer: 2\nignore:\n  - [0, 32]\n  - [1, 2]", "test.yaml line 3", 2)]
    [InlineData("floorLayer: 2\nignore:\n  - [0, nobody]", "test.yaml line 3", 2)]
    [InlineData("bounce: 1", "unknown setting 'bounce'", 10)]
    [InlineData("ignore: [0, 1", "test.yaml line", 10)]
    public void A_wrong_entry_is_named_by_line_and_the_rest_is_used(string text, string problem, int floorLayer)
    {
        var layers = PhysicsLayers.Parse(text, "test.yaml");

        Assert.Contains(layers.Problems, p => p.Contains(problem, StringComparison.Ordinal));
        Assert.Equal(floorLayer, layers.FloorLayer);
        Assert.Equal(text.Contains("[1, 2]", StringComparison.Ordinal), !layers.Matrix.Collides(1, 2));
    }

    [Fact]
    public void A_missing_file_means_every_layer_collides_and_says_so()
    {
        var layers = PhysicsLayers.Load(Path.Combine(Path.GetTempPath(), "no-such-dir", "physics-layers.yaml"));

        Assert.Single(layers.Problems);
        Assert.True(layers.Matrix.Collides(4, 20));
    }
}
