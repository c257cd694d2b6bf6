/*
 * Drives gamepads through a headless host and reads them back from the world's input after each
 * frame. The constructor hooks one script to the host; a test adds its events to that script first
 * and then runs frames, either directly or through Trace, which turns each frame's state into a
 * short mark. Other tests call the feed or the stick clamp directly, without running a frame, to
 * check limits and refusals. The last one carries held input over into a second world.
 */
using System.Numerics;
using Tilefall.Engine.Core;
using Tilefall.Engine.Hosting;
using Tilefall.Engine.Input;

namespace Tilefall.Engine.Tests.Input;

/// <summary>Gamepads as a headless host feeds them: the same frame rules as keys, per slot.</summary>
public sealed class PadInputTests : IDisposable
{
    private readonly World world = new();
    private readonly HeadlessHost host;
    private readonly InputScript script = new();

    public PadInputTests()
    {
        // The script is still empty here. Events that a test adds later are played because the
        // hook belongs to this same script object.
        host = new HeadlessHost(world) { BeforeFrame = script.Play };
    }

    public void Dispose() => world.Dispose();

    /// <summary>Runs frames 1..n and writes, for each, connected/pressed/held/released of the button on slot 1.</summary>
    private string Trace(PadButton button, int frames)
    {
        var marks = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            host.Run(1);
            // Read after the frame has run, so a mark shows the state that frame left behind.
            var input = world.Input;
            string mark = (input.WasPadConnected(1) ? "c" : "") + (input.WasPadDisconnected(1) ? "x" : "")
                + (input.WasPadPressed(1, button) ? "p" : "") + (input.IsPadHeld(1, button) ? "h" : "") + (input.WasPadReleased(1, button) ? "r" : "");
            marks.Add(mark.Length > 0 ? mark : "-");
        }
        return string.Join(" ", marks);
    }

    [Fact]
    public void A_pad_button_follows_the_key_rules_and_a_pad_pulled_out_lets_go_of_what_it_held()
    {
        script.At(2, f => f.PadConnected(1)).At(3, f => f.PadDown(1, PadButton.South)).At(5, f => f.PadDisconnected(1))
            .At(6, f => f.PadDown(1, PadButton.South));
        // Frame 5 gives both x and r: pulling the pad out releases South with no button event. The
        // press fed in frame 6 is ignored because the slot is empty.
        Assert.Equal("- c ph h xr - -", Trace(PadButton.South, 7));
        Assert.False(world.Input.IsPadConnected(1));
    }

    [Fact]
    public void A_button_of_a_pad_not_connected_is_not_seen_and_a_tap_reads_in_one_frame()
    {
        script.At(1, f => f.PadDown(1, PadButton.Start)).At(2, f => f.PadConnected(1)).At(3, f => f.PressPad(1, PadButton.Start));
        // The press from frame 1 is dropped, not kept until the pad connects in frame 2. The tap
        // in frame 3 reads as pressed and released but not held.
        Assert.Equal("- c pr", Trace(PadButton.Start, 3));
        Assert.True(world.Input.WasAnyPadPressed(PadButton.Start));
        Assert.False(world.Input.WasAnyPadPressed(PadButton.South));
    }

    [Fact]
    public void The_stick_is_held_to_length_one_and_centres_when_the_pad_goes()
    {
        // (3, 4) has length 5 and is scaled to (0.6, 0.8). (0.2, -0.5) is shorter than one and
        // passes unchanged.
        script.At(1, f => { f.PadConnected(0); f.PadStick(0, new Vector2(3, 4)); })
            .At(2, f => f.PadStick(0, new Vector2(0.2f, -0.5f)))
            .At(3, f => f.PadDisconnected(0));
        host.Run(1);
        Assert.Equal(new Vector2(0.6f, 0.8f), world.Input.PadStick(0));
        host.Run(1);
        Assert.Equal(new Vector2(0.2f, -0.5f), world.Input.PadStick(0));
        host.Run(1);
        Assert.Equal(Vector2.Zero, world.Input.PadStick(0));
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(0.7071068f, 0.7071068f)]
    [InlineData(-3f, 0.001f)]
    [InlineData(1e30f, -1e30f)]
    [InlineData(1.0000001f, 0f)]
    public void A_held_stick_is_never_longer_than_one_and_comes_back_from_the_clamp_unchanged(float x, float y)
    {
        // The inputs aim at rounding: 0.7071068 twice squares to just over one, and 1e30 squared
        // overflows a float. A result even slightly too long would be shortened again by the
        // second clamp and fail the equality.
        var held = InputState.ClampedStick(new Vector2(x, y));
        Assert.True(held.LengthSquared() <= 1f);
        Assert.Equal(held, InputState.ClampedStick(held));
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(InputState.MaxPads)]
    public void A_slot_outside_the_pads_is_refused_where_it_is_fed_and_where_it_is_read(int slot)
    {
        // Slots run from 0 to MaxPads - 1, so the two cases sit just outside either end. The feed
        // throws at the call, before any frame runs.
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Input.Feed.PadConnected(slot));
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Input.IsPadConnected(slot));
    }

    [Fact]
    public void A_stick_that_is_not_a_number_is_refused()
    {
        // One NaN coordinate is enough. Comparisons with NaN are false, so a length check alone
        // would let it through.
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Input.Feed.PadStick(0, new Vector2(float.NaN, 0)));
    }

    [Fact]
    public void A_world_that_goes_on_from_another_holds_its_pads_as_they_stood()
    {
        script.At(1, f => { f.PadConnected(2); f.PadDown(2, PadButton.DpadLeft); f.PadStick(2, new Vector2(0, 1)); });
        // The second frame lets the press and the connection of frame 1 grow old, leaving only
        // what is held.
        host.Run(2);
        var held = world.HeldInput;
        Assert.Equal(2, Assert.Single(held.Pads).Slot);

        using var next = new World();
        // Restoring comes before the new world's first frame, so that frame finds the button
        // already held and reports neither a press nor a connection.
        next.RestoreHeldInput(held);
        new HeadlessHost(next).Run(1);
        Assert.True(next.Input.IsPadHeld(2, PadButton.DpadLeft));
        Assert.False(next.Input.WasPadPressed(2, PadButton.DpadLeft));
        Assert.False(next.Input.WasPadConnected(2));
        Assert.Equal(new Vector2(0, 1), next.Input.PadStick(2));
        Assert.Equal(held, next.HeldInput);
    }
}
