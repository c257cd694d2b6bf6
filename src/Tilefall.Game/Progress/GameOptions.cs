namespace Tilefall.Game.Progress;

/// <summary>Switches the host sets from its command line before the first scene loads.</summary>
public static class GameOptions
{
    /// <summary>
    /// Development keys: A grants 999999 points and B deletes every stored key. Off unless the game runs with
    /// <c>--dev</c>, so a stray key press can never wipe a player's progress.
    /// </summary>
    public static bool DevKeys { get; set; }
}
