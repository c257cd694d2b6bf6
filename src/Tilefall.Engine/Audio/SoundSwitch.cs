using Tilefall.Engine.Core;

namespace Tilefall.Engine.Audio;

/// <summary>
/// Turns the world's sound on and off when <see cref="Toggle"/> is called (a button wires to it), and shows which it
/// is: <see cref="onShown"/> is active while the sound is on, <see cref="offShown"/> while it is off.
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
        bool on = World.Audio.Enabled;
        Show(onShown, on);
        Show(offShown, !on);
    }

    private static void Show(SceneObject? shown, bool active)
    {
        // Set only on change, so a steady frame activates nothing.
        if (Live.IsSet(shown) && shown.ActiveSelf != active)
            shown.SetActive(active);
    }
}
