using System.Numerics;
using Tilefall.Engine.Core;
using Tilefall.Engine.Maths;
using Tilefall.Engine.Timing;

namespace Tilefall.Game.Characters;

/// <summary>
/// Makes its object blink: the height squashes to nothing and back over π/5 seconds, then the eye holds for a
/// little over a second before the next blink.
/// </summary>
public sealed class eyeAnimate : Component
{
    /// <summary>How fast the blink phase runs, radians per second.</summary>
    public const float BlinkRate = 5f;

    /// <summary>Seconds the eye holds open between blinks.</summary>
    public const float Pause = 1f;

    // Depth follows the height at this fraction, so a blinking eye is never deeper than this of its own depth.
    private const float DepthFactor = 0.3f;

    /// <summary>Blink phase in radians: runs down to −π during a blink; 0 starts a new one.</summary>
    public float animateTime;

    /// <summary>Seconds of pause left after a blink.</summary>
    public float waiteTime;

    /// <summary>The object's local scale when the component started.</summary>
    public Vector3 originScale;

    /// <summary>Runs once before the first frame: keeps the scale and starts each eye at its own phase.</summary>
    protected override void OnStart()
    {
        originScale = Transform.LocalScale;
        animateTime = World.Random.Range(0f, 1f);
    }

    /// <summary>Runs every frame: one step of the blink, or of the pause after it.</summary>
    protected override void OnFrame()
    {
        float dt = World.Time.Delta;
        if (animateTime > -MathF.PI)
        {
            animateTime -= BlinkRate * dt;
            float c = StableMath.Cos(animateTime);
            Transform.LocalScale = new Vector3(originScale.X, originScale.Y * c, originScale.Z * c * DepthFactor);
            waiteTime = Pause;
            return;
        }
        if (waiteTime < 0f)
            animateTime = 0f;
        else
            waiteTime -= dt;
    }

    /// <summary>A routine to start on this component: after a second, a new blink begins.</summary>
    public IEnumerator<Wait> waite()
    {
        yield return Wait.For(Pause);
        animateTime = 0f;
    }
}
