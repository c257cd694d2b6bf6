namespace Tilefall.Engine.AppCheck;

/// <summary>The app-services check's answer: whether everything the services need is on the device.</summary>
public enum DependencyStatus
{
    Available,
    /// <summary>A needed component is not installed.</summary>
    Missing,
    /// <summary>A needed component is installed but too old, and could not be brought up to date.</summary>
    OutOfDate,
    /// <summary>A needed component is turned off on the device.</summary>
    Disabled,
    /// <summary>The check could not tell.</summary>
    Unknown,
}
