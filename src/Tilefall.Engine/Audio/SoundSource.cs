using Tilefall.Engine.Effects;

namespace Tilefall.Engine.Audio;

/// <summary>Plays a sound clip from the start on request; it stops when its object goes inactive.</summary>
public sealed class SoundSource : TimedPlayback
{
    public SoundClip? clip;

    /// <summary>0 to 1.</summary>
    public float volume = 1f;

    public bool mute;

    /// <summary>The volume the window should play at now.</summary>
    public float AudibleVolume => mute ? 0f : Math.Clamp(volume, 0f, 1f);

    protected override float Length => clip?.Length ?? 0f;

    /// <summary>Without a clip nothing plays.</summary>
    protected override bool CanPlay => clip is not null;

    protected internal override void OnDeactivated() => Stop();
}
