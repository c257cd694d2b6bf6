using System.Reflection;

namespace Tilefall.Game.Hosting;

/// <summary>The game's version, set once for every assembly (the <c>Version</c> property of Directory.Build.props).</summary>
public static class GameVersion
{
    /// <summary>
    /// The whole version: the number and, in a build from a git checkout, "+" and the commit. What <c>--version</c> and
    /// the log print, and what a replay is stamped with (so a replay plays only on the build that recorded it).
    /// </summary>
    public static string Full { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>The release number alone (<c>0.1.0</c>): what the player sees on the menu and in the packages' names.</summary>
    public static string Number { get; } = Full.Split('+')[0];
}
