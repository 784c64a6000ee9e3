/*
 * Starts the game with unusable remote-config.json files and with clock times at both ends of
 * DateTime's range, and expects it to reach the game scene all the same. Two readers go over the
 * same file, told apart by their log prefixes, and each must warn once and keep its defaults. A
 * file has to be on disk before the game is installed, so the tests write it first. StartGame is
 * the shared last step that takes a fixture through the loading scene.
 */
using System.Text;
using Nursery.Engine;
using Nursery.Game.Services;
using Nursery.Game.Tests.Core;

namespace Nursery.Game.Tests.Services;

/// <summary>Remote configuration files and calendar dates that once stopped the game from starting.</summary>
public class BadRemoteConfigTests
{
    static byte[] Text(string s) => Encoding.UTF8.GetBytes(s);

    // Each would switch Economy on if it were read at all.
    public static TheoryData<string, byte[]> BadFiles => new()
    {
        { "a lone surrogate escape as a key", Text("""{"\ud800": true, "Economy": true}""") },
        { "a lone surrogate escape in a text", Text("""{"Economy": true, "DebugString": "x\udc00", "jg": "30", "sc": "30"}""") },
        { "a lone surrogate escape deep inside", Text("""{"Economy": true, "jg": "30", "sc": "30", "more": [{"a": "\udfff"}]}""") },
        { "bytes that are not UTF-8", [.. Text("""{"Economy": true, "DebugString": " """), 0xff, 0xfe, .. Text("\"}")] },
        { "a valid object over a megabyte", Text("""{"Economy": true, "jg": "30", "sc": "30"}""" + new string(' ', 1024 * 1024)) },
        { "garbage", Enumerable.Range(0, 64 * 1024).Select(i => (byte)(i * 7919 % 251)).ToArray() },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void ABadFileIsOneWarningPerReaderAndTheDefaultsAndTheGameStarts(string what, byte[] file)
    {
        // Declared before the fixture so that it is disposed after it; the game has let go of the
        // folder by the time the folder is cleaned up.
        using var dir = new TempFolder();
        File.WriteAllBytes(dir.File("remote-config.json"), file);
        using var f = new ServicesFixture(saveDir: dir.Path);

        Assert.False(RemoteConfigsLoader.ABTestRemoteConfig.Economy);
        Assert.Equal("Default", RemoteConfigsLoader.ABTestRemoteConfig.DebugString);
        var m = f.Manager();
        m.GetServerConfig();
        Assert.False(m.IsGameParamInfoGot);
        Assert.Equal((90, 90), (m.autoPlaqueAdTime, m.firstPlaqueAdTime));

        var warnings = f.Logs.Where(l => l.level == LogLevel.Warning).Select(l => l.text).ToList();
        // A total of two plus one match for each prefix rules out a reader that warns twice while
        // the other stays silent.
        Assert.True(warnings.Count == 2, $"{what}: {string.Join(" | ", warnings)}");
        Assert.Single(warnings, w => w.StartsWith("remote config: remote-config.json", StringComparison.Ordinal));
        Assert.Single(warnings, w => w.StartsWith("channel: remote-config.json", StringComparison.Ordinal));
        Assert.All(warnings, w => Assert.True(w.Length < 400, $"{what}: a long warning line: {w[..80]}…"));

        // The warnings were copied to a list above, so whatever the start-up logs from here on
        // does not affect the count.
        StartGame(f);
        Assert.Equal(file, File.ReadAllBytes(dir.File("remote-config.json"))); // left as it was
    }

    [Fact]
    public void AFileOfExactlyAMegabyteIsStillRead()
    {
        var json = """{"Economy": true}""";
        using var f = new CoreFixture();
        // Pads by the rest of the megabyte: the JSON is 17 ASCII characters, so 1,048,559 spaces
        // bring the file to 1,048,576 bytes. The oversized case above adds a whole megabyte of
        // spaces to its JSON and so lands just past the limit.
        f.WriteRemoteConfig(json + new string(' ', 1024 * 1024 - json.Length));
        GameBoot.Install(f.Runtime, new GameSettings());
        Assert.True(RemoteConfigsLoader.ABTestRemoteConfig.Economy);
        Assert.DoesNotContain(f.Logs, l => l.level == LogLevel.Warning);
    }

    // The calendar's ends: the HUD's start stamps the moment it shows, and the game clock runs on past it.
    [Theory]
    [InlineData("9999-12-31T23:59:59.9999999")]
    [InlineData("9999-12-31T23:59:58")]
    [InlineData("0001-01-01T00:00:00")]
    public void DatesAtTheEndsOfTheCalendarDoNotStopTheHudsStart(string start)
    {
        var at = DateTime.Parse(start, System.Globalization.CultureInfo.InvariantCulture);
        using var f = new ServicesFixture(wallClockStart: at);
        StartGame(f);
        f.Seconds(3f);
        var m = NativeAdManger.Instance!;
        m.ReportHudStart();
        Assert.Contains("app_home_show", f.EventNames());
        // Both late starts have less than two seconds left, so the clock must stop at
        // DateTime.MaxValue instead of overflowing. The expected range is worked out only for the
        // year 1 start, since adding four seconds to the late ones would itself throw.
        if (at.Year == 9999) Assert.Equal(DateTime.MaxValue.Ticks, m.Now.Ticks);
        else Assert.InRange(m.Now, at.AddSeconds(4), at.AddSeconds(6)); // the loading scene's 2 s and the 3 s since
    }

    /// <summary>Through the loading scene into the game scene, whose HUD starts on its first frame.</summary>
    static void StartGame(ServicesFixture f)
    {
        f.Boot();
        // Waits for the scene itself, not a fixed time, and fails if it has not come up within ten
        // seconds.
        f.Game.Until(() => f.Runtime.Scenes.activeScene.buildIndex == GameBoot.GameSceneIndex, 10f, "the game scene");
        f.Frames(2);
    }
}
