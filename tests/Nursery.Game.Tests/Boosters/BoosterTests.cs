/*
 * Runs the game clock over the two-minute booster rhythm and checks what appears, what it costs
 * and how long it lasts. Timing tests stop just before and just after a mark and look at Placed.
 * Card tests go through StepOn, which puts the nurse on a booster and returns the popup, and then
 * click its docks. Effect tests skip the floor: they build a booster component by hand and call
 * ApplyBonus directly.
 */
using System.Numerics;
using Nursery.Engine;
using Nursery.Game.Boosters;
using Nursery.Game.Platform;
using Nursery.Game.Services;
using Nursery.Game.Tests.Scenes;

namespace Nursery.Game.Tests.Boosters;

/// <summary>Boosters on the floor: when they come, which kind, what taking one costs and gives, and the countdowns.</summary>
public class BoosterTests
{
    const string Level = "HUD/LevelContainer/";
    /// <summary>
    /// Boosters come only with this switch on; a scene loaded without it never places one.
    /// </summary>
    static readonly Dictionary<string, bool> On = new() { ["BoostersRVs"] = true };

    static List<AbstractBoosterCollectible> Placed() => EngineObject.FindObjectsOfType<AbstractBoosterCollectible>();

    /// <summary>The nurse steps onto the booster and stays there.</summary>
    static BoostersPopup StepOn(GameSceneFixture f, AbstractBoosterCollectible b)
    {
        f.Place(b.transform.position);
        // The touch is noticed by the running scene, so a few frames must pass before the card can
        // be open.
        f.Frames(3);
        var popup = BoostersPopup.Current!;
        Assert.True(popup.gameObject.activeSelf, "the booster card opens");
        return popup;
    }

    [Fact]
    public void With_the_switch_off_no_booster_ever_comes()
    {
        using var f = new GameSceneFixture();
        // Ten minutes would hold five booster turns if the switch were on.
        f.Seconds(600f);
        Assert.Empty(Placed());
    }

    [Fact]
    public void One_every_two_minutes_never_the_same_kind_twice_and_an_untouched_one_gives_way()
    {
        using var f = new GameSceneFixture(ab: On);
        // 119.5 s and then 1 s more bracket the first mark at 120 s.
        f.Seconds(119.5f);
        Assert.Empty(Placed());
        f.Seconds(1f);
        var first = Assert.Single(Placed());
        var kinds = new List<Type> { first.GetType() };
        for (int i = 0; i < 6; i++)
        {
            f.Seconds(119f);
            Assert.Single(Placed());
            // Each round takes 120.5 s, so after seven of them, counting the first, the test is
            // only 3.5 s past the mark at 840 s. Every round therefore sees exactly one new
            // booster.
            f.Seconds(1.5f);
            // A single booster after the mark means the old one left as the new one came.
            var now = Assert.Single(Placed());
            kinds.Add(now.GetType());
        }
        // Only neighbours are compared, since a kind may return after another has had its turn.
        for (int i = 1; i < kinds.Count; i++) Assert.NotEqual(kinds[i - 1], kinds[i]);
        // in the nurse's room, on one of its points
        var room = f.Nurse.CurrentRoom!;
        var points = room.boostersPosition!.GetComponent<BoostersPositions>()!.Positions;
        Assert.Contains(Placed()[0].transform.position, points);
    }

    [Fact]
    public void An_untouched_booster_closes_its_card_when_the_next_one_replaces_it()
    {
        using var f = new GameSceneFixture(ab: On);
        f.Seconds(120.5f);
        var popup = StepOn(f, Placed()[0]);
        // The nurse stays on the booster without choosing, so the card is still open when the mark
        // at 240 s passes.
        f.Seconds(120f);
        Assert.False(popup.gameObject.activeSelf);
        Assert.Single(Placed());
    }

    [Fact]
    public void The_first_take_is_free_later_ones_cost_a_video_and_a_failed_video_gives_nothing()
    {
        using var f = new GameSceneFixture(ab: On);
        var ads = ChannelSdk.For(f.Runtime);
        ads.NextIsPlayAgain = 1;
        f.Seconds(120.5f);
        var popup = StepOn(f, Placed()[0]);
        Assert.True(popup.FreeDock!.activeSelf);
        Assert.False(popup.RVDock!.activeSelf);
        GameSceneFixture.Click(Level + "Popups/BoostersPopup/FreeDock");
        Assert.False(popup.gameObject.activeSelf);
        // The booster is marked as taken at once but stays in the scene for a while, so Placed
        // still finds it.
        Assert.True(Placed()[0].Taken);
        f.Seconds(4f);
        Assert.Empty(Placed()); // gone three seconds after its effect

        // The nurse steps away before the next booster is due.
        f.Place(new Vector3(0f, 0f, 2f));
        f.Seconds(120f);
        popup = StepOn(f, Placed()[0]);
        Assert.False(popup.FreeDock!.activeSelf);
        Assert.True(popup.RVDock!.activeSelf);

        ads.AdResultSuccess = false;
        GameSceneFixture.Click(Level + "Popups/BoostersPopup/RVDock");
        // Half a second beyond the video's length makes sure its result has come in.
        f.Seconds(ChannelSdk.DefaultRewardedSeconds + 0.5f);
        Assert.False(Placed()[0].Taken);
        // After a failed video the card stays open, so the same booster can be tried again below.
        Assert.True(popup.gameObject.activeSelf);

        ads.AdResultSuccess = true;
        ads.NextIsPlayAgain = 1;
        GameSceneFixture.Click(Level + "Popups/BoostersPopup/RVDock");
        f.Seconds(ChannelSdk.DefaultRewardedSeconds + 0.5f);
        Assert.True(Placed()[0].Taken);
        Assert.False(popup.gameObject.activeSelf);
    }

    [Fact]
    public void The_booster_clock_holds_while_an_ad_is_on_screen()
    {
        using var f = new GameSceneFixture(ab: On);
        var manager = EngineObject.FindObjectOfType<BoostersManager>()!;
        f.Seconds(10f);
        float before = manager._timer;
        NestwellAdsManager.Instance!.ShowRewardedVideo(null, "hold");
        f.Seconds(2f);
        // The ad must still be showing after the 2 s, or the clock would have had a reason to run.
        Assert.True(NestwellAdsManager.IsAdOnScreen);
        // Exact equality is meant: not even one frame's time may have been added.
        Assert.Equal(before, manager._timer);
    }

    [Theory]
    [InlineData(0, 100)]
    [InlineData(1, 500)]
    [InlineData(3, 500)] // past the list: its last entry
    public void Free_cash_pays_the_amount_of_the_nurse_s_room(int room, int amount)
    {
        using var f = new GameSceneFixture(ab: On);
        var b = new GameObject("b").AddComponent<FreeCashBoosterCollectible>();
        b.AmountPerRoom = new List<int> { 100, 500 };
        b._description = "立即获得{0}现金！";
        // The rooms lie 13 apart along X, so room 3 is reached at X = 39.
        f.Place(new Vector3(13f * room, 0f, 2f));
        f.Frames(2);
        Assert.Equal(room, f.Nurse.CurrentRoom!.roomIndex);
        // The text names the amount for the room the nurse is in, the same one that ApplyBonus
        // pays out.
        Assert.Equal($"立即获得{amount}现金！", b.GetDescription());
        int cash = f.Nurse.cash;
        b.ApplyBonus();
        Assert.Equal(cash + amount, f.Nurse.cash);
    }

    /// <summary>
    /// From an hour up the string is hours and minutes, below that minutes and seconds: 3660 s is 1
    /// h 0 min and reads 1:00, while 61 s reads 1:01.
    /// </summary>
    [Theory]
    [InlineData(300, "5:00")]
    [InlineData(59, "0:59")]
    [InlineData(3660, "1:00")]
    [InlineData(61, "1:01")]
    [InlineData(0, "0:00")]
    public void Time_strings(int seconds, string text) =>
        Assert.Equal(text, AbstractBoosterCollectible.SecondsToTimeString(seconds));

    [Fact]
    public void A_timed_booster_runs_its_countdown_dock_and_a_second_of_the_same_kind_shares_it()
    {
        using var f = new GameSceneFixture(ab: On);
        var b = new GameObject("b").AddComponent<InfiniteStackBoosterCollectible>();
        b.UISprite = "stack";
        b._description = "{0}内携带数量没有上限！";
        Assert.Equal("5:00内携带数量没有上限！", b.GetDescription());
        b.ApplyBonus();
        Assert.Equal(300f, f.Nurse.infiniteStackTimer);
        f.Seconds(0.5f);
        var ui = ActiveBoostersUI.Current!;
        var dock = ui.TimerDocks[0];
        Assert.True(dock.gameObject.activeSelf);
        // 299.5 s are left, and the fraction is cut off, not rounded.
        Assert.Equal("4:59", dock.TimerText!.text);
        Assert.False(ui.TimerDocks[1].gameObject.activeSelf);

        var again = new GameObject("c").AddComponent<InfiniteStackBoosterCollectible>();
        again.UISprite = "stack";
        again.ApplyBonus();
        f.Frames(1);
        Assert.False(ui.TimerDocks[1].gameObject.activeSelf);
        // The second booster sets the timer back to 300 and does not add to it. One frame has run
        // since, hence the loose comparison.
        Assert.Equal(300f, f.Nurse.infiniteStackTimer, 1);

        var rollers = new GameObject("r").AddComponent<RollersBoosterCollectible>();
        rollers.UISprite = "speed";
        rollers.Duration = 2;
        rollers.ApplyBonus();
        f.Frames(1);
        Assert.True(ui.TimerDocks[1].gameObject.activeSelf);
        // About 0.9 s of the 2 s are left, which counts as zero whole seconds, and the dock hides.
        f.Seconds(1.1f);
        Assert.False(ui.TimerDocks[1].gameObject.activeSelf); // less than a second left
    }

    [Theory]
    [InlineData("LeftButtons/DailyQuestSlot")]
    [InlineData("LeftButtons/ProfileSlot")]
    [InlineData("RightButtons/SettingsSlot")]
    [InlineData("RightButtons/WorldBtn")]
    public void Both_countdown_docks_leave_the_round_buttons_of_their_row_uncovered(string button)
    {
        using var f = new GameSceneFixture(ab: On);
        // Both sides are compared as screen rectangles, so their different parents in the HUD do
        // not matter.
        var target = GameObject.Find("HUD")!.transform.Find("LevelContainer/" + button)!.GetComponent<RectTransform>()!.GetScreenRect();
        foreach (var dock in ActiveBoostersUI.Current!.TimerDocks)
        {
            var r = dock.GetComponent<RectTransform>()!.GetScreenRect();
            Assert.False(r.Overlaps(target), $"{dock.name} {r} covers {button} {target}");
        }
    }

    [Fact]
    public void A_point_behind_the_nurse_is_never_chosen_past_the_first_three()
    {
        using var f = new GameSceneFixture();
        var points = new GameObject("p").AddComponent<BoostersPositions>();
        // Seen from (0, 0, 1), the first three points are the nearest and stay in play although
        // their Z is lower. Of the two farther ones, (3, 0, -5) lies behind and drops out, while
        // (4, 0, 9) lies ahead and remains.
        points.Positions.AddRange(new[] { new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(2, 0, 0), new Vector3(3, 0, -5), new Vector3(4, 0, 9) });
        var seen = new HashSet<Vector3>();
        // With so many draws it is very unlikely that a point that can be chosen goes unseen.
        for (int i = 0; i < 300; i++) seen.Add(points.GetRandomCloseTo(new Vector3(0f, 0f, 1f)));
        Assert.DoesNotContain(new Vector3(3, 0, -5), seen);
        Assert.Contains(new Vector3(4, 0, 9), seen);
        Assert.Equal(4, seen.Count);
    }
}
