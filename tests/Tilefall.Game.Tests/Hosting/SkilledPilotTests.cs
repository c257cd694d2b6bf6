using System.Numerics;
using Tilefall.Game.Arena;
using Tilefall.Game.Characters;
using Tilefall.Game.Simulation;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Hosting;

/// <summary>The skilled pilot's choices, one situation at a time, on a 9 by 9 floor around the origin.</summary>
public sealed class SkilledPilotTests : IDisposable
{
    private readonly Stage stage = new();

    public SkilledPilotTests()
    {
        stage.World.NewStore(Skins.Named("origin", "comcom", "green", "red", "blue", "gold", "pink"));
        stage.Make<global>("global");
        // Both loops include their ends, so 81 tiles stand one unit apart with the middle tile at
        // the origin.
        for (int x = -4; x <= 4; x++)
        {
            for (int z = -4; z <= 4; z++)
            {
                var tile = stage.Make<BrickFall>($"tile {x} {z}");
                tile.Transform.Position = new Vector3(x, 0f, z);
                tile.fallingTime = 100f;
            }
        }
    }

    public void Dispose() => stage.Dispose();

    public enum Other
    {
        SmallerTurnedAwayFartherOut,
        SmallerFacingThePilot,
        SmallerNearerTheMiddle,
        LargerTurnedAway,
        LargerComingHeadOn,
        SmallerAtTheRimHeadingOutWithThePilotFarFromTheMiddle,
        SmallerTurnedAwayHeadingAcrossTheFloor,
        SmallerOnTheLastRowWhereThePilotsRunWouldCarryItOffToo,
        ChaserAtThePilotsBack,
        ChaserAtThePilotsBackStandingStill,
    }

    /// <summary>
    /// Where the pilot heads: at the other (ram, or face a chaser), for the tiles that last (here the middle: every
    /// tile has as long), or for the middle bent aside (veer).
    /// </summary>
    [Theory]
    [InlineData(Other.SmallerTurnedAwayFartherOut, "at it")]
    [InlineData(Other.SmallerFacingThePilot, "middle")]
    [InlineData(Other.SmallerNearerTheMiddle, "middle")]
    [InlineData(Other.LargerTurnedAway, "middle")]
    [InlineData(Other.LargerComingHeadOn, "veer")]
    [InlineData(Other.SmallerAtTheRimHeadingOutWithThePilotFarFromTheMiddle, "at it")]
    [InlineData(Other.SmallerTurnedAwayHeadingAcrossTheFloor, "middle")]
    [InlineData(Other.SmallerOnTheLastRowWhereThePilotsRunWouldCarryItOffToo, "middle")]
    [InlineData(Other.ChaserAtThePilotsBack, "at it")]
    [InlineData(Other.ChaserAtThePilotsBackStandingStill, "middle")]
    public void The_pilot_rams_a_smaller_one_whose_heading_leaves_the_floor_faces_a_chaser_and_veers_off_a_larger_one(Other other, string expected)
    {
        // (pilot at, pilot's yaw, other at, other's yaw, other's speed along its heading); yaw 0 faces +z, 180 faces -z.
        var (pilotAt, pilotYaw, at, yaw, speed) = other switch
        {
            Other.SmallerTurnedAwayFartherOut or Other.LargerTurnedAway => (new Vector2(0f, -1.5f), 180f, new Vector2(0f, -3f), 180f, 0f),
            Other.SmallerFacingThePilot => (new Vector2(0f, -1.5f), 180f, new Vector2(0f, -3f), 0f, 0f),
            Other.SmallerNearerTheMiddle => (new Vector2(0f, -1.5f), 0f, new Vector2(0f, -0.2f), 0f, 0f),
            Other.LargerComingHeadOn => (new Vector2(0f, -1.5f), 0f, new Vector2(0f, 0f), 180f, 0f),
            Other.SmallerAtTheRimHeadingOutWithThePilotFarFromTheMiddle => (new Vector2(0f, -2.5f), 180f, new Vector2(0f, -3.5f), 180f, 0f),
            // Turned away from the pilot but running across the floor, far from any rim: a launch throws it nowhere.
            Other.SmallerTurnedAwayHeadingAcrossTheFloor => (new Vector2(0f, -3.5f), 0f, new Vector2(1f, -2f), 33.7f, 0f),
            // On the last half tile: the pilot's run into it would end past the rim too.
            Other.SmallerOnTheLastRowWhereThePilotsRunWouldCarryItOffToo => (new Vector2(0f, -2.5f), 180f, new Vector2(0f, -4.2f), 180f, 0f),
            Other.ChaserAtThePilotsBack => (new Vector2(0f, -1.5f), 0f, new Vector2(0f, -3.2f), 0f, 2f),
            _ => (new Vector2(0f, -1.5f), 0f, new Vector2(0f, -3.2f), 0f, 0f),
        };
        var player = stage.MakeCharacter<Player>("player", new Vector3(pilotAt.X, 0f, pilotAt.Y), pilotYaw);
        player.gameOverUI = stage.Make("end panel");
        var bot = stage.MakeCharacter<Character>("bot", new Vector3(at.X, 0f, at.Y), yaw);
        stage.Open();
        stage.Frames(1);
        player.scale = 2f;
        bot.scale = other is Other.LargerTurnedAway or Other.LargerComingHeadOn ? 3f : 1f;
        bot.Rigid.Velocity = Vector3.Transform(Vector3.UnitZ, bot.Transform.Rotation) * speed;
        player.Rigid.Velocity = Vector3.Zero;

        new SkilledPilot(stage.World).Steer();

        var heading = player.targetDirection;
        var me = new Vector2(player.Transform.Position.X, player.Transform.Position.Z);
        var toMiddle = Vector2.Normalize(-me);
        var toBot = Vector2.Normalize(new Vector2(bot.Transform.Position.X, bot.Transform.Position.Z) - me);
        string went = Vector2.Dot(heading, toBot) > 0.99f && Vector2.Dot(heading, toMiddle) < 0.99f ? "at it"
            : Vector2.Dot(heading, toMiddle) > 0.99f ? "middle"
            : Vector2.Dot(heading, toMiddle) > 0.5f ? "veer" : $"elsewhere {heading}";
        Assert.Equal(expected, went);
    }

    [Fact]
    public void A_skilled_headless_match_plays_to_its_end_and_pays_what_the_end_panel_shows()
    {
        var result = HeadlessMatch.Play(Shipped.Content, 1, seed: 5, PlayerMode.Skilled);

        Assert.False(result.TimedOut);
        Assert.NotEqual("", result.Winner);
        // A win with two kills pays 120, a loss with three pays 30. The outcome itself is not
        // pinned, only that the payout agrees with it.
        Assert.Equal((result.PlayerWon ? 100 : 0) + 10 * result.PlayerKills, result.Payout);
    }
}
