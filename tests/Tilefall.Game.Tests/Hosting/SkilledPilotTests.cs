/*
 * Puts the skilled pilot and one other character on a small floor, lets it steer once and
 * classifies the direction it chose. The constructor prepares the store, the `global` object and
 * the tiles; the theory then places the two characters, opens the stage, runs one frame, sets
 * their sizes and calls Steer. A last test plays a whole match in skilled mode and checks that its
 * result is consistent.
 */
using System.Numerics;
using Tilefall.Game.Arena;
using Tilefall.Game.Hosting;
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
    }

    /// <summary>Where the pilot heads: at the other (ram), for the middle, or for the middle bent aside (veer).</summary>
    [Theory]
    [InlineData(Other.SmallerTurnedAwayFartherOut, "ram")]
    [InlineData(Other.SmallerFacingThePilot, "middle")]
    [InlineData(Other.SmallerNearerTheMiddle, "middle")]
    [InlineData(Other.LargerTurnedAway, "middle")]
    [InlineData(Other.LargerComingHeadOn, "veer")]
    public void The_pilot_rams_a_smaller_one_from_behind_only_when_that_throws_it_outward_and_veers_off_a_larger_one(Other other, string expected)
    {
        // The pilot stands 1.5 south of the middle; "ahead" is wherever it faces.
        bool outward = other is Other.SmallerTurnedAwayFartherOut or Other.SmallerFacingThePilot or Other.LargerTurnedAway;
        // Yaw 180 faces south, away from the middle, and yaw 0 faces north towards it. The pilot
        // is turned towards the other character in each case.
        var player = stage.MakeCharacter<Player>("player", new Vector3(0f, 0f, -1.5f), yawDegrees: outward ? 180f : 0f);
        player.gameOverUI = stage.Make("end panel");
        var (at, yaw) = other switch
        {
            Other.SmallerTurnedAwayFartherOut or Other.LargerTurnedAway => (new Vector3(0f, 0f, -3f), 180f),
            Other.SmallerFacingThePilot => (new Vector3(0f, 0f, -3f), 0f),
            Other.SmallerNearerTheMiddle => (new Vector3(0f, 0f, -0.2f), 0f),
            _ => (new Vector3(0f, 0f, 0f), 180f),
        };
        var bot = stage.MakeCharacter<Character>("bot", at, yaw);
        stage.Open();
        stage.Frames(1);
        // Sizes are set after the opening frame and right before steering, so no frame runs in
        // between. The pilot's 2 lies between the other's 1 (smaller) and 3 (larger).
        player.scale = 2f;
        bot.scale = other is Other.LargerTurnedAway or Other.LargerComingHeadOn ? 3f : 1f;

        new SkilledPilot(stage.World).Steer();

        var heading = player.targetDirection;
        var toMiddle = Vector2.Normalize(-new Vector2(player.Transform.Position.X, player.Transform.Position.Z));
        var toBot = Vector2.Normalize(new Vector2(at.X, at.Z) - new Vector2(player.Transform.Position.X, player.Transform.Position.Z));
        // For a heading of length 1 the dot product is the cosine of the angle: above 0.99 is
        // within about 8 degrees, above 0.5 within 60. Where the other stands between pilot and
        // middle, both directions are (0, 1), so a straight heading scores 1 on both and counts as
        // "middle", not "ram"; one bent 30 degrees aside scores about 0.87 and counts as "veer".
        string went = Vector2.Dot(heading, toBot) > 0.99f && Vector2.Dot(heading, toMiddle) < 0.99f ? "ram"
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
