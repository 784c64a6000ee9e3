/*
 * Checks the developer panel: opening it by key, its level field, and the CleanUp button that
 * wipes the save. The level tests use GameSceneFixture and OpenWithKey, while the CleanUp tests
 * build their own GameRuntime because they need a particular preference store. One runs twice over
 * the same database file to show what a later start finds, the other uses StuckStore to make the
 * wipe fail.
 */
using Nursery.Engine;
using Nursery.Game.Core;
using Nursery.Game.Devtools;
using Nursery.Game.Nurse;
using Nursery.Game.Save;
using Nursery.Game.Scenes;
using Nursery.Game.Services;
using Nursery.Game.Tests.Scenes;
using Nursery.Game.Tutorial;

namespace Nursery.Game.Tests.Devtools;

public class DeveloperPanelTests
{
    /// <summary>
    /// Attaches the panel before pressing the key, then gives the press and the release a frame
    /// each so that both are seen as separate input states. The panel is open when this returns.
    /// </summary>
    static GMPlanel OpenWithKey(GameSceneFixture f)
    {
        DevToolsPrefab.AttachDeveloperPanel(NativeAdManger.Instance);
        f.Runtime.Input.SetKey(DeveloperPanelKey.Key, true);
        f.Frames(1);
        f.Runtime.Input.SetKey(DeveloperPanelKey.Key, false);
        f.Frames(1);
        var gm = NativeAdManger.Instance!.GM!;
        Assert.True(gm.activeSelf);
        return gm.GetComponent<GMPlanel>()!;
    }

    /// <summary>
    /// "0" and "-3" are whole numbers but not positive, and the others do not parse as a whole
    /// number. A refusal shows the tip, keeps the panel open and leaves noAd unchanged.
    /// </summary>
    [Theory]
    [InlineData("0")]
    [InlineData("-3")]
    [InlineData("abc")]
    [InlineData("")]
    [InlineData("1.5")]
    [InlineData("12abc")]
    public void LevelFieldRefusesAnythingButAPositiveWholeNumber(string typed)
    {
        using var f = new GameSceneFixture(development: true);
        var panel = OpenWithKey(f);
        bool noAd = GlobalDate.noAd;
        panel.level!.text = typed;
        panel.SkipLevel();
        Assert.Equal(GMPlanel.LevelTip, NativeAdManger.Instance!.cur_tip);
        Assert.True(panel.gameObject.activeSelf);
        Assert.Equal(noAd, GlobalDate.noAd);
    }

    /// <summary>
    /// Spaces around the number are accepted, as " 3 " shows. The panel holds one count in
    /// closePushPanel while open, so closing it must lower the count by exactly one.
    /// </summary>
    [Fact]
    public void SkipWithALevelFlipsTheNoAdFlagAndClosesThePanel()
    {
        using var f = new GameSceneFixture(development: true);
        var panel = OpenWithKey(f);
        var ads = NativeAdManger.Instance!;
        int pushCloses = ads.closePushPanel;
        Assert.True(pushCloses >= 1);
        bool noAd = GlobalDate.noAd;
        // Set away from 1 so that the later check proves closing the panel restores normal speed.
        Time.timeScale = 0.5f;
        panel.level!.text = " 3 ";
        panel.SkipLevel();
        Assert.Equal(!noAd, GlobalDate.noAd);
        Assert.Equal(1f, Time.timeScale);
        Assert.False(panel.gameObject.activeSelf);
        Assert.Equal(pushCloses - 1, ads.closePushPanel);
    }

    /// <summary>
    /// Runs the game twice on one database file. The first run starts with a finished tutorial and
    /// 5000 saved cash, cleans up and quits; the second must find no cash and the tutorial at its
    /// first step. Only save data may go: the old Save.save file is deleted, but analytics.jsonl
    /// stays.
    /// </summary>
    [Fact]
    public void CleanUpWipesTheSaveSoTheNextStartIsAFreshInstall()
    {
        var dir = Directory.CreateTempSubdirectory("nursery-cleanup-").FullName;
        try
        {
            var dbPath = Path.Combine(dir, "prefs.db");
            var legacy = Path.Combine(dir, "Save", "Save.save");
            Directory.CreateDirectory(Path.GetDirectoryName(legacy)!);
            File.WriteAllText(legacy, "old");
            var keep = Path.Combine(dir, "analytics.jsonl");
            File.WriteAllText(keep, "");

            using (var rt = Start(dbPath, dir))
            {
                PlayerPrefs.SetInt(GameController.TUTO_INDEX, TutorialController.LastStep);
                PlayerPrefs.SetInt(GameController.MY_CASH, 5000);
                rt.Scenes.LoadNow(GameBoot.GameSceneIndex);
                rt.Frame(1f / 60f);
                // The live balance differs from the saved 5000. If the old scene's nurse were
                // still the one saved on quitting, this amount would reappear in the second run.
                NurseController.Instance!.cash = 7000;
                var gm = NativeAdManger.Instance!;
                gm.OpenGM();
                gm.GM!.GetComponent<GMPlanel>()!.CleanUp();
                // Gives the game frames in which to leave the old scene; the loading scene must be
                // active afterwards.
                for (int i = 0; i < 3; i++) rt.Frame(1f / 60f);
                Assert.False(File.Exists(legacy));
                Assert.True(File.Exists(keep));
                Assert.Equal(GameBoot.LoadingSceneIndex, SceneManager.GetActiveScene().buildIndex);
                // quitting now saves what the fresh game holds, not the old balance
                rt.NotifyQuit();
            }

            using (var rt = Start(dbPath, dir))
            {
                Assert.Equal(0, GameController.GetMyCash());
                rt.Scenes.LoadNow(GameBoot.GameSceneIndex);
                rt.Frame(1f / 60f);
                Assert.Equal(0, NurseController.Instance!.cash);
                Assert.Equal(TutorialController.FirstStep, EngineObject.FindObjectOfType<TutorialController>(true)!.tutorailIndex);
            }
        }
        finally
        {
            // An exception thrown from a finally block would replace the test's own failure, so
            // trouble deleting the temporary folder is swallowed.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Opens a new store on the given path, so successive calls share saved data through the file
    /// alone. The caller owns the runtime and must dispose it.
    /// </summary>
    static GameRuntime Start(string dbPath, string dir)
    {
        var rt = new GameRuntime(new RuntimeOptions { RethrowExceptions = true, Prefs = new SqlitePreferenceStore(dbPath), SaveDirectory = dir, Seed = 3 });
        rt.Input.SetScreenSize(1080, 1920);
        GameBoot.Install(rt, new GameSettings { Development = true });
        rt.Scenes.LoadNow(GameBoot.LoadingSceneIndex);
        return rt;
    }

    /// <summary>A store whose clear fails, as a read-only or vanished save file would.</summary>
    sealed class StuckStore : IPreferenceStore
    {
        readonly MemoryPreferenceStore _inner = new();
        public bool HasKey(string key) => _inner.HasKey(key);
        public int GetInt(string key, int defaultValue = 0) => _inner.GetInt(key, defaultValue);
        public float GetFloat(string key, float defaultValue = 0f) => _inner.GetFloat(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => _inner.GetString(key, defaultValue);
        public void SetInt(string key, int value) => _inner.SetInt(key, value);
        public void SetFloat(string key, float value) => _inner.SetFloat(key, value);
        public void SetString(string key, string value) => _inner.SetString(key, value);
        public void DeleteKey(string key) => _inner.DeleteKey(key);
        /// <summary>
        /// The only member that fails; reads and writes still work, so the test can confirm that
        /// the values survived.
        /// </summary>
        public void DeleteAll() => throw new IOException("Could not clear save file prefs.db: attempt to write a readonly database");
        public void Save() { }
        public IReadOnlyList<string> Keys() => _inner.Keys();
        public object? GetRaw(string key) => _inner.GetRaw(key);
        public void Dispose() => _inner.Dispose();
    }

    /// <summary>
    /// The exception must not leave CleanUp. It becomes an error log and a tip, the panel stays
    /// open, the scene does not change and the 5000 cash is still stored.
    /// </summary>
    [Fact]
    public void ASaveThatCannotBeClearedIsReportedAndTheGameGoesOn()
    {
        var logs = new List<(LogLevel, string)>();
        using var rt = new GameRuntime(new RuntimeOptions { Prefs = new StuckStore(), Seed = 3 });
        // Subscribed before the game is installed, so the list also holds messages from start-up.
        rt.LogWritten += (l, t) => logs.Add((l, t));
        rt.Input.SetScreenSize(1080, 1920);
        GameBoot.Install(rt, new GameSettings { Development = true });
        PlayerPrefs.SetInt(GameController.MY_CASH, 5000);
        rt.Scenes.LoadNow(GameBoot.GameSceneIndex);
        rt.Frame(1f / 60f);
        DevToolsPrefab.AttachDeveloperPanel(NativeAdManger.Instance);
        var ads = NativeAdManger.Instance!;
        ads.OpenGM();
        ads.GM!.GetComponent<GMPlanel>()!.CleanUp();
        rt.Frame(1f / 60f);
        Assert.Equal(GMPlanel.CleanUpFailedTip, ads.cur_tip);
        Assert.Contains(logs, l => l.Item1 == LogLevel.Error && l.Item2.Contains("could not be cleared"));
        Assert.True(ads.GM.activeSelf);
        Assert.Equal(GameBoot.GameSceneIndex, SceneManager.GetActiveScene().buildIndex);
        Assert.Equal(5000, PlayerPrefs.GetInt(GameController.MY_CASH));
    }
}
