namespace Tilefall.Engine.Animation;

/// <summary>What a clip does when its playback reaches the end.</summary>
public enum ClipWrap
{
    /// <summary>Plays once, then stops and rewinds.</summary>
    Once,

    /// <summary>Starts over from the beginning, without end.</summary>
    Loop,

    /// <summary>Plays forward, then backward, and so on, without end.</summary>
    PingPong,

    /// <summary>Plays once and keeps showing the last pose, still playing, until stopped.</summary>
    Hold,
}
