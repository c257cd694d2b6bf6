/*
 * Checks that a dependency check stays pending until Pump completes its task, with a status or a
 * fault, and that whatever awaits it then runs on the pumping thread.
 */
using Tilefall.Engine.AppCheck;

namespace Tilefall.Engine.Tests.Ads;

public class AppServicesTests
{
    [Theory]
    [InlineData(DependencyStatus.Available)]
    [InlineData(DependencyStatus.OutOfDate)]
    public async Task A_check_is_answered_at_the_next_pump_with_the_result_set_when_asked(DependencyStatus status)
    {
        var services = new AppServices { Result = status };

        var check = services.CheckAndFixDependenciesAsync();
        // Changing Result while the check waits shows that the answer was fixed when it was asked
        // for.
        services.Result = DependencyStatus.Unknown;
        Assert.False(check.IsCompleted);

        services.Pump();
        Assert.True(check.IsCompletedSuccessfully);
        Assert.Equal(status, await check);
        Assert.Equal(0, services.PendingChecks);
    }

    [Fact]
    public void A_faulting_check_fails_its_task_with_the_message()
    {
        var services = new AppServices { FaultMessage = "services unreachable" };

        var check = services.CheckAndFixDependenciesAsync();
        services.Pump();

        Assert.True(check.IsFaulted);
        Assert.Equal("services unreachable", check.Exception!.InnerException!.Message);
    }

    [Fact]
    public void An_awaiting_continuation_runs_on_the_pumping_thread()
    {
        var services = new AppServices();
        var continuationThread = -1;
        // Await runs on this thread up to its pending check and returns there, so the check is
        // queued before the other thread pumps.
        _ = Await();

        var pumpThread = new Thread(services.Pump);
        pumpThread.Start();
        pumpThread.Join();

        Assert.Equal(pumpThread.ManagedThreadId, continuationThread);

        async Task Await()
        {
            // Without ConfigureAwait(false) a synchronization context of the test runner could
            // carry the continuation to another thread.
            await services.CheckAndFixDependenciesAsync().ConfigureAwait(false);
            continuationThread = Environment.CurrentManagedThreadId;
        }
    }
}
