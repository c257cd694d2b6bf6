using System.Globalization;
using Tilefall.Engine.Core;
using Tilefall.Engine.Labels;
using Tilefall.Engine.Rendering;
using Tilefall.Engine.Scenes;
using Tilefall.Game.Scripting.Language;

namespace Tilefall.Game.Progress;

/// <summary>
/// Under the carousel of every skin (<see cref="changeSkin"/> on the same object): whether the skin shown is the
/// player's, and if not, that it is locked and what the shop asks for it (<see cref="ShopPrices"/>), in the display
/// language and a colour of its own for each. <see cref="skins"/> names the carousel's skins in its order.
/// </summary>
public sealed class SkinMarks : Component, IAuthoringCheck
{
    public const string OwnedChinese = "已拥有";
    public const string OwnedEnglish = "Owned";
    public const string LockedChinese = "未解锁";
    public const string LockedEnglish = "Locked";
    public const string PriceChinese = "未解锁 · 商店 {0} 积分";
    public const string PriceEnglish = "Locked · {0}pt in the shop";

    private static readonly Color Owned = new(0.55f, 0.95f, 0.6f, 1f);
    private static readonly Color Locked = new(1f, 0.72f, 0.45f, 1f);

    /// <summary>The skins by carousel index.</summary>
    public List<string> skins = [];

    /// <summary>Where the mark is written.</summary>
    [Required]
    public TextLabel? mark;

    private changeSkin? carousel;
    private int shownIndex = -1;
    private int shownUnlocked = -1;
    private bool shownEnglish;

    public void CheckAuthoring(AuthoringReport report)
    {
        if (skins.Count == 0)
            report.Error(nameof(skins), "names no skin, so no mark can be shown");
    }

    protected override void OnStart() => carousel = Object.Get<changeSkin>();

    /// <summary>Runs every frame: written again only when the skin shown, what is unlocked or the language changes.</summary>
    protected override void OnFrame()
    {
        if (!Live.Exists(mark) || carousel is null || cGamePlay.Instance is not { } store)
            return;
        int index = carousel.current;
        bool english = DisplayLanguage.IsEnglish(World);
        int unlocked = store.m_lst_skin_unlock.Count;
        if (index == shownIndex && english == shownEnglish && unlocked == shownUnlocked)
            return;
        (shownIndex, shownEnglish, shownUnlocked) = (index, english, unlocked);
        var (text, colour) = MarkOf(index, english, store);
        mark.text = text;
        mark.color = colour;
    }

    /// <summary>The mark of the skin at <paramref name="index"/>: owned, or locked with the shop's price when it sells it.</summary>
    public (string Text, Color Colour) MarkOf(int index, bool english, cGamePlay store)
    {
        string skin = index >= 0 && index < skins.Count ? skins[index] : "";
        if (store.m_lst_skin_unlock.Contains(skin))
            return (english ? OwnedEnglish : OwnedChinese, Owned);
        if (World.Settings<ShopPrices>().Of(skin) is { } price)
        {
            string points = price.ToString(CultureInfo.InvariantCulture);
            return ((english ? PriceEnglish : PriceChinese).Replace("{0}", points, StringComparison.Ordinal), Locked);
        }
        return (english ? LockedEnglish : LockedChinese, Locked);
    }
}
