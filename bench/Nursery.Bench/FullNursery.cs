using Nursery.Engine;
using Nursery.Game;
using Nursery.Game.Nurse;
using Nursery.Game.Save;

namespace Nursery.Bench;

/// <summary>
/// A running game with every cot of the four rooms bought through the store (rooms 1–3 and every floor
/// area too, tutorial over), served by a <see cref="NurseryServer"/> so every baby cycles.
/// </summary>
public sealed class FullNursery : IDisposable
{
    public const float Step = 1f / 60f;
    public const int Rooms = 4, CotsPerRoom = 24;

    public readonly GameRuntime Runtime;
    public readonly NurseryServer? Server;
    readonly string _dir;
    readonly AudioOutput _audio;

    /// <param name="sqlite">The game's own SQLite store in a temporary folder instead of the in-memory one.</param>
    public FullNursery(bool full, bool serve = true, bool sqlite = false)
    {
        _dir = Directory.CreateTempSubdirectory("nursery-bench-").FullName;
        IPreferenceStore prefs = sqlite ? new SqlitePreferenceStore(Path.Combine(_dir, "prefs.db")) : new MemoryPreferenceStore();
        if (full) Furnish(prefs);
        Runtime = new GameRuntime(new RuntimeOptions { Seed = 1, Prefs = prefs, SaveDirectory = _dir });
        GameBoot.Start(Runtime, new GameSettings());
        Runtime.Input.SetScreenSize(1080, 1920);
        _audio = AudioOutput.Of(Runtime);
        // Through the loading scene into the game.
        for (int i = 0; i < 60 * 60 && !InGame(); i++) Frame();
        if (!InGame()) throw new InvalidOperationException("the game scene did not load within a minute");
        Frames(60);
        if (full && serve)
        {
            Runtime.MakeCurrent();
            Server = NurseryServer.Install();
            if (Server.Cots != Rooms * CotsPerRoom)
                throw new InvalidOperationException($"{Server.Cots} cots bought, not {Rooms * CotsPerRoom}");
            int bots = 0;
            foreach (var bot in EngineObject.FindObjectsOfType<Nursery.Game.Assistants.NurseBotController>()) if (bot.gameObject.activeInHierarchy) bots++;
            if (bots != Rooms * SaveRanges.AssistantsPerRoom)
                throw new InvalidOperationException($"{bots} assistants at work, not {Rooms * SaveRanges.AssistantsPerRoom}");
        }
    }

    /// <summary>Writes the full nursery's save: every cot and floor area of the four rooms, every assistant, the tutorial over.</summary>
    /// <param name="botsCollectCash">The assistants collect the cash too, so the nursery cycles with nobody playing.</param>
    public static void Furnish(IPreferenceStore prefs, bool botsCollectCash = false)
    {
        using var batch = new PrefsBatch(prefs);
        for (int room = 0; room < Rooms; room++)
            for (int spot = 0; spot < CotsPerRoom; spot++)
                prefs.SetInt($"BABY_SPOT_{room}-{spot}", 1);
        prefs.SetInt("ROOM_COUNT", Rooms - 1);
        for (int room = 0; room < Rooms; room++) prefs.SetInt("BABY_EXTRA_TERRAIN" + room, 5);
        // every room's four assistants hired
        for (int room = 0; room < Rooms; room++) prefs.SetInt(GameController.BABY_ASSISTANT_COUNT + room, SaveRanges.AssistantsPerRoom);
        prefs.SetInt(GameController.ASSISTANTS_HIRED, Rooms * SaveRanges.AssistantsPerRoom);
        if (botsCollectCash)
            for (int room = 0; room < Rooms; room++) prefs.SetInt(GameController.BABY_BOT_CAN_COLLECT_CASH + room, 1);
        prefs.SetInt("TUTO_INDEX", 10);
    }

    /// <summary>The full nursery's save as key-value pairs, in key order.</summary>
    public static List<KeyValuePair<string, object>> FurnishedPrefs(bool botsCollectCash = false)
    {
        using var store = new MemoryPreferenceStore();
        Furnish(store, botsCollectCash);
        var values = new List<KeyValuePair<string, object>>();
        foreach (var key in store.Keys())
            if (store.GetRaw(key) is { } v) values.Add(new(key, v));
        return values;
    }

    bool InGame()
    {
        Runtime.MakeCurrent();
        return Runtime.Registry.Get<NurseController>() != null;
    }

    /// <summary>One frame, and the sound requests drained as the host's mixer would.</summary>
    public void Frame() => Frame(Step);

    /// <summary>One frame of <paramref name="seconds"/>.</summary>
    public void Frame(float seconds)
    {
        Runtime.Frame(seconds);
        while (_audio.TryDequeue(out _)) { }
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) Frame();
    }

    /// <summary>
    /// Runs <paramref name="frames"/> frames and proves the nursery cycles: needs were satisfied and cash
    /// was collected and credited during them.
    /// </summary>
    public void WarmUpCycling(int frames)
    {
        Runtime.MakeCurrent();
        int needs0 = Needs();
        var nurse = NurseController.Instance!;
        int earned0 = nurse.totalCashEarned;
        long collected0 = Server!.collections;
        Frames(frames);
        Runtime.MakeCurrent();
        int needs = Needs() - needs0;
        int earned = nurse.totalCashEarned - earned0;
        long collected = Server.collections - collected0;
        if (needs <= 0 || earned <= 0 || collected <= 0)
            throw new InvalidOperationException($"the nursery does not cycle: {needs} needs satisfied, {collected} pay-outs collected, {earned} cash earned");
        Console.WriteLine($"// warm-up {frames} frames: {needs} needs satisfied, {collected} pay-outs collected, {earned} cash earned");
    }

    /// <summary>Needs satisfied so far: plain visits ("NEED_SATISFIED") and VIP ones.</summary>
    int Needs() => Runtime.Prefs.GetInt(GameController.NEED_SATISFIED) + Runtime.Prefs.GetInt(GameController.VIP_SERVICES);

    /// <summary>Plain needs satisfied so far.</summary>
    public int NeedSatisfied => Runtime.Prefs.GetInt(GameController.NEED_SATISFIED);

    public void Dispose()
    {
        Runtime.Dispose();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }
}
