using System.Numerics;
using Tilefall.Engine.Core;
using Tilefall.Engine.Input;
using Tilefall.Game.Arena;
using Tilefall.Game.Characters;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Behaviour;

/// <summary>The arrow keys beside the drag: left and right turn the character at the arena's turn rate, down turns it about, up holds its heading.</summary>
public sealed class KeyboardSteeringTests : IDisposable
{
    private const float Step = 0.02f;
    private const float TurnRate = 2f;

    private readonly Stage stage = new();
    private readonly Player player;

    public KeyboardSteeringTests()
    {
        stage.World.NewStore(Skins.Named("origin", "comcom", "green", "red", "blue", "gold", "pink"));
        stage.Make<global>("global").turnSpeed = TurnRate;
        player = stage.MakeCharacter<Player>("player", Vector3.Zero);
        player.gameOverUI = stage.Make("end panel");
        player.Object.Add<GestureReceiver>();
        stage.Open();
        stage.Frames(1, Step);
    }

    public void Dispose() => stage.Dispose();

    private float Heading => MathF.Atan2(player.direction.Y, player.direction.X);

    private void Hold(Key key, int frames)
    {
        stage.World.Input.Feed.KeyDown(key);
        stage.Frames(frames, Step);
        stage.World.Input.Feed.KeyUp(key);
    }

    [Theory]
    [InlineData(Key.ArrowLeft, 10, 1)]
    [InlineData(Key.ArrowRight, 10, -1)]
    [InlineData(Key.ArrowLeft, 30, 1)]
    public void Holding_left_or_right_turns_the_character_that_way_at_the_arenas_turn_rate_and_it_runs_straight_on_when_let_go(Key key, int steps, int sign)
    {
        float before = Heading;

        Hold(key, steps);
        float turned = Heading - before;
        stage.Frames(20, Step);

        Assert.Equal(sign * TurnRate * Step * steps, turned, 4);
        // Let go, the wanted heading is the one the character has: nothing is left to turn.
        Assert.Equal(before + turned, Heading, 4);
        Assert.Equal(player.direction.X, player.targetDirection.X, 5);
        Assert.Equal(player.direction.Y, player.targetDirection.Y, 5);
    }

    [Fact]
    public void Both_held_cancel_out_and_a_tap_shorter_than_a_frame_still_turns_by_a_step()
    {
        float before = Heading;
        var feed = stage.World.Input.Feed;
        feed.KeyDown(Key.ArrowLeft);
        feed.KeyDown(Key.ArrowRight);
        stage.Frames(10, Step);
        feed.KeyUp(Key.ArrowLeft);
        feed.KeyUp(Key.ArrowRight);
        Assert.Equal(before, Heading, 5);

        feed.PressKey(Key.ArrowLeft);
        stage.Frames(3, Step);

        Assert.Equal(before + TurnRate * Step, Heading, 5);
    }

    [Fact]
    public void Down_turns_the_character_about_to_its_left_and_up_stops_the_turn_where_it_is()
    {
        float before = Heading;
        stage.World.Input.Feed.PressKey(Key.ArrowDown);
        stage.Frames(20, Step);
        float halfway = Heading - before;
        stage.World.Input.Feed.PressKey(Key.ArrowUp);
        stage.Frames(20, Step);
        // A press is taken at the end of its frame: the turn runs from the next frame's step, and stops after it.
        Assert.Equal(TurnRate * Step * 19, halfway, 4);
        Assert.Equal(before + TurnRate * Step * 20, Heading, 4);

        float held = Heading;
        stage.World.Input.Feed.PressKey(Key.ArrowDown);
        stage.Frames(120, Step);
        var opposite = Player.Rotated(new Vector2(MathF.Cos(held), MathF.Sin(held)), Player.TurnAboutRadians);
        Assert.Equal(opposite.X, player.direction.X, 4);
        Assert.Equal(opposite.Y, player.direction.Y, 4);
    }

    [Fact]
    public void Keys_and_the_drag_steer_in_one_match_each_from_where_the_other_left_the_heading()
    {
        var feed = stage.World.Input.Feed;
        // Drag straight right on the screen: the heading is world +x.
        feed.PointerDown(new Vector2(300f, 300f));
        feed.PointerMove(new Vector2(450f, 300f));
        stage.Frames(60, Step);
        Assert.Equal(1f, player.direction.X, 3);

        Hold(Key.ArrowLeft, 10);
        Assert.Equal(TurnRate * Step * 10, Heading, 3);

        // The finger is still down: its next movement takes over again.
        feed.PointerMove(new Vector2(450f, 150f));
        stage.Frames(60, Step);
        feed.PointerUp(new Vector2(450f, 150f));
        stage.Frames(1, Step);
        Assert.True(player.direction.Y < -0.7f, $"heading {player.direction} after dragging down");
    }

    /// <summary>Left is the character's own left as the first arena's camera shows it, facing up the screen or down it.</summary>
    [Theory]
    [InlineData(0f, -1f)]
    [InlineData(180f, 1f)]
    public void Left_turns_the_character_toward_its_own_left_on_the_screen(float yaw, float screenX)
    {
        using var run = new ArenaRun(seed: 3);
        run.Load(1);
        run.PastGetReady();
        var world = run.World;
        var camera = world.Graphics.MainCamera!;
        var me = world.FindFirst<Player>()!;
        me.Transform.Rotation = Angles.FromEuler(0f, yaw, 0f);
        me.direction = me.targetDirection = new Vector2(me.Transform.Forward.X, me.Transform.Forward.Z);

        world.Input.Feed.KeyDown(Key.ArrowLeft);
        run.Host.Run(6);

        var at = me.Transform.Position;
        var onScreen = camera.WorldToScreen(at + new Vector3(me.direction.X, 0f, me.direction.Y)) - camera.WorldToScreen(at);
        Assert.Equal(screenX, MathF.Sign(onScreen.X));
    }
}
