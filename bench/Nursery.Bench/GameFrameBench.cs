using BenchmarkDotNet.Attributes;
using Nursery.Engine;
using Nursery.Game;
using Nursery.Game.Save;

namespace Nursery.Bench;

/// <summary>
/// Cost and allocations of one game frame, headless, after the scene has settled. The full nursery has
/// every cot of the four rooms bought and every baby cycling: served, fetched, paid out, collected.
/// </summary>
[MemoryDiagnoser]
public class GameFrameBench
{
    /// <summary>Five game minutes: every cot has had its first visit and the visits overlap.</summary>
    public const int WarmUpFrames = 5 * 60 * 60;

    FullNursery _game = null!;

    /// <summary>Every cot of every room bought through the store, and served.</summary>
    [Params(false, true)]
    public bool FullNursery;

    [GlobalSetup]
    public void Setup()
    {
        _game = new FullNursery(FullNursery);
        if (FullNursery) _game.WarmUpCycling(WarmUpFrames);
        else _game.Frames(1200);
    }

    [Benchmark(Description = "one frame at 60 Hz")]
    public void Frame() => _game.Frame();

    [GlobalCleanup]
    public void Cleanup() => _game.Dispose();
}

/// <summary>Store writes: one setter as the game makes it, one waited for until it is on disk, and the 108-write district reset.</summary>
[MemoryDiagnoser]
public class StoreBench
{
    GameRuntime _rt = null!;
    SqlitePreferenceStore _store = null!;
    string _dir = "";
    int _n;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("nursery-store-bench-").FullName;
        _store = new SqlitePreferenceStore(Path.Combine(_dir, "prefs.db"));
        _rt = new GameRuntime(new RuntimeOptions { Prefs = _store, SaveDirectory = _dir });
        GameBoot.Install(_rt, new GameSettings());
        _rt.Scenes.LoadNow(GameBoot.GameSceneIndex);
    }

    [Benchmark(Description = "one write (the game's view; the writer thread commits it)")]
    public void Write() => _store.SetInt("MY_CASH", ++_n);

    [Benchmark(Description = "one write, flushed to disk")]
    public void DurableWrite()
    {
        _store.SetInt("MY_CASH", ++_n);
        _store.Flush();
    }

    [Benchmark(Description = "district reset (108 writes)")]
    public void Reset()
    {
        // Dirty a few keys so the reset has real writes to do.
        _store.SetInt("BABY_SPOT_0-0", 0);
        _store.SetInt("MY_CASH", ++_n);
        GameController.ResetAllSharedPref();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _rt.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
