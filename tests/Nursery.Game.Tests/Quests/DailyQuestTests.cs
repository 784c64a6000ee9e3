/*
 * Checks the daily quests from stored progress to the popup: when a period ends, how the tier
 * moves and is capped, what a claim pays, and when the button, badge and adverts appear. Progress
 * and Date build the saved values that the fixture loads before the scene starts, since the
 * roll-over happens at scene start as well as on opening the popup. Tests then click through the
 * HUD by path, step time, and read the result from GameController, the popup's texts and the
 * nurse's cash.
 */
using Nursery.Engine;
using Nursery.Game.Core;
using Nursery.Game.Hud;
using Nursery.Game.Platform;
using Nursery.Game.Quests;
using Nursery.Game.Save;
using Nursery.Game.Tests.Scenes;

namespace Nursery.Game.Tests.Quests;

public class DailyQuestTests
{
    /// <summary>
    /// The fixture's own starting time, so stored dates can be placed exactly before, at or after
    /// the moment the scene begins.
    /// </summary>
    static readonly DateTime Now = GameSceneFixture.DefaultNow;
    const string Quests = "HUD/LevelContainer/LeftButtons/DailyQuestSlot/";
    const string Pop = "HUD/LevelContainer/Popups/DailyQuestPopSlot/AB_DailyQuestPop";

    static Dictionary<string, string> Date(DateTime at) => new() { [GameController.QUEST_DATE] = PackedDate.ToText(at) };

    /// <summary>
    /// Builds a save in which the first-run flag is already 0, so a missing or passed date counts
    /// as a roll-over and not as a first start. Slot 2 stands at 3, below its target of 10, which
    /// leaves it open for the video test.
    /// </summary>
    static Dictionary<string, int> Progress(int index, int served = 0, int claimed1 = 0) => new()
    {
        [GameController.QUEST_COUNT] = index, [GameController.CURRENT_QUEST_1] = served, [GameController.IS_CLAIMED_1] = claimed1,
        [GameController.CURRENT_QUEST_2] = 3, [GameController.IS_FIRST_DAILY_QUEST] = 0,
    };

    /// <summary>The stored end of the period, which must be <paramref name="expected"/> give or take the first frame.</summary>
    static void AssertStoredDate(DateTime expected)
    {
        Assert.True(DailyQuests.TryGetDate(out var d));
        // A new period is counted from the moment of the roll-over, which may lie a frame after
        // the start, so the stored date may be slightly late but not early.
        Assert.InRange((d - expected).TotalSeconds, 0.0, 0.1);
    }

    static void OpenPopup(GameSceneFixture f)
    {
        GameSceneFixture.Click(Quests + "AB_DailyTasksBtn");
        f.Frames(1);
    }

    /// <summary>Watches a video to its end; the channel's "again" bonus is not offered, so only the reward counts.</summary>
    static void WatchVideo(GameSceneFixture f)
    {
        // Set after the click and before the video ends, so it applies to the video now playing.
        ChannelSdk.For(f.Runtime).NextIsPlayAgain = 1;
        f.Seconds(ChannelSdk.DefaultRewardedSeconds + 0.5f);
    }

    [Fact]
    public void FirstRunStartsThePeriodWithoutMovingTheTier()
    {
        // The first-run flag is not saved here, unlike in Progress. That is why the missing date
        // starts a period and clears the 9 served, yet leaves the tier at 0.
        using var f = new GameSceneFixture(saved: new Dictionary<string, int> { [GameController.QUEST_COUNT] = 0, [GameController.CURRENT_QUEST_1] = 9 });
        Assert.Equal(0, GameController.GetDailyQuestIndex());
        Assert.Equal(0, GameController.GetCurrentQuest1());
        AssertStoredDate(Now.AddDays(1));
    }

    /// <summary>
    /// A roll-over adds one and caps at 4, so 7 becomes 4, and a negative tier counts as 0 and
    /// becomes 1. The cap belongs to the roll-over: 7 with time left stays 7.
    /// </summary>
    public static TheoryData<string, int, DateTime?, int> SceneStart => new()
    {
        // what is stored, tier stored, expected tier
        { "days ago", 1, Now.AddDays(-3), 2 },
        { "just passed", 0, Now, 1 },
        { "still running", 2, Now.AddHours(5), 2 },
        { "7, passed", 7, Now.AddDays(-1), 4 },
        { "7, empty date", 7, null, 4 },
        { "7, running", 7, Now.AddHours(1), 7 },
        { "damaged negative, passed", -5, Now.AddDays(-1), 1 },
    };

    [Theory]
    [MemberData(nameof(SceneStart))]
    public void SceneStartRollsOverOnceAndCapsAtFour(string because, int index, DateTime? date, int expected)
    {
        using var f = new GameSceneFixture(saved: Progress(index, served: 20, claimed1: 1), savedText: date is { } d ? Date(d) : null);
        Assert.True(expected == GameController.GetDailyQuestIndex(), because);
        // Restates the rule the game must follow: no date, or a date at or before now, ends the
        // period. A date equal to now therefore counts as passed.
        bool rolled = date is not { } dd || dd <= Now;
        Assert.Equal(rolled ? 0 : 20, GameController.GetCurrentQuest1());
        Assert.Equal(rolled ? 0 : 1, GameController.GetIsClaimed1());
        AssertStoredDate(rolled ? Now.AddDays(1) : date!.Value);
    }

    /// <summary>
    /// Text that is no number, a negative number, and 23 digits, more than a 64-bit integer can
    /// hold.
    /// </summary>
    [Theory]
    [InlineData("garbage")]
    [InlineData("-1")]
    [InlineData("99999999999999999999999")]
    public void AnUnreadableDateIsARollOverAndTheGamePlays(string text)
    {
        using var f = new GameSceneFixture(saved: Progress(1, served: 20), savedText: new Dictionary<string, string> { [GameController.QUEST_DATE] = text });
        Assert.Equal(2, GameController.GetDailyQuestIndex());
        AssertStoredDate(Now.AddDays(1));
        OpenPopup(f);
        f.Seconds(10f);
        Assert.True(GameObject.Find(Pop) != null);
    }

    [Fact]
    public void ClaimPaysTheTierRewardAndTheVideoDoublesIt()
    {
        // Thirty served against a target of 25: the text shows the real count, while the bar stops
        // at 1.
        using var f = new GameSceneFixture(saved: Progress(0, served: 30), savedText: Date(Now.AddHours(3)));
        var nurse = f.Nurse;
        int cash = nurse.cash;
        OpenPopup(f);
        var pop = LevelUIController.Instance!.dailyQuestPopController!;
        Assert.Equal("服务25个宝宝", pop.AB_questContent1!.text);
        Assert.Equal("30/25", pop.AB_buttonText1!.text);
        Assert.Equal(1f, pop.AB_progressFill1!.fillAmount);
        Assert.True(pop.AB_doubleButton1!.gameObject.activeSelf);
        Assert.False(pop.AB_finishButton1!.gameObject.activeSelf);

        GameSceneFixture.Click(Pop + "/panel/QuestView1/ClaimBtn");
        Assert.Equal(cash + 50, nurse.cash);
        Assert.Equal(1, GameController.GetIsClaimed1());
        Assert.Equal(0, GameController.GetCurrentQuest1());
        Assert.False(pop.questView1!.activeSelf);

        // Slot 2 is finished by a video: its counter becomes the target exactly, then the double claim pays twice.
        GameSceneFixture.Click(Pop + "/panel/QuestView2/FinishBtn");
        WatchVideo(f);
        Assert.Equal(10, GameController.GetCurrentQuest2());
        Assert.True(pop.AB_caimButton2!.gameObject.activeSelf);
        // Read again because the first claim has already raised her cash by 50.
        cash = nurse.cash;
        GameSceneFixture.Click(Pop + "/panel/QuestView2/DoubleBtn");
        WatchVideo(f);
        // The double claim pays 200, twice the slot's reward of 100.
        Assert.Equal(cash + 200, nurse.cash);
        Assert.Equal(1, GameController.GetIsClaimed2());
    }

    [Fact]
    public void ClassicButtonClaimsOnlyADoneQuest()
    {
        using var f = new GameSceneFixture(saved: Progress(0, served: 5), savedText: Date(Now.AddHours(3)), ab: new Dictionary<string, bool> { ["VisualRework"] = false });
        GameSceneFixture.Click(Quests + "DailyTasksBtn");
        f.Frames(1);
        var pop = LevelUIController.Instance!.dailyQuestPopController!;
        // The classic label has a space after the first word and the other layout has none, so the
        // two expected texts cannot be shared.
        Assert.Equal("服务 25个宝宝", pop.questContent1!.text);
        Assert.Equal("5/25", pop.buttonText1!.text);
        int cash = f.Nurse.cash;
        // Five of 25 is not done, so the call must neither pay nor mark the quest as claimed.
        pop.OnClickClaimButton1();
        Assert.Equal(cash, f.Nurse.cash);
        Assert.Equal(0, GameController.GetIsClaimed1());

        GameController.SetCurrentQuest1(25);
        // The counter was changed behind the popup's back; switching it off and on makes it read
        // the value again and change its label.
        pop.gameObject.SetActive(false);
        pop.gameObject.SetActive(true);
        Assert.Equal(DailyQuestPopController.ClaimLabel, pop.buttonText1!.text);
        pop.OnClickClaimButton1();
        Assert.Equal(cash + 50, f.Nurse.cash);
    }

    [Fact]
    public void OpeningRollsOverUpToTheLastTierAndShowsTheFullPeriod()
    {
        var ab = new Dictionary<string, bool> { ["Economy"] = true };
        using var f = new GameSceneFixture(saved: Progress(10), savedText: Date(Now.AddMinutes(1)), ab: ab);
        // The period has a minute left at the start and runs out during play, so the roll-over
        // from 10 to 11 comes from opening the popup, not from scene start.
        f.Seconds(61f);
        OpenPopup(f);
        var pop = LevelUIController.Instance!.dailyQuestPopController!;
        Assert.Equal(11, GameController.GetDailyQuestIndex());
        // A period lasts three hours with this switch on, and the label already reads one second
        // less on the first frame.
        Assert.Equal("2:59:59", pop.AB_timeText!.text);
        Assert.Equal(GlobalDate.GameState.MENU, GlobalDate.gameState);
        Assert.Equal("服务75个宝宝", pop.AB_questContent1!.text);

        // Another period later the tier stays at 11, and the label keeps counting every 2 s.
        GameSceneFixture.Click(Pop + "/panel/ExitBtn");
        Assert.Equal(GlobalDate.GameState.NONE, GlobalDate.gameState);
        // Moves the wall clock on by a whole period without stepping the frames in between.
        f.Runtime.Clock.wallStart = f.Runtime.Clock.wallStart.AddHours(3);
        OpenPopup(f);
        Assert.Equal(11, GameController.GetDailyQuestIndex());
        // Just past the 2 s between updates of the label, which drops from 2:59:59 to 2:59:57 in
        // one go.
        f.Seconds(2.1f);
        Assert.Equal("2:59:57", pop.AB_timeText!.text);
    }

    [Fact]
    public void TierBeyondTheTablesClampsTheLookUpInTheBadgePollAndThePopup()
    {
        // A new-economy tier under the standard tables, with the period still running so nothing caps it.
        using var f = new GameSceneFixture(saved: Progress(11, served: 500), savedText: Date(Now.AddHours(5)));
        // The badge is polled at intervals, so time has to pass before it can show. The 500 served
        // meet the clamped target of 500 exactly.
        f.Seconds(8.5f);
        var hud = LevelUIController.Instance!;
        Assert.True(hud.dailyQuestPopController!.notifyImage!.activeSelf);
        OpenPopup(f);
        var pop = hud.dailyQuestPopController;
        Assert.Equal(500, pop.Target(1));
        Assert.Equal(1000, pop.Reward(1));
        // Clamping affects the lookup alone; the stored tier stays as it was saved.
        Assert.Equal(11, GameController.GetDailyQuestIndex());
    }

    [Fact]
    public void QuestButtonComesOutOnlyAbove170Earned()
    {
        using var f = new GameSceneFixture();
        var hud = LevelUIController.Instance!;
        // Reached through the HUD's transform because the button is still inactive, and kept so
        // that both states can be read from it.
        var button = GameObject.Find("HUD")!.transform.Find("LevelContainer/LeftButtons/DailyQuestSlot/AB_DailyTasksBtn")!.gameObject;
        f.Nurse.totalCashEarned = 170;
        f.Frames(2);
        Assert.False(button.activeSelf);
        // The limit itself is not enough: 170 keeps the button hidden and 171 brings it out.
        f.Nurse.totalCashEarned = 171;
        f.Frames(1);
        Assert.True(button.activeSelf);
        Assert.True(hud.handImage!.activeSelf);
        Assert.Equal(0, GameController.GetIsFirstDailyQuest());
        OpenPopup(f);
        Assert.False(hud.handImage.activeSelf);
    }

    [Theory]
    [InlineData(GlobalDate.Channel.OPPO)]
    [InlineData(GlobalDate.Channel.VIVO)]
    public void InterstitialsComeOnEverySecondOpeningOnOppoAndEverySecondClosingElsewhere(GlobalDate.Channel channel)
    {
        using var f = new GameSceneFixture(saved: Progress(0), savedText: Date(Now.AddHours(3)));
        GlobalDate.gameChannel = channel;
        var recorder = PlatformRecorder.Current;
        // Empties the record, so adverts from before the first opening are not counted.
        recorder.DrainAds();
        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            OpenPopup(f);
            seen.AddRange(recorder.DrainAds().Where(a => a.Kind == "interstitial" && a.Action == "open").Select(a => "open:" + a.Placement));
            GameSceneFixture.Click(Pop + "/panel/ExitBtn");
            // Lets a shown interstitial run to its end before the next round opens the popup.
            f.Seconds(ChannelSdk.DefaultInterstitialSeconds + 0.5f);
            seen.AddRange(recorder.DrainAds().Where(a => a.Kind == "interstitial" && a.Action == "open").Select(a => "close:" + a.Placement));
        }
        // Four rounds give two adverts. The prefix tells which half of the round produced them, as
        // the recorder is drained once after opening and once after closing.
        var expected = channel == GlobalDate.Channel.OPPO ? new[] { "open:extra_fail", "open:extra_fail" } : new[] { "close:game_win", "close:game_win" };
        Assert.Equal(expected, seen);
        // The counter goes up each round and is not reset when an advert shows, so it stands at 4.
        Assert.Equal(4, PlayerPrefs.GetInt(channel == GlobalDate.Channel.OPPO ? DailyQuestPopController.EnterCountKey : DailyQuestPopController.CloseCountKey, 0));
    }

    /// <summary>
    /// A full day reads 23:59:59, since a whole second shows as the one before it, while 9.5 s
    /// reads 9. Whole days are dropped, so 25 hours read 0:59:59, and time already past reads as
    /// zero.
    /// </summary>
    [Theory]
    [InlineData(86400.0, "23:59:59")]
    [InlineData(5 * 3600 + 3 * 60 + 9.5, "5:3:9")]
    [InlineData(90000.0, "0:59:59")]
    [InlineData(-30.0, "0:0:0")]
    public void TimeLeftReadsHoursMinutesSecondsWithoutLeadingZeros(double seconds, string expected) =>
        Assert.Equal(expected, DailyQuests.FormatTimeLeft(TimeSpan.FromSeconds(seconds)));
}
