using System.Diagnostics.Tracing;

namespace Tilefall.Bench;

/// <summary>
/// The runtime's allocation samples (one about every 100 KB allocated, with the type that crossed the mark), counted by
/// type: where the bytes of a long run go, without a profiler.
/// </summary>
internal sealed class AllocationSampler : EventListener
{
    private readonly Dictionary<string, int> byType = [];

    public IReadOnlyDictionary<string, int> ByType
    {
        get
        {
            lock (byType)
                return new Dictionary<string, int>(byType);
        }
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName is not { } name || !name.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames is null)
            return;
        int i = e.PayloadNames.IndexOf("TypeName");
        if (i < 0 || e.Payload?[i] is not string type)
            return;
        lock (byType)
            byType[type] = byType.GetValueOrDefault(type) + 1;
    }
}
