using Tilefall.Engine.Core;

namespace Tilefall.Engine.Effects;

/// <summary>
/// Something that plays for a length of time from the start on request (a sound, a burst of particles): the
/// engine keeps the playing state and time, so it ends on its own headless too; the window turns
/// <see cref="PlayCount"/> changes into sound or particles.
/// </summary>
public abstract class TimedPlayback : Component
{
    public bool loop;

    public bool playOnStart;

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds since the current play began.</summary>
    public float Time { get; private set; }

    /// <summary>Counts every <see cref="Play"/>; the window restarts when it changes.</summary>
    public int PlayCount { get; private set; }

    /// <summary>Seconds one play lasts.</summary>
    protected abstract float Length { get; }

    /// <summary>Whether there is anything to play.</summary>
    protected virtual bool CanPlay => true;

    /// <summary>Plays from the start (again, if it was playing).</summary>
    public void Play()
    {
        if (!CanPlay)
            return;
        Time = 0f;
        IsPlaying = true;
        PlayCount++;
        OnPlayed();
    }

    /// <summary>After every <see cref="Play"/> that plays.</summary>
    protected virtual void OnPlayed() { }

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
        if (!IsPlaying || !CanPlay)
            return;
        Time += World.Time.Delta;
        float length = Length;
        if (Time < length)
            return;
        if (loop && length > 0f)
            Time %= length;
        else
            Stop();
    }
}
