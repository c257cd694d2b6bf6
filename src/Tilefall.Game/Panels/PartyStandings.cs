using System.Globalization;
using Tilefall.Engine.Core;
using Tilefall.Engine.Scenes;
using Tilefall.Engine.Ui;
using Tilefall.Game.Party;
using Tilefall.Game.Scripting.Language;

namespace Tilefall.Game.Panels;

/// <summary>
/// The end panel's party part: when a party's match ends, the humans are listed first, in their standing among
/// themselves, each with their place among everyone, kills and points, in their seat's colour; the solo rows
/// (rank, kills, points and the offers that go with one player's points) give way to the list. After a solo
/// match nothing here shows.
/// </summary>
public sealed class PartyStandings : Component
{
    /// <summary>The list, shown only after a party's match.</summary>
    [Required]
    public SceneObject? list;

    /// <summary>The list's rows, one a human (the best first); rows past the humans stay empty.</summary>
    public List<UiText> rows = [];

    /// <summary>The solo match's rows, hidden while the party's list shows.</summary>
    public List<SceneObject> soloRows = [];

    /// <summary>The headline of a win, which says who won when a party's player did ("P2 wins!"); optional.</summary>
    public AutoTextAction? winHeadline;

    /// <summary>The headline of a party's win, in Chinese: {0} is the winner's name.</summary>
    public string chineseWin = "{0} 胜利！";

    /// <summary>The headline of a party's win, in English: {0} is the winner's name.</summary>
    public string englishWin = "{0} wins!";

    /// <summary>Fills the list and shows it in place of the solo rows; called as a party's match ends, with the panel open.</summary>
    public void Show()
    {
        var humans = PartyMatch.Standings(World);
        if (humans.Count == 0 || !Live.Exists(list))
            return;
        foreach (var row in soloRows)
        {
            if (Live.Exists(row))
                row.SetActive(false);
        }
        bool english = DisplayLanguage.IsEnglish(World);
        for (int i = 0; i < rows.Count; i++)
        {
            if (!Live.Exists(rows[i]))
                continue;
            if (i >= humans.Count)
            {
                rows[i].text = "";
                continue;
            }
            var (human, place) = humans[i];
            rows[i].text = english
                ? string.Create(CultureInfo.InvariantCulture, $"{i + 1}. {human.showName}   place {place}   kills {human.Kills}   points {human.Earned}")
                : string.Create(CultureInfo.InvariantCulture, $"{i + 1}. {human.showName}   名次 {place}   击倒 {human.Kills}   积分 {human.Earned}");
            rows[i].color = PartyMatch.SeatColor(human.seat);
        }
        list.SetActive(true);
        // The winner is first among the humans, at place 1 of everyone, when a human won at all.
        if (humans[0].Place == 1 && humans[0].Human.alive && Live.Exists(winHeadline))
        {
            string name = humans[0].Human.showName;
            winHeadline.chineseText = string.Format(CultureInfo.InvariantCulture, chineseWin, name);
            winHeadline.englishText = string.Format(CultureInfo.InvariantCulture, englishWin, name);
            winHeadline.OnMsg(winHeadline.BeginAction);
        }
    }
}
