using Tilefall.Engine.Core;

namespace Tilefall.Engine.Audio;

/// <summary>
/// Plays a sound clip from the start on request. The engine keeps the playing state and time (so a sound that
/// does not loop ends on its own, headless too); the window turns <see cref="PlayCount"/> changes into sound.
/// </summary>
public sealed class SoundSource : Component
{
    public SoundClip? clip;

    /// <summary>0 to 1.</summary>
    public float volume = 1f;

    public bool mute;

    public bool loop;

    public bool playOnStart;

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; private set; }

    /// <summary>Counts every <see cref="Play"/>; the window restarts the sound when it changes.</summary>
    public int PlayCount { get; private set; }

    /// <summary>The volume the window should play at now.</summary>
    public float AudibleVolume => mute ? 0f : Math.Clamp(volume, 0f, 1f);

    /// <summary>Plays the clip from the start (again, if it was playing). Without a clip nothing plays.</summary>
    public void Play()
    {
        if (clip is null)
            return;
        Time = 0f;
        IsPlaying = true;
        PlayCount++;
    }

    public void Stop()
    {
        IsPlaying = false;
        Time = 0f;
    }

    protected internal override void OnStart()
    {
        if (playOnStart)
            Play();
    }

    protected internal override void OnFrame()
    {
        if (!IsPlaying || clip is null)
            return;
        Time += World.Time.Delta;
        if (Time < clip.Length)
            return;
        if (loop && clip.Length > 0f)
            Time %= clip.Length;
        else
            Stop();
    }

    protected internal override void OnDeactivated() => Stop();
}
