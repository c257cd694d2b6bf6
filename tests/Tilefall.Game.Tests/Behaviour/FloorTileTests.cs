/*
 * Checks floor tiles on a bare stage, without loading an arena: how a BrickFall tile moves through
 * rest, shaking and falling, and how GenerateGround fills its slots with copies of a template.
 * Each test makes and configures its objects first, then opens the stage, then steps it with
 * Frames and reads the transforms. The tile's phase follows from fallingTime, which counts down
 * past zero, so the number of frames stepped decides which phase is being checked.
 */
using System.Numerics;
using Tilefall.Engine.Core;
using Tilefall.Game.Arena;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Behaviour;

public sealed class FloorTileTests : IDisposable
{
    // A frame length exact in binary keeps the countdown free of rounding.
    private const float Frame = 0.125f;

    private readonly Stage stage = new();

    public void Dispose() => stage.Dispose();

    [Fact]
    public void A_tile_rests_then_shakes_in_place_then_falls_faster_and_faster()
    {
        var tile = stage.Make<BrickFall>("tile");
        tile.fallingTime = 0.5f;
        tile.Transform.Position = new Vector3(2f, 0f, 3f);
        stage.Open();
        var rest = tile.Transform.Rotation;

        // Four frames of 0.125 s use up the 0.5 s exactly; a tile at exactly 0 has not yet turned,
        // so shaking begins with the next frame.
        stage.Frames(4, Frame);
        Assert.Equal(rest, tile.Transform.Rotation);
        Assert.Equal(0f, tile.fallingTime);

        // Shaking from -0.125 to -1 inclusive: 8 frames turn the tile but do not move it.
        stage.Frames(8, Frame);
        Assert.NotEqual(rest, tile.Transform.Rotation);
        Assert.Equal(new Vector3(2f, 0f, 3f), tile.Transform.Position);
        Assert.Equal(0f, tile.fallSpeed);

        // Falling: the speed gains gravity × Δt each frame and the height follows it.
        float speed = 0f, height = 0f;
        // Speed is updated before height, so the first frame already moves the tile: speed -1.225,
        // height -0.153125. Swapping the two lines would put the expected height one frame behind.
        for (int k = 1; k <= 10; k++)
        {
            stage.Frames(1, Frame);
            speed += -9.8f * Frame;
            height += speed * Frame;
            Assert.Equal(speed, tile.fallSpeed, 4);
            Assert.Equal(height, tile.Transform.Position.Y, 4);
        }
        Assert.Equal(-9.8f * 10 * Frame, tile.fallSpeed, 4);
        Assert.Equal(2f, tile.Transform.Position.X);
        Assert.Equal(3f, tile.Transform.Position.Z);
    }

    [Fact]
    public void A_shaking_tile_turns_every_frame_by_at_most_sixty_degrees_a_second_about_each_axis()
    {
        var tile = stage.Make<BrickFall>("tile");
        // With fallingTime left unset, the tile must turn from the very first frame.
        stage.Open();
        for (int frame = 0; frame < 8; frame++)
        {
            var before = tile.Transform.Rotation;
            stage.Frames(1, Frame);
            // The angle between two rotations is twice the arccosine of their dot product. Abs is
            // needed because q and -q are the same rotation, and the clamp keeps rounding above 1
            // from giving NaN.
            float turned = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(before, tile.Transform.Rotation)), 0f, 1f)) * Angles.RadToDeg;
            Assert.True(turned > 0.01f, $"frame {frame}: the tile did not turn");
            // Three axes at 60° a second combine to at most √3 × 60 × 0.125, about 12.99° a frame.
            Assert.True(turned <= (MathF.Sqrt(3f) * 60f * Frame) + 0.01f, $"frame {frame}: the tile turned {turned}°");
        }
    }

    [Fact]
    public void The_ground_generator_lays_one_tile_per_slot_at_the_slot_with_the_template_height_and_unit_scale()
    {
        var generator = stage.Make<GenerateGround>("ground");
        var shelf = stage.Make("templates");
        // The template is inactive through its parent, yet its copies under the slots must be
        // active.
        shelf.SetActive(false);
        var template = stage.Make("tile template", shelf);
        // X, Z and scale differ from what the tiles should end up with, so a copy that merely kept
        // them would fail.
        template.Transform.LocalPosition = new Vector3(5f, 0.5f, 7f);
        template.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        generator.col = template;
        generator.Transform.LocalScale = new Vector3(1f, 2f, 1f);
        var slots = new[] { new Vector3(0f, 1f, 0f), new Vector3(3f, 1f, -2f), new Vector3(-4f, 0f, 6f) };
        foreach (var at in slots)
            stage.Make("slot", generator.Object).Transform.Position = at;
        stage.Open();

        stage.Frames(1);

        Assert.Equal(3, generator.Transform.ChildCount);
        for (int i = 0; i < slots.Length; i++)
        {
            var slot = generator.Transform.GetChild(i);
            Assert.Equal(1, slot.ChildCount);
            var tile = slot.GetChild(0);
            Assert.Equal("tile template", tile.Object.Name);
            Assert.True(tile.Object.ActiveInHierarchy);
            Assert.Equal(Vector3.One, tile.LocalScale);
            // Across, the tile sits on its slot; its height is where the template's local placement put it
            // under the slot, whose vertical scale is 2.
            Assert.Equal(slots[i].X, tile.Position.X, 4);
            Assert.Equal(slots[i].Z, tile.Position.Z, 4);
            // Slots at height 1 give tiles at 2, and the slot at 0 gives 1.
            Assert.Equal(slots[i].Y + 0.5f * 2f, tile.Position.Y, 4);
        }
    }
}
