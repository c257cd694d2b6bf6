using System.Numerics;

namespace Tilefall.Game.Scripting.Timed;

/// <summary>
/// A timed action that lasts <see cref="time"/> seconds. On its own it only waits and then sends its finish
/// message (a delay); its subclasses blend a start state into an end state over the run.
/// </summary>
public class SetTimerAction : TimeRelateAction
{
    /// <summary>The duration in seconds.</summary>
    public float time;

    public override float GetTime() => time;

    // The offset keeps both weights finite when the duration is 0; on the last frame the end weight is exactly 1.
    private const float Offset = 1e-7f;

    /// <summary>The weight of the start state now: 1 at begin, 0 on the last frame.</summary>
    protected float StartWeight => countDown / (time + Offset);

    /// <summary>The weight of the end state now: 0 at begin, exactly 1 on the last frame.</summary>
    protected float EndWeight => (time - countDown + Offset) / (time + Offset);

    protected float Blend(float start, float end) => (start * StartWeight) + (end * EndWeight);

    protected Vector3 Blend(Vector3 start, Vector3 end) => (start * StartWeight) + (end * EndWeight);

    /// <summary>Rotations turn along the shorter arc, at the end weight held to 0..1.</summary>
    protected Quaternion Blend(Quaternion start, Quaternion end) => Quaternion.Slerp(start, end, Math.Clamp(EndWeight, 0f, 1f));
}
