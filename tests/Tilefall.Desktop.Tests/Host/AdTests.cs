using System.Numerics;
using Tilefall.Engine.Ads;
using Tilefall.Engine.Core;
using Tilefall.Engine.Storage;
using Tilefall.Game.Ads;
using Tilefall.Game.Arena;
using Tilefall.Game.Characters;
using Tilefall.Game.Panels;

namespace Tilefall.Desktop.Tests.Host;

/// <summary>The simulated network's ads on screen: drawn where they belong, closed by the player, their events sent back.</summary>
[Collection(WindowCollection.Name)]
public sealed class AdTests
{
    private const string Application = "tf-ads-pub-7305184269013375~4719305826";
    private const string BannerUnit = "tf-ads-pub-7305184269013375/1938462075";
    private const string InterstitialUnit = "tf-ads-pub-7305184269013375/6604827193";
    private const string VideoUnit = "tf-ads-pub-7305184269013375/9147306258";

    [InputFact]
    public void A_banner_draws_at_the_bottom_and_a_click_on_it_opens_the_advertisers_page_until_it_is_closed()
    {
        using var world = Network(out var ads);
        var banner = ads.CreateBanner(BannerUnit, AdSize.Standard, AdPosition.Bottom);
        var left = false;
        var closed = false;
        banner.LeftApplication += (_, _) => left = true;
        banner.Closed += (_, _) => closed = true;
        banner.Load(new AdRequest());
        using var hosted = Hosted.Open(world);
        hosted.Run(2);
        var shot = hosted.Capture(Path.Combine(Hosted.Shots, "banner.png"));

        var strip = AdOverlay.BannerRect(banner, shot.Width, shot.Height);
        Assert.Equal(shot.Height, (int)(strip.Y + strip.Height));
        Assert.True(Pixels.ShareNear(shot, Palette.AdCard, 12, (strip.X + (strip.Width * 0.6)) / shot.Width,
            (strip.X + (strip.Width * 0.95)) / shot.Width, (strip.Y + (strip.Height * 0.1)) / shot.Height, 0.999) > 0.5,
            "no banner at the bottom of the window");

        using var input = FakeInput.Open();
        Click(hosted, input, new Vector2(strip.X + (strip.Width / 2f), strip.Y + (strip.Height / 2f)));
        Assert.True(left);
        // The click shows: the page is drawn over the game, its card where the full-screen ads have theirs.
        Assert.Same(banner, ads.Screen.OpenedBanner);
        hosted.Run(2);
        var page = hosted.Capture(Path.Combine(Hosted.Shots, "banner-opened.png"));
        var layout = AdOverlay.LayOut(page.Width, page.Height);
        Assert.True(Pixels.ShareNear(page, Palette.AdCard, 12, (layout.Card.X + (layout.Card.Width * 0.05f)) / page.Width,
            (layout.Card.X + (layout.Card.Width * 0.2f)) / page.Width, (layout.Card.Y + (layout.Card.Height * 0.8f)) / page.Height,
            (layout.Card.Y + (layout.Card.Height * 0.9f)) / page.Height) > 0.9,
            "no page over the game after the banner's click");
        Assert.False(closed);

        var close = layout.Close;
        Click(hosted, input, new Vector2(close.X + (close.Width / 2f), close.Y + (close.Height / 2f)));
        Assert.Null(ads.Screen.OpenedBanner);
        Assert.True(closed);
    }

    /// <summary>The interstitial shuts only once its close button shows; a click before that goes nowhere, not even to the game.</summary>
    [InputFact]
    public void The_interstitial_closes_only_once_its_close_button_has_appeared()
    {
        using var world = Network(out var ads);
        var ad = ads.CreateInterstitial(InterstitialUnit);
        var closed = 0;
        ad.Closed += (_, _) => closed++;
        ad.Load(new AdRequest());
        using var hosted = Hosted.Open(world);
        // The load finishes during frames, so these must run before Show has an ad to put up.
        hosted.Run(2);
        ad.Show();
        hosted.Run(2);
        Assert.Same(ad, ads.Screen.Interstitial);
        var close = AdOverlay.LayOut(world.ScreenWidth, world.ScreenHeight).Close;
        var at = new Vector2(close.X + (close.Width / 2f), close.Y + (close.Height / 2f));
        using var input = FakeInput.Open();

        // Only two frames have passed since Show and the click adds seven, so the button is still
        // hidden when it lands where the button will be.
        Click(hosted, input, at);
        Assert.Same(ad, ads.Screen.Interstitial);
        Assert.False(hosted.Window.Ads.CloseShows(ads.Screen));

        // The frames already spent on the early click count too, so the delay is over even though
        // the cast drops a fraction of a frame.
        hosted.Run((int)(AdOverlay.CloseDelay * 60));
        Assert.True(hosted.Window.Ads.CloseShows(ads.Screen));
        var shot = hosted.Capture(Path.Combine(Hosted.Shots, "interstitial.png"));
        // Samples a point left of the button's centre by 0.3 of its width and expects it to be
        // nearly white.
        Assert.True(Pixels.Luminance(shot.At((int)(at.X - (close.Width * 0.3f)), (int)at.Y)) > 240, "the close button is not drawn");
        Click(hosted, input, at);

        Assert.Null(ads.Screen.Interstitial);
        // Exactly one event: the early click must not have raised Closed either.
        Assert.Equal(1, closed);
    }

    /// <summary>Esc closes the rewarded video; the reward comes only when the countdown ran out first.</summary>
    [InputTheory]
    [InlineData(1f, false)]
    [InlineData(AdOverlay.VideoLength + 0.5f, true)]
    public void Esc_closes_the_rewarded_video_with_the_reward_only_after_the_countdown(float watched, bool rewarded)
    {
        using var world = Network(out var ads);
        var video = ads.RewardedVideo;
        bool gotReward = false, closed = false;
        video.Rewarded += (_, _) => gotReward = true;
        video.Closed += (_, _) => closed = true;
        video.Load(new AdRequest(), VideoUnit);
        using var hosted = Hosted.Open(world);
        hosted.Run(2);
        video.Show();
        // A row of 1 runs 60 frames and stops inside the countdown; the other runs half a second
        // past its end.
        hosted.Run((int)(watched * 60));
        hosted.Capture(Path.Combine(Hosted.Shots, $"video-{watched}.png"));
        // Holds for both rows: the video stays up after its countdown until the player closes it.
        Assert.Same(video, ads.Screen.Video);
        using var input = FakeInput.Open();

        input.MoveTo(new Vector2(world.ScreenWidth / 2f, world.ScreenHeight / 2f));
        // The key is held for two frames and then let go, so the window sees the press and the
        // release in separate frames.
        input.Strike("Escape", down: true);
        hosted.Run(2);
        input.Strike("Escape", down: false);
        hosted.Run(2);

        Assert.Null(ads.Screen.Video);
        Assert.True(closed);
        Assert.Equal(rewarded, gotReward);
    }

    /// <summary>
    /// An interstitial over a running match, held open ten seconds: the window goes on drawing it over the still
    /// arena, nothing of the match moves on, and once the player closes it the match goes on from where it was.
    /// </summary>
    [InputFact]
    public void A_match_stands_still_behind_an_interstitial_and_goes_on_once_the_player_closes_it()
    {
        using var hosted = Hosted.OpenScene("arena1", seed: 4);
        var world = hosted.World;
        hosted.Run(1);
        var controller = ADSController.Instance;
        // Five seconds of play first, so that the match is well under way when it is stopped.
        hosted.Run(5 * 60);
        controller.ShowInterstitial();
        Assert.NotNull(world.Ads.Screen.Interstitial);
        hosted.Run(1);
        // Taken one frame after the ad went up, so that this frame is not counted as movement
        // behind it.
        var before = Snapshot(world);

        // A hundred frames of the greatest length a frame may have make up the ten seconds. Frame
        // is called directly because the step is not the usual sixtieth.
        for (var i = 0; i < 100; i++)
        {
            hosted.Window.Frame(GameWindow.LongestFrame);
        }
        var shot = hosted.Capture(Path.Combine(Hosted.Shots, "interstitial-over-match.png"));

        Assert.Equal(before, Snapshot(world));
        Assert.True(Pixels.ShareNear(shot, Palette.AdCard, 12, 0.32, 0.40, 0.575, 0.605) > 0.9, "no ad drawn over the match");
        var close = AdOverlay.LayOut(world.ScreenWidth, world.ScreenHeight).Close;
        using var input = FakeInput.Open();
        Click(hosted, input, new Vector2(close.X + (close.Width / 2f), close.Y + (close.Height / 2f)));
        Assert.Null(world.Ads.Screen.Interstitial);
        // Read after Click, whose last frames already run with the ad gone; otherwise they would
        // be added to the second measured below.
        var now = world.Time.Now;
        hosted.Run(60);
        Assert.NotEqual(before, Snapshot(world));
        // Sixty frames after the close are a second of the match: the ten seconds behind the ad count for nothing.
        Assert.InRange(world.Time.Now - now, 1.0 - 0.001, 1.0 + 0.001);
    }

    /// <summary>The player wins at once (every bot dropped below the floor) and the end panel comes up with its offer shown.</summary>
    private static (Player Player, DoublePoints Offer) WinUntilTheOfferShows(Hosted hosted)
    {
        hosted.PastGetReady();
        var player = hosted.World.FindFirst<Player>()!;
        foreach (var bot in Character.Characters.Where(c => c != player))
        {
            bot.Transform.Position = new Vector3(bot.Transform.Position.X, -3f, bot.Transform.Position.Z);
        }
        hosted.Run(20);
        Assert.True(player.Ended);
        var offer = player.gameOverUI!.Get<DoublePoints>()!;
        for (var i = 0; i < 300 && !offer.button!.ActiveInHierarchy; i++)
        {
            hosted.Run(1);
        }
        return (player, offer);
    }

    /// <summary>
    /// At the end of a won match the player takes the end panel's offer: the rewarded video plays in the window, and
    /// the match's points are paid again once the player closes it after its countdown.
    /// </summary>
    [InputFact]
    public void The_end_panels_offer_plays_the_video_and_doubles_the_points_once_it_is_watched_and_closed()
    {
        using var hosted = Hosted.OpenScene("arena2", seed: 3);
        var world = hosted.World;
        world.Store!.SetString("language", "english");
        var (player, offer) = WinUntilTheOfferShows(hosted);
        var points = Game.Progress.cGamePlay.Instance!.Point;
        var button = Engine.Ui.UiRect.ScreenRectOf(offer.button!);
        using var input = FakeInput.Open();

        Click(hosted, input, new Vector2(button.Center.X, world.ScreenHeight - button.Center.Y));
        Assert.NotNull(world.Ads.Screen.Video);
        Assert.Same(AdTexts.English, world.Ads.Screen.Texts);
        hosted.Run((int)((AdOverlay.VideoLength + 0.5f) * 60));
        var close = AdOverlay.LayOut(world.ScreenWidth, world.ScreenHeight).Close;
        Click(hosted, input, new Vector2(close.X + (close.Width / 2f), close.Y + (close.Height / 2f)));

        Assert.Null(world.Ads.Screen.Video);
        Assert.Equal(points + player.Earned, Game.Progress.cGamePlay.Instance!.Point);
        Assert.True(offer.doubled!.ActiveInHierarchy);
        Assert.False(offer.button!.ActiveInHierarchy);
    }

    /// <summary>
    /// Without a mouse: keys struck through the X server (or a pad's presses, fed as the window's pads are) close each
    /// kind of full-screen ad or press its own button, as the same clicks would. What each case ends with: whether the
    /// ad is still open, rewarded and whether the player left for the advertiser.
    /// </summary>
    [InputTheory]
    [InlineData("video", AdOverlay.VideoLength + 0.5f, "Return", "closed rewarded")]
    [InlineData("video", 1f, "space", "closed")]
    [InlineData("video", 1f, "Tab Return", "open left")]
    [InlineData("interstitial", 0.5f, "Return", "open")]
    [InlineData("interstitial", AdOverlay.CloseDelay + 0.5f, "Return", "closed")]
    [InlineData("interstitial", 0.5f, "Right Return", "closed left")]
    [InlineData("page", 0.5f, "Return", "closed")]
    [InlineData("video", AdOverlay.VideoLength + 0.5f, "pad:South", "closed rewarded")]
    [InlineData("interstitial", 0.5f, "pad:East", "closed")]
    [InlineData("interstitial", 0.5f, "pad:DpadDown pad:South", "closed left")]
    public void Keys_and_pads_close_a_full_screen_ad_or_press_its_own_button(string kind, float after, string strokes, string outcome)
    {
        using var world = Network(out var ads);
        var banner = ads.CreateBanner(BannerUnit, AdSize.Standard, AdPosition.Bottom);
        banner.Load(new AdRequest());
        var interstitial = ads.CreateInterstitial(InterstitialUnit);
        interstitial.Load(new AdRequest());
        var video = ads.RewardedVideo;
        video.Load(new AdRequest(), VideoUnit);
        bool rewarded = false, left = false;
        video.Rewarded += (_, _) => rewarded = true;
        video.LeftApplication += (_, _) => left = true;
        interstitial.LeftApplication += (_, _) => left = true;
        using var hosted = Hosted.Open(world);
        var pads = StandInPads.On(hosted);
        pads.Connect(0);
        hosted.Run(2);
        switch (kind)
        {
            case "video":
                video.Show();
                break;
            case "interstitial":
                interstitial.Show();
                break;
            default:
                Assert.True(ads.Screen.ClickBanner(banner));
                break;
        }
        hosted.Run((int)(after * 60));
        Assert.True(ads.Screen.IsFullScreenOpen);
        using var input = FakeInput.Open();

        foreach (var stroke in strokes.Split(' '))
        {
            if (stroke.StartsWith("pad:", StringComparison.Ordinal))
            {
                pads.Press(hosted, 0, Enum.Parse<Engine.Input.PadButton>(stroke[4..]));
            }
            else
            {
                input.Strike(stroke, down: true);
                hosted.Run(2);
                input.Strike(stroke, down: false);
            }
            hosted.Run(3);
            if (stroke != strokes.Split(' ')[^1])
            {
                Assert.True(hosted.Window.Ads.Ringed && hosted.Window.Ads.RingOnAction, "the ring did not go to the ad's own button");
                hosted.Capture(Path.Combine(Hosted.Shots, $"ad-ring-{kind}.png"));
            }
        }

        var open = kind switch
        {
            "video" => ads.Screen.Video is not null,
            "interstitial" => ads.Screen.Interstitial is not null,
            _ => ads.Screen.OpenedBanner is not null,
        };
        var seen = string.Join(' ', new[] { open ? "open" : "closed", rewarded ? "rewarded" : "", left ? "left" : "" }.Where(w => w.Length > 0));
        Assert.Equal(outcome, seen);
    }

    /// <summary>
    /// The end panel's offer by a pad alone: up from Replay to the offer, South opens the video, and that same press
    /// does not also close it; once its countdown is over, South closes it and the points are paid again.
    /// </summary>
    [WindowFact]
    public void A_pad_takes_the_end_panels_offer_and_the_press_that_opened_the_video_does_not_close_it()
    {
        using var hosted = Hosted.OpenScene("arena2", seed: 3);
        var world = hosted.World;
        var pads = StandInPads.On(hosted);
        pads.Connect(0);
        var (player, offer) = WinUntilTheOfferShows(hosted);
        var points = Game.Progress.cGamePlay.Instance!.Point;
        void Pad(Engine.Input.PadButton button, int frames = 3)
        {
            pads.Press(hosted, 0, button);
            hosted.Run(frames);
        }

        Pad(Engine.Input.PadButton.South);
        Assert.Equal("replay button", world.Focus.Ringed?.Object.Name);
        Pad(Engine.Input.PadButton.DpadUp);
        Assert.Same(offer.button, world.Focus.Ringed?.Object);
        Pad(Engine.Input.PadButton.South, 30);
        Assert.NotNull(world.Ads.Screen.Video);
        // The game's focus showed, so the video's close button wears the ring at once.
        Assert.True(hosted.Window.Ads.Ringed);
        Assert.False(hosted.Window.Ads.RingOnAction);
        hosted.Run((int)(AdOverlay.VideoLength * 60));
        hosted.Capture(Path.Combine(Hosted.Shots, "video-by-pad.png"));
        Pad(Engine.Input.PadButton.South, 10);

        Assert.Null(world.Ads.Screen.Video);
        Assert.Equal(points + player.Earned, Game.Progress.cGamePlay.Instance!.Point);
    }

    /// <summary>Where every character and tile is, with their timers and the game clock.</summary>
    private static string Snapshot(World world)
    {
        // The clock is part of the text, so two snapshots differ as soon as game time moves, even
        // if nobody has.
        var lines = new List<string> { $"now {world.Time.Now:R}" };
        foreach (var c in Character.Characters)
        {
            // Only an NPC has a coolDown; for another character the cast gives null and the entry
            // stays empty.
            lines.Add($"{c.showName} {c.Transform.Position} {c.direction} {c.bumperValid:R} {(c as NPC)?.coolDown:R}");
        }
        var tiles = new List<BrickFall>();
        world.FindAll(tiles);
        foreach (var t in tiles)
        {
            lines.Add($"{t.Transform.Position} {t.Transform.Rotation} {t.fallingTime:R}");
        }
        return string.Join('\n', lines);
    }

    private static World Network(out AdNetwork ads)
    {
        var world = new World();
        AdService.GiveTo(world);
        ads = world.Ads;
        ads.LoadSeconds = 0;
        ads.Initialize(Application);
        return world;
    }

    /// <summary>
    /// Takes a point in window pixels counted from the top. Frames run between move, press and
    /// release because the window reads its input frame by frame; a press and release within one
    /// frame could go unseen.
    /// </summary>
    private static void Click(Hosted hosted, FakeInput input, Vector2 at)
    {
        input.MoveTo(at);
        hosted.Run(2);
        input.Press();
        hosted.Run(2);
        input.Release();
        hosted.Run(3);
    }
}
