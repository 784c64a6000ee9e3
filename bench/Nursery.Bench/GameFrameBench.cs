using BenchmarkDotNet.Attributes;
using Nursery.Engine;
using Nursery.Game;

namespace Nursery.Bench;

/// <summary>Cost and allocations of one game frame, headless, after the scene has settled.</summary>
[MemoryDiagnoser]
public class GameFrameBench
{
    GameRuntime _rt = null!;
    string _dir = "";

    /// <summary>Every cot of every room bought through the store before the scene loads.</summary>
    [Params(false, true)]
    public bool FullNursery;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("nursery-bench-").FullName;
        var prefs = new MemoryPreferenceStore();
        if (FullNursery)
        {
            for (int room = 0; room < 4; room++)
                for (int spot = 0; spot < 24; spot++)
                    prefs.SetInt($"BABY_SPOT_{room}-{spot}", 1);
            prefs.SetInt("ROOM_COUNT", 3);
            for (int room = 0; room < 4; room++) prefs.SetInt("BABY_EXTRA_TERRAIN" + room, 5);
        }
        _rt = new GameRuntime(new RuntimeOptions { Seed = 1, Prefs = prefs, SaveDirectory = _dir });
        GameBoot.Start(_rt, new GameSettings());
        // Walk the nurse in a slow circle so movement, sensors and the camera are part of the cost.
        _rt.Input.SetScreenSize(1080, 1920);
        for (int i = 0; i < 1200; i++) _rt.Frame(1f / 60f);
    }

    [Benchmark(Description = "one frame at 60 Hz")]
    public void Frame() => _rt.Frame(1f / 60f);

    [GlobalCleanup]
    public void Cleanup()
    {
        _rt.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}

/// <summary>Durable store writes: one setter, and the 108-write district reset.</summary>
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

    [Benchmark(Description = "one durable write")]
    public void Write() => _store.SetInt("MY_CASH", ++_n);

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
