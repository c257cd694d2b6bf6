using System.Numerics;
using Tilefall.Desktop.Input;
using Tilefall.Engine.Input;

namespace Tilefall.Desktop.Tests.Host;

/// <summary>
/// Gamepads for a window under the virtual display, which has none: the window polls these as it would raylib's,
/// so a press goes the whole way from the device through the window's feed into the world.
/// </summary>
internal sealed class StandInPads : IPadDevice
{
    private readonly bool[] connected = new bool[InputState.MaxPads];
    private readonly HashSet<(int Slot, PadButton Button)> down = [];
    private readonly Vector2[] sticks = new Vector2[InputState.MaxPads];

    public static StandInPads On(Hosted hosted)
    {
        var pads = new StandInPads();
        hosted.Window.Input.Pads.Device = pads;
        return pads;
    }

    public void Connect(int slot) => connected[slot] = true;

    public void Pull(int slot) => connected[slot] = false;

    public void Hold(int slot, PadButton button, bool held = true)
    {
        if (held)
            down.Add((slot, button));
        else
            down.Remove((slot, button));
    }

    /// <summary>The stick as raylib reads it: y down.</summary>
    public void Lean(int slot, Vector2 raylibStick) => sticks[slot] = raylibStick;

    /// <summary>Down for <paramref name="frames"/> frames of <paramref name="hosted"/>, then up for as many.</summary>
    public void Press(Hosted hosted, int slot, PadButton button, int frames = 2)
    {
        Hold(slot, button);
        hosted.Run(frames);
        Hold(slot, button, held: false);
        hosted.Run(frames);
    }

    public bool Read(int slot, Span<bool> buttons, out Vector2 stick)
    {
        stick = sticks[slot];
        if (!connected[slot])
            return false;
        for (int b = 0; b < PadFeed.Buttons.Length; b++)
            buttons[b] = down.Contains((slot, PadFeed.Buttons[b].Engine));
        return true;
    }
}
