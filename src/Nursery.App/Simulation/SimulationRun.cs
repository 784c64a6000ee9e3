using System.Diagnostics;
using Nursery.App.Replay;
using Nursery.Engine;
using Nursery.Game;
using Nursery.Game.Assistants;
using Nursery.Game.Building;
using Nursery.Game.Core;
using Nursery.Game.Economy;
using Nursery.Game.Nurse;
using Nursery.Game.Platform;
using Nursery.Game.Save;

namespace Nursery.App.Simulation;

/// <summary>What one simulated run plays: variant, seed, frame time, how long, and from which save.</summary>
public sealed class RunPlan
{
    /// <summary>The variant's name as the command line gave it ("default" without --ab).</summary>
    public string Variant { get; init; } = "default";
    public IReadOnlyDictionary<string, bool> Ab { get; init; } = new Dictionary<string, bool>();
    public int Seed { get; init; }
    public float Dt { get; init; } = 1f / 20f;
    /// <summary>Game hours at most.</summary>
    public double Hours { get; init; } = 24;
    /// <summary>Stop once the first district is complete and the next one started.</summary>
    public bool UntilDistrict { get; init; }
    /// <summary>The save to start from (a copy: the folder it came from is never written); a fresh save when null.</summary>
    public IReadOnlyList<KeyValuePair<string, object>>? StartPrefs { get; init; }
    /// <summary>The remote A/B record of that save folder, if it had one.</summary>
    public string? RemoteConfig { get; init; }
    /// <summary>Game seconds between two points of the cash series.</summary>
    public float SampleEvery { get; init; } = 10f;
    /// <summary>Game minutes without a purchase after which the run counts as stuck and ends.</summary>
    public float StuckAfterMinutes { get; init; } = 45f;
    public bool AdsReady { get; init; } = true;
    public bool AdResultSuccess { get; init; } = true;
    /// <summary>Where to write the run's replay tape; none when null.</summary>
    public string? RecordPath { get; init; }
    /// <summary>Opens the run's store in the run's private folder (a file-backed one, say); a store in memory when null.</summary>
    public Func<string, IPreferenceStore>? OpenStore { get; init; }
    /// <summary>The player never starts the next district (see <see cref="ScriptedPlayer.StaysInDistrict"/>).</summary>
    public bool StaysInDistrict { get; init; }
    /// <summary>Told right before and after every game frame, so a benchmark can weigh the game's frames alone.</summary>
    public IFrameProbe? Probe { get; init; }
}

/// <summary>Watches a run's game frames from outside the game (the player's and the observer's work excluded).</summary>
public interface IFrameProbe
{
    /// <summary>Once, when the run's game has booted.</summary>
    void Started(GameRuntime rt);
    void BeforeFrame();
    void AfterFrame();
}

/// <summary>A milestone reached: what, when, and where the economy stood.</summary>
public readonly record struct Milestone(int District, string Kind, string Name, double Time, int Cash, int Served, int Ads)
{
    /// <summary>The same milestone across runs: district and name.</summary>
    public string Key => District > 1 ? $"{Name} (district {District})" : Name;
}

/// <summary>One point of the cash series.</summary>
public readonly record struct CashSample(double Time, int Cash, long Earned, int Served);

/// <summary>Where the wall time of a run went.</summary>
public readonly record struct RunCost(long Frames, double WallSeconds, double GameMs, double PlayerMs, double RecorderMs);

public sealed class RunResult
{
    public required RunPlan Plan { get; init; }
    public List<Milestone> Milestones { get; } = new();
    public List<CashSample> Samples { get; } = new();
    public List<StuckReport> Stuck { get; } = new();
    public List<string> Errors { get; } = new();
    public double GameSeconds { get; set; }
    public bool DistrictComplete { get; set; }
    /// <summary>Why the run ended: "district complete", "time limit", "stuck", "quit", or a crash.</summary>
    public string EndReason { get; set; } = "";
    public RunCost Cost { get; set; }
    public int Clicks { get; set; }
    /// <summary>The replay tape the run wrote, when it recorded one.</summary>
    public string? TapePath { get; set; }
    public double? TimeOf(string key)
    {
        foreach (var m in Milestones) if (m.Key == key) return m.Time;
        return null;
    }
}

/// <summary>
/// One simulated run: a headless game of its own (a runtime on this thread, a store in memory seeded from
/// the given save, a private folder for what the game writes), the scripted player, and the observer that
/// notes milestones and samples cash. The observer only reads.
/// </summary>
public sealed class SimulationRun
{
    /// <summary>Where every run's clock starts, so a seed replays the same days and quests; in UTC, so a run
    /// and its tape save the same dates in every time zone.</summary>
    public static readonly DateTime ClockStart = new(2025, 1, 6, 9, 0, 0, DateTimeKind.Utc);

    readonly RunPlan _plan;
    readonly RunResult _result;
    GameRuntime _rt = null!;
    ScriptedPlayer _player = null!;

    // observed state
    readonly Dictionary<string, int> _levels = new(StringComparer.Ordinal);
    int _district = 1, _served0, _ads;
    long _earnedBefore;
    int _lastTotalEarned;
    NurseController? _nurse;
    double _lastPurchase;

    /// <summary>Frames done so far (read from other threads for the progress bar).</summary>
    public long FramesDone => Interlocked.Read(ref _frames);
    long _frames;
    public long FramesPlanned { get; }
    public ScriptedPlayer Player => _player;

    public SimulationRun(RunPlan plan)
    {
        _plan = plan;
        _result = new RunResult { Plan = plan };
        FramesPlanned = Math.Max(1, (long)Math.Ceiling(plan.Hours * 3600.0 / plan.Dt));
    }

    /// <summary>Plays the run on the calling thread.</summary>
    public RunResult Run()
    {
        string folder = Directory.CreateTempSubdirectory("nursery-sim-").FullName;
        ReplayRecorder? recorder = null;
        try
        {
            var store = _plan.OpenStore?.Invoke(folder) ?? new MemoryPreferenceStore();
            if (_plan.StartPrefs != null)
            {
                // One batch: a file-backed store commits the starting save once, not key by key.
                using var batch = new PrefsBatch(store);
                foreach (var (k, v) in _plan.StartPrefs)
                    switch (v)
                    {
                        case int i: store.SetInt(k, i); break;
                        case long l: store.SetInt(k, (int)Math.Clamp(l, int.MinValue, int.MaxValue)); break;
                        case float x: store.SetFloat(k, x); break;
                        case double d: store.SetFloat(k, (float)d); break;
                        case string t: store.SetString(k, t); break;
                    }
            }
            if (_plan.RemoteConfig != null) File.WriteAllText(Path.Combine(folder, PublisherSdk.RemoteConfigFile), _plan.RemoteConfig);
            _rt = new GameRuntime(new RuntimeOptions
            {
                Seed = _plan.Seed, Prefs = store, SaveDirectory = folder, Platform = RuntimePlatform.Headless, WallClockStart = ClockStart,
            });
            _rt.LogWritten += OnLog;
            // Attached before the screen size is set, so the tape carries the screen the drags were made on.
            if (_plan.RecordPath != null) recorder = StartRecording(_plan.RecordPath, store);
            _rt.Input.SetScreenSize(Hosting.GameSession.HeadlessScreenWidth, Hosting.GameSession.HeadlessScreenHeight);
            _player = new ScriptedPlayer(_rt) { StaysInDistrict = _plan.StaysInDistrict };
            if (recorder != null) _player.Clicked = go => RecordClick(recorder, go);
            GameBoot.Start(_rt, new GameSettings
            {
                AbOverrides = new Dictionary<string, bool>(_plan.Ab), AdsReady = _plan.AdsReady, AdResultSuccess = _plan.AdResultSuccess,
            });
            ZoneEvents.Current.Purchased += OnPurchased;
            _district = GameController.GetDistrictLevel();
            _served0 = GameController.GetTotalNeedSatisfied();
            _plan.Probe?.Started(_rt);
            Loop();
            if (recorder != null)
            {
                // The tape ends as a game session does: the quit saves, then the save as it was left.
                _rt.NotifyQuit();
                recorder.Finish(store);
                _result.TapePath = recorder.Path;
            }
        }
        catch (Exception e)
        {
            _result.EndReason = "crashed: " + e.GetType().Name + ": " + Hosting.AppCommandLine.OneLine(e.Message);
            _result.Errors.Add(e.ToString());
        }
        finally
        {
            recorder?.Dispose();
            if (_rt != null)
            {
                _result.Stuck.AddRange(_player.Stuck);
                _result.Clicks = _player.Clicks;
                _rt.Dispose();
            }
            try { Directory.Delete(folder, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        return _result;
    }

    void Loop()
    {
        float dt = _plan.Dt;
        long planned = FramesPlanned;
        double nextSample = 0, nextPoll = 0;
        long playerTicks = 0, gameTicks = 0, recordTicks = 0;
        long start = Stopwatch.GetTimestamp();
        long f = 0;
        for (; f < planned && !_rt.QuitRequested; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            _player.BeforeFrame();
            var probe = _plan.Probe;
            probe?.BeforeFrame();
            long t1 = Stopwatch.GetTimestamp();
            _rt.Frame(dt);
            long t2 = Stopwatch.GetTimestamp();
            probe?.AfterFrame();
            playerTicks += t1 - t0;
            gameTicks += t2 - t1;
            if ((f & 255) == 0) Interlocked.Exchange(ref _frames, f);

            double now = _rt.Clock.time;
            if (now < nextPoll) continue;
            nextPoll = now + 1.0;
            Poll(now);
            if (now >= nextSample)
            {
                nextSample = now + _plan.SampleEvery;
                Sample(now);
            }
            recordTicks += Stopwatch.GetTimestamp() - t2;
            if (_plan.UntilDistrict && _result.DistrictComplete) { _result.EndReason = "district complete"; break; }
            if (now - _lastPurchase > _plan.StuckAfterMinutes * 60.0)
            {
                _result.Stuck.Add(new StuckReport((float)now, Where(), $"nothing bought for {_plan.StuckAfterMinutes:0} game minutes"));
                _result.EndReason = "stuck";
                break;
            }
        }
        Interlocked.Exchange(ref _frames, planned);
        if (_result.EndReason.Length == 0) _result.EndReason = _rt.QuitRequested ? "quit" : _result.DistrictComplete ? "district complete" : "time limit";
        _result.GameSeconds = _rt.Clock.time;
        Sample(_rt.Clock.time);
        double ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;
        _result.Cost = new RunCost(f, Stopwatch.GetElapsedTime(start).TotalSeconds, ms(gameTicks), ms(playerTicks), ms(recordTicks));
    }

    /// <summary>A tape of the run in the format <c>--replay</c> reads: the run's seed, variant, clock start and save, then the player's input.</summary>
    ReplayRecorder StartRecording(string path, IPreferenceStore store)
    {
        var prefs = new List<KeyValuePair<string, object>>();
        foreach (var k in store.Keys())
            if (store.GetRaw(k) is { } v) prefs.Add(new(k, v));
        var r = new ReplayRecorder(path, new ReplayHeader
        {
            Seed = _plan.Seed, Ab = _plan.Ab, AdsReady = _plan.AdsReady, AdResultSuccess = _plan.AdResultSuccess,
            WallStart = ClockStart, RemoteConfig = _plan.RemoteConfig, StartPrefs = prefs,
        }, _rt);
        r.Attach();
        return r;
    }

    /// <summary>A press through the event system is no input change: the tape takes it as the protocol's click on the button's path.</summary>
    void RecordClick(ReplayRecorder recorder, GameObject go)
    {
        // Rows of one prefab share their names: the path carries a sibling index where a name repeats.
        string path = Automation.ScenePath.Of(_rt.Scenes, go);
        if (!ReferenceEquals(Automation.ScenePath.Find(_rt.Scenes, path), go) && _result.Errors.Count < 20)
            _result.Errors.Add($"the tape cannot replay the press at frame {_rt.Clock.frameCount}: {path} names another object first");
        recorder.Command("click " + path);
    }

    string Where()
    {
        var n = NurseController.Instance;
        string at = n != null ? $"nurse at ({n.transform.position.X:0.0}, {n.transform.position.Z:0.0}) with {n.cash} cash" : "no nurse";
        return $"{at}, {_player.Doing}";
    }

    void OnLog(LogLevel level, string text)
    {
        if (level == LogLevel.Error && _result.Errors.Count < 20) _result.Errors.Add(text);
    }

    // ---- observing --------------------------------------------------------------------------------

    void OnPurchased(ZoneEvent e)
    {
        switch (e.kind)
        {
            case PurchaseKind.Cot: Note("cot", $"cot {e.roomIndex}-{e.index}"); break;
            case PurchaseKind.FloorArea: Note("area", $"area {e.roomIndex}-{e.index + 1}"); break;
            case PurchaseKind.Room:
                // The last room zone completes the district rather than opening a room.
                Note("room", e.index + 1 >= NurseryPrefabRooms ? $"district zone {e.roomIndex}" : $"room {e.index + 1}");
                break;
            case PurchaseKind.StationLevel:
                Note("station", $"{(e.zone is BottleUpgradeController ? "milk" : "diaper")} station {e.roomIndex} level {e.index}");
                break;
        }
    }

    const int NurseryPrefabRooms = Game.Scenes.NurseryPrefab.RoomCount;

    /// <summary>Once a game second: tracks, assistants, district, ads and earnings.</summary>
    void Poll(double now)
    {
        DrainAds();
        var nurse = NurseController.Instance;
        if (!ReferenceEquals(nurse, _nurse))
        {
            // A new scene: what the last one earned stays earned.
            _earnedBefore += _lastTotalEarned;
            _lastTotalEarned = 0;
            _nurse = nurse;
        }
        if (nurse != null) _lastTotalEarned = nurse.totalCashEarned;

        int district = GameController.GetDistrictLevel();
        if (district > _district)
        {
            for (int d = _district; d < district; d++) Note("district", $"district {d} complete", d);
            _district = district;
            _result.DistrictComplete = true;
        }
        var manager = IncrementalManager.Instance;
        if (manager != null)
        {
            Level("track", manager.EarnedMoneyConfig);
            Level("track", manager.StackingConfig);
            Level("track", manager.BabySpeedConfig);
            Level("track", manager.VIPConfig);
        }
        for (int r = 0; r < NurseryPrefabRooms; r++)
        {
            Count("assistant", $"assistant {r}-", GameController.GetBabyBotAssistantCount(r));
            Count("assistant", $"assistant speed {r} level ", GameController.GetBabyBotSpeedLevel(r));
            Count("assistant", $"assistant cash {r}", GameController.GetBabyCanBotCollectCash(r) > 0 ? 1 : 0, numbered: false);
        }
    }

    void Level(string kind, IncrementalConfig? c)
    {
        if (c == null) return;
        Count(kind, c.ID + " level ", c.CurrentLevel);
    }

    /// <summary>Notes each step of a counter that went up; a counter that went down (a new district) starts over.</summary>
    void Count(string kind, string prefix, int value, bool numbered = true)
    {
        string key = prefix;
        if (!_levels.TryGetValue(key, out int seen))
        {
            _levels[key] = value; // what the save started with is no milestone
            return;
        }
        if (value < seen) { _levels[key] = value; return; }
        for (int v = seen + 1; v <= value; v++) Note(kind, numbered ? prefix + v : prefix);
        _levels[key] = value;
    }

    void Note(string kind, string name, int? district = null)
    {
        var nurse = NurseController.Instance;
        _lastPurchase = _rt.Clock.time;
        _result.Milestones.Add(new Milestone(district ?? _district, kind, name, _rt.Clock.time, nurse?.cash ?? 0,
            GameController.GetTotalNeedSatisfied() - _served0, _ads));
    }

    void DrainAds()
    {
        var ads = PlatformRecorder.For(_rt).DrainAds();
        for (int i = 0; i < ads.Count; i++)
            if (ads[i].Action == "open" && ads[i].Kind is "rewarded" or "interstitial") _ads++;
        // The analytics events pile up in memory otherwise; the simulation reads none of them.
        PlatformRecorder.For(_rt).DrainEvents();
    }

    void Sample(double now)
    {
        var nurse = NurseController.Instance;
        if (nurse != null && ReferenceEquals(nurse, _nurse)) _lastTotalEarned = nurse.totalCashEarned;
        _result.Samples.Add(new CashSample(now, nurse?.cash ?? 0, _earnedBefore + _lastTotalEarned, GameController.GetTotalNeedSatisfied() - _served0));
    }
}
