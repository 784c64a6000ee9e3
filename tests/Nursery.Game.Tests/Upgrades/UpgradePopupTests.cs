/*
 * Drives the general upgrade popup as a player does, by standing the nurse in its zone and
 * pressing a row's button, then reads the row's texts, colours and docks. Each test starts from
 * saved values, and most go through one helper that opens the popup and picks the row of a track.
 * Advertising is observed through a shared recorder, which has to be drained before the action
 * under test. The channel object decides whether a video is ready and how a full-screen ad ends.
 */
using System.Numerics;
using Nursery.Engine;
using Nursery.Game.Core;
using Nursery.Game.Economy;
using Nursery.Game.Platform;
using Nursery.Game.Save;
using Nursery.Game.Scenes;
using Nursery.Game.Tests.Scenes;
using Nursery.Game.Upgrades;
using static Nursery.Game.Tests.Building.ZoneFixture;

namespace Nursery.Game.Tests.Upgrades;

/// <summary>The general upgrade popup in the real scene: its rows, buying with cash or a video, the zone, the arrow, the interstitials.</summary>
public class UpgradePopupTests
{
    /// <summary>
    /// Both flags are written last, so they win over the same keys passed in the extra values.
    /// Levels are passed there under the level prefix followed by the track's id.
    /// </summary>
    static Dictionary<string, int> Saved(int cash, Dictionary<string, int>? more = null)
    {
        var d = SavedProgress(cash, more);
        d[GameController.TUTO_FLAG_SHOW_GENERAL] = 1;
        d[GameController.TUTO_FLAG_SHOW_BOT_UPGRADE] = 1;
        return d;
    }

    static Transform Zone(GameSceneFixture f) => Room(f, 0).Find("Zones/" + CameraPrefab.GeneralZoneName)!;
    static GameObject Popup(GameSceneFixture f) => f.Nurse.generalUpgradePop!;

    /// <summary>Opens the popup the way a player does and returns the row of <paramref name="trackId"/>.</summary>
    static IncrementalButton Open(GameSceneFixture f, string trackId)
    {
        StandIn(f, Zone(f));
        f.Frames(3);
        Assert.True(Popup(f).activeSelf);
        var rows = Popup(f).GetComponentsInChildren<IncrementalButton>();
        // Checking the count first makes a missing row fail here. The lookup below then throws
        // unless exactly one row has the wanted id.
        Assert.Equal(4, rows.Length);
        return rows.Single(r => r.Config!.ID == trackId);
    }

    [Fact]
    public void The_zone_opens_the_popup_with_a_native_ad_and_leaving_closes_it()
    {
        using var f = new GameSceneFixture(Saved(0));
        // Drops what was recorded while the scene started, so the open and close found below
        // belong to this visit.
        PlatformRecorder.Current.DrainAds();
        Open(f, IncrementalTracks.StackingId);
        Assert.True(f.Nurse.isPopOpened);
        Assert.False(f.Nurse.isMoving);
        StepOut(f);
        Assert.False(Popup(f).activeSelf);
        Assert.False(f.Nurse.isPopOpened);
        var ads = PlatformRecorder.Current.DrainAds();
        Assert.Contains(ads, a => a.Kind == "native" && a.Action == "open");
        Assert.Contains(ads, a => a.Kind == "native" && a.Action == "close");
    }

    [Fact]
    public void A_top_level_track_reads_max_hides_its_button_and_keeps_the_arrow_up()
    {
        // Level 12 is the top of the stacking track. With no cash at all the arrow must still be
        // up, which only the finished track can explain.
        using var f = new GameSceneFixture(Saved(0, new() { [IncrementalConfig.LEVEL_STR + IncrementalTracks.StackingId] = 12 }));
        var arrow = Zone(f).GetComponent<GeneralUpgradeVisual>()!.UpgradeArrow!;
        f.Frames(2);
        Assert.True(arrow.activeSelf, "a track at its top counts as affordable");
        var row = Open(f, IncrementalTracks.StackingId);
        Assert.Equal(IncrementalButton.MaxText, row.Cost[0].text);
        Assert.False(row.Button!.gameObject.activeSelf);
        Assert.True(row.MaxDock!.activeSelf);
    }

    [Fact]
    public void The_arrow_shows_only_while_some_level_is_affordable()
    {
        using var f = new GameSceneFixture(Saved(0));
        var arrow = Zone(f).GetComponent<GeneralUpgradeVisual>()!.UpgradeArrow!;
        f.Frames(2);
        Assert.False(arrow.activeSelf);
        // 60 is the price of the first stacking level. The arrow follows the cash field within one
        // frame, without any purchase or visit to the zone.
        f.Nurse.cash = 60;
        f.Frames(1);
        Assert.True(arrow.activeSelf);
    }

    [Theory]
    [InlineData(60, true, false)]   // exactly the price: white, buyable
    [InlineData(59, false, true)]   // one short, a video ready: red, locked, the video state
    public void The_price_turns_red_one_below_and_a_ready_video_takes_over(int cash, bool affordable, bool rvState)
    {
        using var f = new GameSceneFixture(Saved(cash));
        var row = Open(f, IncrementalTracks.StackingId);
        Assert.Equal("60", row.Cost[0].text);
        Assert.Equal(affordable ? Color.white : new Color(1f, 0.22f, 0.22f), row.Cost[0].color);
        Assert.Equal(rvState, row._inRVState);
        Assert.Equal(rvState, row.RVDock!.activeSelf);
        Assert.Equal(!rvState, row.NonRVDock!.activeSelf);
        // Comes out false for both rows of data: at 60 the price is met, and at 59 the video state
        // replaces the lock. The lock itself appears only when cash is short and no video is
        // ready, which the next test covers.
        Assert.Equal(!affordable && !rvState, row.LockedView!.activeSelf);
    }

    [Fact]
    public void Short_of_cash_without_a_video_the_buy_says_so_and_changes_nothing()
    {
        using var f = new GameSceneFixture(Saved(59));
        // Must be set before the popup opens, or the row would take the video state at 59 cash
        // instead of the locked one.
        ChannelSdk.For(f.Runtime).AdsReady = false;
        var row = Open(f, IncrementalTracks.StackingId);
        Assert.False(row._inRVState);
        Assert.True(row.LockedView!.activeSelf);
        // The press is accepted even though the purchase is refused; the refusal shows only in the
        // message and in the unchanged cash and level.
        Assert.True(row.Button!.Press());
        Assert.Equal(IncrementalButton.NotEnoughMoney, f.Nurse.messageText);
        Assert.Equal(59, f.Nurse.cash);
        Assert.Equal(0, row.Config!.CurrentLevel);
    }

    [Fact]
    public void A_cash_buy_pays_levels_up_and_refreshes_the_row()
    {
        using var f = new GameSceneFixture(Saved(100));
        var row = Open(f, IncrementalTracks.StackingId);
        Assert.Equal("5", row.CurrentValue[0].text);
        Assert.Equal("> 7", row.NextValue[0].text);
        Assert.True(row.Button!.Press());
        // 100 less the price of 60 leaves 40. The next level costs 200, so the refreshed price is
        // red again straight after the purchase.
        Assert.Equal(40, f.Nurse.cash);
        Assert.Equal(1, row.Config!.CurrentLevel);
        // The new level is stored at once under the track's own key, not when the popup closes.
        Assert.Equal(1, f.Prefs.GetInt(row.Config.PrefKey, 0));
        Assert.Equal("7", row.CurrentValue[0].text);
        Assert.Equal("200", row.Cost[0].text);
        Assert.Equal(new Color(1f, 0.22f, 0.22f), row.Cost[0].color);
    }

    /// <summary>
    /// With 10 cash the row offers a video. Pressing only starts it, and the level depends on how
    /// the ad ends: 1 when watched through, 0 when broken off.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_video_buy_levels_up_for_free_only_when_watched_to_the_end(bool watched, int level)
    {
        using var f = new GameSceneFixture(Saved(10));
        var row = Open(f, IncrementalTracks.VIPId);
        Assert.True(row._inRVState);
        Assert.True(row.Button!.Press());
        ChannelSdk.For(f.Runtime).FinishFullScreenAd(watched);
        f.Frames(1);
        Assert.Equal(level, row.Config!.CurrentLevel);
        // Nothing is paid (the channel's play-again offer may add its own reward).
        Assert.True(f.Nurse.cash >= 10);
    }

    [Fact]
    public void The_room_lock_shows_the_max_group_and_no_next_value_yet_a_buy_still_goes_through()
    {
        // Ample cash keeps the price from being the limit, so the maximum display can come only
        // from the room's lock at level 3, which equals the saved level. The button stays, and
        // pressing it reaches level 4.
        using var f = new GameSceneFixture(Saved(10_000, new() { [IncrementalConfig.LEVEL_STR + IncrementalTracks.EarnedMoneyId] = 3 }),
            new Dictionary<string, bool> { ["UpgradesRework"] = true });
        var row = Open(f, IncrementalTracks.EarnedMoneyId);
        Assert.Equal(3, row.Config!.RoomLockedLevel());
        Assert.True(row.MaxDock!.activeSelf);
        Assert.Equal("", row.NextValue[0].text);
        Assert.True(row.Button!.gameObject.activeSelf);
        Assert.True(row.Button.Press());
        Assert.Equal(4, row.Config.CurrentLevel);
    }

    [Fact]
    public void Values_use_the_general_format()
    {
        var config = new IncrementalConfig { MinValue = 0f, PercentPerLevel = 10f, Prices = Enumerable.Repeat(1, 12).ToList() };
        // The argument of the evaluation counts levels from the current one: at level 3 with 10
        // per level, 0 gives 30 and 1 gives 40. Whole numbers print without decimals, while 1.375
        // keeps all three.
        config._currentLevel = 3;
        Assert.Equal("30", IncrementalButton.Format(config.Evaluate(0)));
        Assert.Equal("40", IncrementalButton.Format(config.Evaluate(1)));
        Assert.Equal("1.375", IncrementalButton.Format(1.375f));
    }

    /// <summary>
    /// The two channels count different moments, each under its own key and placement: showings on
    /// oppo, hidings on vivo.
    /// </summary>
    [Theory]
    [InlineData("oppo", GeneralUpgradePopReworked.EnterPlacement, GeneralUpgradePopReworked.EnterKey)]
    [InlineData("vivo", GeneralUpgradePopReworked.ClosePlacement, GeneralUpgradePopReworked.CloseKey)]
    public void Every_second_showing_on_oppo_or_hiding_elsewhere_asks_for_an_interstitial(string channel, string placement, string key)
    {
        using var f = new GameSceneFixture(Saved(0));
        GlobalDate.SetGameChannel(channel);
        PlatformRecorder.Current.DrainAds();
        var opened = new List<int>();
        for (int i = 1; i <= 4; i++)
        {
            StandIn(f, Zone(f));
            f.Frames(3);
            StepOut(f);
            // Draining on each pass ties an ad to its own visit. It happens after stepping out, so
            // one check covers ads asked for on showing and on hiding.
            if (PlatformRecorder.Current.DrainAds().Any(a => a.Placement == placement && a.Action == "open")) opened.Add(i);
            // Ends any ad before the next visit, so that one left open cannot affect the following
            // pass.
            ChannelSdk.For(f.Runtime).FinishFullScreenAd(true);
            f.Frames(1);
        }
        Assert.Equal(new[] { 2, 4 }, opened);
        // The stored count keeps growing through all four visits and is not reset by an ad, so
        // visits 2 and 4 are the ones that ask.
        Assert.Equal(4, f.Prefs.GetInt(key, 0));
    }
}
