using Tilefall.Engine.Core;
using Tilefall.Engine.Labels;
using Tilefall.Engine.Messages;
using Tilefall.Engine.Scenes;
using Tilefall.Engine.Storage;
using Tilefall.Engine.Ui;

namespace Tilefall.Game.Progress;

/// <summary>
/// The shop screen: offers the catalogue's skins the player has not unlocked, one at a time with its price in
/// points, pages through them with wrap-around, and sells the current one when the player has the points: they
/// are taken from the progress store, the skin is unlocked there and the item leaves the list. Short of points, a
/// panel says so until its close button is pressed. Buying does not change the chosen skin by itself: the bought
/// panel (<see cref="m_go_grp_bought"/>, when the scene has one) says the skin is the player's and offers to wear it
/// at once (<see cref="onClick_btnWearBought"/>) or to shop on (<see cref="onClick_btnBoughtClose"/>).
/// </summary>
public sealed class cShop : Component, IAuthoringCheck
{
    /// <summary>The tag every catalogue item's display model carries: how the item shown before is hidden.</summary>
    public const string ItemTag = "shopitem";

    /// <summary>The buying controls; hidden when nothing is left to sell.</summary>
    [Required]
    public SceneObject? m_go_grp_button_buy;

    /// <summary>The item display; hidden while the short-of-points panel is up.</summary>
    [Required]
    public SceneObject? m_go_grp_character;

    /// <summary>The short-of-points panel.</summary>
    [Required]
    public SceneObject? m_go_grp_point_miss;

    /// <summary>Shown once a purchase has gone through, over the items, until one of its buttons is pressed; optional.</summary>
    public SceneObject? m_go_grp_bought;

    /// <summary>The player's points, "250pt".</summary>
    [Required]
    public TextLabel3D? m_lb_point;

    /// <summary>The current item's price, "150pt"; its parent is shown only for a price that is not 0.</summary>
    [Required]
    public UiText? m_lb_price_point;

    /// <summary>The catalogue, in display order.</summary>
    public mShop[] m_go_items = [];

    // Position of the current item in m_lst_items.
    private int m_current_item_index = 0;

    // The items still for sale: copies of the catalogue's, in its order.
    private List<mShop> m_lst_items = [];

    // Reused to find the tagged models, so paging allocates no list.
    private readonly List<SceneObject> tagged = [];

    /// <summary>The skin bought last on this screen; empty before the first purchase.</summary>
    public string LastBought { get; private set; } = "";

    /// <summary>The items still for sale, in catalogue order.</summary>
    public IReadOnlyList<mShop> ItemsForSale => m_lst_items;

    /// <summary>The position of the item shown in <see cref="ItemsForSale"/>; −1 once everything is sold.</summary>
    public int CurrentItemIndex => m_current_item_index;

    // The price and the language the labels show, so the language button can write them again.
    private int shownPrice;
    private bool shownEnglish;

    private cGamePlay Store => cGamePlay.In(World) ?? throw new InvalidOperationException("The shop needs a progress store (cGamePlay) in its scene.");

    /// <summary>Runs once before the first frame: shows the points, lists what is still for sale and shows the first item.</summary>
    protected override void OnStart()
    {
        ShowPoints(Store.Point);
        m_lst_items = [];
        foreach (var item in m_go_items)
        {
            if (item is null || Store.m_lst_skin_unlock.Contains(item.m_name))
                continue;
            m_lst_items.Add(item.Copy());
        }
        chooseItem();
    }

    /// <summary>Shows the current item and its price; with nothing left, hides the buying controls.</summary>
    public void chooseItem()
    {
        World.Log.Write("chooseItem, this = " + Object);
        tagged.Clear();
        World.FindAllByTag(ItemTag, tagged);
        foreach (var model in tagged)
            model.SetActive(false);
        tagged.Clear();
        SetActive(m_go_grp_button_buy, true);
        if (m_lst_items.Count == 0)
        {
            SetActive(m_go_grp_button_buy, false);
            return;
        }
        var item = m_lst_items[m_current_item_index];
        SetActive(item.m_item, true);
        if (Live.Exists(m_lb_price_point))
        {
            shownPrice = item.m_price_point;
            m_lb_price_point.text = PointsText.Points(item.m_price_point, shownEnglish = PointsText.English(World));
            m_lb_price_point.Transform.Parent?.Object.SetActive(item.m_price_point != 0);
        }
    }

    /// <summary>One item forward, from the last to the first.</summary>
    [SceneCallable]
    public void onClick_btnNextItem()
    {
        m_current_item_index++;
        if (m_current_item_index == m_lst_items.Count)
            m_current_item_index = 0;
        chooseItem();
    }

    /// <summary>One item back, from the first to the last.</summary>
    [SceneCallable]
    public void onClick_btnPreviousItem()
    {
        m_current_item_index--;
        if (m_current_item_index < 0)
            m_current_item_index = m_lst_items.Count - 1;
        chooseItem();
    }

    /// <summary>Sells the current item for points (equal points are enough), or opens the short-of-points panel.</summary>
    [SceneCallable]
    public void onClick_btnBuyPoint()
    {
        // With nothing left the buying controls are hidden; a call that comes anyway has nothing to sell.
        if (m_current_item_index < 0 || m_current_item_index >= m_lst_items.Count)
            return;
        var store = Store;
        var item = m_lst_items[m_current_item_index];
        if (store.Point < item.m_price_point)
        {
            SetActive(m_go_grp_character, false);
            SetActive(m_go_grp_point_miss, true);
            return;
        }
        if (store.m_lst_skin_unlock.Contains(item.m_name))
            return;
        // The points taken and the skin unlocked are two writes; a crash between them would take the points for
        // nothing, so the store commits both together.
        World.Store!.WriteTogether(() =>
        {
            World.Log.Write("Buy Item Point SUCCEED");
            store.Point = store.Point - item.m_price_point;
            ShowPoints(store.Point);
            unlockNewCharacter(item.m_name);
        });
        LastBought = item.m_name;
        if (Live.Exists(m_go_grp_bought))
        {
            SetActive(m_go_grp_character, false);
            SetActive(m_go_grp_bought, true);
        }
    }

    /// <summary>The bought panel's wear button: the skin just bought becomes the chosen one, worn in the next match, and the items show again.</summary>
    [SceneCallable]
    public void onClick_btnWearBought()
    {
        var store = Store;
        int index = store.m_lst_skin_unlock.IndexOf(LastBought);
        if (index >= 0)
        {
            store.SkinIndex = index;
            store.SkinName = LastBought;
        }
        onClick_btnBoughtClose();
    }

    /// <summary>Closes the bought panel and shows the items again.</summary>
    [SceneCallable]
    public void onClick_btnBoughtClose()
    {
        SetActive(m_go_grp_bought, false);
        SetActive(m_go_grp_character, true);
    }

    /// <summary>Closes the short-of-points panel and shows the items again.</summary>
    [SceneCallable]
    public void onClick_btnPointMissClose()
    {
        SetActive(m_go_grp_character, true);
        SetActive(m_go_grp_point_miss, false);
    }

    /// <summary>Unlocks the skin in the progress store and takes its item off the list.</summary>
    public void unlockNewCharacter(string skin_name)
    {
        World.Log.Write("unlockNewCharacter, skin_name = " + skin_name + ", cgameplay.instance = " + cGamePlay.In(World));
        Store.unlockSkin(skin_name);
        updateItems(skin_name);
    }

    /// <summary>Takes the sold item off the list; the item after it becomes the current one (the one before it when it was the last).</summary>
    public void updateItems(string skin_name)
    {
        World.Log.Write("updateItems, skin_name = " + skin_name + ", m_lst_items = [" + string.Join(", ", m_lst_items) + "]");
        mShop? found = null;
        foreach (var item in m_lst_items)
        {
            if (item.m_name == skin_name)
            {
                found = item;
                break;
            }
        }
        World.Log.Write("updateItems, skin_name = " + skin_name + ", item = " + found + ", this = " + Object);
        if (found is null)
            return;
        m_lst_items.Remove(found);
        if (m_current_item_index > m_lst_items.Count - 1)
            m_current_item_index = m_lst_items.Count - 1;
        World.Log.Write("updateItems, this = " + Object);
        chooseItem();
    }

    /// <summary>The scene must carry the progress store; a model the shop hides by its tag must carry it, or the item shown before would stay on screen.</summary>
    public void CheckAuthoring(AuthoringReport report)
    {
        cGamePlay.RequireIn(report);
        for (int i = 0; i < m_go_items.Length; i++)
        {
            if (m_go_items[i]?.m_item is { } model && model.Tag != ItemTag)
                report.Error(nameof(m_go_items), $"item {i} ('{m_go_items[i].m_name}'): its model '{model.Name}' is tagged '{model.Tag}', not '{ItemTag}', so it would stay on screen when another item shows");
        }
    }

    /// <summary>Runs every frame: the language button writes the points and the price again in the other language.</summary>
    protected override void OnFrame()
    {
        bool english = PointsText.English(World);
        if (english == shownEnglish)
            return;
        shownEnglish = english;
        ShowPoints(Store.Point);
        if (Live.Exists(m_lb_price_point))
            m_lb_price_point.text = PointsText.Points(shownPrice, english);
    }

    private void ShowPoints(int points)
    {
        if (Live.Exists(m_lb_point))
            m_lb_point.text = PointsText.Points(points, shownEnglish = PointsText.English(World));
    }

    private static void SetActive(SceneObject? o, bool on)
    {
        if (Live.Exists(o))
            o.SetActive(on);
    }
}
