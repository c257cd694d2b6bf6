namespace Tilefall.Engine.Effects;

/// <summary>A burst of particles at the object: the engine counts plays and times the burst; the window draws it.</summary>
public sealed class ParticleEffect : TimedPlayback
{
    /// <summary>Seconds a burst lasts.</summary>
    public float duration = 1f;

    /// <summary>Particles in one burst.</summary>
    public int count = 20;

    protected override float Length => duration;
}
