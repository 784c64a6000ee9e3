/*
 * Plays the game scene through simulated clicks, frames and seconds to check the profile popup and
 * the cash pile's reward panel. Each test builds its own GameSceneFixture, then reads results from
 * the live nurse, HUD and ad objects. The reward tests share one path: TouchPile waits for the
 * pile, puts the nurse on it and returns the panel, after which a claim button is clicked. Video
 * claims need the ad's running time to pass before cash is compared.
 */
using Nursery.Engine;
using Nursery.Game.Cash;
using Nursery.Game.Core;
using Nursery.Game.Hud;
using Nursery.Game.Platform;
using Nursery.Game.Quests;
using Nursery.Game.Save;
using Nursery.Game.Scenes;
using Nursery.Game.Services;
using Nursery.Game.Tests.Scenes;

namespace Nursery.Game.Tests.Quests;

public class ProfileAndRewardTests
{
    const string Level = "HUD/LevelContainer/";

    /// <summary>
    /// Sets ROOM_COUNT to 1 in the caller's own dictionary when one is given, overwriting any room
    /// count already in it, and returns that same object.
    /// </summary>
    static Dictionary<string, int> OneRoom(Dictionary<string, int>? more = null)
    {
        var d = more ?? new Dictionary<string, int>();
        d[GameController.ROOM_COUNT] = 1;
        return d;
    }

    [Fact]
    public void ProfileShowsTheLifetimeFiguresAndItsButtonClosesItThroughTheExitSteps()
    {
        using var f = new GameSceneFixture(saved: OneRoom(new() { [GameController.VIP_SERVICES] = 4, [GameController.ASSISTANTS_HIRED] = 2 }));
        var hud = LevelUIController.Instance!;
        var ads = ChannelSdk.For(f.Runtime);
        f.Nurse.AddMoney(40);
        GameSceneFixture.Click(Level + "LeftButtons/ProfileSlot/ProfileBtn");
        f.Frames(2);
        var pop = hud.profilePop!.GetComponent<ProfilePopController>()!;
        Assert.Equal("41", pop.lifeTimeProfitText!.text); // the stored default 1 plus this run's 40
        Assert.Equal("4", pop.vipServiceText!.text);
        Assert.Equal("2", pop.assistantText!.text);
        Assert.Equal("0", pop.childSpotText!.text);
        Assert.True(ads.IsNativeShowing);
        Assert.True(f.Nurse.isPopOpened);

        // The same button path both opens and closes the popup. Closing has to take the native ad
        // down and clear isPopOpened as well as hide the panel.
        GameSceneFixture.Click(Level + "LeftButtons/ProfileSlot/ProfileBtn");
        f.Frames(1);
        Assert.False(hud.profilePop.activeSelf);
        Assert.False(ads.IsNativeShowing);
        Assert.False(f.Nurse.isPopOpened);
    }

    [Fact]
    public void FreshSaveShowsOneAsTotalProfitAndNoProfileButtonBeforeARoom()
    {
        using var f = new GameSceneFixture();
        var hud = LevelUIController.Instance!;
        Assert.False(hud.profileButton!.gameObject.activeSelf);
        // With no room the button is hidden, so the popup is switched on directly. It shows 1
        // because the lifetime profit of an empty save reads as 1.
        hud.profilePop!.SetActive(true);
        f.Frames(1);
        Assert.Equal("1", hud.profilePop.GetComponent<ProfilePopController>()!.lifeTimeProfitText!.text);
    }

    /// <summary>
    /// Looked up in the scene at each use, so it needs a built fixture and follows whichever scene
    /// is current.
    /// </summary>
    static PileOfCashController Pile => GameObject.Find("Nursery/Rooms/Room0/PileOfCash")!.GetComponent<PileOfCashController>()!;

    /// <summary>The pile comes out after its first delay; the nurse walks onto it.</summary>
    static RewardCostPanel TouchPile(GameSceneFixture f)
    {
        f.Seconds(PileOfCashController.FirstShowDelay + 0.5f);
        Assert.True(Pile.IsShown);
        f.Place(GameScene.RewardPileAt);
        f.Frames(5);
        var panel = f.Nurse.rewardCosetPop!.GetComponent<RewardCostPanel>()!;
        Assert.True(panel.gameObject.activeInHierarchy);
        // The panel remembers the pile that opened it. A successful claim clears this reference
        // again.
        Assert.Same(Pile, panel.curPileCash);
        return panel;
    }

    /// <summary>
    /// The plain claim pays 100 and the video claim 200. With MoneyMultiply at 2 these become 200
    /// and 400, so the multiplier applies on top of the video's doubling.
    /// </summary>
    [Theory]
    [InlineData(false, 100, 200)]
    [InlineData(true, 200, 400)]
    public void RewardPanelPaysThroughTheMultiplierAndSendsThePileAway(bool doubled, int plain, int video)
    {
        using var f = new GameSceneFixture();
        if (doubled) f.Nurse.MoneyMultiply = 2f;
        var panel = TouchPile(f);
        int cash = f.Nurse.cash;
        GameSceneFixture.Click(Level + "Popups/RewardCostPanel/panel/ClaimBtn");
        Assert.Equal(cash + plain, f.Nurse.cash);
        Assert.False(panel.gameObject.activeSelf);
        Assert.False(Pile.IsShown);
        Assert.Null(panel.curPileCash);

        // One second short of the refill delay the pile must still be hidden. The 1.5 seconds that
        // follow go half a second past it.
        f.Seconds(PileOfCashController.RefillDelay - 1f);
        Assert.False(Pile.IsShown);
        f.Seconds(1.5f);
        // The nurse is moved off the pile's place first, so that TouchPile brings her onto it
        // anew.
        f.Place(GameScene.NurseStart);
        f.Frames(3);
        TouchPile(f);
        // Read again because the first claim already raised the cash.
        cash = f.Nurse.cash;
        ChannelSdk.For(f.Runtime).NextIsPlayAgain = 1; // no "again" bonus on top
        GameSceneFixture.Click(Level + "Popups/RewardCostPanel/panel/ClaimDoubleBtn");
        f.Seconds(ChannelSdk.DefaultRewardedSeconds + 0.5f);
        Assert.Equal(cash + video, f.Nurse.cash);
        Assert.False(Pile.IsShown);
    }

    /// <summary>
    /// OPPO opens its interstitial when the panel appears and none on the claim; HuaWei does the
    /// reverse. An empty string means that no interstitial was opened at that step.
    /// </summary>
    [Theory]
    [InlineData(GlobalDate.Channel.OPPO, "activity_fail", "")]
    [InlineData(GlobalDate.Channel.HuaWei, "", "level_up")]
    public void RewardPanelInterstitialDependsOnTheChannel(GlobalDate.Channel channel, string onShow, string onClaim)
    {
        using var f = new GameSceneFixture();
        GlobalDate.gameChannel = channel;
        var recorder = PlatformRecorder.Current;
        // Draining takes the recorded ads out, so each call returns only those opened since the
        // last one. For OPPO the second call gives an empty string although the first gave
        // activity_fail.
        string Interstitials() => string.Join(",", recorder.DrainAds().Where(a => a.Kind == "interstitial" && a.Action == "open").Select(a => a.Placement));
        TouchPile(f);
        Assert.Equal(onShow, Interstitials());
        // Lets an interstitial opened by the touch run out before the claim button is clicked.
        f.Seconds(ChannelSdk.DefaultInterstitialSeconds + 0.5f);
        GameSceneFixture.Click(Level + "Popups/RewardCostPanel/panel/ClaimBtn");
        Assert.Equal(onClaim, Interstitials());
    }

    [Fact]
    public void AFailedVideoLeavesThePanelOpenAndPaysNothing()
    {
        using var f = new GameSceneFixture();
        var panel = TouchPile(f);
        // Makes the video end without success. The claim must then change nothing: same cash,
        // panel open, pile still out, so the player can choose again.
        ChannelSdk.For(f.Runtime).AdResultSuccess = false;
        int cash = f.Nurse.cash;
        GameSceneFixture.Click(Level + "Popups/RewardCostPanel/panel/ClaimDoubleBtn");
        f.Seconds(ChannelSdk.DefaultRewardedSeconds + 0.5f);
        Assert.Equal(cash, f.Nurse.cash);
        Assert.True(panel.gameObject.activeSelf);
        Assert.True(Pile.IsShown);
    }
}
