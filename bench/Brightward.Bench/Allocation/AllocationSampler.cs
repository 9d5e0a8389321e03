using System.Collections.Concurrent;
using System.Diagnostics.Tracing;
using System.Globalization;

namespace Brightward.Bench.Allocation;

/// <summary>
/// The runtime's own allocation sampling (an event about every 100 KB allocated, naming the type that crossed
/// the mark), listened to in-process: a rough picture of which types make up the managed bytes of a run.
/// </summary>
public sealed class AllocationSampler : EventListener
{
    const int AllocationTickEvent = 10;
    const long GcKeyword = 0x1;

    public ConcurrentDictionary<string, long> bytesByType { get; } = new();
    public bool listening;

    protected override void OnEventSourceCreated(EventSource eventSource)
    {
        if (eventSource.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(eventSource, EventLevel.Verbose, (EventKeywords)GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs eventData)
    {
        var e = eventData;
        if (!listening || e.EventId != AllocationTickEvent || e.Payload == null) return;
        int nameIndex = e.PayloadNames!.IndexOf("TypeName");
        int amountIndex = e.PayloadNames.IndexOf("AllocationAmount64");
        if (nameIndex < 0) return;
        var name = e.Payload[nameIndex] as string ?? "?";
        long amount = amountIndex >= 0 ? Convert.ToInt64(e.Payload[amountIndex], CultureInfo.InvariantCulture) : 100_000;
        bytesByType.AddOrUpdate(name, amount, (_, v) => v + amount);
    }

    public void Print(int top = 15)
    {
        long total = bytesByType.Values.Sum();
        Console.WriteLine($"Sampled {total / 1024.0:0} KiB in all; the types at the sampling marks:");
        foreach (var (type, b) in bytesByType.OrderByDescending(kv => kv.Value).Take(top))
            Console.WriteLine($"  {b * 100.0 / Math.Max(1, total),5:0.0} %  {type}");
        Console.WriteLine();
    }
}
