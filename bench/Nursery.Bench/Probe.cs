/*
 * Warms the full nursery up, then tallies the bytes each frame allocates on the calling thread and
 * prints how many frames shared each size.
 */
namespace Nursery.Bench;

/// <summary>Per-frame allocation histogram of the cycling nursery: which frames allocate, and how much.</summary>
static class Probe
{
    public static void Run(int frames, bool serve)
    {
        using var game = new FullNursery(full: true, serve);
        // WarmUpCycling reads Server, which stays null unless serving, so the idle run steps plain
        // frames.
        if (serve) game.WarmUpCycling(GameFrameBench.WarmUpFrames);
        else game.Frames(GameFrameBench.WarmUpFrames);
        var sizes = new Dictionary<long, int>();
        int clean = 0;
        for (int i = 0; i < frames; i++)
        {
            long b0 = GC.GetAllocatedBytesForCurrentThread();
            game.Frame();
            long b = GC.GetAllocatedBytesForCurrentThread() - b0;
            if (b == 0) { clean++; continue; }
            sizes[b] = sizes.GetValueOrDefault(b) + 1;
        }
        long total = 0;
        foreach (var (size, n) in sizes) total += size * n;
        Console.WriteLine($"{clean} of {frames} frames allocated nothing; {total} bytes in all, {total / (double)frames:F1} per frame");
        // Smallest sizes first; any past the fortieth go unprinted but still count in the total
        // above.
        foreach (var (size, n) in sizes.OrderBy(p => p.Key).Take(40)) Console.WriteLine($"{size,10} bytes x {n}");
    }
}
