using System.Numerics;
using BenchmarkDotNet.Attributes;
using Nursery.Engine;
using Nursery.Game;
using Nursery.Game.Economy;
using Nursery.Game.Nurse;
using Nursery.Game.Scenes;

namespace Nursery.Bench;

/// <summary>
/// Frame cost of cash lying on the floor: the real nurse walking among many unclaimed pieces (spinning,
/// in the trigger grid, touched by nobody), and the same with the spending stream running.
/// </summary>
[MemoryDiagnoser]
public class CashBench
{
    GameRuntime _rt = null!;
    string _dir = "";
    NurseController _nurse = null!;
    Transform _zone = null!;
    int _frame;

    [Params(0, 600, 3000)]
    public int Pieces;

    [Params(false, true)]
    public bool Spending;

    [GlobalSetup]
    public void Setup()
    {
        _dir = Directory.CreateTempSubdirectory("nursery-cash-bench-").FullName;
        _rt = new GameRuntime(new RuntimeOptions { Seed = 1, Prefs = new MemoryPreferenceStore(), SaveDirectory = _dir });
        GameBoot.Install(_rt, new GameSettings());
        using (_rt.Objects.DeferActivation())
        {
            new GameObject("IncrementalManager").AddComponent<IncrementalManager>();
            _nurse = NursePrefab.Create(new Vector3(0f, 0f, -20f), null);
        }
        var template = CashPrefab.Cash();
        var floor = new GameObject("Floor").transform;
        // Cots' piles, 6 pieces each, spread over four rooms.
        for (int i = 0; i < Pieces; i++)
        {
            int pile = i / 6;
            var centre = new Vector3(pile % 20 * 2.5f - 6f, 0f, pile / 20 * 2.5f);
            var at = centre + new Vector3((i % 3 - 1) * 0.6f, 0f, (i % 2) * 0.6f);
            var piece = EngineObject.Instantiate(template, at, Quaternion.Identity, floor);
            piece.SetConfig(0, false);
        }
        _zone = new GameObject("Zone").transform;
        _zone.position = new Vector3(2f, 0f, -18f);
        for (int i = 0; i < 120; i++) Step();
    }

    void Step()
    {
        // The nurse paces along the front, clear of the pieces.
        _frame++;
        _nurse.transform.position = new Vector3(MathF.Sin(_frame * 0.02f) * 10f, 0f, -20f);
        if (Spending) _nurse.ShowSpendingAnimation(_zone);
        _rt.Frame(1f / 60f);
        var audio = AudioOutput.Of(_rt);
        while (audio.TryDequeue(out _)) { }
    }

    [Benchmark(Description = "one frame with cash on the floor")]
    public void Frame() => Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        _rt.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
