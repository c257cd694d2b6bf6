/*
 * Runs a small stage whose layer file gives unusual numbers to the named layers, and checks that
 * characters and bots act on those numbers. Renumbered writes the file before it builds the Stage;
 * the tests then add their objects, open the stage and step frames before they look. Dispose
 * closes the stage, if one was made, before the content it was given.
 */
using System.Numerics;
using Tilefall.Engine.Bodies;
using Tilefall.Game.Arena;
using Tilefall.Game.Characters;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Behaviour;

/// <summary>The arena finds its physics layers by the names its content folder gives them, not by fixed numbers.</summary>
public sealed class NamedLayersTests : IDisposable
{
    private const float Step = 0.02f;

    private readonly BuildList content = new();
    private Stage? stage;

    public void Dispose()
    {
        stage?.Dispose();
        content.Dispose();
    }

    /// <summary>A world whose layers are renumbered: the floor on 5, characters on 6, sight on 7.</summary>
    private Stage Renumbered()
    {
        content.Write(PhysicsLayers.FileName, "floorLayer: 5\nnames:\n  2: default\n  5: floor\n  6: character\n  7: sight\n");
        stage = new Stage(content: content.Content);
        stage.Make<global>("global");
        return stage;
    }

    /// <summary>
    /// The written file has no name for layer 10, so a tile there does not count as floor, and the
    /// character over it ends on 2, the default layer.
    /// </summary>
    [Theory]
    [InlineData(5, 6)]
    [InlineData(10, 2)]
    public void A_character_takes_the_character_layer_over_the_named_floor_and_the_default_one_elsewhere(int tileLayer, int characterLayer)
    {
        var s = Renumbered();
        var tile = s.Make("tile");
        tile.Layer = tileLayer;
        tile.Transform.Position = new Vector3(0f, -1f, 0f);
        tile.Add<BoxCollider>().size = new Vector3(4f, 0.2f, 4f);
        var c = s.MakeCharacter<Character>("c", Vector3.Zero);

        s.Open();
        s.Frames(2, Step);

        Assert.Equal(characterLayer, c.Object.Layer);
        // The floor and sight values are masks with one bit set, while the last two are plain
        // layer numbers.
        Assert.Equal(new ArenaLayers(1 << 5, 1 << 7, 6, 2), c.Layers);
    }

    [Theory]
    [InlineData(7, true)]
    [InlineData(9, false)]
    public void Only_walls_on_the_named_sight_layer_block_a_bot(int wallLayer, bool blocked)
    {
        var s = Renumbered();
        var bot = s.MakeCharacter<NPC>("bot", Vector3.Zero, skins: 13);
        var wall = s.Make("wall");
        wall.Layer = wallLayer;
        wall.Transform.Position = new Vector3(3f, 0f, 0f);
        wall.Add<BoxCollider>().size = new Vector3(0.4f, 2f, 2f);

        s.Open();
        s.Frames(1, Step);

        // The wall at x = 3 stands between the bot at the origin and the point at x = 6, so its
        // layer alone decides the outcome.
        Assert.Equal(blocked, bot.SideRaysBlocked(new Vector3(6f, 0f, 0f)));
    }

    [Fact]
    public void A_layer_the_file_does_not_name_is_reported_when_the_world_is_made()
    {
        content.Write(PhysicsLayers.FileName, "names:\n  0: default\n  10: floor\n  11: character\n");

        stage = new Stage(content: content.Content);

        Assert.Equal(["warning: content/physics-layers.yaml: names: no layer is named 'sight'; the arena's rays and characters find nothing on it"], stage.Lines);
    }
}
