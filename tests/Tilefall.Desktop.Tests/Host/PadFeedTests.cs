using System.Diagnostics;
using System.Numerics;
using Tilefall.Desktop.Input;
using Tilefall.Engine.Core;
using Tilefall.Engine.Hosting;
using Tilefall.Engine.Input;
using Tilefall.Tests;
using Xunit.Abstractions;

namespace Tilefall.Desktop.Tests.Host;

/// <summary>
/// The window's gamepads as engine input. The machines the tests run on have no gamepad, so a device's state (pad
/// there or not, buttons, raw stick) is handed to the feed as raylib would read it, and the world it feeds is real.
/// One test opens a window, so the class takes its turn with the other window tests.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class PadFeedTests(ITestOutputHelper output) : IDisposable
{
    private static readonly int ButtonCount = PadFeed.Buttons.Length;

    private readonly World world = new();
    private readonly PadFeed pads = new();

    public void Dispose() => world.Dispose();

    private static bool[] Holding(params PadButton[] held) => [.. PadFeed.Buttons.Select(b => held.Contains(b.Engine))];

    /// <summary>One device reading into the world's feed, then a frame: what the world reads of it.</summary>
    private List<InputEvent> Frame(World w, int slot, bool connected, bool[]? buttons = null, Vector2 stick = default)
    {
        pads.Apply(w.Input, slot, connected, buttons ?? new bool[ButtonCount], stick);
        var fed = w.Input.Feed.Pending.ToArray().ToList();
        new HeadlessHost(w).Run(1);
        return fed;
    }

    [Fact]
    public void A_pad_plugged_in_is_announced_once_its_buttons_go_down_and_up_and_pulled_out_it_goes()
    {
        var kinds = new List<string>();
        string Kinds(List<InputEvent> fed) => string.Join(",", fed.Select(e => e.Kind + (e.Pad == PadButton.None ? "" : " " + e.Pad)));

        kinds.Add(Kinds(Frame(world, 2, connected: false)));
        kinds.Add(Kinds(Frame(world, 2, connected: true, Holding(PadButton.South))));
        Assert.True(world.Input.WasPadConnected(2));
        Assert.True(world.Input.WasPadPressed(2, PadButton.South));
        kinds.Add(Kinds(Frame(world, 2, connected: true, Holding(PadButton.South))));
        kinds.Add(Kinds(Frame(world, 2, connected: true, Holding(PadButton.Start, PadButton.DpadLeft))));
        Assert.True(world.Input.IsPadHeld(2, PadButton.DpadLeft));
        kinds.Add(Kinds(Frame(world, 2, connected: false)));
        kinds.Add(Kinds(Frame(world, 2, connected: false)));

        Assert.Equal(["", "PadConnected,PadDown South", "", "PadUp South,PadDown Start,PadDown DpadLeft", "PadDisconnected", ""], kinds);
        Assert.False(world.Input.IsPadConnected(2));
        Assert.False(world.Input.IsPadHeld(2, PadButton.Start));
    }

    /// <summary>Raylib's stick (y down) and what the engine is fed (y up), through the round dead zone.</summary>
    public static TheoryData<float, float, float, float> Sticks => new()
    {
        { 0f, 0f, 0f, 0f },
        { 0.15f, -0.12f, 0f, 0f },
        { 0f, -1f, 0f, 1f },
        { 0f, 1f, 0f, -1f },
        { 1f, 0f, 1f, 0f },
        { 0.6f, 0f, 0.5f, 0f },
        { -0.36f, 0.48f, -0.3f, -0.4f },
        { float.NaN, 0.5f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Sticks))]
    public void The_stick_turns_y_up_and_leans_from_nothing_at_the_dead_zone_to_full(float x, float y, float engineX, float engineY)
    {
        var stick = PadFeed.Stick(new Vector2(x, y));

        Assert.Equal(engineX, stick.X, 5);
        Assert.Equal(engineY, stick.Y, 5);
    }

    [Fact]
    public void A_stick_pushed_past_its_circle_keeps_its_direction_at_length_one_exactly_as_the_world_holds_it()
    {
        var stick = PadFeed.Stick(new Vector2(1f, 1f));

        Assert.InRange(stick.LengthSquared(), 0.9999f, 1f);
        Assert.Equal(stick.X, -stick.Y);
        Frame(world, 0, connected: true, stick: new Vector2(1f, 1f));
        Assert.Equal(stick, world.Input.PadStick(0));
    }

    [Fact]
    public void The_stick_is_fed_only_when_it_moves_and_a_wobble_inside_the_dead_zone_is_no_move()
    {
        var sticks = new List<int>();
        foreach (var raw in new[] { new Vector2(0.1f, 0f), new Vector2(0f, -0.1f), new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0.1f, 0.1f) })
            sticks.Add(Frame(world, 1, connected: true, stick: raw).Count(e => e.Kind == InputEventKind.PadStick));

        Assert.Equal([0, 0, 1, 0, 1], sticks);
        Assert.Equal(Vector2.Zero, world.Input.PadStick(1));
    }

    /// <summary>
    /// The window turns to another world (a replay shown, the game again): that world learns the pads and where their
    /// sticks stand, and a button held across the turn is not pressed in it, as a held key is not.
    /// </summary>
    [Fact]
    public void A_world_the_window_turns_to_learns_the_pads_as_they_stand_without_a_press_of_what_was_held()
    {
        var leaning = new Vector2(0f, -0.9f);
        Frame(world, 3, connected: true, Holding(PadButton.East), leaning);
        using var next = new World();

        var fed = Frame(next, 3, connected: true, Holding(PadButton.East), leaning);

        Assert.Equal([InputEventKind.PadConnected, InputEventKind.PadStick], fed.Select(e => e.Kind));
        Assert.True(next.Input.IsPadConnected(3));
        Assert.False(next.Input.IsPadHeld(3, PadButton.East));
        Assert.Equal(world.Input.PadStick(3), next.Input.PadStick(3));
        // Back in the first world, which never heard that the pad went on being held: nothing changed for it.
        Assert.Empty(Frame(world, 3, connected: true, Holding(PadButton.East), leaning));
    }

    [Fact]
    public void Four_pads_pressing_and_leaning_every_frame_cost_nothing_to_feed()
    {
        var host = new HeadlessHost(world);
        var buttons = new bool[ButtonCount];
        int frame = 0;
        SteadyAllocation.AssertZero(() =>
        {
            frame++;
            for (int slot = 0; slot < InputState.MaxPads; slot++)
            {
                buttons.AsSpan().Clear();
                buttons[(frame + slot) % ButtonCount] = true;
                var stick = new Vector2(MathF.Cos(frame / 7f), MathF.Sin(frame / 7f)) * (0.5f + (slot / 8f));
                pads.Apply(world.Input, slot, connected: frame % 97 != slot, buttons, stick);
            }
            host.Run(1);
        });
    }

    /// <summary>A window on a machine with no gamepad: it runs, sees none, feeds none, and its polling allocates nothing.</summary>
    [WindowFact]
    public void A_window_with_no_gamepads_runs_and_reports_none()
    {
        using var hosted = Hosted.OpenScene("arena1");
        hosted.Run(30);
        var input = hosted.World.Input;

        Assert.Equal(0, hosted.Window.Input.PadsConnected);
        for (int slot = 0; slot < InputState.MaxPads; slot++)
            Assert.False(input.IsPadConnected(slot));
        var polling = new PadFeed();
        SteadyAllocation.AssertZero(() => polling.Feed(input));
        Assert.Equal(0, input.Feed.Pending.Length);

        // What polling the four slots costs a frame here, for the record (not a limit: the machine's to say).
        const int Polls = 100_000;
        var clock = Stopwatch.StartNew();
        for (int i = 0; i < Polls; i++)
            polling.Feed(input);
        output.WriteLine($"polling {InputState.MaxPads} empty pad slots: {clock.Elapsed.TotalMilliseconds * 1e6 / Polls:F0} ns a frame");
    }
}
