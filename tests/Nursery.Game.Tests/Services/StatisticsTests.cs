/*
 * Checks what the ad manager and the analytics helpers report: level events, game info, the
 * in-game ping, the two ad intervals, custom events and ad impressions. Tests build a
 * ServicesFixture, take the manager from it, call one reporting path and read the result from
 * Recorder.DrainEvents. Draining also empties the recorder, so a drain before the calls under test
 * keeps earlier events out of the comparison. The level marks live in the runtime's Prefs, while
 * the revival state is static in GlobalDate.
 */
using Nursery.Engine;
using Nursery.Game.Core;
using Nursery.Game.Platform;
using Nursery.Game.Services;

namespace Nursery.Game.Tests.Services;

public class StatisticsTests
{
    [Fact]
    public void LevelStatisticsAreSentOncePerNewHighWaterMark()
    {
        using var f = new ServicesFixture();
        var m = f.Manager();
        f.Recorder.DrainEvents();
        // Entering 3 sets the mark, so the second 3 and the 2 are skipped. Failing at 2 is the
        // first failure and is sent. Finishing 4 puts both the finish and the failure mark at 4,
        // which silences the last two calls. That leaves three events from seven calls.
        m.LevelEnterStat(3);
        m.LevelEnterStat(3);
        m.LevelEnterStat(2);
        m.LevelFailStat(2);
        m.LevelSueccessStat(4);   // also raises the failure mark
        m.LevelFailStat(4);
        m.LevelSueccessStat(4);
        var events = f.Recorder.DrainEvents();
        Assert.Equal(new[] { "level_start:3", "level_fail:2", "level_finish:4" }, events.Select(e => e.Name + ":" + e.Attrs["level"]).ToArray());
        Assert.Equal("", events[2].Attrs["score"]);
        Assert.Equal((3, 4, 4), (f.Runtime.Prefs.GetInt("levelEnter"), f.Runtime.Prefs.GetInt("levelFinish"), f.Runtime.Prefs.GetInt("levelFail")));
        // Four calls were skipped but only the two repeated entries write this line; a skipped
        // failure or finish does not.
        Assert.Equal(2, f.LogsWith("重复进入关卡 不统计").Count);
        Assert.True(m.LevelIsCompLetion(4));
        Assert.False(m.LevelIsCompLetion(5));
    }

    [Fact]
    public void GameInfoReportsUseLevelZeroAndEndAsRepeats()
    {
        using var f = new ServicesFixture();
        var m = f.Manager();
        // Set to values other than the defaults, so that the checks at the end can show the
        // reports clear them.
        GlobalDate.isRevival = true;
        GlobalDate.revivalNum = 2;
        f.Recorder.DrainEvents();
        m.StartGameInfoTj(7);
        m.GameInfoTj(7, 1, 1);
        m.GameInfoTj(7, 0, 0);
        var events = f.Recorder.DrainEvents();
        Assert.Equal(new[] { "self_Start", "self_InGame", "self_InGame" }, events.Select(e => e.Name).ToArray());
        // Level 7 was passed in, yet the event carries "0": the level argument does not reach the
        // attributes.
        Assert.Equal(new Dictionary<string, string> { ["level"] = "0", ["start"] = "1" }, events[0].Attrs);
        Assert.Equal(new Dictionary<string, string> { ["level"] = "0", ["again"] = "1", ["result"] = "1" }, events[1].Attrs);
        Assert.False(GlobalDate.isRevival);
        Assert.Equal(0, GlobalDate.revivalNum);
    }

    [Fact]
    public void TheInGamePingGoesOutEveryFiveSecondsOfGameTime()
    {
        using var f = new ServicesFixture();
        var m = f.Manager();
        f.Recorder.DrainEvents();
        m.StartCoroutine(m.InGameTJ());
        // Stops just short of the first ping. EventNames drains the recorder, so the count below
        // covers only the time after this point, from 4.9 to 10.1 seconds, which takes in the
        // pings at 5 and 10.
        f.Seconds(4.9f);
        Assert.DoesNotContain("ingame", f.EventNames());
        f.Seconds(5.2f);
        var pings = f.Recorder.DrainEvents();
        Assert.Equal(2, pings.Count(e => e.Name == "ingame")); // at 5 and at 10 seconds
    }

    /// <summary>
    /// Numbers and numeric strings are both accepted. One bad value puts both intervals back to 90,
    /// even beside a usable "45", and so do missing keys; these cases log the error. With a broken
    /// or absent file the result is "not got", also with 90 and 90 but without that error line.
    /// </summary>
    [Theory]
    [InlineData("""{ "jg": "30", "sc": 45 }""", true, 30, 45, false)]
    [InlineData("""{ "jg": "abc", "sc": "45" }""", true, 90, 90, true)]
    [InlineData("""{ "Economy": true }""", true, 90, 90, true)]
    [InlineData("""{ "jg": 30, "sc": """, false, 90, 90, false)]
    [InlineData(null, false, 90, 90, false)]
    public void ServerConfigurationGivesTheTwoIntervalsOrFallsBack(string? json, bool got, int auto, int first, bool errorLine)
    {
        using var f = new ServicesFixture();
        if (json != null) f.WriteRemoteConfig(json);
        var m = f.Manager();
        m.GetServerConfig();
        Assert.Equal(got, m.IsGameParamInfoGot);
        Assert.Equal((auto, first), (m.autoPlaqueAdTime, m.firstPlaqueAdTime));
        Assert.Equal(errorLine, f.Logs.Any(l => l.level == LogLevel.Error && l.text == NativeAdManger.ConfigError));
        Assert.Single(f.LogsWith("GetGameParamInfo,result: " + (got ? "True" : "False")));
        if (json != null && !got) Assert.Single(f.LogsWith("channel: remote-config.json is not valid JSON"));
    }

    [Fact]
    public void AnUnreadableRemoteConfigKeepsEveryDefault()
    {
        // This fixture has no config file and only supplies the text of the defaults. Building the
        // second one makes its runtime current, so the later read of the static record is the
        // second runtime's.
        using var f0 = new ServicesFixture();
        var defaults = RemoteConfigsLoader.ABTestRemoteConfig.ToString();
        using var dir = new TempFolder();
        // Has to be on disk before the fixture is built, since its constructor installs the game
        // and reads the switches.
        File.WriteAllText(dir.File("remote-config.json"), "{ not json");
        using var f = new ServicesFixture(saveDir: dir.Path);
        Assert.Equal(defaults, RemoteConfigsLoader.ABTestRemoteConfig.ToString());
        var m = f.Manager();
        m.GetServerConfig();
        Assert.Equal((90, 90), (m.autoPlaqueAdTime, m.firstPlaqueAdTime));
        Assert.False(m.IsGameParamInfoGot);
    }

    [Fact]
    public void CustomEventsReachTheAnalyticsFileWithTheirProperties()
    {
        using var f = new ServicesFixture();
        Assert.Equal(new[] { AnalyticsProvider.GeneralAnalytics, AnalyticsProvider.PellamAnalytics }, OrvaneCustomEventHandler._providers);
        OrvaneCustomEventHandler.TrackCustomEvent("ROOM 1 CREATE SPOT 2");
        // Values arrive as text: 1.5 as "1.5" and true in lower case, unlike .NET's own "True".
        // The third argument becomes the "type" attribute, which the call above, made without one,
        // does not get.
        OrvaneCustomEventHandler.TrackCustomEvent("x", new Dictionary<string, object> { ["n"] = 1.5, ["ok"] = true }, "design");
        var events = f.Recorder.DrainEvents();
        Assert.Equal("ROOM 1 CREATE SPOT 2", events[0].Name);
        Assert.Empty(events[0].Attrs);
        Assert.Equal(new Dictionary<string, string> { ["n"] = "1.5", ["ok"] = "true", ["type"] = "design" }, events[1].Attrs);
        // Read while the fixture is still alive, so the events must reach the file without waiting
        // for shutdown.
        var lines = File.ReadAllLines(Path.Combine(f.SaveDir, "analytics.jsonl"));
        Assert.Contains(lines, l => l.Contains("\"name\":\"ROOM 1 CREATE SPOT 2\""));
    }

    [Fact]
    public void EachAdNetworkImpressionHookHearsTheSimulatedAds()
    {
        using var f = new ServicesFixture();
        var heard = new[] { new List<string>(), new List<string>(), new List<string>() };
        // The listeners go in before the ad opens, and one ad must then give each of the three
        // lists exactly one record.
        FirstAdNetworkImpressions.ListenForImpressions(heard[0].Add);
        SecondAdNetworkImpressions.ListenForImpressions(heard[1].Add);
        ThirdAdNetworkImpressions.ListenForImpressions(heard[2].Add);
        f.Manager().OpenPlaqueAd("level_win");
        foreach (var list in heard)
        {
            var record = Assert.Single(list);
            Assert.Contains("\"placement\":\"level_win\"", record);
            Assert.Contains("\"kind\":\"interstitial\"", record);
        }
    }
}
