/*
 * Checks how the follow camera, the blinking eye and the spinner change their transforms while a
 * test steps time by hand. Each test places its objects on a stage, calls Open, advances with
 * Frames and then reads transforms and public fields. The camera's offset and the eye's rest scale
 * are taken from the placed scene, so placement comes before the first frame, while overrides such
 * as a new blink phase come after it. xUnit builds a new instance for each test case, so each one
 * gets its own stage.
 */
using System.Numerics;
using Tilefall.Engine.Core;
using Tilefall.Game.Arena;
using Tilefall.Game.Characters;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Behaviour;

public sealed class CameraAndAnimatorTests : IDisposable
{
    // A binary fraction, so the blink phase counts down without rounding.
    private const float Frame = 1f / 64f;

    private readonly Stage stage = new();

    public CameraAndAnimatorTests()
    {
        stage.World.NewStore(Skins.Named("origin", "comcom", "green", "red", "blue", "gold", "pink"));
        stage.Make<global>("global");
    }

    public void Dispose() => stage.Dispose();

    private static void Near(Vector3 expected, Vector3 actual, float within = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= within, $"expected {expected}, got {actual}");

    [Fact]
    public void The_camera_keeps_the_authored_offset_when_the_start_marker_moves_the_player_and_stays_put_once_the_player_dies()
    {
        var player = stage.MakeCharacter<Player>("player", new Vector3(1f, 0f, 2f));
        player.gameOverUI = stage.Make("end panel");
        var marker = stage.Make("playerPosition");
        // The marker is far from the player's authored (1, 0, 2), so an offset measured after the
        // move would differ from the authored (1, 12, -8) − (1, 0, 2) = (0, 12, -10).
        marker.Transform.Position = new Vector3(20f, 0f, -5f);
        marker.Transform.Rotation = Angles.FromEuler(0f, 90f, 0f);
        var camera = stage.Make<CameraController>("camera");
        camera.Transform.Position = new Vector3(1f, 12f, -8f);
        camera.Transform.Rotation = Angles.FromEuler(50f, 0f, 0f);
        stage.Open();
        stage.Frames(1, Frame);

        Assert.Same(player.Object, camera.player);
        Assert.Equal(new Vector3(0f, 12f, -10f), camera.diff);
        Assert.False(marker.ActiveSelf);
        var at = player.Transform.Position;
        // Height is dropped from the comparison; only the ground position has to match the
        // marker's.
        Near(new Vector3(20f, 0f, -5f), at with { Y = 0f }, 1e-3f);
        // A yaw of 90° turns the forward axis from +z to +x.
        Near(new Vector3(1f, 0f, 0f), player.Transform.Forward, 1e-3f);
        Near(at + camera.diff, camera.Transform.Position);
        var tilt = camera.Transform.Rotation;

        player.Transform.Position = new Vector3(3f, 0f, 3f);
        stage.Frames(1, Frame);
        Near(player.Transform.Position + camera.diff, camera.Transform.Position);
        Assert.Equal(tilt, camera.Transform.Rotation);

        var last = camera.Transform.Position;
        // Only the flag is set; the player is then moved so that a camera still following would
        // visibly jump.
        player.alive = false;
        player.Transform.Position = new Vector3(-9f, 0f, -9f);
        stage.Frames(3, Frame);
        Assert.Equal(last, camera.Transform.Position);
    }

    [Fact]
    public void Without_a_start_marker_the_player_stays_where_the_scene_put_it()
    {
        var player = stage.MakeCharacter<Player>("player", new Vector3(4f, 0f, 4f));
        player.gameOverUI = stage.Make("end panel");
        var camera = stage.Make<CameraController>("camera");
        camera.Transform.Position = new Vector3(4f, 10f, -6f);
        stage.Open();
        stage.Frames(1, Frame);

        Near(new Vector3(4f, 0f, 4f), player.Transform.Position with { Y = 0f }, 1e-3f);
        Assert.Equal(new Vector3(0f, 10f, -10f), camera.diff);
    }

    [Fact]
    public void An_eye_blinks_for_pi_over_five_seconds_then_holds_a_little_over_a_second_before_the_next_blink()
    {
        var eye = stage.Make<eyeAnimate>("eye");
        // Three different axis values, so a mixed-up axis shows in the scale checks below.
        eye.Transform.LocalScale = new Vector3(2f, 3f, 4f);
        stage.Open();
        stage.Frames(1, Frame);
        Assert.Equal(new Vector3(2f, 3f, 4f), eye.originScale);
        // Restart from the phase 1: its first blink takes (1 + π) / 5 s, 54 frames of 1/64 s.
        eye.animateTime = 1f;

        var heights = new List<float>();
        // 54 frames of blink, 66 of hold, and one more that is the first frame of the next blink.
        for (int i = 0; i < 54 + 66 + 1; i++)
        {
            stage.Frames(1, Frame);
            heights.Add(eye.Transform.LocalScale.Y);
            if (i == 19)
            {
                // t = 1 − 20 × 5/64 = −0.5625
                float c = MathF.Cos(-0.5625f);
                // Width keeps its authored value, height follows the cosine, and depth takes the
                // cosine and a further 0.3.
                Assert.Equal(new Vector3(2f, 3f * c, 4f * c * 0.3f), eye.Transform.LocalScale);
                // The pause has not started to run down while the blink is still going.
                Assert.Equal(1f, eye.waiteTime);
            }
        }

        Assert.True(eye.animateTime > -MathF.PI, "a new blink has begun");
        // The blink: the height changes every frame, through closed, to mirrored open.
        Assert.True(heights.Take(54).Zip(heights.Skip(1).Take(53)).All(p => p.First != p.Second));
        Assert.True(heights.Take(54).Min() < -2.9f);
        // One frame moves the height by at most 3 × 5/64, about 0.23, so some sample must land
        // within 0.12 of zero.
        Assert.Contains(heights.Take(54), h => MathF.Abs(h) < 0.2f);
        // The hold: 64 frames until the pause has run below zero, one more to reset the phase.
        Assert.All(heights.Skip(54).Take(66), h => Assert.Equal(heights[53], h));
        // The phase restarts from 0 and has taken one step of 5/64; an exact comparison works
        // because that step is a binary fraction.
        Assert.Equal(3f * MathF.Cos(-5f / 64f), heights[^1]);
    }

    [Fact]
    public void The_waite_routine_starts_a_new_blink_a_second_after_it_begins()
    {
        var eye = stage.Make<eyeAnimate>("eye");
        stage.Open();
        stage.Frames(1, Frame);
        // A phase below −π puts the eye in its hold, and the pause of 100 s cannot run out here,
        // so only the routine can reset the phase.
        eye.animateTime = -4f;
        eye.waiteTime = 100f;

        eye.StartRoutine(eye.waite());
        // 63/64 s is still short of the second; the next frame reaches it exactly.
        stage.Frames(63, Frame);
        Assert.Equal(-4f, eye.animateTime);
        stage.Frames(1, Frame);
        Assert.Equal(0f, eye.animateTime);
    }

    [Theory]
    [InlineData(1f, 60, 1f)]
    [InlineData(90f, 30, 45f)]
    [InlineData(-30f, 120, -60f)]
    public void A_spinner_turns_about_its_own_vertical_axis_by_speed_degrees_a_second(float speed, int frames, float degrees)
    {
        var spinner = stage.Make<AutoRotate>("spinner");
        spinner.speed = speed;
        // Tilted, so a turn about the world's vertical would differ from one about its own.
        spinner.Transform.Rotation = Angles.FromEuler(30f, 0f, 0f);
        var up = spinner.Transform.Up;
        stage.Open();

        stage.Frames(frames, 1f / 60f);

        // The right-hand factor is applied first, so the turn happens in the spinner's own frame
        // before the tilt. For 90°/s over 30 frames of 1/60 s it is 45°.
        var expected = Angles.FromEuler(30f, 0f, 0f) * Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * Angles.DegToRad);
        // A quaternion and its negative are the same rotation, hence the absolute value.
        Assert.True(MathF.Abs(Quaternion.Dot(expected, spinner.Transform.Rotation)) > 0.99999f);
        Near(up, spinner.Transform.Up);
    }
}
