using Tilefall.Engine.Core;

namespace Tilefall.Engine.Effects;

/// <summary>A burst of particles at the object: the engine counts plays and times the burst; the window draws it.</summary>
public sealed class ParticleEffect : Component
{
    /// <summary>Seconds a burst lasts.</summary>
    public float duration = 1f;

    /// <summary>Particles in one burst.</summary>
    public int count = 20;

    public bool loop;

    public bool playOnStart;

    public bool IsPlaying { get; private set; }

    /// <summary>Seconds since the current burst began.</summary>
    public float Time { get; private set; }

    /// <summary>Counts every <see cref="Play"/>; the window starts a new burst when it changes.</summary>
    public int PlayCount { get; private set; }

    public void Play()
    {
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
        if (!IsPlaying)
            return;
        Time += World.Time.Delta;
        if (Time < duration)
            return;
        if (loop && duration > 0f)
            Time %= duration;
        else
            Stop();
    }
}
