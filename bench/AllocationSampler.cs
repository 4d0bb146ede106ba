using System.Diagnostics.Tracing;

namespace OutpostZ.Bench;

/// <summary>Counts the runtime's allocation samples (one about every 100 KB) by type while the
/// measured frames run, so a load that allocates can say what it allocates. Samples are taken
/// on every thread; the measured frames run on one.</summary>
public sealed class AllocationSampler : EventListener
{
    private const int AllocationTick = 10;
    private const EventKeywords GcKeyword = (EventKeywords)0x1;

    private readonly Dictionary<string, long> bytes = new();
    private bool on;

    public void Begin() => on = true;

    public void End() => on = false;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            EnableEvents(source, EventLevel.Verbose, GcKeyword);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!on || e.EventId != AllocationTick || e.Payload == null)
        {
            return;
        }

        int at = e.PayloadNames!.IndexOf("TypeName");
        int amount = e.PayloadNames.IndexOf("AllocationAmount64");
        string type = at >= 0 ? e.Payload[at] as string ?? "?" : "?";
        long size = amount >= 0 ? Convert.ToInt64(e.Payload[amount]) : 100_000;
        lock (bytes)
        {
            bytes[type] = bytes.GetValueOrDefault(type) + size;
        }
    }

    /// <summary>The sampled types, most first, as bytes per frame.</summary>
    public IEnumerable<string> Report(int frames)
    {
        lock (bytes)
        {
            return bytes.OrderByDescending(kv => kv.Value).Take(25)
                .Select(kv => $"  {kv.Value / frames,8} B/frame  {kv.Key}").ToList();
        }
    }
}
