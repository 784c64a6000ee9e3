/*
 * Covers the ad manager together with the simulated channel behind it: rewarded videos,
 * interstitials, readiness reports, the push view, the banner and the native ad. A test asks the
 * NativeAdManger for an ad, lets frames or the ad's running time pass, and then reads the outcome
 * from callbacks, the channel's state, the recorded ads and events, and the log. Requests and
 * refusals are answered within the call, while rewards and closing actions wait for the ad to end,
 * so where a test advances time matters. Settings on the channel must be changed before the
 * request they are meant to affect.
 */
using Nursery.Engine;
using Nursery.Game.Core;
using Nursery.Game.Nurse;
using Nursery.Game.Platform;
using Nursery.Game.Save;
using Nursery.Game.Services;

namespace Nursery.Game.Tests.Services;

public class ChannelAdTests
{
    /// <summary>
    /// The pattern binds tighter than &amp;&amp;, so this reads as an open action whose kind is
    /// either of the two; banner and native records are dropped.
    /// </summary>
    static List<RecordedAd> FullScreenOpens(ServicesFixture f) =>
        f.Recorder.DrainAds().Where(a => a.Action == "open" && a.Kind is "rewarded" or "interstitial").ToList();

    /// <summary>
    /// Finds tips by structure: a Text on an object named "Text" whose parent's name starts with
    /// "Tip". Renaming either object makes the list come back empty.
    /// </summary>
    static List<string> LiveTips() =>
        EngineObject.FindObjectsOfType<Text>().Where(t => t.gameObject.name == "Text" && t.transform.parent!.name.StartsWith("Tip")).Select(t => t.text).ToList();

    [Fact]
    public void WithAdsNeverReadinessIsFalseAndARewardedRequestTipsAndGrantsNothing()
    {
        using var f = new ServicesFixture(new GameSettings { AdsReady = false });
        var m = f.Manager();
        Assert.False(m.IsAdReady("double_qtlp"));
        int rewards = 0;
        m.OpenAd("double_qtlp", () => rewards++);
        // Gives a late reward a second to arrive before the count is checked.
        f.Seconds(1f);
        Assert.Equal(0, rewards);
        Assert.Equal(NativeAdManger.NotLoadedTip, m.cur_tip);
        Assert.Contains(NativeAdManger.NotLoadedTip, LiveTips());
        Assert.Empty(FullScreenOpens(f));
        Assert.DoesNotContain("ad_video_ready", f.EventNames());
        Assert.Equal(0, f.Runtime.Prefs.GetInt(GameController.MY_CASH));
        Assert.Contains(f.LogsWith("广告准备情况"), l => l.EndsWith("False"));
    }

    /// <summary>
    /// How each ending is produced: Watched lets the ad run out, ClosedEarly clicks Close after two
    /// seconds, WatchedButResultFailed runs it out with AdResultSuccess off, and WatchedAsRepeat
    /// sets NextIsPlayAgain to 1. Only the first also pays the 100 extra cash; the repeat still
    /// gives its reward but no second bonus.
    /// </summary>
    public enum Ending { Watched, ClosedEarly, WatchedButResultFailed, WatchedAsRepeat }

    [Theory]
    [InlineData(Ending.Watched, 1, 100, null)]
    [InlineData(Ending.ClosedEarly, 0, 0, NativeAdManger.NotCompleteTip)]
    [InlineData(Ending.WatchedButResultFailed, 0, 0, NativeAdManger.NotCompleteTip)]
    [InlineData(Ending.WatchedAsRepeat, 1, 0, null)]
    public void ARewardedVideoPaysOnlyAfterAFullView(Ending ending, int expectedRewards, int againCash, string? tip)
    {
        using var f = new ServicesFixture(new GameSettings { AdResultSuccess = ending != Ending.WatchedButResultFailed });
        if (ending == Ending.WatchedAsRepeat) f.Channel.NextIsPlayAgain = 1;
        var m = f.Manager();
        int rewards = 0;
        m.OpenAd("buff_qtlp", () => rewards++);
        // No frame has run since the request, so the overlay must already be up when OpenAd
        // returns.
        Assert.Equal("buff_qtlp", f.Channel.FullScreenPlacement);
        Assert.True(GameObject.Find("ChannelSdk/AdOverlay") != null);
        f.Seconds(2f);
        Assert.Equal(0, rewards);
        if (ending == Ending.ClosedEarly) Assert.True(f.Click("ChannelSdk/AdOverlay/Close"));
        else f.Seconds(ChannelSdk.DefaultRewardedSeconds - 2f);
        // The overlay must be gone and the outcome settled without a further frame, whether the ad
        // ran out or was closed by hand.
        Assert.False(f.Channel.IsFullScreenAdShowing);
        Assert.Null(GameObject.Find("ChannelSdk/AdOverlay"));
        Assert.Equal(expectedRewards, rewards);
        // No game scene is loaded, so there is no nurse to pay and the bonus shows up in the
        // stored cash.
        Assert.Equal(againCash, f.Runtime.Prefs.GetInt(GameController.MY_CASH));
        Assert.Equal(againCash > 0, m.agaginPanel!.activeSelf);
        if (tip != null) Assert.Equal(tip, m.cur_tip);
        var ads = f.Recorder.DrainAds().Where(a => a.Kind == "rewarded").ToList();
        // Whatever the ending, exactly one open and one close are recorded, in that order.
        Assert.Equal(new[] { new RecordedAd("rewarded", "buff_qtlp", "open"), new RecordedAd("rewarded", "buff_qtlp", "close") }, ads);
        Assert.Contains("ad_video_ready", f.EventNames());
    }

    [Fact]
    public void InTheGameSceneTheAgainPanelPaysTheNurseAndFliesMoneyOnTheHud()
    {
        using var f = new ServicesFixture();
        var m = f.Manager();
        f.Runtime.Scenes.LoadNow(GameBoot.GameSceneIndex);
        f.Frame();
        var nurse = NurseController.Instance!;
        var flying = new List<int>();
        var hudFlying = NativeAdManger.FlyingMoneyHandler;
        Assert.NotNull(hudFlying); // the HUD offers its flying money while it is up
        // The wrapper notes the amount and passes it on, so the HUD's own handler still runs. It
        // has to be set after the scene is up, because the HUD puts its handler there.
        NativeAdManger.FlyingMoneyHandler = n => { flying.Add(n); hudFlying!(n); };
        int before = nurse.cash;
        m.OpenAgainPanel();
        Assert.Equal(before + 100, nurse.cash);
        // The handler is called once, with 10, for a payment of 100.
        Assert.Equal(new[] { 10 }, flying);
        Assert.True(f.Click("NativeAdManger/Panels/AgainPanel/Box/Ok"));
        Assert.False(m.agaginPanel!.activeSelf);
    }

    [Fact]
    public void TwoInterstitialsInQuickSuccessionOpenOneAdAndTheRefusedActionRunsAtOnce()
    {
        using var f = new ServicesFixture();
        var m = f.Manager();
        var done = new List<string>();
        // The first request is shown, so its action waits for the ad to close. The second is
        // refused by the manager's guard and runs its action inside the call, which is why
        // "second" comes first in the list.
        m.OpenPlaqueAd("level_win", () => done.Add("first"));
        m.OpenPlaqueAd("game_fail", () => done.Add("second"));
        Assert.Equal(new[] { "second" }, done);
        Assert.False(m.showPlaqueAd); // the refusal freed the guard
        Assert.Single(FullScreenOpens(f));
        Assert.Single(f.LogsWith("当前插屏，不显示"));

        // a third request is let through by the manager; the channel shows one ad at a time and says so at once
        m.OpenPlaqueAd("level_up", () => done.Add("third"));
        Assert.Equal(new[] { "second", "third" }, done);

        // Only now does the shown ad end and release its own action, so the order becomes second,
        // third, first.
        f.AdRuns(ChannelSdk.DefaultInterstitialSeconds);
        Assert.Equal(new[] { "second", "third", "first" }, done);
        Assert.False(m.showPlaqueAd);
        Assert.Single(f.LogsWith("关闭 插屏"));
    }

    [Fact]
    public void AnInterstitialTheChannelDoesNotAllowRunsItsActionAndShowsNothing()
    {
        using var f = new ServicesFixture();
        f.Channel.AllowInterstitialsInLevel = false;
        var m = f.Manager();
        int ran = 0;
        m.OpenPlaqueAd("level_win", () => ran++);
        // The action must run even though no ad was shown; a caller that continues the game from
        // it would otherwise hang.
        Assert.Equal(1, ran);
        Assert.Empty(FullScreenOpens(f));
        // not level-controlled: shown anyway
        m.OpenPlaqueAd("exit_game", () => ran++, false);
        Assert.True(f.Channel.IsFullScreenAdShowing);
    }

    [Fact]
    public void ExposureOfAReadyPlacementIsReportedOncePerTwoSecondsUnlessPlacementsAlternate()
    {
        using var f = new ServicesFixture();
        var m = f.Manager();
        // Called only to take out the events recorded during start-up, so that the counts below
        // start from zero.
        f.EventNames();
        int Reports() => f.Recorder.DrainEvents().Count(e => e.Name == "ad_video_ready");

        Assert.True(m.IsAdReady("gift_qtlp"));
        // Same placement within two seconds: still ready, but not reported again, hence one report
        // for two calls.
        Assert.True(m.IsAdReady("gift_qtlp"));
        Assert.Equal(1, Reports());
        // Slightly over two seconds, so that rounding in the frame times cannot leave the interval
        // just short.
        f.Seconds(2.05f);
        Assert.True(m.IsAdReady("gift_qtlp"));
        Assert.Equal(1, Reports());

        // The last report was for gift_qtlp, so each call here names a different placement from
        // the one before it. All six calls, three rounds of two, are reported although no time
        // passes.
        for (int i = 0; i < 3; i++) { m.IsAdReady("skin_qtlp"); m.IsAdReady("gift_qtlp"); }
        Assert.Equal(6, Reports());
        m.ShowReadryButtonTJ("x");
        var e = Assert.Single(f.Recorder.DrainEvents());
        Assert.Equal("ad_video_ready", e.Name);
        Assert.Equal("x", e.Attrs["ad_pos"]);
    }

    [Fact]
    public void WithoutTheChannelAdManagerRequestsAreSkipped()
    {
        using var f = new ServicesFixture();
        f.Channel.AdManagerAvailable = false;
        var m = f.Manager();
        Assert.False(m.IsAdReady("double_qtlp"));
        m.ClosePushView();
        m.OpenPushView();
        // Three requests leave two of these lines. None of them throws, and the push view stays
        // closed.
        Assert.Equal(2, f.LogsWith("Tq.ADManager.Instance is null").Count);
        Assert.False(f.Channel.IsPushShowing);
    }

    [Fact]
    public void PushViewRequestsNest()
    {
        using var f = new ServicesFixture();
        var m = f.Manager();
        m.OpenPushView();
        Assert.True(f.Channel.IsPushShowing);
        // Closes are counted: two closes raise closePushPanel to 2, the next open lowers it to 1
        // and the view stays hidden, and the one after brings it to 0 and shows the view. The log
        // line appears once for the two closes.
        m.ClosePushView();
        m.ClosePushView();
        Assert.False(f.Channel.IsPushShowing);
        m.OpenPushView();
        Assert.False(f.Channel.IsPushShowing);
        Assert.Equal(1, m.closePushPanel);
        m.OpenPushView();
        Assert.True(f.Channel.IsPushShowing);
        Assert.Equal(0, m.closePushPanel);
        Assert.Single(f.LogsWith("ClosePushView"));
    }

    [Theory]
    [InlineData("huawei", 1, true)]
    [InlineData("oppo", 3, false)]
    public void BannerAndNativeAdFollowTheChannel(string channel, int bannerOpens, bool bannerStaysUnderNative)
    {
        using var f = new ServicesFixture(new GameSettings { Channel = channel });
        // The channel name is set here as well as in the settings, and before the manager is
        // created, so both sides agree on the channel.
        GlobalDate.SetGameChannel(channel);
        var m = f.Manager();
        m.OpenBanner();
        m.OpenBanner();
        Assert.True(f.Channel.IsBannerShowing);
        m.OpenNativeAd(0f);
        Assert.False(m.isOpenYs); // after the current frame
        f.Frame();
        Assert.True(m.isOpenYs);
        Assert.True(f.Channel.IsNativeShowing);
        Assert.Equal(bannerStaysUnderNative, f.Channel.IsBannerShowing);
        m.ClearNativeAd();
        Assert.False(m.isOpenYs);
        Assert.False(f.Channel.IsNativeShowing);
        Assert.True(f.Channel.IsBannerShowing);
        var ads = f.Recorder.DrainAds();
        // On oppo the two OpenBanner calls and the return after the native ad make three opens,
        // with one close when the native ad appears. On huawei the banner opens once and stays up
        // throughout.
        Assert.Equal(bannerOpens, ads.Count(a => a is { Kind: "banner", Placement: "banner", Action: "open" }));
        Assert.Equal(bannerStaysUnderNative ? 0 : 1, ads.Count(a => a is { Kind: "banner", Action: "close" }));
        Assert.Equal(1, ads.Count(a => a is { Kind: "native", Placement: "load_msg", Action: "open" }));
    }

    [Fact]
    public void TheNativeCardIsDrawnInItsRectangle()
    {
        using var f = new ServicesFixture();
        var m = f.Manager();
        // On a 1080 pixel wide screen the card takes 90% of the width, 972, which leaves 54 on
        // either side.
        Assert.Equal(new Rect(54, 1049, 972, 544), m.ysPlane);
        m.OpenNativeAd();
        f.Frames(2);
        var card = GameObject.Find("ChannelSdk/NativeAds/load_msg")!.GetComponent<RectTransform>()!;
        var r = card.GetScreenRect();
        Assert.Equal(54f, r.x, 2);
        Assert.Equal(1049f, r.y, 2);
        Assert.Equal(972f, r.width, 2);
        Assert.Equal(544f, r.height, 2);
        // Hides the card without giving up the ad: isOpenYs stays true, and CloseNoYsView brings
        // the same ad back.
        m.OpenNoYsView();
        Assert.False(f.Channel.IsNativeShowing);
        Assert.True(m.isOpenYs);
        m.CloseNoYsView();
        Assert.True(f.Channel.IsNativeShowing);
    }

    [Fact]
    public void TheNativeCardFollowsTheScreenWhenTheWindowIsResized()
    {
        using var f = new ServicesFixture();
        var m = f.Manager();
        // The size is changed before the ad opens, so the rectangle is worked out for the
        // half-size screen.
        f.Runtime.Input.SetScreenSize(540, 960);
        m.OpenNativeAd();
        f.Frame();
        Assert.Equal(new Rect(27, 524, 486, 272), m.ysPlane);
        var card = GameObject.Find("ChannelSdk/NativeAds/load_msg")!.GetComponent<RectTransform>()!;
        Assert.Equal(27f, card.GetScreenRect().x, 2);
        f.Runtime.Input.SetScreenSize(1080, 1920);
        f.Frame();
        var r = card.GetScreenRect();
        // The open card is scaled, not laid out afresh: 524 doubled is 1048, whereas a layout made
        // at this size starts at 1049. Rounding removes the float remainder of the scaling.
        Assert.Equal((54f, 1048f, 972f, 544f), (MathF.Round(r.x), MathF.Round(r.y), MathF.Round(r.width), MathF.Round(r.height)));
    }

    [Fact]
    public void NativeAdGeometryUsesWholePixels()
    {
        using var f = new ServicesFixture();
        f.Runtime.Input.SetScreenSize(720, 1280);
        Assert.Equal(new System.Numerics.Vector2(648, 362), NativeAdManger.GetNativeAdSize());
        Assert.Equal(new System.Numerics.Vector2(36, 700), NativeAdManger.GetNativeAdPos(1.7f));
        // This first call fills the cache with width, height, x and y for the 720 pixel screen;
        // the later call returns the same numbers although the screen has grown.
        Assert.Equal(new[] { 648, 362, 36, 700 }, NativeAdManger.GetNativeAdPosAndSize());
        f.Runtime.Input.SetScreenSize(1080, 1920);
        Assert.Equal(new[] { 648, 362, 36, 700 }, NativeAdManger.GetNativeAdPosAndSize()); // cached
    }
}
