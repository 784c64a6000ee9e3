namespace Nursery.Game.Tests.Scenes;

/// <summary>
/// Checks that frames allocate nothing once the game has settled. A real per-frame allocation shows
/// in every window; the runtime's own one-off work (tiering a hot method, a first-time path hit
/// while the suite runs in parallel) shows in at most one, so a later clean window proves the point.
/// </summary>
static class SteadyState
{
    public static void AssertNoAllocation(GameSceneFixture f, int frames = 120, int windows = 3) =>
        AssertNoAllocation(() => f.Frames(1), frames, windows);

    /// <summary>Some window of <paramref name="frames"/> calls of <paramref name="frame"/> allocates nothing.</summary>
    public static void AssertNoAllocation(Action frame, int frames = 120, int windows = 3)
    {
        long last = 0;
        for (int w = 0; w < windows; w++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < frames; i++) frame();
            last = GC.GetAllocatedBytesForCurrentThread() - before;
            if (last == 0) return;
        }
        Assert.Fail($"every one of {windows} windows of {frames} frames allocated (last: {last} bytes)");
    }
}
