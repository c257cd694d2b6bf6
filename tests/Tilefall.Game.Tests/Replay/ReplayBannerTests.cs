using Tilefall.Engine.Storage;
using Tilefall.Game.Replay;
using Tilefall.Game.Tests.Support;

namespace Tilefall.Game.Tests.Replay;

/// <summary>The line over a replay shown in the window speaks the display language of its world, at every moment of the replay.</summary>
public sealed class ReplayBannerTests
{
    [Theory]
    [InlineData(null, ReplayMoment.Playing, "回放：第2关  ·  按 Esc 离开")]
    [InlineData("english", ReplayMoment.Playing, "Replay of arena 2  ·  Esc to leave")]
    [InlineData("chinese", ReplayMoment.Ended, "回放结束  ·  按 Esc 离开")]
    [InlineData("english", ReplayMoment.Ended, "End of the replay  ·  Esc to leave")]
    [InlineData(null, ReplayMoment.OutOfStep, "回放与录制不一致  ·  按 Esc 离开")]
    [InlineData("english", ReplayMoment.OutOfStep, "The replay went out of step  ·  Esc to leave")]
    public void The_banner_says_where_the_replay_stands_in_the_display_language(string? language, ReplayMoment moment, string line)
    {
        using var run = new ArenaRun();
        if (language is not null)
            run.World.Store!.SetString("language", language);
        var banner = ReplayBanner.Show(run.World, 2);
        banner.moment = moment;

        Assert.Equal(line, banner.Text);
        // The language may change while it shows: the line follows at once.
        run.World.Store!.SetString("language", language == "english" ? "chinese" : "english");
        Assert.NotEqual(line, banner.Text);
    }
}
