using Tilefall.Engine.Input;
using Tilefall.Engine.Storage;
using Tilefall.Game.Characters;
using Tilefall.Game.Panels;
using Tilefall.Game.Progress;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Behaviour;

/// <summary>
/// The shipped screens without a pointer: a player with only a keyboard, or only a pad, goes from the menu to the
/// shop, buys a skin and wears it, goes back, plays, pauses and leaves for the menu; what was bought is in the store's
/// file afterwards.
/// </summary>
public sealed class KeysOnlyTests : IDisposable
{
    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    private static void Key(ArenaRun run, Key key, float seconds = 0.2f)
    {
        run.World.Input.Feed.PressKey(key);
        run.Seconds(seconds);
    }

    private static void Pad(ArenaRun run, PadButton button, float seconds = 0.2f)
    {
        run.World.Input.Feed.PressPad(0, button);
        run.Seconds(seconds);
    }

    private static string? Focused(ArenaRun run) => run.World.Focus.Ringed?.Object.Name;

    private string StoredSkinList()
    {
        using var store = KeyStore.Open(data.Path, _ => { });
        return store.GetString(cGamePlay.SkinUnlockedKey);
    }

    [Fact]
    public void By_keys_alone_a_player_buys_and_wears_a_skin_then_plays_pauses_and_leaves_for_the_menu()
    {
        string bought;
        using (var run = new ArenaRun(seed: 5, data: data))
        {
            run.World.Store!.SetInt(cGamePlay.PointKey, 100);
            run.Load(0);
            run.Seconds(0.5f);

            // The first key shows the focus on Play; down goes to the shop's button under it.
            Key(run, Engine.Input.Key.Enter);
            Assert.Equal("play button", Focused(run));
            Assert.Equal(0, run.World.Scenes.CurrentIndex);
            Key(run, Engine.Input.Key.ArrowDown);
            Assert.Equal("shop button", Focused(run));
            Key(run, Engine.Input.Key.Enter, 1f);
            Assert.Equal("shop", run.World.Scenes.CurrentName);

            // The shop opens with the focus on Buy, still showing.
            Assert.Equal("buy button", Focused(run));
            var shop = run.World.FindFirst<cShop>()!;
            bought = shop.ItemsForSale[shop.CurrentItemIndex].m_name;
            Key(run, Engine.Input.Key.Space, 0.5f);
            Assert.Equal("wear button", Focused(run));
            Key(run, Engine.Input.Key.Enter, 0.5f);
            Assert.Equal(bought, cGamePlay.Instance!.SkinName);
            // The panel gave the focus back to Buy; Esc is the shop's way back to the menu.
            Assert.Equal("buy button", Focused(run));
            Key(run, Engine.Input.Key.Escape, 1f);
            Assert.Equal(0, run.World.Scenes.CurrentIndex);

            Assert.Equal("play button", Focused(run));
            Key(run, Engine.Input.Key.Enter, 1f);
            Assert.StartsWith("arena", run.World.Scenes.CurrentName, StringComparison.Ordinal);
            run.PastGetReady();
            run.Seconds(0.5f);
            // In the match no screen takes the keys: the arrows are the player's.
            Assert.Null(run.World.Focus.Top);

            Key(run, Engine.Input.Key.Escape);
            var pause = run.World.FindFirst<PauseMenu>()!;
            Assert.True(pause.IsOpen);
            Assert.Equal("resume button", Focused(run));
            Key(run, Engine.Input.Key.ArrowDown);
            Assert.Equal("menu button", Focused(run));
            Key(run, Engine.Input.Key.Enter, 1f);
            Assert.Equal(0, run.World.Scenes.CurrentIndex);
            Assert.Empty(run.Problems);
        }
        Assert.EndsWith("," + bought, StoredSkinList(), StringComparison.Ordinal);
    }

    [Fact]
    public void By_a_pad_alone_a_player_buys_a_skin_and_comes_back_and_b_resumes_a_paused_match()
    {
        string bought;
        using (var run = new ArenaRun(seed: 6, data: data))
        {
            run.World.Store!.SetInt(cGamePlay.PointKey, 100);
            run.World.Input.Feed.PadConnected(0);
            run.Load(0);
            run.Seconds(0.5f);

            Pad(run, PadButton.DpadDown);
            Assert.Equal("play button", Focused(run));
            run.World.Input.Feed.PadStick(0, new System.Numerics.Vector2(0f, -1f));
            run.Seconds(0.2f);
            run.World.Input.Feed.PadStick(0, System.Numerics.Vector2.Zero);
            Assert.Equal("shop button", Focused(run));
            Pad(run, PadButton.South, 1f);
            Assert.Equal("shop", run.World.Scenes.CurrentName);

            var shop = run.World.FindFirst<cShop>()!;
            bought = shop.ItemsForSale[shop.CurrentItemIndex].m_name;
            Pad(run, PadButton.South, 0.5f);
            // East on the bought panel shops on; East again leaves the shop.
            Pad(run, PadButton.East, 0.5f);
            Assert.Equal("buy button", Focused(run));
            Assert.NotEqual(bought, cGamePlay.Instance!.SkinName);
            Pad(run, PadButton.East, 1f);
            Assert.Equal(0, run.World.Scenes.CurrentIndex);

            Pad(run, PadButton.South, 1f);
            run.PastGetReady();
            run.World.Input.Feed.PressKey(Engine.Input.Key.P);
            run.Seconds(0.2f);
            var pause = run.World.FindFirst<PauseMenu>()!;
            Assert.True(pause.IsOpen);
            double now = run.World.Time.Now;
            Pad(run, PadButton.East);
            Assert.False(pause.IsOpen);
            Assert.True(run.World.Time.Now > now);
            Assert.Empty(run.Problems);
        }
        Assert.EndsWith("," + bought, StoredSkinList(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_carousel_pages_by_the_arrows_a_short_of_points_panel_closes_by_esc_and_the_end_panel_goes_home_by_esc()
    {
        using var run = new ArenaRun(seed: 7, data: data);
        run.Load(0);
        run.Seconds(0.5f);
        Key(run, Engine.Input.Key.Tab);
        // Play, then down to the row of Shop and All skins, then right.
        Key(run, Engine.Input.Key.ArrowDown);
        Key(run, Engine.Input.Key.ArrowRight);
        Assert.Equal("carousel button", Focused(run));
        Key(run, Engine.Input.Key.Enter, 1f);
        Assert.Equal("next button", Focused(run));

        var carousel = run.World.FindFirst<changeSkin>()!;
        int at = carousel.current;
        Key(run, Engine.Input.Key.ArrowRight);
        Key(run, Engine.Input.Key.ArrowRight);
        Assert.Equal((at + 2) % carousel.numSkin, carousel.current);
        Key(run, Engine.Input.Key.ArrowLeft);
        Assert.Equal((at + 1) % carousel.numSkin, carousel.current);
        Assert.Equal("previous button", Focused(run));
        // Esc goes home, where the focus is back on the button that left it.
        Key(run, Engine.Input.Key.Escape, 1f);
        Assert.Equal("carousel button", Focused(run));
        Assert.True(run.World.Find("main ui")!.ActiveInHierarchy);

        // With no points, Buy opens the short-of-points panel: its OK is focused, the backdrop never is.
        Key(run, Engine.Input.Key.ArrowLeft);
        Key(run, Engine.Input.Key.Enter, 1f);
        Assert.Equal("shop", run.World.Scenes.CurrentName);
        Key(run, Engine.Input.Key.Enter, 0.5f);
        Assert.True(run.World.Find("point miss")!.ActiveInHierarchy);
        Assert.Equal("close button", Focused(run));
        Key(run, Engine.Input.Key.Tab);
        Assert.Equal("close button", Focused(run));
        Key(run, Engine.Input.Key.Escape, 0.5f);
        Assert.Null(run.World.Find("point miss"));
        Assert.Equal("buy button", Focused(run));
        Key(run, Engine.Input.Key.Escape, 1f);

        Key(run, Engine.Input.Key.Enter, 1f);
        run.PastGetReady();
        var player = run.World.FindFirst<Player>()!;
        player.ondie();
        run.Seconds(0.5f);
        Assert.Equal("replay button", Focused(run));
        Key(run, Engine.Input.Key.Escape, 1f);
        Assert.Equal(0, run.World.Scenes.CurrentIndex);
        Assert.Empty(run.Problems);
    }
}
