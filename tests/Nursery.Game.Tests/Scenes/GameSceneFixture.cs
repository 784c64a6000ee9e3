using System.Numerics;
using Nursery.Engine;
using Nursery.Game.Nurse;
using Nursery.Game.Save;
using Nursery.Game.Tutorial;

namespace Nursery.Game.Tests.Scenes;

/// <summary>
/// The real game scene in a headless runtime: 1080 × 1920 screen, fixed 1/60 s frames, seeded, an
/// in-memory store (seeded before the scene loads when asked) and a private save folder. Input is
/// driven the way a player does: mouse presses and drags in viewport units, keys.
/// <para>Unless <c>tutorial</c> is asked for (or the seed names "TUTO_INDEX"), the save counts the
/// first-run tutorial as played, so room 0 is laid out as the seed says rather than held back.</para>
/// </summary>
sealed class GameSceneFixture : IDisposable
{
    public const float Dt = HeadlessGame.DefaultDt;
    /// <summary>The moment a fixture's clock starts at unless told otherwise.</summary>
    public static readonly DateTime DefaultNow = new(2024, 5, 6, 10, 0, 0, DateTimeKind.Local);
    public readonly HeadlessGame Game;
    public readonly MemoryPreferenceStore Prefs = new();
    public GameRuntime Runtime => Game.Runtime;
    public string SaveDir => Game.SaveDir;

    /// <param name="now">The local date and time the game's clock starts at (a fixed moment unless given).</param>
    /// <param name="savedText">Text values seeded into the store, as <paramref name="saved"/> seeds integers.</param>
    /// <param name="development">A development run (--dev).</param>
    public GameSceneFixture(IReadOnlyDictionary<string, int>? saved = null, IReadOnlyDictionary<string, bool>? ab = null, bool tutorial = false,
        DateTime? now = null, IReadOnlyDictionary<string, string>? savedText = null, bool development = false)
    {
        if (!tutorial) Prefs.SetInt(GameController.TUTO_INDEX, TutorialController.LastStep);
        if (saved != null)
            foreach (var (k, v) in saved) Prefs.SetInt(k, v);
        if (savedText != null)
            foreach (var (k, v) in savedText) Prefs.SetString(k, v);
        Game = new HeadlessGame(seed: 7, prefs: Prefs, label: "scene", wallClockStart: now ?? DefaultNow);
        Runtime.Input.SetScreenSize(1080, 1920);
        GameBoot.Install(Runtime, new GameSettings { AbOverrides = ab ?? new Dictionary<string, bool>(), Development = development });
        Runtime.Scenes.LoadNow(GameBoot.GameSceneIndex);
        Frames(1);
    }

    /// <summary>Presses an active UI button or toggle at <paramref name="path"/> as a pointer click would.</summary>
    public static void Click(string path)
    {
        var go = GameObject.Find(path);
        Assert.True(go != null, "no active object " + path);
        Assert.True(EventSystem.ExecuteClickOn(go!));
    }

    public NurseController Nurse => NurseController.Instance ?? throw new InvalidOperationException("no nurse");

    public void Frames(int n) => Game.Frames(n);
    public void Seconds(float s) => Game.Seconds(s);
    public void Until(Func<bool> done, float seconds, string what) => Game.Until(done, seconds, what);

    Vector2 Screen(float x, float y) => new(x * Runtime.Input.screenWidth, y * Runtime.Input.screenHeight);

    /// <summary>Button 0 goes down at a viewport point and one frame runs.</summary>
    public void Press(float x, float y)
    {
        Runtime.Input.SetMousePosition(Screen(x, y));
        Runtime.Input.SetMouseButton(0, true);
        Frames(1);
    }

    /// <summary>The held button moves to a viewport point and one frame runs.</summary>
    public void DragTo(float x, float y)
    {
        Runtime.Input.SetMousePosition(Screen(x, y));
        Frames(1);
    }

    public void Release()
    {
        Runtime.Input.SetMouseButton(0, false);
        Frames(1);
    }

    /// <summary>Puts the nurse somewhere (physics and all) without any steering going on.</summary>
    public void Place(Vector3 position)
    {
        Nurse.transform.position = position;
        var body = Nurse.nurseBody;
        if (body != null) body.velocity = Vector3.Zero;
    }

    public void Dispose() => Game.Dispose();
}
