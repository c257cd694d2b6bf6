/*
 * Checks what game code can poll from World.Input in a frame: keys, pointer and touches. The
 * constructor connects one script to the host, and each test fills that script before running
 * frames. Pressed, released, began and movement values describe a single frame, so the tests stop
 * after each frame to read them.
 */
using System.Numerics;
using Tilefall.Engine.Core;
using Tilefall.Engine.Hosting;
using Tilefall.Engine.Input;

namespace Tilefall.Engine.Tests.Input;

public sealed class InputStateTests : IDisposable
{
    private readonly World world = new();
    private readonly HeadlessHost host;
    private readonly InputScript script = new();

    public InputStateTests()
    {
        host = new HeadlessHost(world) { BeforeFrame = script.Play };
    }

    public void Dispose() => world.Dispose();

    /// <summary>Runs frames 1..n and writes, for each, pressed/held/released of the key as "p", "h", "r" or "-".</summary>
    private string Trace(Key key, int frames)
    {
        var marks = new List<string>();
        // Frames run one at a time because a pressed or released mark would be gone after the next
        // one.
        for (int i = 0; i < frames; i++)
        {
            host.Run(1);
            var input = world.Input;
            // The plus signs bind before the is pattern, so the whole joined text is tested and an
            // empty one becomes "-".
            marks.Add((input.WasPressed(key) ? "p" : "") + (input.IsHeld(key) ? "h" : "") + (input.WasReleased(key) ? "r" : "") is { Length: > 0 } s ? s : "-");
        }
        return string.Join(" ", marks);
    }

    [Fact]
    public void A_key_reads_pressed_only_in_the_frame_after_it_went_down_and_held_until_it_comes_up()
    {
        // The second key down in frame 4 finds the key already held and must not read as a new
        // press.
        script.At(2, f => f.KeyDown(Key.A)).At(4, f => f.KeyDown(Key.A)).At(5, f => f.KeyUp(Key.A));
        Assert.Equal("- ph h h r -", Trace(Key.A, 6));
        Assert.False(world.Input.WasPressed(Key.B));
    }

    [Fact]
    public void A_key_tapped_between_two_frames_reads_pressed_and_released_in_one_frame()
    {
        // Down and up both arrive before frame 2, so neither edge is lost, though the key no
        // longer reads as held.
        script.Key(2, Key.M);
        Assert.Equal("- pr -", Trace(Key.M, 3));
    }

    [Fact]
    public void The_pointer_keeps_its_position_buttons_and_movement_per_frame()
    {
        script.At(1, f => { f.PointerMove(new(10, 20)); f.PointerDown(new(12, 20), PointerButton.Secondary); })
            .At(2, f => f.PointerMove(new(30, 25)));
        host.Run(1);
        var input = world.Input;
        Assert.Equal(new Vector2(12, 20), input.PointerPosition);
        Assert.True(input.WasPointerPressed(PointerButton.Secondary));
        Assert.True(input.IsPointerHeld(PointerButton.Secondary));
        Assert.False(input.IsPointerHeld());
        host.Run(1);
        // Measured from where the last frame ended: (30,25) − (12,20) = (18,5). The press had
        // moved the pointer to x 12.
        Assert.Equal(new Vector2(18, 5), input.PointerDelta);
        Assert.False(input.WasPointerPressed(PointerButton.Secondary));
        Assert.True(input.IsPointerHeld(PointerButton.Secondary));
        host.Run(1);
        Assert.Equal(Vector2.Zero, input.PointerDelta);
    }

    [Fact]
    public void A_touch_is_listed_from_the_frame_it_began_through_the_frame_it_ended()
    {
        script.At(1, f => f.TouchDown(3, new(5, 5))).At(2, f => f.TouchMove(3, new(9, 8))).At(3, f => f.TouchUp(3, new(9, 8)));
        host.Run(1);
        Assert.Equal(new TouchPoint(3, new(5, 5), new(5, 5), Began: true, Ended: false), world.Input.GetTouch(0));
        host.Run(1);
        // The second point is where the touch began; it stays at (5,5) while the position moves
        // on.
        Assert.Equal(new TouchPoint(3, new(9, 8), new(5, 5), Began: false, Ended: false), world.Input.GetTouch(0));
        host.Run(1);
        Assert.True(world.Input.GetTouch(0).Ended);
        host.Run(1);
        Assert.Equal(0, world.Input.TouchCount);
    }
}
