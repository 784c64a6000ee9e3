/*
 * Covers NestwellAdsManager, the layer game code calls for ads, and DisableAfterSeconds, a timer
 * that holds still while an ad is up. The facade passes requests on to the NativeAdManger, turns
 * the outcome into one callback and reports through IsInAd whether an ad covers the screen. The
 * Facade helper sets up both in the needed order. The timer tests open an ad directly on the
 * manager, which must count as being in an ad just as well.
 */
using Nursery.Engine;
using Nursery.Game.Platform;
using Nursery.Game.Services;

namespace Nursery.Game.Tests.Services;

public class FacadeTests
{
    /// <summary>
    /// The manager is created first because the facade hands its requests to it. The frame lets the
    /// new facade start before a test uses it.
    /// </summary>
    static NestwellAdsManager Facade(ServicesFixture f)
    {
        f.Manager();
        var facade = NestwellAdsManager.Create().GetComponent<NestwellAdsManager>()!;
        f.Frame();
        return facade;
    }

    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, false, false)]
    public void ARewardedVideoThroughTheFacadeReportsOnceAndHoldsIsInAdWhileItPlays(bool ready, bool watch, bool expected)
    {
        using var f = new ServicesFixture(new GameSettings { AdsReady = ready });
        var facade = Facade(f);
        var results = new List<bool>();
        facade.ShowRewardedVideo(results.Add, "Booster Rollers");
        if (!ready)
        {
            // With no ad ready the answer is false, given inside the call and without ever
            // entering the in-ad state.
            Assert.Equal(new[] { false }, results);
            Assert.False(facade.IsInAd);
            return;
        }
        Assert.True(facade.IsInAd);
        Assert.Equal("Booster Rollers", f.Channel.FullScreenPlacement);
        f.Seconds(1f);
        Assert.True(facade.IsInAd);
        Assert.Empty(results);
        // One second has already run, so a full length more is sure to end the video. The extra
        // second below would expose a second callback.
        if (watch) f.Seconds(ChannelSdk.DefaultRewardedSeconds);
        else f.Click("ChannelSdk/AdOverlay/Close");
        f.Seconds(1f);
        Assert.Equal(new[] { expected }, results);
        Assert.False(facade.IsInAd);
        Assert.Equal(0f, facade.CurrentIdleTimer);
    }

    [Fact]
    public void AnInterstitialThroughTheFacadeCompletesOnceWhetherShownOrRefused()
    {
        using var f = new ServicesFixture();
        var facade = Facade(f);
        int done = 0;
        facade.ShowInterstitial(() => done++, false, "level_win");
        Assert.True(facade.IsInAd);
        facade.ShowInterstitial(() => done++, false, "level_win"); // refused while the first is up
        // The refused request completes at once and must not clear IsInAd, which belongs to the ad
        // still showing. That ad's own callback brings the count to 2 when it ends.
        Assert.Equal(1, done);
        Assert.True(facade.IsInAd); // the first one still covers the screen
        f.AdRuns(ChannelSdk.DefaultInterstitialSeconds);
        Assert.Equal(2, done);
        Assert.False(facade.IsInAd);
    }

    [Theory]
    [InlineData("level_win")] // an occasion the channel lists as an interstitial
    [InlineData("Booster")]   // one it does not: still an interstitial, never a video
    public void An_interstitial_stays_an_interstitial_whatever_its_occasion(string occasion)
    {
        using var f = new ServicesFixture();
        var facade = Facade(f);
        // Drops earlier records, so only ads caused by this request are examined.
        f.Recorder.DrainAds();
        facade.ShowInterstitial(null, true, occasion);
        f.Seconds(ChannelSdk.DefaultInterstitialSeconds + 0.5f);
        var ads = f.Recorder.DrainAds().Where(x => x.Placement == occasion).ToList();
        Assert.NotEmpty(ads);
        Assert.All(ads, x => Assert.Equal("interstitial", x.Kind));
    }

    [Fact]
    public void ChannelAdsShownDirectlyAlsoCountAsInAd()
    {
        using var f = new ServicesFixture();
        var facade = Facade(f);
        Assert.False(NestwellAdsManager.IsAdOnScreen);
        // Bypasses the facade and passes no reward callback; both the instance property and the
        // static one must still notice the ad.
        NativeAdManger.Instance!.OpenAd("double_qtlp", null);
        Assert.True(facade.IsInAd);
        Assert.True(NestwellAdsManager.IsAdOnScreen);
    }

    [Fact]
    public void ASecondFacadeRemovesItself()
    {
        using var f = new ServicesFixture();
        var first = Facade(f);
        var second = NestwellAdsManager.Create();
        f.Frame();
        Assert.True(second == null);
        Assert.Same(first, NestwellAdsManager.Instance);
    }

    [Fact]
    public void DisableAfterSecondsStandsStillWhileAnAdIsUpAndResumesFromWhereItWas()
    {
        using var f = new ServicesFixture();
        Facade(f);
        var go = new GameObject("Popup");
        // Kept inactive while the component is added, so that Seconds is set before activation
        // starts the countdown.
        go.SetActive(false);
        var d = go.AddComponent<DisableAfterSeconds>();
        d.Seconds = 2f;
        go.SetActive(true);
        f.Seconds(1f);
        float left = d.TimeLeft;
        Assert.InRange(left, 0.9f, 1.0001f); // float frame times leave a hair over
        NativeAdManger.Instance!.OpenAd("double_qtlp", null);
        // Three seconds is more than the one second left, so a timer that kept counting would have
        // hidden the popup by now.
        f.Seconds(3f);
        Assert.True(go.activeSelf);
        Assert.True(Math.Abs(d.TimeLeft - left) < 0.02f);
        // The ad is already three seconds in, so this covers the rest of it and the popup's last
        // second as well.
        f.AdRuns(ChannelSdk.DefaultRewardedSeconds);
        Assert.False(go.activeSelf);
    }

    [Fact]
    public void DisableAfterSecondsRunsItsTweenBackBeforeHiding()
    {
        using var f = new ServicesFixture();
        var go = UIFactory.Rect(UIFactory.Canvas("C"), "Popup").gameObject;
        var rt = go.GetComponent<RectTransform>()!;
        go.SetActive(false);
        var d = go.AddComponent<DisableAfterSeconds>();
        d.Seconds = 1f;
        // Without SetAutoKill(false) the tween would be discarded on completion and could not be
        // run backwards later.
        d.Tween = rt.DOAnchorPosY(100f, 0.5f).SetAutoKill(false);
        go.SetActive(true); // showing the element restarts its tween
        // Timeline: the tween reaches 100 at 0.5 s and holds, the timer ends at 1 s, and the way
        // back takes another 0.5 s. The checks fall at 0.9 s (at rest), 1.25 s (about halfway
        // back, still visible) and 1.65 s (back at 0 and hidden).
        f.Seconds(0.9f);
        Assert.Equal(100f, rt.anchoredPosition.Y, 2);
        f.Seconds(0.35f);
        Assert.True(go.activeSelf); // running back
        Assert.InRange(rt.anchoredPosition.Y, 1f, 99f);
        f.Seconds(0.4f);
        Assert.False(go.activeSelf);
        Assert.Equal(0f, rt.anchoredPosition.Y, 2);
    }
}
