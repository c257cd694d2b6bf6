using System.Numerics;
using Tilefall.Engine.Maths;
using Tilefall.Engine.Rendering;

namespace Tilefall.Engine.Effects;

/// <summary>
/// A burst of particles at the object: the engine counts plays and times the burst; the window draws it. Each
/// particle leaves the object's position along its own fixed direction (spread over the upper half of a sphere, the
/// same for every burst) at <see cref="speed"/>, falls under <see cref="gravity"/> and shrinks from
/// <see cref="size"/> to nothing over <see cref="duration"/>. Sizes and speeds are world units, times the object's
/// own scale, so a burst on a grown character is a bigger one.
/// </summary>
public sealed class ParticleEffect : TimedPlayback
{
    // The golden angle, so consecutive particles never line up round the vertical.
    private static readonly float GoldenAngle = MathF.PI * (3f - MathF.Sqrt(5f));

    /// <summary>Seconds a burst lasts.</summary>
    public float duration = 1f;

    /// <summary>Particles in one burst.</summary>
    public int count = 20;

    /// <summary>The particles' colour; every other one is <see cref="secondColor"/> when that is set (alpha above 0).</summary>
    public Color color = Color.White;

    public Color secondColor = Color.Clear;

    /// <summary>Edge of a particle at the start of the burst, world units.</summary>
    public float size = 0.12f;

    /// <summary>World units a second a particle leaves at.</summary>
    public float speed = 3f;

    /// <summary>World units a second squared pulling the particles down.</summary>
    public float gravity = 6f;

    protected override float Length => duration;

    /// <summary>
    /// Where particle <paramref name="index"/> of the burst playing now is, from the object's position (unscaled
    /// world units; the drawing multiplies by the object's scale), and its edge; 0 once the burst is over.
    /// </summary>
    public float Particle(int index, out Vector3 offset)
    {
        float t = Time;
        float life = duration > 0f ? Math.Clamp(1f - (t / duration), 0f, 1f) : 0f;
        offset = Vector3.Zero;
        if (!IsPlaying || life <= 0f || count <= 0)
            return 0f;
        // Spread evenly over the upper half-sphere: height from near the top down to the horizon, turning round.
        float up = 1f - ((index + 0.5f) / count);
        float across = MathF.Sqrt(MathF.Max(0f, 1f - (up * up)));
        float turn = index * GoldenAngle;
        var direction = new Vector3(across * StableMath.Cos(turn), up, across * StableMath.Sin(turn));
        offset = (direction * (speed * t)) - new Vector3(0f, 0.5f * gravity * t * t, 0f);
        return size * life;
    }

    /// <summary>The colour of particle <paramref name="index"/>.</summary>
    public Color ColorOf(int index) => index % 2 == 1 && secondColor.A > 0f ? secondColor : color;
}
