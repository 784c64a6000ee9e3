/*
 * Checks how the A/B switches reach RemoteConfigsLoader.ABTestRemoteConfig: built-in defaults
 * first, then remote-config.json in the save folder, then the overrides in GameSettings, which
 * have the last word. A typical test writes the file, calls Install and then reads the static
 * record and the captured log. The file has to be written before Install, because the values are
 * expected to be in force as soon as it returns. The static record belongs to the current runtime,
 * so a test must read it while its own fixture is the current one.
 */
using Nursery.Engine;
using Nursery.Game.Services;
using Nursery.Game.Tests.Core;

namespace Nursery.Game.Tests.Services;

public class RemoteConfigTests
{
    /// <summary>
    /// ToDictionary throws on a repeated name, so a test can pass each switch once. With no pairs
    /// the dictionary is empty, and the file and the defaults decide.
    /// </summary>
    static void Install(CoreFixture f, params (string name, bool value)[] ab) =>
        GameBoot.Install(f.Runtime, new GameSettings { AbOverrides = ab.ToDictionary(a => a.name, a => a.value) });

    static List<string> Problems(CoreFixture f) => f.Logs.Where(l => l.level != LogLevel.Info).Select(l => l.text).ToList();

    [Fact]
    public void MissingFileGivesTheDefaultsSilently()
    {
        using var f = new CoreFixture();
        Install(f);
        var c = RemoteConfigsLoader.ABTestRemoteConfig;
        Assert.True(RemoteConfigsLoader.IsInitialized);
        Assert.Equal("Default", c.DebugString);
        // The two arrays are matched by position, so a new switch has to go in at the same index
        // in both.
        Assert.Equal(
            new[] { false, false, true, true, true, false, false, true, true, false },
            new[] { c.Economy, c.BetterControls, c.NewUniverse, c.VisualRework, c.UpgradesRework, c.BoostersRVs, c.NurseCollectCoinsEffi, c.VendingMachines, c.FasterPlayer, c.ParallelUniverse });
        Assert.Empty(Problems(f));
    }

    [Fact]
    public void FileSwitchesApplyAndForeignKeysAreIgnored()
    {
        using var f = new CoreFixture();
        // The ad manager takes its two intervals from "jg" and "sc" in this same file, so they
        // must not be reported as unknown switches. UpgradesRework is absent and keeps its default
        // of true.
        f.WriteRemoteConfig("""{ "Economy": true, "VisualRework": false, "DebugString": "B", "jg": 1, "sc": "x" }""");
        Install(f);
        var c = RemoteConfigsLoader.ABTestRemoteConfig;
        Assert.True(c.Economy);
        Assert.False(c.VisualRework);
        Assert.Equal("B", c.DebugString);
        Assert.True(c.UpgradesRework);
        Assert.Empty(Problems(f));
    }

    /// <summary>
    /// Three ways to be unusable: cut off in mid-token, valid JSON whose root is an array, and no
    /// text at all.
    /// </summary>
    [Theory]
    [InlineData("{ \"Economy\": tru")]
    [InlineData("[true]")]
    [InlineData("")]
    public void UnreadableFileKeepsTheDefaultsWithOneLogLineAndIsLeftAlone(string json)
    {
        using var f = new CoreFixture();
        f.WriteRemoteConfig(json);
        Install(f);
        // One switch that defaults to false and one that defaults to true: together they tell kept
        // defaults from a record reset to false.
        Assert.False(RemoteConfigsLoader.ABTestRemoteConfig.Economy);
        Assert.True(RemoteConfigsLoader.ABTestRemoteConfig.VisualRework);
        var problem = Assert.Single(Problems(f));
        Assert.Contains("remote-config.json", problem);
        Assert.Equal(json, File.ReadAllText(Path.Combine(f.SaveDir, "remote-config.json")));
    }

    [Fact]
    public void AWrongTypeOrUnknownKeyCostsOnlyThatKey()
    {
        using var f = new CoreFixture();
        // Three bad entries and a good one. Names match by case, so "economy" is unknown, and the
        // number 1 is not taken for true. FasterPlayer defaults to true, so reading false shows
        // that the good key still applied.
        f.WriteRemoteConfig("""{ "Economy": "yes", "FasterPlayer": false, "economy": true, "BoostersRVs": 1 }""");
        Install(f);
        var c = RemoteConfigsLoader.ABTestRemoteConfig;
        Assert.False(c.Economy);
        Assert.False(c.FasterPlayer);
        Assert.False(c.BoostersRVs);
        var problems = Problems(f);
        Assert.Equal(3, problems.Count);
        Assert.Contains(problems, p => p.Contains("\"Economy\"") && p.Contains("a string") && p.Contains("keeping false"));
        Assert.Contains(problems, p => p.Contains("\"economy\"") && p.Contains("unknown"));
        Assert.Contains(problems, p => p.Contains("\"BoostersRVs\"") && p.Contains("a number"));
    }

    [Fact]
    public void CommandLineOverridesWinOverTheFile()
    {
        using var f = new CoreFixture();
        f.WriteRemoteConfig("""{ "Economy": true, "BetterControls": true }""");
        // Economy goes against the file, VendingMachines against its default of true, and
        // BetterControls is left to the file. "Nope" matches no switch and must be logged with its
        // source, --ab.
        Install(f, ("Economy", false), ("VendingMachines", false), ("Nope", true));
        var c = RemoteConfigsLoader.ABTestRemoteConfig;
        Assert.False(c.Economy);
        Assert.True(c.BetterControls);
        Assert.False(c.VendingMachines);
        Assert.Contains(Problems(f), p => p.Contains("--ab") && p.Contains("\"Nope\""));
    }

    [Fact]
    public void SwitchesAreInForceBeforeTheFirstSceneWakes()
    {
        using var f = new CoreFixture();
        f.WriteRemoteConfig("""{ "Economy": true }""");
        // Stays null until the probe wakes, so the final check fails both when Awake never ran and
        // when it ran before the switches were set.
        bool? seen = null;
        GameBoot.Install(f.Runtime, new GameSettings());
        // The callback is assigned after AddComponent returns, so this relies on Awake running
        // later in the load; an earlier Awake would find no callback and leave seen null.
        f.Runtime.Scenes.Register(7, "Probe", _ => new GameObject("probe").AddComponent<AwakeProbe>().seen = v => seen = v);
        f.Runtime.Scenes.LoadNow(7);
        Assert.True(seen);
    }

    sealed class AwakeProbe : MonoBehaviour
    {
        public Action<bool>? seen;
        protected override void Awake() => seen?.Invoke(RemoteConfigsLoader.ABTestRemoteConfig.Economy);
    }

    [Fact]
    public void LoaderComponentIsASingleInstanceThatSurvivesLoads()
    {
        using var f = new CoreFixture();
        var first = new GameObject("RemoteConfigsLoader").AddComponent<RemoteConfigsLoader>();
        var secondObject = new GameObject("RemoteConfigsLoader");
        secondObject.AddComponent<RemoteConfigsLoader>();
        f.Frames(1);
        Assert.Same(f.Runtime.Scenes.persistentScene, first.gameObject.scene);
        // The variable still holds a reference, so this is true only because GameObject's own
        // equality counts a destroyed object as null.
        Assert.True(secondObject == null);
        Assert.True(RemoteConfigsLoader.IsInitialized);
    }

    [Fact]
    public void RecordsArePerRuntime()
    {
        using var a = new CoreFixture();
        RemoteConfigsLoader.ABTestRemoteConfig.Economy = true;
        // The inner fixture becomes current when it is built and starts from the defaults.
        // Disposing it does not replace the MakeCurrent call below, which has to come before the
        // first runtime's record is read again.
        using (new CoreFixture()) Assert.False(RemoteConfigsLoader.ABTestRemoteConfig.Economy);
        a.Runtime.MakeCurrent();
        Assert.True(RemoteConfigsLoader.ABTestRemoteConfig.Economy);
    }
}
