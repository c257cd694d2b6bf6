/*
 * Steps the skin carousel left and right and checks that its index, the messages it sends and the
 * stored player skin agree. The Carousel helper configures it, puts a Tap on the same object to
 * record messages, and runs one frame so that starting is done before the first step. Stages share
 * the test's temporary data folder, which is disposed after the test. The last test follows the
 * banner requested at the start until it appears on screen.
 */
using Tilefall.Engine.Ads;
using Tilefall.Game.Ads;
using Tilefall.Game.Progress;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Behaviour;

/// <summary>The skin carousel: its index, the messages that announce it, the stored index and the banner it asks for.</summary>
public sealed class CarouselTests : IDisposable
{
    private readonly TempFolder data = new();

    public void Dispose() => data.Dispose();

    private static (changeSkin Carousel, Tap Heard) Carousel(Stage stage, int numSkin, int current)
    {
        // The index and count are set before Open, so the carousel already has them when it
        // starts.
        var carousel = stage.Make<changeSkin>("carousel");
        (carousel.numSkin, carousel.current) = (numSkin, current);
        var heard = carousel.Object.Add<Tap>();
        stage.Open();
        stage.Frames(1);
        return (carousel, heard);
    }

    // Steps: l is left (the next skin), r is right (the one before).
    [Theory]
    [InlineData(5, 0, "lllll", "1 2 3 4 0")]
    [InlineData(5, 2, "lllll", "3 4 0 1 2")]
    [InlineData(5, 0, "r", "4")]
    [InlineData(5, 4, "rrlr", "3 2 3 2")]
    [InlineData(1, 0, "lrl", "0 0 0")]
    [InlineData(20, 19, "l", "0")]
    public void Each_step_wraps_and_is_announced_to_the_carousels_own_object_and_stored(int numSkin, int current, string steps, string announced)
    {
        using var stage = new Stage(data: data);
        var (carousel, heard) = Carousel(stage, numSkin, current);

        foreach (var step in steps)
        {
            if (step == 'l')
                carousel.left();
            else
                carousel.right();
            // The default of -1 is no valid index, so a missing key cannot pass for skin 0.
            Assert.Equal(carousel.current, stage.Store.GetInt(cGamePlay.PlayerSkinKey, -1));
        }

        // One entry per step, in order: from 4 of 5, the steps "rrlr" must log 3, 2, 3, 2.
        Assert.Equal(announced.Split(' ').Select(m => ":" + m), heard.log);
        Assert.Empty(stage.Errors());
    }

    [Fact]
    public void After_a_frame_the_stored_index_is_the_carousels_whatever_it_was_before()
    {
        using var stage = new Stage(data: data);
        stage.Store.SetInt(cGamePlay.PlayerSkinKey, 7);

        var (carousel, _) = Carousel(stage, 5, 3);

        Assert.Equal(3, stage.Store.GetInt(cGamePlay.PlayerSkinKey));
        // The index is written again on later frames, not just at the start, so a value stored
        // from elsewhere lasts only until the next frame.
        stage.Store.SetInt(cGamePlay.PlayerSkinKey, 0);
        stage.Frames(1);
        Assert.Equal(3, stage.Store.GetInt(cGamePlay.PlayerSkinKey));
        Assert.Equal(3, carousel.current);
    }

    [Fact]
    public void A_step_nobody_answers_is_logged_as_an_error_and_the_carousel_goes_on()
    {
        using var stage = new Stage(data: data);
        // Made without the helper, so no Tap is on the object to receive the message.
        var carousel = stage.Make<changeSkin>("carousel");
        stage.Open();
        stage.Frames(1);

        carousel.left();

        Assert.Equal(1, carousel.current);
        Assert.Single(stage.Errors(), e => e.Contains("OnMsg", StringComparison.Ordinal));
    }

    [Fact]
    public void Starting_asks_for_one_banner_at_the_bottom_which_shows_once_it_has_loaded()
    {
        using var stage = new Stage(data: data);
        Carousel(stage, 5, 0);

        var banner = ADSController.Instance.CurrentBanner!;
        Assert.Equal(AdPosition.Bottom, banner.Position);
        Assert.Equal((320, 50), (banner.Size.Width, banner.Size.Height));
        // The banner is already current after the first frame, but reaches the screen only after
        // loading, which these 90 frames allow for.
        stage.Frames(90);
        Assert.Same(banner, Assert.Single(stage.World.Ads.Screen.Banners));
        Assert.Single(stage.Lines, l => l == "RequestBanner");
        Assert.Contains(stage.Lines, l => l.StartsWith("ShowBanner, bannerView = ", StringComparison.Ordinal));
    }
}
