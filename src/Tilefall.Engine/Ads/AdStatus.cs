namespace Tilefall.Engine.Ads;

/// <summary>Where one ad object stands with the network.</summary>
public enum AdStatus
{
    /// <summary>Nothing loaded: new, failed to load, or shown and closed.</summary>
    Idle,
    Loading,
    Loaded,
    /// <summary>A full-screen ad that is open on the screen.</summary>
    Showing,
    /// <summary>Gone for good: it raises nothing further and ignores every operation.</summary>
    Destroyed,
}
