using System.Numerics;
using Nursery.Engine;
using Nursery.Game.Cash;
using Nursery.Game.Economy;
using Nursery.Game.Nurse;
using Nursery.Game.Scenes;
using Nursery.Game.Services;

namespace Nursery.Game.Tests.Cash;

/// <summary>
/// A small headless world for cash: the real nurse (from her prefab) and the upgrade manager on an
/// empty floor, fixed 1/60 s frames, seeded. Pieces are copies of the real templates.
/// </summary>
sealed class CashFixture : IDisposable
{
    public const float Dt = 1f / 60f;
    public readonly string SaveDir = Directory.CreateTempSubdirectory("nursery-cash-").FullName;
    public readonly MemoryPreferenceStore Prefs = new();
    public readonly GameRuntime Runtime;
    public readonly NurseController Nurse;
    public readonly CashController CashTemplate, GoldTemplate, SpecialTemplate;

    public CashFixture(IReadOnlyDictionary<string, int>? saved = null, IReadOnlyDictionary<string, bool>? ab = null)
    {
        if (saved != null)
            foreach (var (k, v) in saved) Prefs.SetInt(k, v);
        Runtime = new GameRuntime(new RuntimeOptions { RethrowExceptions = true, Prefs = Prefs, SaveDirectory = SaveDir, Seed = 1 });
        Runtime.Input.SetScreenSize(1080, 1920);
        GameBoot.Install(Runtime, new GameSettings { AbOverrides = ab ?? new Dictionary<string, bool>() });
        using (Runtime.Objects.DeferActivation())
        {
            new GameObject("IncrementalManager").AddComponent<IncrementalManager>();
            var sound = new GameObject("SoundManager");
            sound.AddComponent<AudioSource>();
            sound.AddComponent<SoundManagerController>();
            var haptic = new GameObject("HapticManager");
            haptic.AddComponent<HapticSource>();
            haptic.AddComponent<HapticManagerController>();
            Nurse = NursePrefab.Create(Vector3.Zero, null);
        }
        CashTemplate = CashPrefab.Cash();
        GoldTemplate = CashPrefab.GoldCash();
        SpecialTemplate = CashPrefab.SpecialCash();
        Frames(1);
    }

    /// <summary>A copy of <paramref name="template"/> lying at <paramref name="at"/>, started (one frame runs).</summary>
    public CashController Drop(CashController template, Vector3 at, int room = 0, bool gold = false)
    {
        var piece = EngineObject.Instantiate(template, at, Quaternion.Identity);
        piece.SetConfig(room, gold);
        Frames(1);
        return piece;
    }

    /// <summary>Haptic clips played so far.</summary>
    public long HapticPlays => HapticOutput.Of(Runtime).totalPlays;

    /// <summary>Clips asked to play so far, drained from the audio output after every frame.</summary>
    public readonly List<AudioClip?> Sounds = new();

    public int SoundPlays(AudioClip? clip) => Sounds.Count(c => ReferenceEquals(c, clip));

    public void Frames(int n, float dt = Dt)
    {
        var output = AudioOutput.Of(Runtime);
        for (int i = 0; i < n; i++)
        {
            Runtime.Frame(dt);
            while (output.TryDequeue(out var r)) Sounds.Add(r.clip);
        }
    }

    public void Seconds(float s) => Frames((int)MathF.Round(s / Dt));

    public void Dispose()
    {
        Runtime.Dispose();
        try { Directory.Delete(SaveDir, true); } catch (IOException) { }
    }
}
