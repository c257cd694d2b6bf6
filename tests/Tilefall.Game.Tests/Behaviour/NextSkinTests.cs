using Tilefall.Engine.Labels;
using Tilefall.Engine.Storage;
using Tilefall.Game.Characters;
using Tilefall.Game.Progress;
using Tilefall.Game.Scripting.Language;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Behaviour;

/// <summary>The line that says how far the points are from the next skin, on the shipped shop and end panel.</summary>
public sealed class NextSkinTests : IDisposable
{
    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    private static string Line(ArenaRun run) =>
        run.World.Objects.Single(o => o.Name == "next skin" && o.ActiveInHierarchy).Get<TextLabel>()!.text;

    /// <summary>The shop's line follows the points and the cheapest skin left, through purchases, in both languages, and is empty once all is bought.</summary>
    [Fact]
    public void The_shops_line_follows_the_points_and_the_cheapest_skin_left_until_everything_is_bought()
    {
        using var run = new ArenaRun(data: data);
        run.World.Store!.SetInt(cGamePlay.PointKey, 10_000);
        run.Load(run.World.Scenes.IndexOf("shop"));
        run.Seconds(0.2f);
        var shop = run.World.FindFirst<cShop>()!;
        var prices = shop.m_go_items.Select(i => i.m_price_point).ToList();

        Assert.Equal(Expected(10_000, prices.Min(), english: false), Line(run));
        run.World.Store!.SetString(DisplayLanguage.Key, DisplayLanguage.English);
        run.Seconds(0.05f);
        Assert.Equal(Expected(10_000, prices.Min(), english: true), Line(run));

        int points = 10_000;
        var left = prices.ToList();
        while (left.Count > 0)
        {
            var item = shop.ItemsForSale[shop.CurrentItemIndex];
            shop.onClick_btnBuyPoint();
            points -= item.m_price_point;
            left.Remove(item.m_price_point);
            run.Seconds(0.05f);
            Assert.Equal(points, cGamePlay.Instance!.Point);
            Assert.Equal(left.Count == 0 ? "" : Expected(points, left.Min(), english: true), Line(run));
        }
    }

    /// <summary>The end panel's line names the cheapest skin the player does not own, after the match paid its points.</summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_end_panels_line_shows_the_points_after_the_match_against_the_cheapest_skin_not_owned(bool ownsTheCheapest)
    {
        using var run = new ArenaRun(data: data);
        run.World.Store!.SetInt(cGamePlay.PointKey, 25);
        run.World.Store!.SetString(DisplayLanguage.Key, DisplayLanguage.English);
        run.Load(run.World.Scenes.IndexOf("shop"));
        run.Seconds(0.1f);
        var catalogue = run.World.FindFirst<cShop>()!.m_go_items.OrderBy(i => i.m_price_point).ToList();
        if (ownsTheCheapest)
            cGamePlay.Instance!.unlockSkin(catalogue[0].m_name);

        run.Load(2);
        run.PastGetReady();
        run.Seconds(1f);
        var player = Character.Characters.OfType<Player>().Single();
        player.ondie();
        run.Seconds(0.2f);

        int expectedPrice = catalogue.First(i => !cGamePlay.Instance!.m_lst_skin_unlock.Contains(i.m_name)).m_price_point;
        // 25 points: enough for the cheapest (10), not for the next (30), which the line then counts toward.
        Assert.Equal(Expected(cGamePlay.Instance!.Point, expectedPrice, english: true), Line(run));
        Assert.Equal(ownsTheCheapest ? "Next skin 25 / 30 pt" : "Enough for a new skin!", Line(run));
    }

    private static string Expected(int points, int price, bool english) => points >= price
        ? english ? "Enough for a new skin!" : "积分够买新皮肤了！"
        : english ? $"Next skin {points} / {price} pt" : $"下一个皮肤 {points} / {price} pt";

    /// <summary>The end panel lists the prices itself (an arena has no shop): they must be the shop's, skin for skin.</summary>
    [Fact]
    public void The_end_panels_price_list_is_the_shops_catalogue()
    {
        using var run = new ArenaRun(data: data);
        run.Load(run.World.Scenes.IndexOf("shop"));
        run.Seconds(0.1f);
        var shop = run.World.FindFirst<cShop>()!.m_go_items.Select(i => (i.m_name, i.m_price_point)).ToList();
        for (int arena = 1; arena <= 3; arena++)
        {
            run.Load(arena);
            run.Seconds(0.1f);
            var panel = run.World.Objects.Single(o => o.Name == "next skin").Get<NextSkin>()!;
            Assert.Equal(shop, panel.prices.Select(p => (p.m_name, p.m_price_point)).ToList());
        }
    }
}
