/*
 * Covers leaving the game through the back key, the short tips, the developer panel and the
 * single-manager rule. Escape leads either to the game's own exit panel, which stops game time and
 * brings an interstitial and a native ad, or to the channel's dialog, which does neither the
 * pausing nor the panel. Time.timeScale is shared by all of this, so the tests check both that it
 * is restored and that ads and tips keep running while it is zero.
 */
using Nursery.Engine;
using Nursery.Game.Core;
using Nursery.Game.Platform;
using Nursery.Game.Services;

namespace Nursery.Game.Tests.Services;

public class ExitAndTipTests
{
    [Fact]
    public void EscapePausesWithTheExitPanelAndCancelRestoresTheTimeScaleExactlyOnce()
    {
        using var f = new ServicesFixture();
        var m = f.Manager();
        // Takes out the ads recorded during start-up, so the counts at the end cover the exit
        // panel alone.
        f.Recorder.DrainAds();
        f.PressKey(KeyCode.Escape);
        Assert.Equal(0f, Time.timeScale);
        Assert.True(m.exitPanel!.activeSelf);
        Assert.Single(f.LogsWith("---Not SupportExit"));
        Assert.Equal("exit_game", f.Channel.FullScreenPlacement);
        Assert.True(m.isOpenYs); // the native ad came at the end of that frame

        // the exit interstitial runs on unscaled time while the game stands still
        float gameTime = f.Runtime.Clock.time;
        // Seconds goes on running frames at a time scale of zero. The ad finishes on unscaled time
        // while the game clock must not move at all.
        f.Seconds(ChannelSdk.DefaultInterstitialSeconds);
        Assert.False(f.Channel.IsFullScreenAdShowing);
        Assert.Equal(gameTime, f.Runtime.Clock.time);

        // a second back press while the panel is up does nothing
        f.PressKey(KeyCode.Escape);
        Assert.Single(f.LogsWith("---Not SupportExit"));

        Assert.True(f.Click("NativeAdManger/Panels/ExitPanel/Box/Cancel"));
        Assert.Equal(1f, Time.timeScale);
        Assert.False(m.exitPanel.activeSelf);
        Assert.False(m.isOpenYs);
        // -1 means that no time scale is being held. A second OnCloseExit then has nothing to put
        // back, so the 0.5 set below survives it instead of jumping to 1.
        Assert.Equal(-1f, m.m_timeScale);

        Time.timeScale = 0.5f;
        m.OnCloseExit();
        Assert.Equal(0.5f, Time.timeScale);

        var ads = f.Recorder.DrainAds();
        // Two Escape presses, but a single interstitial: the press made while the panel was up
        // asked for nothing.
        Assert.Equal(1, ads.Count(a => a is { Kind: "interstitial", Placement: "exit_game", Action: "open" }));
        Assert.Contains(ads, a => a is { Kind: "native", Placement: "load_msg", Action: "close" });
    }

    [Fact]
    public void TheExitPanelHidesThePushViewOnTheQuestMenuAndShowsItAgain()
    {
        using var f = new ServicesFixture();
        var m = f.Manager();
        m.OpenPushView();
        // Set before the key press, because hiding the push view depends on the state at the
        // moment the panel opens.
        GlobalDate.gameState = GlobalDate.GameState.MENU;
        f.PressKey(KeyCode.Escape);
        Assert.False(f.Channel.IsPushShowing);
        m.OnCloseExit();
        Assert.True(f.Channel.IsPushShowing);
    }

    [Fact]
    public void QuittingFromTheExitPanelAsksTheHostToQuit()
    {
        using var f = new ServicesFixture();
        f.Manager();
        f.PressKey(KeyCode.Escape);
        Assert.False(f.Runtime.QuitRequested);
        Assert.True(f.Click("NativeAdManger/Panels/ExitPanel/Box/Quit"));
        Assert.True(f.Runtime.QuitRequested);
    }

    [Fact]
    public void AChannelWithItsOwnExitDialogShowsThatInsteadAndDoesNotPause()
    {
        using var f = new ServicesFixture();
        f.Channel.SupportsExitDialog = true;
        var m = f.Manager();
        f.PressKey(KeyCode.Escape);
        Assert.Single(f.LogsWith("---IsSupportExit"));
        Assert.Equal(1f, Time.timeScale);
        Assert.False(m.exitPanel!.activeSelf);
        Assert.True(f.Click("ChannelSdk/ChannelPages/ExitDialog/Box/Cancel"));
        Assert.Null(GameObject.Find("ChannelSdk/ChannelPages/ExitDialog"));
        // Pressing again after Cancel must build a new dialog, since the first one was removed.
        f.PressKey(KeyCode.Escape);
        Assert.True(f.Click("ChannelSdk/ChannelPages/ExitDialog/Box/Quit"));
        Assert.True(f.Runtime.QuitRequested);
    }

    [Fact]
    public void TipsPlayWhilePausedAndARepeatWithinAMomentIsIgnored()
    {
        using var f = new ServicesFixture();
        var m = f.Manager();
        Time.timeScale = 0f;
        m.PopTip("a");
        m.PopTip("a");
        Assert.Single(Clones());
        // After 0.55 s the tip has finished rising to 150, with game time stopped, and enough time
        // has passed for the same text to be accepted again.
        f.Seconds(0.55f);
        var tip = Assert.Single(Clones());
        Assert.Equal(150f, tip.GetComponent<RectTransform>()!.anchoredPosition.Y, 2);
        Assert.Equal("a", tip.GetComponentInChildren<Text>()!.text);
        m.PopTip("a"); // a moment later the same text pops again
        Assert.Equal(2, Clones().Count);
        // Brings the first tip to 2.25 s and the second to 1.7 s, by which time both must be gone.
        f.Seconds(1.7f);
        Assert.Empty(Clones());
        Assert.False(m.p_tip!.activeSelf);
    }

    static List<GameObject> Clones()
    {
        var tips = GameObject.Find("NativeAdManger/Tips")!.transform;
        var list = new List<GameObject>();
        for (int i = 0; i < tips.childCount; i++)
        {
            var c = tips.GetChild(i).gameObject;
            // Inactive children are skipped, so only tips on show are counted.
            if (c.activeSelf && c) list.Add(c);
        }
        return list;
    }

    [Fact]
    public void TheDeveloperPanelOpensAndTheNativeAdCloses()
    {
        using var f = new ServicesFixture(new GameSettings { Development = true });
        f.Boot();
        var m = f.Manager();
        m.OpenNativeAd();
        // The native ad opens at the end of a frame; without this one there would be no open ad
        // for OpenGM to close.
        f.Frame();
        m.OpenGM();
        Assert.True(m.GM!.activeSelf);
        Assert.False(m.isOpenYs);
    }

    [Fact]
    public void ASecondManagerRemovesItsWholeObjectAndTheFirstSurvivesSceneLoads()
    {
        using var f = new ServicesFixture();
        f.Boot();
        var first = NativeAdManger.Instance!;
        var copy = NativeAdManger.Create();
        f.Frame();
        // Compared with == because the engine's operator treats a destroyed object as null, while
        // the variable still holds a reference.
        Assert.True(copy == null);
        f.Runtime.Scenes.LoadScene(GameBoot.GameSceneIndex);
        f.Frame();
        Assert.Same(first, NativeAdManger.Instance);
        Assert.True(first != null);
    }
}
