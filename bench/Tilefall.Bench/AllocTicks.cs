/*
 * Counts the runtime's sampled allocation events by type name while On is set, so the figures show
 * which types dominate, not how many objects were made.
 */
using System.Diagnostics.Tracing;
namespace Tilefall.Bench;
internal sealed class AllocTicks : EventListener
{
    public readonly Dictionary<string, long> Types = new();
    public bool On;
    protected override void OnEventSourceCreated(EventSource s) { if (s.Name == "Microsoft-Windows-DotNETRuntime") EnableEvents(s, EventLevel.Verbose, (EventKeywords)1); }
    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!On || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick")) return;
        int i = e.PayloadNames!.IndexOf("TypeName"); string t = (string)e.Payload![i]!;
        // Allocating threads may report concurrently, so updates take the lock.
        lock (Types) Types[t] = Types.GetValueOrDefault(t) + 1;
    }
}
