/*
 * Checks the cheat rows beside the SDK's debug access button and the rule that they exist only in
 * development mode. A test builds a GameSceneFixture, makes the access panel visible and runs a
 * frame so the rows get added, then clicks controls by their path and reads the effect on the
 * nurse, the labels or the remote config flags.
 */
using Nursery.Engine;
using Nursery.Game.Core;
using Nursery.Game.Devtools;
using Nursery.Game.Platform;
using Nursery.Game.Save;
using Nursery.Game.Scenes;
using Nursery.Game.Services;
using Nursery.Game.Tests.Scenes;

namespace Nursery.Game.Tests.Devtools;

public class DevtoolsTests
{
    /// <summary>
    /// Path prefix for GameObject.Find; a renamed object along it breaks the lookups in these
    /// tests.
    /// </summary>
    const string Access = "PublisherSdk/Debugger/AccessPanel/";

    /// <summary>
    /// Lists the names in child order, so comparing with an expected array checks order, duplicates
    /// and extra rows at once.
    /// </summary>
    static List<string> AccessChildren()
    {
        var panel = PublisherSdk.Current.DebugAccessButton.transform.parent!;
        var names = new List<string>();
        for (int i = 0; i < panel.childCount; i++) names.Add(panel.GetChild(i).name);
        return names;
    }

    [Fact]
    public void WithoutDevNoCheatRowsNoDeveloperPanelAndNoKeys()
    {
        using var f = new GameSceneFixture();
        Assert.False(GameObject.Find("CheatsManager") != null);
        // The call has no effect outside development mode: GM stays null here and also after the
        // key press below.
        DevToolsPrefab.AttachDeveloperPanel(NativeAdManger.Instance);
        Assert.Null(NativeAdManger.Instance!.GM);
        PublisherSdk.Current.SetDebuggerAccessVisible(true);
        f.Frames(1);
        Assert.Equal(new[] { "DebugAccessButton" }, AccessChildren());
        f.Runtime.Input.SetKey(DeveloperPanelKey.Key, true);
        f.Frames(1);
        Assert.Null(NativeAdManger.Instance!.GM);
    }

    /// <summary>
    /// Neither hiding and showing the panel nor loading the game scene again may add a second set
    /// of rows.
    /// </summary>
    [Fact]
    public void CheatRowsAreAddedOnceInOrderBesideTheAccessButton()
    {
        using var f = new GameSceneFixture(development: true);
        var sdk = PublisherSdk.Current;
        sdk.SetDebuggerAccessVisible(true);
        f.Frames(1);
        var expected = new[] { "DebugAccessButton", "CoinsCheat", "LevelCheat", "ReloadCheat", "FPSCheat", "SpeedCheat" };
        Assert.Equal(expected, AccessChildren());

        sdk.SetDebuggerAccessVisible(false);
        sdk.SetDebuggerAccessVisible(true);
        // the next district brings a new game scene and a new manager; the rows stay as they are
        f.Runtime.Scenes.LoadNow(GameBoot.GameSceneIndex);
        f.Frames(2);
        sdk.SetDebuggerAccessVisible(false);
        sdk.SetDebuggerAccessVisible(true);
        Assert.Equal(expected, AccessChildren());
        Assert.True(CheatsManager._initialized);
    }

    /// <summary>
    /// The amount is limited before the multiplier is applied, and rounding goes toward zero. With
    /// cash 301 and multiplier 2, -1000000 becomes -150, which takes 300 and leaves 1. With room
    /// for only 10 more and multiplier 2, 1000000 becomes 5. An amount that fits passes unchanged,
    /// as with cash 5000000.
    /// </summary>
    [Theory]
    // cash, multiplier, amount, what AddMoney is given
    [InlineData(300, 1f, -1000000, -300)]
    [InlineData(300, 2f, -1000000, -150)]
    [InlineData(301, 2f, -1000000, -150)]
    [InlineData(0, 2f, -1000000, 0)]
    [InlineData(5000000, 1f, -1000000, -1000000)]
    [InlineData(5000000, 2f, -1000000, -1000000)]
    [InlineData(int.MaxValue - 10, 1f, 1000000, 10)]
    [InlineData(int.MaxValue - 10, 2f, 1000000, 5)]
    [InlineData(0, 2f, 1000000, 1000000)]
    public void CoinsAreClampedSoCashStaysBetweenZeroAndTheLargestBalance(int cash, float multiplier, int amount, int given)
    {
        int clamped = CheatsManager.ClampForMultiplier(amount, cash, multiplier);
        Assert.Equal(given, clamped);
        // Added as long, because an int sum close to int.MaxValue would wrap round instead of
        // showing the overshoot.
        long after = cash + (long)(int)(multiplier * clamped);
        Assert.InRange(after, 0L, int.MaxValue);
    }

    /// <summary>
    /// With cash 300 and multiplier 2, Less is cut to -150 and doubled to -300, giving exactly 0.
    /// Plus then starts from 0 and is not cut, so it yields 2000000.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void CoinsRowMinusTakesTheCashToZeroAndShowsIt(float multiplier)
    {
        using var f = new GameSceneFixture(development: true);
        f.Nurse.cash = 300;
        f.Nurse.MoneyMultiply = multiplier;
        PublisherSdk.Current.SetDebuggerAccessVisible(true);
        f.Frames(1);
        Assert.Equal("Coins 300", GameObject.Find(Access + "CoinsCheat/CoinText")!.GetComponent<Text>()!.text);
        GameSceneFixture.Click(Access + "CoinsCheat/Less");
        Assert.Equal(0, f.Nurse.cash);
        Assert.Equal("Coins 0", GameObject.Find(Access + "CoinsCheat/CoinText")!.GetComponent<Text>()!.text);
        GameSceneFixture.Click(Access + "CoinsCheat/Plus");
        Assert.Equal((int)(multiplier * 1000000), f.Nurse.cash);

        // Clicking Next and Reload must leave the label at "Level 0".
        GameSceneFixture.Click(Access + "LevelCheat/Next");
        GameSceneFixture.Click(Access + "ReloadCheat/Reload");
        Assert.Equal("Level 0", GameObject.Find(Access + "LevelCheat/LevelText")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void FrameRateDisplayTogglesAndIsMadeOnce()
    {
        using var f = new GameSceneFixture(development: true);
        PublisherSdk.Current.SetDebuggerAccessVisible(true);
        f.Frames(1);
        var button = GameObject.Find(Access + "FPSCheat/FPSButton")!.GetComponent<FPSButton>()!;
        Assert.True(button.OffIcon!.activeSelf);
        Assert.False(button.OnIcon!.activeSelf);

        GameSceneFixture.Click(Access + "FPSCheat/FPSButton");
        // The display is created by the first click. Later clicks only hide and show it, which the
        // Same check below confirms.
        var display = button._instanciatedPrefab!;
        Assert.True(display.activeSelf);
        Assert.True(button.OnIcon.activeSelf);
        f.Frames(40);
        Assert.Equal("FPS 60", display.GetComponentInChildren<Text>()!.text);

        GameSceneFixture.Click(Access + "FPSCheat/FPSButton");
        Assert.False(display.activeSelf);
        Assert.True(button.OffIcon.activeSelf);
        GameSceneFixture.Click(Access + "FPSCheat/FPSButton");
        Assert.Same(display, button._instanciatedPrefab);
        Assert.True(display.activeSelf);
    }

    [Fact]
    public void SpeedSliderSetsTheNurseSpeedAndTheControlsToggleSettlesHerBody()
    {
        // BetterControls starts off, so the true value seen later can only come from the toggle.
        using var f = new GameSceneFixture(development: true, ab: new Dictionary<string, bool> { ["BetterControls"] = false });
        PublisherSdk.Current.SetDebuggerAccessVisible(true);
        f.Frames(1);
        var row = GameObject.Find(Access + "SpeedCheat")!.GetComponent<SpeedSlider>()!;
        // Setting the value acts at once, without a frame: 0.6 on the slider gives a speed of 1.2,
        // shown with two decimals.
        row.Slider!.value = 0.6f;
        Assert.Equal(1.2f, f.Nurse.CurrentSpeed, 4);
        Assert.Equal("1.20", row.Text!.text);

        var body = f.Nurse.nurseBody!;
        // Set away from 0.5 so that the change made by the toggle is visible. Switching the toggle
        // off clears the flag but leaves the body's drag at 0.5.
        body.angularDrag = 0.05f;
        row.Toggle!.isOn = true;
        Assert.True(RemoteConfigsLoader.ABTestRemoteConfig.BetterControls);
        Assert.Equal(0.5f, body.angularDrag);
        Assert.Equal(RigidbodyConstraints.FreezePositionY | RigidbodyConstraints.FreezeRotation, body.constraints);
        row.Toggle.isOn = false;
        Assert.False(RemoteConfigsLoader.ABTestRemoteConfig.BetterControls);
        Assert.Equal(0.5f, body.angularDrag);
    }

    [Fact]
    public void SpeedSliderIsHiddenWithoutFasterPlayer()
    {
        using var f = new GameSceneFixture(development: true, ab: new Dictionary<string, bool> { ["FasterPlayer"] = false });
        PublisherSdk.Current.SetDebuggerAccessVisible(true);
        f.Frames(1);
        // Only the slider's own object is hidden; the row must stay active for Find to reach it.
        Assert.False(GameObject.Find(Access + "SpeedCheat")!.GetComponent<SpeedSlider>()!.Slider!.gameObject.activeSelf);
    }
}
