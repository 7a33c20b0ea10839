using System.Diagnostics.Tracing;

namespace Kethrune.Bench;

/// <summary>
/// The runtime's allocation samples (one about every 100 KB) by type, on while a bench measures with
/// DRAWBENCH_ALLOC=1: what a frame's bytes are made of, to find where they come from.
/// </summary>
public sealed class AllocationSampler : EventListener
{
    private readonly Dictionary<string, int> _byType = new();
    private volatile bool _on;
    private long _thread;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "gettid")]
    private static extern int GetTid();

    /// <summary>Samples from now on, of the calling thread only (the frame loop's).</summary>
    public void Start()
    {
        _thread = GetTid();
        _on = true;
    }

    public void Stop() => _on = false;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.OSThreadId != _thread || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        int at = e.PayloadNames?.IndexOf("TypeName") ?? -1;
        string type = at >= 0 ? e.Payload[at]?.ToString() ?? "?" : "?";
        lock (_byType) _byType[type] = _byType.GetValueOrDefault(type) + 1;
    }

    public void Print(string scene)
    {
        lock (_byType)
            foreach (var (type, n) in _byType.OrderByDescending(p => p.Value).Take(15))
                Console.WriteLine($"{scene} allocations: {n,4} samples {type}");
    }
}
