/*
 * Drives the settings popup through its own buttons in a headless game scene. Open presses the
 * HUD's settings button, and the tests then click elements by their path under the box and look
 * for the effect in the prefs, the managers, the channel and publisher SDKs or the display. What
 * the popup shows depends on the channel, the consent rules and the development flag, so these are
 * set before it is opened. Closing takes some time, so the tests step half a second before they
 * check for it or open the popup again.
 */
using Nursery.Engine;
using Nursery.Game.Core;
using Nursery.Game.Platform;
using Nursery.Game.Services;
using Nursery.Game.Settings;
using Nursery.Game.Tests.Scenes;

namespace Nursery.Game.Tests.Settings;

public class SettingsPopupTests
{
    /// <summary>
    /// A prefix for child paths, so the slash belongs to it; looking up the box itself needs the
    /// slash trimmed off.
    /// </summary>
    const string Box = "SettingsCanvas/Dim/Box/";

    /// <summary>
    /// Expects the popup to be closed and the HUD button to be reachable. The two frames give the
    /// popup time to appear before it is checked and returned.
    /// </summary>
    static PopUpSettings Open(GameSceneFixture f)
    {
        Assert.True(EventSystem.ExecuteClickOn(GameObject.Find("HUD/LevelContainer/RightButtons/SettingsSlot/SettingsButton")!));
        f.Frames(2);
        var popup = PopUpSettings.Instance!;
        Assert.True(popup.gameObject.activeSelf);
        return popup;
    }

    /// <summary>
    /// The lookup finds active objects only, so false covers an element that is hidden as well as
    /// one that does not exist.
    /// </summary>
    static bool Shown(string path) => GameObject.Find(path) != null;

    [Theory]
    [InlineData(GlobalDate.Channel.OPPO, true, true, false)]
    [InlineData(GlobalDate.Channel.VIVO, false, false, true)]
    [InlineData(GlobalDate.Channel.HuaWei, false, false, false)]
    [InlineData(GlobalDate.Channel.CSJ, false, false, false)]
    public void ChannelDecidesTheContactMoreGamesAndFeedbackElements(GlobalDate.Channel channel, bool contact, bool moreGames, bool feedback)
    {
        using var f = new GameSceneFixture();
        // Must come before Open, because the popup picks its elements for the channel that is set
        // when it opens.
        GlobalDate.gameChannel = channel;
        Assert.False(GameObject.Find("SettingsCanvas") != null, "the popup starts hidden");
        Open(f);
        Assert.Equal(contact, Shown(Box + "Kfqq"));
        Assert.Equal(moreGames, Shown(Box + "MoreGames"));
        Assert.Equal(feedback, Shown(Box + "Feedback"));
    }

    [Fact]
    public void NativeAdShowsWhileOpenAndTheCloseButtonHidesBoth()
    {
        using var f = new GameSceneFixture();
        var popup = Open(f);
        Assert.True(ChannelSdk.Current.IsNativeShowing);
        GameSceneFixture.Click(Box + "Close");
        f.Seconds(0.5f);
        Assert.False(popup.gameObject.activeSelf);
        Assert.False(ChannelSdk.Current.IsNativeShowing);
    }

    [Fact]
    public void SoundOffIsStoredMutesAtOnceAndShowsOffWhenReopened()
    {
        using var f = new GameSceneFixture();
        Open(f);
        GameSceneFixture.Click(Box + "SoundToggle");
        // The fallback of 1 is the opposite of the expected value, so a key that was never written
        // cannot pass as a stored 0. The check for 1 further down uses 0 for the same reason.
        Assert.Equal(0, PlayerPrefs.GetInt("SoundActive", 1));
        Assert.Equal(0f, AudioListener.volume);
        Assert.True(SoundManagerController.Instance!.isSoundOff);

        GameSceneFixture.Click(Box + "Close");
        f.Seconds(0.5f);
        Open(f);
        // The popup is opened afresh, so the switch must come from the stored value. The haptic
        // switch, which nobody touched, shows that the two are kept apart.
        Assert.False(GameObject.Find(Box + "SoundToggle")!.GetComponent<Toggle>()!.isOn);
        Assert.True(GameObject.Find(Box + "HapticToggle")!.GetComponent<Toggle>()!.isOn);

        GameSceneFixture.Click(Box + "SoundToggle");
        Assert.Equal(1, PlayerPrefs.GetInt("SoundActive", 0));
        Assert.Equal(1f, AudioListener.volume);
    }

    [Fact]
    public void HapticsOffTakesEffectForTheNextHapticEvent()
    {
        using var f = new GameSceneFixture();
        Open(f);
        GameSceneFixture.Click(Box + "HapticToggle");
        Assert.Equal(0, PlayerPrefs.GetInt("HapticActive", 1));
        Assert.True(HapticManagerController.Instance!.isVibrationOff);
    }

    [Fact]
    public void ConsentRowOnlyWhereConsentRulesApplyAndItOpensTheConsentScreen()
    {
        using var f = new GameSceneFixture();
        Open(f);
        Assert.False(Shown(Box + "WithdrawConsent"));
        GameSceneFixture.Click(Box + "Close");
        f.Seconds(0.5f);

        // Changed while the popup is closed, so the next opening has to look at the consent rule
        // again instead of keeping its first answer.
        PublisherSdk.Current.ConsentApplies = true;
        var popup = Open(f);
        GameSceneFixture.Click(Box + "WithdrawConsent");
        Assert.True(PublisherSdk.Current.IsConsentSettingsShown);
        // No close button is pressed here: choosing to withdraw consent must itself close the
        // popup.
        f.Seconds(0.5f);
        Assert.False(popup.gameObject.activeSelf);
    }

    /// <summary>
    /// Each button is paired with a channel that shows it. MoreGames needs OPPO and Feedback needs
    /// VIVO, while the two legal pages are tried on CSJ, which has neither of those buttons.
    /// </summary>
    [Theory]
    [InlineData("PrivacyPolicy", ChannelPage.PrivacyPolicy, GlobalDate.Channel.CSJ)]
    [InlineData("UserAgreement", ChannelPage.UserAgreement, GlobalDate.Channel.CSJ)]
    [InlineData("MoreGames", ChannelPage.MoreGames, GlobalDate.Channel.OPPO)]
    [InlineData("Feedback", ChannelPage.Feedback, GlobalDate.Channel.VIVO)]
    public void PageButtonsOpenTheChannelsPages(string button, ChannelPage page, GlobalDate.Channel channel)
    {
        using var f = new GameSceneFixture();
        GlobalDate.gameChannel = channel;
        Open(f);
        GameSceneFixture.Click(Box + button);
        Assert.Equal(page, ChannelSdk.Current.PageShown);
        // This close button belongs to the page drawn by the channel SDK, not to the settings box.
        GameSceneFixture.Click("ChannelSdk/ChannelPages/Page/Box/Close");
        Assert.Null(ChannelSdk.Current.PageShown);
    }

    [Fact]
    public void FullScreenSwitchAsksTheHostAndFollowsF11()
    {
        using var f = new GameSceneFixture();
        Open(f);
        var toggle = GameObject.Find(Box + "FullScreenToggle")!.GetComponent<Toggle>()!;
        Assert.False(toggle.isOn);
        GameSceneFixture.Click(Box + "FullScreenToggle");
        // The switch only leaves a request. The test plays the host's part by taking it here and
        // then reporting the new state.
        Assert.True(f.Runtime.Display.TryTakeRequest(out bool wanted));
        Assert.True(wanted);

        // the host applied it; then F11 (the host's own request) turns it back
        f.Runtime.Display.Report(true);
        f.Runtime.Display.RequestToggle();
        // The switch is not clicked this time, so the popup gets a frame in which to pick up the
        // change.
        f.Frames(1);
        Assert.False(toggle.isOn);
    }

    [Fact]
    public void PanelsTakeTheThemeColours()
    {
        using var f = new GameSceneFixture();
        Open(f);
        var theme = SettingsThemeData.Pastel();
        Assert.Equal(theme.m_MainColor, GameObject.Find(Box.TrimEnd('/'))!.GetComponent<Image>()!.color);
        Assert.Equal(theme.m_SecondaryColor, GameObject.Find(Box + "PrivacyPolicy")!.GetComponent<Image>()!.color);
    }

    /// <summary>
    /// The button adds 100000 times the nurse's multiplier, so a multiplier of 2 gives 200000.
    /// Outside a development run there is no button to press and the cash stays at 0.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, 0)]
    [InlineData(true, 1f, 100000)]
    [InlineData(true, 2f, 200000)]
    public void DeveloperMoneyButtonExistsOnlyInADevelopmentRun(bool development, float multiplier, int expectedCash)
    {
        using var f = new GameSceneFixture(development: development);
        // Starting from zero makes the final cash equal to the amount the button added.
        f.Nurse.cash = 0;
        f.Nurse.MoneyMultiply = multiplier;
        Open(f);
        Assert.Equal(development, Shown(Box + "GmAddMoney"));
        if (development) GameSceneFixture.Click(Box + "GmAddMoney");
        Assert.Equal(expectedCash, f.Nurse.cash);
    }
}
