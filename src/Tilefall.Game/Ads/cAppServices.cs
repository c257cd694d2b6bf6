using Tilefall.Engine.Ads;
using Tilefall.Engine.AppCheck;
using Tilefall.Engine.Core;

namespace Tilefall.Game.Ads;

/// <summary>
/// Starts the app services when its scene starts: asks them to check, and fix where they can, their
/// dependencies on the device. Nothing waits for the answer; a poor one is logged.
/// </summary>
public class cAppServices : Component
{
    /// <summary>Runs before the first frame: asks for the check and lets the answer come back later.</summary>
    protected override void OnStart()
    {
        // The services answer at a frame boundary; running the answer synchronously keeps it on that
        // (the main) thread whatever synchronisation context the caller has.
        _ = World.AppServices.CheckAndFixDependenciesAsync().ContinueWith(
            static (check, log) => LogAnswer(check, (Log)log!),
            World.Log,
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    private static void LogAnswer(Task<DependencyStatus> check, Log log)
    {
        if (!check.IsCompletedSuccessfully)
        {
            // A check that fails outright is reported like a poor answer, not lost with its task.
            var reason = check.Exception?.InnerException?.Message ?? "it was cancelled";
            log.Error("App services: the dependency check failed: " + reason);
            return;
        }
        var status = check.Result;
        if (status != DependencyStatus.Available)
            log.Error("App services: could not resolve all dependencies: " + status);
    }
}
