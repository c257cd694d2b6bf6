/*
 * Tests how a solo player's heading follows pad input. The constructor builds a stage with a skin
 * store, the settings object and one player, then opens it and runs a frame. Each test feeds raw
 * input, steps the stage and reads targetDirection, which changes only once frames have run.
 */
using System.Numerics;
using Tilefall.Engine.Input;
using Tilefall.Game.Arena;
using Tilefall.Game.Characters;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Party;

/// <summary>The one human of a solo match steers with any connected pad's stick, past its dead zone; a party's left-hand keys are not the solo player's.</summary>
public sealed class SoloPadTests : IDisposable
{
    private const float Step = 0.02f;

    private readonly Stage stage = new();
    private readonly Player player;

    public SoloPadTests()
    {
        stage.World.NewStore(Skins.Named("origin", "comcom", "green", "red", "blue", "gold", "pink"));
        stage.Make<global>("global").turnSpeed = 2f;
        player = stage.MakeCharacter<Player>("player", Vector3.Zero);
        player.gameOverUI = stage.Make("end panel");
        stage.Open();
        stage.Frames(1, Step);
    }

    public void Dispose() => stage.Dispose();

    /// <summary>
    /// Only the direction of the stick counts: (0.6, 0.8) already has length 1 and stays, while
    /// (-0.5, 0) is stretched to (-1, 0). A push of 0.31 is just enough to steer.
    /// </summary>
    [Theory]
    [InlineData(0.6f, 0.8f, 0.6f, 0.8f)]
    [InlineData(-0.5f, 0f, -1f, 0f)]
    [InlineData(0f, -0.31f, 0f, -1f)]
    public void A_stick_past_the_dead_zone_asks_for_the_way_it_points_on_the_screen(float x, float y, float wantX, float wantY)
    {
        var feed = stage.World.Input.Feed;
        feed.PadConnected(3);
        feed.PadStick(3, new Vector2(x, y));
        stage.Frames(1, Step);

        Assert.Equal(wantX, player.targetDirection.X, 4);
        Assert.Equal(wantY, player.targetDirection.Y, 4);
    }

    [Fact]
    public void A_stick_at_rest_or_in_the_dead_zone_and_the_left_hand_keys_leave_the_heading_alone()
    {
        var feed = stage.World.Input.Feed;
        feed.PadConnected(0);
        // At 0.29 the stick is just inside the dead zone, against the 0.31 that steers in the test
        // above.
        feed.PadStick(0, new Vector2(0.29f, 0f));
        feed.KeyDown(Key.Q);
        feed.PressKey(Key.X);
        var before = player.targetDirection;
        stage.Frames(5, Step);

        Assert.Equal(before, player.targetDirection);
    }
}
