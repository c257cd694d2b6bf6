/*
 * Drives the shop through its button handlers and checks what it shows, what it sells and what
 * ends up in the store. A test makes a Stage over the temporary folder, writes any unlocked skins
 * it needs, then calls Open, which stores the points, builds the catalogue and runs one frame. The
 * returned Screen reads the live shop objects whenever it is asked, so the same instance serves
 * before and after a press. Persistence is checked by opening the stored data again from the same
 * folder.
 */
using Tilefall.Engine.Labels;
using Tilefall.Engine.Ui;
using Tilefall.Game.Progress;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Behaviour;

/// <summary>The shop over a real store file: what is for sale, what a purchase takes and gives, paging, the short-of-points panel.</summary>
public sealed class ShopTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class per test case, so the cases never share a store.
    /// Within one test, two stages given this folder see the same saved data.
    /// </summary>
    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    private sealed record Screen(Stage Stage, cGamePlay Store, cShop Shop, TextLabel3D Points, UiText Price)
    {
        /// <summary>The name of the one catalogue model on screen, or null when none is.</summary>
        public string? Shown
        {
            // Reads each model's own active flag, not its parent's, so a model still counts as
            // shown while the panel has the whole item group hidden. More than one active model
            // fails the test here, which makes each use of this property also a check that paging
            // or selling switched the old model off.
            get
            {
                var shown = Shop.m_go_items.Select(i => i.m_item!).Where(m => m.ActiveSelf).Distinct().ToList();
                Assert.True(shown.Count <= 1, $"{shown.Count} models shown at once");
                return shown.Count == 0 ? null : shown[0].Name;
            }
        }

        public bool Buying => Shop.m_go_grp_button_buy!.ActiveSelf;

        public bool PanelUp => Shop.m_go_grp_point_miss!.ActiveSelf;

        public bool ItemsUp => Shop.m_go_grp_character!.ActiveSelf;

        /// <summary>
        /// The label sits under a "price tag" object, and it is that parent the shop switches; the
        /// label's own flag would not tell.
        /// </summary>
        public bool PriceShown => Price.Object.Transform.Parent!.Object.ActiveSelf;

        public string[] ForSale => [.. Shop.ItemsForSale.Select(i => i.m_name)];
    }

    /// <summary>A shop selling "name:price" items (each its own model, tagged as the shop needs), started on a store with these points.</summary>
    private Screen Open(Stage stage, int points, params string[] catalogue)
    {
        // Points go in before the store object is created, so that it starts with them.
        stage.Store.SetInt(cGamePlay.PointKey, points);
        var store = stage.World.NewStore();
        var display = stage.Make("items");
        // ToArray runs the lambda once per entry. Left lazy, the query would make a new set of
        // models on each enumeration. "lemon:100" becomes a model named "item lemon" under the
        // display, tagged for the shop, with name "lemon" and price 100.
        var items = catalogue.Select(entry =>
        {
            var (name, price) = (entry.Split(':')[0], int.Parse(entry.Split(':')[1]));
            var model = stage.Make("item " + name, display);
            model.Tag = cShop.ItemTag;
            return new mShop { m_item = model, m_name = name, m_price_point = price };
        }).ToArray();
        var buying = stage.Make("buying");
        var price = stage.Make<UiText>("price", stage.Make("price tag", buying));
        var shop = stage.Make<cShop>("shop");
        shop.m_go_grp_button_buy = buying;
        shop.m_go_grp_character = display;
        shop.m_go_grp_point_miss = stage.Make("point miss");
        // Starts hidden, so a test that finds the panel up knows the purchase raised it.
        shop.m_go_grp_point_miss.SetActive(false);
        shop.m_lb_point = stage.Make<TextLabel3D>("points");
        shop.m_lb_price_point = price;
        shop.m_go_items = items;
        // The shop's fields must all be set by now: opening the stage and running a frame starts
        // it, and its first display is built from them.
        stage.Open();
        stage.Frames(1);
        return new Screen(stage, store, shop, shop.m_lb_point, price);
    }

    [Fact]
    public void The_shop_offers_the_catalogue_less_what_is_unlocked_in_catalogue_order_and_shows_the_first()
    {
        using var stage = new Stage(data: data);
        // Must precede Open, where the store object that holds the unlocked list is created. It
        // removes green, bee and origin from the five entries, leaving lemon and sky.
        stage.Store.SetString(cGamePlay.SkinUnlockedKey, "origin,comcom,green,bee");

        var s = Open(stage, 0, "lemon:100", "green:50", "bee:250", "sky:150", "origin:10");

        Assert.Equal(["lemon", "sky"], s.ForSale);
        Assert.Equal("item lemon", s.Shown);
        Assert.Equal("0 积分", s.Points.text);
        Assert.Equal("100 积分", s.Price.text);
        // The language button's switch writes both again on the next frame.
        stage.Store.SetString("language", "english");
        stage.Frames(1);
        Assert.Equal("0pt", s.Points.text);
        Assert.Equal("100pt", s.Price.text);
        Assert.True(s.Buying && s.PriceShown && s.ItemsUp && !s.PanelUp);
        // Filtering leaves the catalogue array itself whole; only ItemsForSale is shorter.
        Assert.Equal(5, s.Shop.m_go_items.Length);
    }

    // Paging: n the next item, p the one before; the item shown after each press.
    [Theory]
    [InlineData("n", "item sky")]
    [InlineData("nn", "item mint")]
    [InlineData("nnn", "item lemon")]
    [InlineData("p", "item mint")]
    [InlineData("pp", "item sky")]
    [InlineData("npnp", "item lemon")]
    public void Paging_wraps_at_both_ends_and_shows_each_items_price(string presses, string shown)
    {
        using var stage = new Stage(data: data);
        var s = Open(stage, 0, "lemon:100", "sky:150", "mint:200");

        foreach (var press in presses)
        {
            if (press == 'n')
                s.Shop.onClick_btnNextItem();
            else
                s.Shop.onClick_btnPreviousItem();
        }

        // With three items, "p" from index 0 wraps to 2 (mint), and "nnn" goes 1, 2 and back to 0
        // (lemon).
        Assert.Equal(shown, s.Shown);
        Assert.Equal(s.Shop.ItemsForSale[s.Shop.CurrentItemIndex].m_price_point + " 积分", s.Price.text);
    }

    /// <summary>
    /// The first case has exactly the price, so 150 - 150 = 0 must still count as enough; the
    /// second leaves 400 - 150 = 250.
    /// </summary>
    [Theory]
    [InlineData(150, 0)]
    [InlineData(400, 250)]
    public void Buying_with_enough_points_takes_the_price_unlocks_the_skin_and_keeps_the_chosen_one(int points, int left)
    {
        using var stage = new Stage(data: data);
        var s = Open(stage, points, "lemon:150", "sky:150");
        // Taken before the purchase, to prove that buying unlocks a skin without putting it on.
        var chosen = s.Store.SkinName;

        s.Shop.onClick_btnBuyPoint();

        Assert.Equal(left, s.Store.Point);
        Assert.Equal(left + " 积分", s.Points.text);
        Assert.Equal(["origin", "comcom", "green", "lemon"], s.Store.m_lst_skin_unlock);
        Assert.Equal(["sky"], s.ForSale);
        Assert.Equal("item sky", s.Shown);
        Assert.Equal(chosen, s.Store.SkinName);
        Assert.False(s.PanelUp);
        Assert.Contains("Buy Item Point SUCCEED", stage.Lines);
        // A second store over the same folder, opened while the stage is still running, shows that
        // the purchase has already been written out. The -1 default keeps a missing points key
        // from passing as the 0 left in the first case.
        using var reopened = Tilefall.Engine.Storage.KeyStore.Open(stage.DataFolder, _ => { });
        Assert.Equal(left, reopened.GetInt(cGamePlay.PointKey, -1));
        Assert.Equal("origin,comcom,green,lemon", reopened.GetString(cGamePlay.SkinUnlockedKey));
    }

    /// <summary>
    /// One point short, the nearest failing case to the exact-price purchase.
    /// </summary>
    [Fact]
    public void Too_few_points_open_the_panel_and_change_nothing_until_it_is_closed()
    {
        using var stage = new Stage(data: data);
        var s = Open(stage, 149, "lemon:150");

        s.Shop.onClick_btnBuyPoint();

        Assert.True(s.PanelUp);
        Assert.False(s.ItemsUp);
        Assert.Equal(149, s.Store.Point);
        Assert.Equal(["origin", "comcom", "green"], s.Store.m_lst_skin_unlock);
        Assert.Equal("origin,comcom,green", stage.Store.GetString(cGamePlay.SkinUnlockedKey));
        Assert.Equal(["lemon"], s.ForSale);
        Assert.DoesNotContain("Buy Item Point SUCCEED", stage.Lines);

        s.Shop.onClick_btnPointMissClose();
        Assert.True(s.ItemsUp);
        Assert.False(s.PanelUp);
        Assert.Equal("item lemon", s.Shown);
    }

    // The current item's place before the purchase, and what shows after: the one after the sold one, or the one
    // before it when it was the last.
    [Theory]
    [InlineData(0, 0, "item sky")]
    [InlineData(1, 1, "item mint")]
    [InlineData(2, 1, "item sky")]
    public void Selling_an_item_shows_the_one_that_followed_it_or_the_new_last(int at, int index, string shown)
    {
        // Selling sky at index 1 leaves lemon and mint, so index 1 now means mint. Selling mint at
        // index 2 leaves two items, and the index drops to 1, sky.
        using var stage = new Stage(data: data);
        var s = Open(stage, 1000, "lemon:100", "sky:100", "mint:100");
        for (int i = 0; i < at; i++)
            s.Shop.onClick_btnNextItem();

        s.Shop.onClick_btnBuyPoint();

        Assert.Equal(2, s.ForSale.Length);
        Assert.Equal(index, s.Shop.CurrentItemIndex);
        Assert.Equal(shown, s.Shown);
    }

    [Fact]
    public void Selling_the_only_item_leaves_nothing_for_sale_and_hides_the_buying_controls_for_good()
    {
        using var stage = new Stage(data: data);
        var s = Open(stage, 100, "lemon:100");

        // The first press empties the list and sets the index to -1. The three that follow must
        // cope with having no current item: neither throw, nor bring a model back, nor change the
        // points.
        s.Shop.onClick_btnBuyPoint();
        s.Shop.onClick_btnNextItem();
        s.Shop.onClick_btnPreviousItem();
        s.Shop.onClick_btnBuyPoint();

        Assert.Empty(s.ForSale);
        Assert.Equal(-1, s.Shop.CurrentItemIndex);
        Assert.False(s.Buying);
        Assert.Null(s.Shown);
        Assert.Equal(0, s.Store.Point);
    }

    [Fact]
    public void A_catalogue_of_skins_all_unlocked_opens_with_nothing_for_sale()
    {
        using var stage = new Stage(data: data);

        var s = Open(stage, 500, "origin:100", "green:100");

        Assert.Empty(s.ForSale);
        Assert.False(s.Buying);
        Assert.Null(s.Shown);
    }

    /// <summary>
    /// A price of 0 hides the price tag but not the purchase, which goes through even with 0
    /// points. Paging to sky and back shows that the tag is set again for the item on display.
    /// </summary>
    [Fact]
    public void A_free_item_shows_no_price_and_costs_nothing()
    {
        using var stage = new Stage(data: data);
        var s = Open(stage, 0, "lemon:0", "sky:100");

        Assert.False(s.PriceShown);
        s.Shop.onClick_btnNextItem();
        Assert.True(s.PriceShown);
        s.Shop.onClick_btnPreviousItem();
        s.Shop.onClick_btnBuyPoint();

        Assert.Equal(0, s.Store.Point);
        Assert.Contains("lemon", s.Store.m_lst_skin_unlock);
        Assert.Equal("item sky", s.Shown);
    }

    [Fact]
    public void A_skin_listed_twice_stays_for_sale_once_sold_and_buying_it_again_takes_nothing()
    {
        using var stage = new Stage(data: data);
        var s = Open(stage, 300, "lemon:100", "lemon:120");

        // Takes 100 from 300 and removes just the entry bought, so the 120 one remains. The second
        // press finds lemon already unlocked: the points stay at 200, the name is not added twice
        // and the entry stays listed.
        s.Shop.onClick_btnBuyPoint();
        Assert.Equal(["lemon"], s.ForSale);
        s.Shop.onClick_btnBuyPoint();

        Assert.Equal(200, s.Store.Point);
        Assert.Single(s.Store.m_lst_skin_unlock, n => n == "lemon");
        Assert.Equal(["lemon"], s.ForSale);
    }

    [Fact]
    public void A_shop_opened_again_offers_only_what_is_still_locked()
    {
        // The block disposes the first stage before another opens on the same folder.
        using (var stage = new Stage(data: data))
        {
            var s = Open(stage, 400, "lemon:100", "sky:100", "mint:100");
            s.Shop.onClick_btnNextItem();
            s.Shop.onClick_btnBuyPoint();
        }

        using var again = new Stage(data: data);
        // Open always writes points, so the saved balance is passed back in; 400 - 100 gives the
        // 300 expected below. Sky is missing only because its unlock was saved.
        var reopened = Open(again, again.Store.GetInt(cGamePlay.PointKey), "lemon:100", "sky:100", "mint:100");

        Assert.Equal(["lemon", "mint"], reopened.ForSale);
        Assert.Equal("300 积分", reopened.Points.text);
        Assert.Equal("item lemon", reopened.Shown);
    }
}
