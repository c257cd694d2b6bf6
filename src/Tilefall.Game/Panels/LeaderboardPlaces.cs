using Tilefall.Engine.Core;
using Tilefall.Engine.Labels;
using Tilefall.Engine.Scenes;
using Tilefall.Game.Characters;

namespace Tilefall.Game.Panels;

/// <summary>
/// The places beside the leaderboard's names, and the player's own place when it ranks below the rows. The
/// player writes the names into the rank rows (the board's children from <see cref="Player.FirstRankRow"/> on)
/// in rank order (<see cref="RankOrder"/>: the living, then the fallen, the latest fall first) and then this, in
/// the same step, so numbers and names always agree:
/// <list type="bullet">
/// <item>each rank row's first child, when it has a text, shows the row's place, which is its position: the board
/// reads as the standings, the winner first and the player's row at the place the end panel shows;</item>
/// <item><see cref="ownPlace"/> (a child before the rank rows, so no row is written into it) shows while the
/// player ranks below the last row, with the player's place and name.</item>
/// </list>
/// The board's rank rows are never touched here, and rows past the last character keep what they showed.
/// </summary>
public sealed class LeaderboardPlaces : Component
{
    // Made once, so a step of the board builds no strings.
    private static readonly string[] Numbers = [.. Enumerable.Range(0, 65).Select(n => n.ToString(System.Globalization.CultureInfo.InvariantCulture))];

    /// <summary>Shown while the player ranks below the last row: the player's place and name.</summary>
    [Required]
    public SceneObject? ownPlace;

    /// <summary>The player's place in <see cref="ownPlace"/>.</summary>
    [Required]
    public TextLabel? ownPlaceNumber;

    /// <summary>The player's name in <see cref="ownPlace"/>.</summary>
    [Required]
    public TextLabel? ownPlaceName;

    /// <summary>The board's places for <paramref name="player"/>, whose board this is, after it has written the names in rank order.</summary>
    public void Show(Player player)
    {
        var ranked = Character.CharactersIn(player.World);
        var board = Transform;
        int rows = Math.Max(0, Math.Min(board.ChildCount - Player.FirstRankRow, ranked.Count));
        for (int i = 0; i < rows; i++)
        {
            var row = board.GetChild(i + Player.FirstRankRow);
            if (row.ChildCount == 0 || row.GetChild(0).Object.Get<TextLabel>() is not { } place)
                continue;
            SetText(place, Number(i + 1));
            if (row.Object.Get<TextLabel>() is { } name)
                place.color = name.color;
        }
        int own = ranked.IndexOf(player);
        bool below = own >= rows;
        if (Live.Exists(ownPlace) && ownPlace.ActiveSelf != below)
            ownPlace.SetActive(below);
        if (!below)
            return;
        if (Live.Exists(ownPlaceNumber))
            SetText(ownPlaceNumber, Number(own + 1));
        if (Live.Exists(ownPlaceName))
            SetText(ownPlaceName, player.DisplayName);
    }

    /// <summary>The place as text: one of the numbers made once for any match of up to 64 characters.</summary>
    public static string Number(int place) =>
        place >= 0 && place < Numbers.Length ? Numbers[place] : place.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // Assigned only on change: the board is written every step.
    private static void SetText(TextLabel label, string text)
    {
        if (!ReferenceEquals(label.text, text))
            label.text = text;
    }
}
