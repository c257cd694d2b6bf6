using Tilefall.Engine.Storage;
using Tilefall.Engine.Ui;
using Tilefall.Game.Characters;
using Tilefall.Game.Progress;
using Tilefall.Game.Scripting.Language;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Behaviour;

/// <summary>
/// The game as a new player goes through it, through the shipped screens' own buttons only: a fresh store, a match
/// won for points, a skin bought with them and chosen, the next match played wearing it, English chosen, and the
/// game started again on the same files with all of it kept.
/// </summary>
public sealed class WholeGameTests : IDisposable
{
    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    private static string Text(ArenaRun run, string name) => run.World.Find(name)!.Get<UiText>()!.text;

    private static string PlayCaption(ArenaRun run) => run.World.Find("play button")!.Transform.GetChild(0).Object.Get<UiText>()!.text;

    private static string Worn(ArenaRun run)
    {
        var player = run.World.FindFirst<Player>()!;
        return player.m_lst_skin[player.getSkinIndex()].m_tex!.Name;
    }

    /// <summary>The player is the last one standing: every bot goes below the floor.</summary>
    private static void Win(ArenaRun run)
    {
        run.PastGetReady();
        var player = run.World.FindFirst<Player>()!;
        foreach (var bot in Character.Characters.Where(c => c != player).ToList())
            bot.DropBelowTheFloor();
        run.Seconds(0.5f);
        Assert.True(player.Ended);
    }

    [Fact]
    public void A_fresh_player_wins_buys_chooses_plays_wearing_it_switches_to_english_and_finds_it_all_again_after_a_restart()
    {
        string bought;
        int left;
        using (var run = new ArenaRun(seed: 3, data: data))
        {
            run.Load(0);
            run.Seconds(0.5f);
            Assert.Equal("积分：0", Text(run, "score text"));

            run.Press("play button", 1f);
            Assert.Equal(cGamePlay.DefaultSkinName, Worn(run));
            Win(run);
            Assert.Equal(Player.WinBonus, cGamePlay.Instance!.Point);

            run.Press("menu button", 1f);
            Assert.Equal(0, run.World.Scenes.CurrentIndex);
            Assert.Equal($"积分：{Player.WinBonus}", Text(run, "score text"));

            run.Press("shop button", 1f);
            var shop = run.World.FindFirst<cShop>()!;
            bought = shop.ItemsForSale[shop.CurrentItemIndex].m_name;
            left = Player.WinBonus - shop.ItemsForSale[shop.CurrentItemIndex].m_price_point;
            run.Press("buy button");
            Assert.Equal(left, cGamePlay.Instance!.Point);
            run.Press("menu button", 1f);

            // The picker pages over the unlocked skins; the one just bought is among them.
            for (int i = 0; i < 20 && cGamePlay.Instance!.SkinName != bought; i++)
                run.Press("next skin button");
            Assert.Equal(bought, cGamePlay.Instance!.SkinName);

            run.Press("play button", 1f);
            Assert.Equal(bought, Worn(run));
            Win(run);
            run.Press("menu button", 1f);

            // The first press on a fresh store shows English.
            run.Press("language button");
            Assert.Equal("Play", PlayCaption(run));
            Assert.Equal($"Score: {left + Player.WinBonus}pt", Text(run, "score text"));
            Assert.Empty(run.Problems);
        }

        using var again = new ArenaRun(seed: 4, data: data);
        again.Load(0);
        again.Seconds(0.5f);
        Assert.Equal($"Score: {left + Player.WinBonus}pt", Text(again, "score text"));
        Assert.Equal(bought, cGamePlay.Instance!.SkinName);
        Assert.Equal(DisplayLanguage.English, again.World.Store!.GetString(DisplayLanguage.Key));
        Assert.Equal("Play", PlayCaption(again));
        again.Press("play button", 1f);
        Assert.Equal(bought, Worn(again));
        Assert.Empty(again.Problems);
    }
}
