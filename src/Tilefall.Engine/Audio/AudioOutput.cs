namespace Tilefall.Engine.Audio;

/// <summary>
/// Whether the world's sound is heard at all: the player's sound switch, above every source's own volume and mute.
/// The window plays nothing while it is off; the sources go on as before, so turning it on again brings back
/// what still plays.
/// </summary>
public sealed class AudioOutput
{
    public bool Enabled { get; set; } = true;

    /// <summary>Set by the host when there is no sound device: nothing is heard whatever the switch says.</summary>
    public bool NoDevice { get; set; }

    /// <summary>Whether anything can be heard: the switch on and a device to hear it on.</summary>
    public bool Heard => Enabled && !NoDevice;
}
