/*
 * Steps a world holding one cAppServices component frame by frame and reads the outcome of its
 * dependency check from the pending count and the log.
 */
using Tilefall.Engine.Ads;
using Tilefall.Engine.AppCheck;
using Tilefall.Game.Ads;

namespace Tilefall.Game.Tests.Ads;

public class cAppServicesTests
{
    [Theory]
    [InlineData(DependencyStatus.Available, null)]
    [InlineData(DependencyStatus.Missing, "error: App services: could not resolve all dependencies: Missing")]
    [InlineData(DependencyStatus.OutOfDate, "error: App services: could not resolve all dependencies: OutOfDate")]
    [InlineData(DependencyStatus.Unknown, "error: App services: could not resolve all dependencies: Unknown")]
    public void The_answer_arrives_after_start_and_only_a_poor_one_is_logged(DependencyStatus status, string? line)
    {
        using var w = new AdsWorld();
        w.World.AppServices.Result = status;
        w.World.CreateObject("Services").Add<cAppServices>();

        // The first frame starts the check and leaves it pending; the answer lands only in the
        // second, hence two separate single-frame steps.
        w.Frame();
        Assert.Equal(1, w.World.AppServices.PendingChecks);
        w.Frame();

        Assert.Equal(0, w.World.AppServices.PendingChecks);
        // The whole log is compared, so an available result must leave it empty and a poor one
        // must add exactly one line.
        Assert.Equal(line is null ? [] : [line], w.Lines);
    }

    [Fact]
    public void A_check_that_fails_outright_is_logged_not_lost()
    {
        using var w = new AdsWorld();
        w.World.AppServices.FaultMessage = "services unreachable";
        w.World.CreateObject("Services").Add<cAppServices>();

        w.Frame(2);

        Assert.Equal(["error: App services: the dependency check failed: services unreachable"], w.Lines);
    }
}
