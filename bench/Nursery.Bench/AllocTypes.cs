using System.Diagnostics.Tracing;

namespace Nursery.Bench;

/// <summary>
/// Which types the cycling nursery allocates: the runtime's allocation-tick events (one per ~100 KB of
/// one type) listened to in-process, counted by type name.
/// </summary>
sealed class AllocTypes : EventListener
{
    readonly Dictionary<string, long> _ticks = new();
    volatile bool _on;

    /// <summary>Counts only while on.</summary>
    public bool On { get => _on; set => _on = value; }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1); // GC keyword
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal)) return;
        int i = e.PayloadNames!.IndexOf("TypeName");
        string type = i >= 0 ? e.Payload![i]?.ToString() ?? "?" : "?";
        lock (_ticks) _ticks[type] = _ticks.GetValueOrDefault(type) + 1;
    }

    public static void Run(int frames)
    {
        using var game = new FullNursery(full: true);
        game.WarmUpCycling(GameFrameBench.WarmUpFrames);
        using var listener = new AllocTypes();
        listener._on = true;
        game.Frames(frames);
        listener._on = false;
        listener.Print();
    }

    public void Print()
    {
        Thread.Sleep(500);
        lock (_ticks)
            foreach (var (type, n) in _ticks.OrderByDescending(p => p.Value))
                Console.WriteLine($"{n,6} x ~100 KB  {type}");
    }
}
