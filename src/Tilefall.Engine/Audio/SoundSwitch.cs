using Tilefall.Engine.Core;
using Tilefall.Engine.Messages;

namespace Tilefall.Engine.Audio;

/// <summary>
/// Turns the world's sound on and off when <see cref="Toggle"/> is called (a button wires to it), and shows which it
/// is: <see cref="onShown"/> is active while the sound is heard, <see cref="offShown"/> while it is off or there is no
/// sound device to hear it on (<see cref="AudioOutput.NoDevice"/>).
/// </summary>
public sealed class SoundSwitch : Component
{
    public SceneObject? onShown;

    public SceneObject? offShown;

    [SceneCallable]
    public void Toggle() => World.Audio.Enabled = !World.Audio.Enabled;

    protected internal override void OnStart() => ShowState();

    /// <summary>Runs every frame: what is shown follows the switch, however it was turned (a key does it too).</summary>
    protected internal override void OnFrame() => ShowState();

    private void ShowState()
    {
        // Without a sound device the game runs silent, and the switch says so rather than "on".
        bool on = World.Audio.Heard;
        Show(onShown, on);
        Show(offShown, !on);
    }

    private static void Show(SceneObject? shown, bool active)
    {
        // Set only on change, so a steady frame activates nothing.
        if (Live.Exists(shown) && shown.ActiveSelf != active)
            shown.SetActive(active);
    }
}
