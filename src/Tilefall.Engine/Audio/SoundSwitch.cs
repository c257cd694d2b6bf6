using Tilefall.Engine.Core;
using Tilefall.Engine.Rendering;

namespace Tilefall.Engine.Audio;

/// <summary>
/// Turns the world's sound on and off when <see cref="Toggle"/> is called (a button wires to it), and shows which it
/// is in <see cref="caption"/>, when set.
/// </summary>
public sealed class SoundSwitch : Component
{
    public TextLabel? caption;

    public string onText = "Sound: on";

    public string offText = "Sound: off";

    public void Toggle() => World.Audio.Enabled = !World.Audio.Enabled;

    protected internal override void OnStart() => ShowState();

    /// <summary>Runs every frame: the caption follows the switch, however it was turned (a key does it too).</summary>
    protected internal override void OnFrame() => ShowState();

    private void ShowState()
    {
        if (!Live.IsSet(caption))
            return;
        string text = World.Audio.Enabled ? onText : offText;
        // Assigned only on change, so an unchanged caption is not laid out again.
        if (!ReferenceEquals(caption.text, text))
            caption.text = text;
    }
}
