/*
 * Checks the publisher and channel SDK objects that the game talks to, and the settings view that
 * fades in and out. ServicesFixture supplies the runtime, the clock, clicks and key presses, and a
 * recorder from which reported events are drained. Settings go in through the fixture's
 * constructor or straight onto the SDK, before the step that reads them; the effects are then read
 * from flags, callbacks or objects found by path.
 */
using Nursery.Engine;
using Nursery.Game.Platform;
using Nursery.Game.Tests.Services;

namespace Nursery.Game.Tests.Platform;

public class PlatformStandInTests
{
    [Fact]
    public void ThePublisherFinishesInitialisingOnUnscaledTimeOnce()
    {
        using var f = new ServicesFixture();
        var sdk = PublisherSdk.For(f.Runtime);
        int calls = 0;
        sdk.InitializationFinished += () => calls++;
        // Stops scaled time, so only unscaled time can bring initialisation to its end, which
        // falls between 0.4 and 0.6 s.
        Time.timeScale = 0f;
        f.Seconds(0.4f);
        Assert.False(sdk.IsInitialized);
        f.Seconds(0.2f);
        Assert.True(sdk.IsInitialized);
        // Starting again once finished must not raise the event a second time; the extra second
        // gives it the chance.
        sdk.StartInitialization();
        f.Seconds(1f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void ThePurchasesFlagPicksTheLoadingBackground()
    {
        foreach (bool iap in new[] { false, true })
        {
            using var f = new ServicesFixture();
            // Set before Boot, because the loading screen chooses its background while it is being
            // built.
            PublisherSdk.For(f.Runtime).IsIAPEnabled = iap;
            f.Boot();
            f.Frame();
            Assert.Equal(iap, GameObject.Find("LoadingCanvas/Bg") != null);
            Assert.Equal(!iap, GameObject.Find("LoadingCanvas/BgChina") != null);
        }
    }

    [Fact]
    public void TheGameFinishedReportAndRewardedAvailabilityReachTheRecorder()
    {
        using var f = new ServicesFixture(new GameSettings { AdsReady = false });
        var sdk = PublisherSdk.For(f.Runtime);
        Assert.False(sdk.IsRewardedVideoAvailable());
        sdk.GameFinished(true, 2, "6");
        // Single also proves that asking for availability reported nothing.
        var e = Assert.Single(f.Recorder.DrainEvents());
        Assert.Equal("game_finished", e.Name);
        // The attributes are text throughout. The flag reads "true" in lower case, whereas
        // bool.ToString would give "True".
        Assert.Equal(new Dictionary<string, string> { ["levelComplete"] = "true", ["score"] = "2", ["level"] = "6" }, e.Attrs);
    }

    [Fact]
    public void ConsentApplicabilityIsASettingAndItsScreenOpens()
    {
        using var f = new ServicesFixture();
        var sdk = PublisherSdk.For(f.Runtime);
        // Nullable, so a callback that does not run leaves null and fails the check instead of
        // passing as "no". No frame is stepped, so the answer must come within the call.
        bool? answer = null;
        sdk.IsPrivacyConsentApplicable(a => answer = a);
        Assert.False(answer);
        sdk.ConsentApplies = true;
        sdk.IsPrivacyConsentApplicable(a => answer = a);
        Assert.True(answer);
        sdk.ShowPrivacyConsentSettings();
        Assert.True(sdk.IsConsentSettingsShown);
        Assert.True(f.Click("PublisherSdk/Consent/Screen/Box/Close"));
        Assert.False(sdk.IsConsentSettingsShown);
    }

    [Fact]
    public void F12AndTheCornerButtonToggleTheDebuggerAccessPanelInADevelopmentRunOnly()
    {
        // The braces dispose this fixture before the development one is built, so the two runs do
        // not overlap.
        using (var store = new ServicesFixture())
        {
            var quiet = PublisherSdk.For(store.Runtime);
            quiet.EnsureSceneObject();
            store.PressKey(KeyCode.F12);
            Assert.False(quiet.IsDebuggerAccessVisible);
            Assert.Null(GameObject.Find("PublisherSdk/Debugger/Corner"));
        }

        using var f = new ServicesFixture(new GameSettings { Development = true });
        var sdk = PublisherSdk.For(f.Runtime);
        var seen = new List<bool>();
        // The list's Add serves as the handler and keeps the order of changes: F12 gives true, the
        // corner button then false.
        sdk.DebuggerAccessVisibilityChanged += seen.Add;
        sdk.EnsureSceneObject();
        f.PressKey(KeyCode.F12);
        Assert.True(sdk.IsDebuggerAccessVisible);
        Assert.Same(sdk.DebuggerCanvas.gameObject, sdk.DebugAccessButton.transform.parent!.parent!.gameObject);
        Assert.True(f.Click("PublisherSdk/Debugger/Corner"));
        Assert.Equal(new[] { true, false }, seen);
    }

    [Fact]
    public void ChannelPagesOpenAsPanelsAndClose()
    {
        using var f = new ServicesFixture();
        var sdk = f.Channel;
        foreach (var (open, page) in new (Action, ChannelPage)[]
                 {
                     (sdk.OpenPrivacyPolicy, ChannelPage.PrivacyPolicy),
                     (sdk.OpenUserAgreement, ChannelPage.UserAgreement),
                     (sdk.OpenMoreGames, ChannelPage.MoreGames),
                 })
        {
            open();
            Assert.Equal(page, sdk.PageShown);
            Assert.True(f.Click("ChannelSdk/ChannelPages/Page/Box/Close"));
            // Null stands for no page open, and closing must get back to it before the next page
            // is tried.
            Assert.Null(sdk.PageShown);
        }
    }

    /// <summary>
    /// Counts its calls, so the test can see that showing the view refreshes it and that one click
    /// arrives once.
    /// </summary>
    public class Row : SettingsButtonRow
    {
        public int refreshed, clicked;
        public override void Refresh() => refreshed++;
        public override void OnButtonClicked() => clicked++;
    }

    public class View : SettingsViewSingleton<View> { }

    [Fact]
    public void TheSettingsKitFadesItsViewAndRefreshesAndBindsItsRows()
    {
        using var f = new ServicesFixture();
        var canvas = UIFactory.Canvas("Settings");
        var view = canvas.gameObject.AddComponent<View>();
        var button = UIFactory.Button(canvas, "Sound", "x", new System.Numerics.Vector2(100, 100), Color.white);
        var row = button.gameObject.AddComponent<Row>();
        // The view is inactive before Instance is first asked for, so the lookup has to find it in
        // that state too.
        canvas.gameObject.SetActive(false);
        Assert.Same(view, View.Instance);

        view.Show();
        Assert.True(row.refreshed >= 1);
        var group = canvas.GetComponent<CanvasGroup>()!;
        // Show starts from fully transparent and the fade needs frames, so alpha is still 0 here
        // and reaches 1 within 0.3 s.
        Assert.Equal(0f, group.alpha);
        f.Seconds(0.3f);
        Assert.Equal(1f, group.alpha);
        Assert.True(f.Click("Settings/Sound"));
        Assert.Equal(1, row.clicked);
        row.IsActive = false;
        Assert.False(button.gameObject.activeSelf);

        view.Hide();
        // Hiding keeps the object active while it fades and switches it off at the end; switching
        // it off at once would cut the fade short.
        Assert.True(canvas.gameObject.activeSelf);
        f.Seconds(0.3f);
        Assert.False(canvas.gameObject.activeSelf);
    }
}
