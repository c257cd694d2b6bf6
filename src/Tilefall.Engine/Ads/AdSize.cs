namespace Tilefall.Engine.Ads;

/// <summary>A banner's size in screen pixels.</summary>
public readonly record struct AdSize(int Width, int Height)
{
    /// <summary>The standard strip, 320 by 50.</summary>
    public static AdSize Standard { get; } = new(320, 50);
}

/// <summary>Where a banner sits on the screen, centred horizontally.</summary>
public enum AdPosition
{
    Top,
    Bottom,
}
