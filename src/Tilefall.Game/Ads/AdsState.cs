namespace Tilefall.Game.Ads;

/// <summary>The state of one ad slot of the <see cref="ADSController"/>.</summary>
public enum AdsState
{
    /// <summary>Nothing loaded or requested, or the last ad was just shown.</summary>
    None = 0,
    /// <summary>Declared; no operation enters it.</summary>
    Created = 1,
    /// <summary>A load was started and no answer has come.</summary>
    Loading = 2,
    /// <summary>The network reported a loaded ad.</summary>
    Loaded = 3,
    /// <summary>The network reported that loading failed.</summary>
    Error = 4,
}
