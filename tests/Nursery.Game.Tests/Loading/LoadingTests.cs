/*
 * Runs the game from the loading scene to the game scene and checks the timing, the progress bar,
 * the channel choice and the analytics events on the way. Each test builds a ServicesFixture,
 * calls Boot and then steps frames, mostly through RunUntilGameScene, until the active scene index
 * changes. Anything that shapes the loading scene, such as UsePagePanel or the publisher's delay,
 * is set before Boot. GlobalDate.gameChannel is static and outlives a fixture, so tests that check
 * it first give it a value they do not expect back.
 */
using Nursery.Engine;
using Nursery.Game.Core;
using Nursery.Game.Loading;
using Nursery.Game.Platform;
using Nursery.Game.Services;
using Nursery.Game.Tests.Services;

namespace Nursery.Game.Tests.Loading;

public class LoadingTests
{
    static int ActiveIndex(ServicesFixture f) => f.Runtime.Scenes.activeScene.buildIndex;

    /// <summary>Steps until the game scene is active; returns the game time at which it became so.</summary>
    static float RunUntilGameScene(ServicesFixture f, int maxFrames = 600)
    {
        // The cap turns a load that never finishes into a failed test instead of a hang; 600
        // frames are 10 s at 60 frames a second.
        for (int i = 0; i < maxFrames; i++)
        {
            f.Frame();
            // Checked after the step, so the result is the clock time of the first frame that
            // ended in the game scene.
            if (ActiveIndex(f) == GameBoot.GameSceneIndex) return f.Runtime.Clock.time;
        }
        throw new Xunit.Sdk.XunitException("the game scene never became active");
    }

    [Theory]
    [InlineData(0.5f)]   // the publisher is ready long before the bar is full
    [InlineData(100f)]   // and loading never waits for it
    public void TheGameSceneComesAfterTwoSecondsOfGameTimeWhateverThePublisherDoes(float publisherSeconds)
    {
        using var f = new ServicesFixture(new GameSettings { Channel = "oppo" });
        PublisherSdk.For(f.Runtime).InitializationSeconds = publisherSeconds;
        f.Boot();
        Assert.Equal(GameBoot.LoadingSceneIndex, ActiveIndex(f));
        float shownAt = RunUntilGameScene(f);
        // Both publisher delays must give the same window; the 0.2 s of slack is 12 frames at 60 a
        // second.
        Assert.InRange(shownAt, LoadingController.MINIMUM_WAIT, LoadingController.MINIMUM_WAIT + 0.2f);
        // Two seconds in, a 0.5 s publisher has finished and a 100 s one has not, which shows that
        // the second run really went ahead without it.
        Assert.Equal(publisherSeconds < 2f, PublisherSdk.For(f.Runtime).IsInitialized);
        Assert.Single(f.LogsWith("LOADING STARTED..."));
        Assert.Single(f.LogsWith("LOADING MAIN SCENE..."));
    }

    [Fact]
    public void TheBarFollowsTheTimedProgress()
    {
        using var f = new ServicesFixture();
        f.Boot();
        f.Frame();
        var controller = SceneQuery.Find<LoadingController>();
        var bar = GameObject.Find("LoadingCanvas/LoadingBarBg/LoadingBar")!.GetComponent<Image>()!;
        Assert.Equal(0f, controller.LoadingProgress);
        f.Seconds(1.0f);
        // a 0.1 s wait resumes on the first frame past it, so at 60 frames a second a step takes 7 frames
        Assert.InRange(controller.LoadingProgress, 0.4f, 0.5f);
        Assert.Equal(controller.LoadingProgress, bar.fillAmount);
        float before = 0f;
        while (ActiveIndex(f) == GameBoot.LoadingSceneIndex)
        {
            // Read before the step, because the step may leave the loading scene; the value kept
            // is the last one seen while that scene was active.
            before = controller.LoadingProgress;
            f.Frame();
        }
        // the last steps are in before the switch (progress is set to 1 in the frame that loads)
        Assert.InRange(before, 0.85f, 1f);
    }

    /// <summary>
    /// Names are matched by exact case: "oppo" gives OPPO, while "Oppo" ends up at CSJ just as a
    /// missing name does.
    /// </summary>
    [Theory]
    [InlineData("oppo", GlobalDate.Channel.OPPO)]
    [InlineData("huaweisd", GlobalDate.Channel.HuaWei)]
    [InlineData("Oppo", GlobalDate.Channel.CSJ)]
    [InlineData(null, GlobalDate.Channel.CSJ)]
    public void TheChannelComesFromTheCommandLine(string? name, GlobalDate.Channel expected)
    {
        using var f = new ServicesFixture(new GameSettings { Channel = name });
        // None of the cases expects XINGTU, so a value left unchanged by the boot cannot pass.
        GlobalDate.gameChannel = GlobalDate.Channel.XINGTU;
        f.Boot();
        f.Frame();
        Assert.Equal(expected, GlobalDate.gameChannel);
        // A null name adds nothing to the string, so that case looks for the bare prefix.
        Assert.Single(f.LogsWith("渠道：" + name));
    }

    [Fact]
    public void LoadingIsReportedBeforeTheHomeAndEveryVisitRecordsTheChannelAgain()
    {
        using var f = new ServicesFixture(new GameSettings { Channel = "vivo" });
        f.Boot();
        RunUntilGameScene(f);
        f.Frame(); // the HUD starts: home report, then the banner
        var manager = NativeAdManger.Instance!;
        Assert.NotNull(NestwellAdsManager.Instance); // the game scene's ad facade
        Assert.Equal(new[] { "app_loading_show", "app_home_show" }, f.EventNames().Where(n => n.StartsWith("app_")).ToArray());
        Assert.Equal(1, f.Runtime.Prefs.GetInt("ShowgameMenu"));
        Assert.Contains(f.Recorder.DrainAds(), a => a is { Kind: "banner", Placement: "banner", Action: "open" });

        // next district: back through the loading scene; the manager is the same one
        GlobalDate.gameChannel = GlobalDate.Channel.CSJ;
        f.Runtime.Scenes.LoadScene(GameBoot.LoadingSceneIndex);
        f.Frames(3);
        Assert.Equal(GameBoot.LoadingSceneIndex, ActiveIndex(f));
        Assert.Equal(GlobalDate.Channel.VIVO, GlobalDate.gameChannel);
        Assert.Same(manager, NativeAdManger.Instance);
        // The loading scene has now run twice, and the second run must not leave a second manager
        // beside the first.
        Assert.Single(SceneQuery.FindAll<NativeAdManger>());
        // The first visit's events are gone from this list: EventNames gives what came in since
        // the previous call. The file read below still holds them.
        Assert.Equal(new[] { "app_loading_show" }, f.EventNames().Where(n => n.StartsWith("app_")).ToArray());
        RunUntilGameScene(f);
        Assert.Same(manager, NativeAdManger.Instance);

        var lines = File.ReadAllLines(Path.Combine(f.SaveDir, "analytics.jsonl"));
        Assert.Contains(lines, l => l.Contains("\"app_loading_show\""));
        Assert.Contains(lines, l => l.Contains("\"app_home_show\""));
    }

    [Fact]
    public void WithoutAWritableAnalyticsFileTheGameGoesOnWithOneLogLine()
    {
        using var tmp = new TempFolder();
        // The save folder lies under a folder that the test does not create, which leaves the
        // analytics file unwritable.
        var missing = tmp.File("missing", "deeper");
        using var f = new ServicesFixture(saveDir: missing);
        f.Boot();
        RunUntilGameScene(f);
        // Reports once more after the file has failed, so the single log line below covers
        // repeated attempts; the event itself must still be recorded.
        NativeAdManger.Instance!.ReportHudStart();
        Assert.Single(f.LogsWith("analytics.jsonl"));
        Assert.Contains("app_home_show", f.EventNames());
    }

    /// <summary>A loading scene with the background-load panel in place of the timed one.</summary>
    static void UsePagePanel(ServicesFixture f, float timeFactor)
    {
        // Registers under the index that Boot opens, so this has to be called before Boot to have
        // an effect.
        f.Runtime.Scenes.Register(GameBoot.LoadingSceneIndex, "Loading", _ =>
        {
            NativeAdManger.Create();
            UIFactory.EventSystem();
            var canvas = UIFactory.Canvas("LoadingCanvas");
            var slider = UIFactory.Slider(canvas, "Bar", new System.Numerics.Vector2(800, 40));
            var panel = canvas.gameObject.AddComponent<LoadingPagePanel>();
            panel.loadingBar = slider;
            panel.m_LoadingTimeFactor = timeFactor;
            panel.m_LoadingCurve = Ease.Linear;
        });
    }

    [Fact]
    public void ThePagePanelWaitsForItsCurveEvenWhenTheLoadIsReadyAndReportsHomeWhenItGoes()
    {
        using var f = new ServicesFixture();
        UsePagePanel(f, timeFactor: 1f);
        f.Boot();
        f.Frames(10);
        var panel = SceneQuery.Find<LoadingPagePanel>();
        // A progress of 0.9 counts as ready here, so from this point only the curve holds the
        // scene back.
        Assert.True(panel.LoadOperation!.progress >= 0.9f);
        Assert.Equal(GameBoot.LoadingSceneIndex, ActiveIndex(f));
        float shownAt = RunUntilGameScene(f);
        Assert.InRange(shownAt, 1f, 1.2f);
        var names = f.EventNames();
        Assert.Equal(new[] { "app_loading_show", "app_home_show" }, names.Where(n => n.StartsWith("app_")).ToArray());
    }

    [Fact]
    public void ThePagePanelBarNeverRunsAheadOfTheLoad()
    {
        using var f = new ServicesFixture();
        UsePagePanel(f, timeFactor: 100f);
        f.Boot();
        f.Frame();
        f.Frame();
        var panel = SceneQuery.Find<LoadingPagePanel>();
        // Dividing by 0.9 maps a ready load to a full bar: a progress of 0.45 would allow at most
        // 0.5. The 1e-6 absorbs rounding.
        Assert.True(panel.endLoad <= panel.LoadOperation!.progress / 0.9f + 1e-6f);
        Assert.True(panel.loadingBar!.value < 1f);
    }
}

/// <summary>Looks objects up by component type across the loaded scenes, inactive ones included.</summary>
static class SceneQuery
{
    /// <summary>
    /// Throws instead of returning null, so a missing component fails the test with its type name.
    /// FindAll leaves judging the count to the caller.
    /// </summary>
    public static T Find<T>() where T : class => EngineObject.FindObjectOfType<T>(true) ?? throw new Xunit.Sdk.XunitException("no " + typeof(T).Name);
    public static List<T> FindAll<T>() where T : class => EngineObject.FindObjectsOfType<T>(true);
}
