namespace Tilefall.Engine.Animation;

/// <summary>The playback of one clip on one player: whether it plays, how far it is and how fast it goes.</summary>
public sealed class ClipState
{
    internal ClipState(AnimationClip clip) => Clip = clip;

    public AnimationClip Clip { get; }

    public string Name => Clip.Name;

    public float Length => Clip.Length;

    public ClipWrap Wrap => Clip.Wrap;

    /// <summary>Whether this clip is playing.</summary>
    public bool Enabled { get; set; }

    /// <summary>Multiplies the passing of time; 0 holds the clip where it is.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>Seconds of clip time played since it started; keeps growing past the length for clips that loop.</summary>
    public float Time { get; set; }

    /// <summary><see cref="Time"/> in lengths of the clip: 1 at the end of the first pass.</summary>
    public float NormalizedTime
    {
        get => Length > 0f ? Time / Length : 0f;
        set => Time = value * Length;
    }

    /// <summary>The point in the clip to show now, 0 to the length, after the wrap.</summary>
    public float Position
    {
        get
        {
            float length = Length;
            if (length <= 0f)
                return 0f;
            switch (Wrap)
            {
                case ClipWrap.Loop:
                    return PositiveRemainder(Time, length);
                case ClipWrap.PingPong:
                    float t = PositiveRemainder(Time, 2f * length);
                    return t <= length ? t : (2f * length) - t;
                default:
                    return Math.Clamp(Time, 0f, length);
            }
        }
    }

    internal void Advance(float seconds)
    {
        if (!Enabled)
            return;
        Time += seconds * Speed;
        if (Wrap == ClipWrap.Once && (Time >= Length || Time < 0f))
            Rewind();
    }

    internal void Rewind()
    {
        Enabled = false;
        Time = 0f;
    }

    private static float PositiveRemainder(float value, float divisor)
    {
        float r = value % divisor;
        return r < 0f ? r + divisor : r;
    }
}
