using System.Globalization;
using Tilefall.Engine.Core;
using Tilefall.Engine.Labels;
using Tilefall.Engine.Scenes;
using Tilefall.Game.Scripting.Language;

namespace Tilefall.Game.Progress;

/// <summary>One skin of the shop's catalogue and its price, as a screen without the shop lists it.</summary>
public sealed class SkinPrice
{
    /// <summary>The skin's name: its texture's name, as the unlocked list has it.</summary>
    [Required]
    public string m_name = "";

    /// <summary>The price in points.</summary>
    public int m_price_point;
}

/// <summary>
/// Shows how far the player's points are from the cheapest skin not yet owned ("40 / 100 pt") in the display
/// language, or that every skin is owned. In the shop it reads the catalogue still for sale from <see cref="shop"/>;
/// elsewhere (the end panel) from <see cref="prices"/>, which must list the shop's catalogue. The text is written only
/// when the points, the price or the language change, so an open screen allocates nothing a frame.
/// </summary>
public sealed class NextSkin : Component
{
    [Required]
    public TextLabel? label;

    /// <summary>The shop whose catalogue still for sale is read; when unset, <see cref="prices"/> is.</summary>
    public cShop? shop;

    /// <summary>The catalogue, for a screen without the shop.</summary>
    public List<SkinPrice> prices = [];

    /// <summary>The line in Chinese: {0} the points, {1} the price. The words are scene data, so the font's cut holds them.</summary>
    public string chineseText = "{0} / {1} pt";

    /// <summary>The line in English: {0} the points, {1} the price.</summary>
    public string englishText = "{0} / {1} pt";

    /// <summary>The line in Chinese once the points reach the price ({0} the points, {1} the price); when empty, <see cref="chineseText"/>.</summary>
    public string chineseAffordable = "";

    /// <summary>The line in English once the points reach the price; when empty, <see cref="englishText"/>.</summary>
    public string englishAffordable = "";

    /// <summary>What shows once every skin is owned, in Chinese (nothing unless scene data says).</summary>
    public string chineseAllOwned = "";

    /// <summary>What shows once every skin is owned, in English.</summary>
    public string englishAllOwned = "";

    private int shownPoints = -1, shownPrice = -2;
    private bool shownEnglish;

    /// <summary>The price of the cheapest skin not owned yet; 0 when every one is owned.</summary>
    public int NextPrice
    {
        get
        {
            int best = int.MaxValue;
            var owned = cGamePlay.Instance?.m_lst_skin_unlock;
            if (Live.Exists(shop))
            {
                // By index: an interface's enumerator would be a new object every frame.
                var forSale = shop.ItemsForSale;
                for (int i = 0; i < forSale.Count; i++)
                    best = Math.Min(best, forSale[i].m_price_point);
            }
            else
            {
                foreach (var item in prices)
                {
                    if (item is not null && (owned is null || !owned.Contains(item.m_name)))
                        best = Math.Min(best, item.m_price_point);
                }
            }
            return best == int.MaxValue ? 0 : best;
        }
    }

    /// <summary>Runs once before the first frame, so the line is right on the first frame it is drawn.</summary>
    protected override void OnStart() => Refresh();

    /// <summary>Runs every frame: the points (a purchase, a doubled reward), the price or the language may change.</summary>
    protected override void OnFrame() => Refresh();

    private void Refresh()
    {
        if (!Live.Exists(label))
            return;
        int points = cGamePlay.Instance?.Point ?? 0;
        int price = NextPrice;
        bool english = DisplayLanguage.IsEnglish(World);
        if (points == shownPoints && price == shownPrice && english == shownEnglish)
            return;
        shownPoints = points;
        shownPrice = price;
        shownEnglish = english;
        // "110 / 10 pt" reads as a sum still to make: once the points are enough, the line says so.
        string line = points >= price
            ? english ? Or(englishAffordable, englishText) : Or(chineseAffordable, chineseText)
            : english ? englishText : chineseText;
        label.text = price == 0
            ? english ? englishAllOwned : chineseAllOwned
            : string.Format(CultureInfo.InvariantCulture, line, points, price);
    }

    private static string Or(string text, string fallback) => text.Length > 0 ? text : fallback;
}
