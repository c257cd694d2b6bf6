using Tilefall.Engine.Effects;

namespace Tilefall.Engine.Audio;

/// <summary>
/// Plays a sound clip from the start on request; it stops when its object goes inactive. The world's mix
/// (<see cref="Core.World.Audio"/>) decides whether it is heard and how loud (<see cref="MixVolume"/>).
/// </summary>
public sealed class SoundSource : TimedPlayback
{
    public SoundClip? clip;

    /// <summary>0 to 1.</summary>
    public float volume = 1f;

    public bool mute;

    /// <summary>Heard from the listener: quieter with distance, not played beyond <see cref="silentDistance"/>. Otherwise heard alike everywhere.</summary>
    public bool positional;

    /// <summary>Metres from the listener within which a positional source keeps its whole volume.</summary>
    public float fullDistance = 1.5f;

    /// <summary>Metres from the listener from which a positional source is not heard.</summary>
    public float silentDistance = 8f;

    /// <summary>Its own volume, before the mix: 0 when muted.</summary>
    public float AudibleVolume => mute ? 0f : Math.Clamp(volume, 0f, 1f);

    /// <summary>
    /// The volume the window plays it at now: its own, faded with distance and lowered with the whole mix when
    /// that would pass the ceiling; 0 when it has no voice (stopped, too far, or its clip's voices are all taken).
    /// </summary>
    public float MixVolume { get; internal set; }

    /// <summary>Whether it has one of its clip's voices now.</summary>
    public bool Voiced { get; internal set; }

    internal bool InMix { get; set; }

    internal bool Stolen { get; set; }

    internal int MixedPlayCount { get; set; }

    internal int VoiceOrder { get; set; }

    /// <summary>Its volume after distance, before the ceiling.</summary>
    internal float Level { get; set; }

    protected override float Length => clip?.Length ?? 0f;

    /// <summary>Without a clip nothing plays.</summary>
    protected override bool CanPlay => clip is not null;

    protected override void OnPlayed() => World.Audio.Played(this);

    protected internal override void OnDeactivated() => Stop();
}
