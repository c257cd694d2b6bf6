using System.Numerics;
using Tilefall.Engine.Ads;
using Tilefall.Engine.Storage;
using Tilefall.Engine.Ui;
using Tilefall.Game.Ads;
using Tilefall.Game.Arena;
using Tilefall.Game.Characters;
using Tilefall.Game.Panels;
using Tilefall.Game.Progress;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Behaviour;

/// <summary>
/// The end panel's offer to double a match's points for a rewarded video, on a shipped arena with the simulated ad
/// network: shown only while it can be taken, paid only by the video's reward, and only once for a match.
/// </summary>
public sealed class DoublePointsTests : IDisposable
{
    private readonly ArenaRun run = new(seed: 3);

    public void Dispose() => run.Dispose();

    // Found while its match runs: once it is over, the player's object is out of play.
    private Player Player { get; set; } = null!;

    private DoublePoints Offer => Player.gameOverUI!.Get<DoublePoints>()!;

    private bool OfferShown => Offer.button!.ActiveInHierarchy;

    private int Points => cGamePlay.Instance!.Point;

    /// <summary>Ends a match in arena 2: a win with one kill credited (110 points), or a loss with none (0 points).</summary>
    private void EndMatch(bool win)
    {
        run.Load(2);
        run.PastGetReady();
        Player = run.World.FindFirst<Player>()!;
        var bots = Character.Characters.Where(c => c != Player).ToList();
        if (win)
        {
            bots[0].bumper = Player;
            bots[0].bumperValid = 1f;
            foreach (var bot in bots)
                bot.DropBelowTheFloor();
        }
        else
        {
            Player.DropBelowTheFloor();
        }
        run.Seconds(0.2f);
        Assert.True(Player.Ended);
    }


    /// <summary>Waits for the controller's rewarded video to load (a second of game time on the shipped network).</summary>
    private void UntilAVideoIsLoaded()
    {
        for (int i = 0; i < 300 && !ADSController.Instance.IsRewardLoaded(); i++)
            run.Host.Run(1);
        Assert.True(ADSController.Instance.IsRewardLoaded());
        run.Host.Run(1);
    }

    /// <summary>Presses the offer's button, as the player does, and the video opens.</summary>
    private void Watch()
    {
        Assert.True(OfferShown);
        Offer.button!.Get<UiButton>()!.Press();
        Assert.NotNull(run.World.Ads.Screen.Video);
    }

    /// <summary>The player closes the video (watched to the end or not); its events arrive at the next frame.</summary>
    private void Close(bool watchedToEnd)
    {
        Assert.True(run.World.Ads.Screen.CloseVideo(watchedToEnd));
        run.Host.Run(2);
    }

    [Fact]
    public void A_video_watched_to_the_end_pays_the_match_points_again_once_and_shows_the_bonus()
    {
        EndMatch(win: true);
        int afterMatch = Points;
        Assert.Equal(110, Player.Earned);
        UntilAVideoIsLoaded();

        Watch();
        Assert.False(OfferShown);
        Assert.True(run.World.IsPaused);
        Assert.Equal(afterMatch, Points);
        Close(watchedToEnd: true);

        Assert.Equal(afterMatch + 110, Points);
        Assert.Equal(afterMatch + 110, run.World.Store!.GetInt(cGamePlay.PointKey));
        Assert.True(Offer.Paid);
        Assert.True(Offer.doubled!.ActiveInHierarchy);
        Assert.Equal("+110", Offer.bonus!.text);
        Assert.Equal(1, Player.gameOverUI!.Transform.Children.Single(c => c.Object.Name == "doubled sound").Object.Get<Tilefall.Engine.Audio.SoundSource>()!.PlayCount);
        // The next video loads, and the offer stays gone: the match is paid.
        UntilAVideoIsLoaded();
        Assert.False(OfferShown);
        Assert.Empty(run.Problems);
    }

    [Fact]
    public void A_recorded_match_played_again_offers_no_reward_though_a_video_is_loaded()
    {
        Tilefall.Game.Replay.ShownReplay.Mark(run.World);
        EndMatch(win: true);
        int afterMatch = Points;
        UntilAVideoIsLoaded();

        Assert.False(Offer.Offered);
        Assert.False(OfferShown);
        Offer.watchVideo();
        Assert.Null(run.World.Ads.Screen.Video);
        Assert.Equal(afterMatch, Points);
    }

    [Fact]
    public void A_video_closed_early_pays_nothing_and_the_offer_comes_back_with_the_next_video()
    {
        EndMatch(win: true);
        int afterMatch = Points;
        UntilAVideoIsLoaded();

        Watch();
        Close(watchedToEnd: false);
        Assert.Equal(afterMatch, Points);
        Assert.False(Offer.Paid);
        Assert.False(OfferShown);

        UntilAVideoIsLoaded();
        Watch();
        Close(watchedToEnd: true);
        Assert.Equal(afterMatch + 110, Points);
    }

    [Fact]
    public void A_reward_that_comes_twice_pays_once()
    {
        EndMatch(win: true);
        int afterMatch = Points;
        UntilAVideoIsLoaded();
        Watch();

        // The network says the reward twice: once straight away, once more with the close.
        run.World.Ads.Screen.CloseVideo(watchedToEnd: true);
        ADSController.Instance.HandleRewardBasedVideoRewarded(run.World.Ads.RewardedVideo, new AdRewardEventArgs(run.World.Ads.Reward));
        run.Host.Run(2);
        ADSController.Instance.HandleRewardBasedVideoRewarded(run.World.Ads.RewardedVideo, new AdRewardEventArgs(run.World.Ads.Reward));

        Assert.Equal(afterMatch + 110, Points);
    }

    [Fact]
    public void Showing_the_panel_again_after_the_bonus_offers_nothing_and_pays_nothing()
    {
        EndMatch(win: true);
        UntilAVideoIsLoaded();
        Watch();
        Close(watchedToEnd: true);
        int paid = Points;
        UntilAVideoIsLoaded();

        var panel = Player.gameOverUI!;
        panel.SetActive(false);
        run.Host.Run(1);
        panel.SetActive(true);
        Player.Object.Send("OnMsg", "win");
        run.Host.Run(2);
        Offer.watchVideo();

        Assert.False(OfferShown);
        Assert.Null(run.World.Ads.Screen.Video);
        Assert.Equal(paid, Points);
    }

    [Fact]
    public void Without_a_loaded_video_there_is_no_offer_and_its_call_shows_nothing()
    {
        run.World.Ads.FailAlways("no fill", AdKind.RewardedVideo);
        EndMatch(win: true);
        int afterMatch = Points;
        run.Seconds(3f);

        Assert.False(ADSController.Instance.IsRewardLoaded());
        Assert.False(OfferShown);
        Offer.watchVideo();
        Assert.Null(run.World.Ads.Screen.Video);
        Assert.Equal(afterMatch, Points);
    }

    [Fact]
    public void A_match_that_paid_nothing_has_no_offer_even_with_a_video_loaded()
    {
        EndMatch(win: false);
        Assert.Equal(0, Player.Earned);
        // The panel does not even ask for the ad controller: make one, and let its video load.
        _ = ADSController.Instance;
        UntilAVideoIsLoaded();

        Assert.False(OfferShown);
        Offer.watchVideo();
        Assert.Null(run.World.Ads.Screen.Video);
    }

    [Fact]
    public void A_reward_that_comes_after_the_panels_arena_is_gone_pays_nothing()
    {
        EndMatch(win: true);
        UntilAVideoIsLoaded();
        Watch();
        int afterMatch = Points;

        // The arena is left while the video is still on the screen; its reward then comes to a panel that is gone.
        global.instance!.clears.RunAll();
        Assert.True(run.World.Scenes.LoadNow(0));
        Close(watchedToEnd: true);

        Assert.Equal(afterMatch, Points);
    }
}
