namespace Tilefall.Engine.Ads;

/// <summary>Where one ad object stands with the network.</summary>
public enum AdStatus
{
    /// <summary>Nothing loaded: new, failed to load, or shown.</summary>
    Idle,
    Loading,
    Loaded,
    /// <summary>Gone for good: it raises nothing further and ignores every operation.</summary>
    Destroyed,
}
