namespace Tilefall.Engine.AppCheck;

/// <summary>
/// The simulated app-services SDK: a check of the services' dependencies on the device, answered
/// through a task. Checks are answered at the next <see cref="Pump"/>, with the result set when they
/// were asked: a continuation that runs synchronously runs on the thread that pumps (the engine's main
/// thread), at the frame boundary.
/// </summary>
public sealed class AppServices
{
    private readonly List<(TaskCompletionSource<DependencyStatus> Answer, DependencyStatus Result, string? Fault)> _pending = [];

    /// <summary>The answer later checks get.</summary>
    public DependencyStatus Result { get; set; } = DependencyStatus.Available;

    /// <summary>When set, later checks fail with an exception carrying this message instead of answering.</summary>
    public string? FaultMessage { get; set; }

    public int PendingChecks => _pending.Count;

    /// <summary>Asks the services to check, and fix where they can, their dependencies on the device.</summary>
    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        var answer = new TaskCompletionSource<DependencyStatus>();
        _pending.Add((answer, Result, FaultMessage));
        return answer.Task;
    }

    /// <summary>Answers every check asked before this call.</summary>
    public void Pump()
    {
        var count = _pending.Count;
        if (count == 0)
            return;
        var due = _pending.GetRange(0, count);
        _pending.RemoveRange(0, count);
        foreach (var (answer, result, fault) in due)
        {
            if (fault is null)
                answer.SetResult(result);
            else
                answer.SetException(new InvalidOperationException(fault));
        }
    }
}
