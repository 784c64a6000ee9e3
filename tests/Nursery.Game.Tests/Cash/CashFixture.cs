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
    public const float Dt = HeadlessGame.DefaultDt;
    public readonly HeadlessGame Game;
    public readonly MemoryPreferenceStore Prefs = new();
    public GameRuntime Runtime => Game.Runtime;
    public string SaveDir => Game.SaveDir;
    public readonly NurseController Nurse;
    public readonly CashController CashTemplate, GoldTemplate, SpecialTemplate;

    public CashFixture(IReadOnlyDictionary<string, int>? saved = null, IReadOnlyDictionary<string, bool>? ab = null)
    {
        if (saved != null)
            foreach (var (k, v) in saved) Prefs.SetInt(k, v);
        Game = new HeadlessGame(seed: 1, prefs: Prefs, label: "cash");
        var output = AudioOutput.Of(Runtime);
        Game.AfterFrame = () =>
        {
            while (output.TryDequeue(out var r)) Sounds.Add(r.clip);
        };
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

    public void Frames(int n, float dt = Dt) => Game.Frames(n, dt);
    public void Seconds(float s) => Game.Seconds(s);

    public void Dispose() => Game.Dispose();
}
