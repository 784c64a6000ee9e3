/*
 * Pins how GameController's static getters, setters and adders map progress onto saved keys, and
 * how PackedDate turns moments into text. The controller tests open a CoreFixture, act through
 * GameController or PlayerPrefs, and compare the getters with the raw contents of the fixture's
 * counting store. The reset tests follow a fixed order: fill the progress, snapshot the keys that
 * must survive, reset, then compare. The PackedDate tests need no fixture and use the runtime's
 * own DateTime binary form as their measure.
 */
using Nursery.Engine;
using Nursery.Game.Economy;
using Nursery.Game.Platform;
using Nursery.Game.Save;
using Nursery.Game.Tests.Core;

namespace Nursery.Game.Tests.Save;

public class GameControllerTests
{
    /// <summary>
    /// Values read from an empty store. Four of them start at 1: tutorial index, district level,
    /// lifetime profit and the first-daily-quest flag; the rest start at 0. Getters are held as
    /// delegates so that they run inside the test's fixture.
    /// </summary>
    static readonly (string name, Func<int> get, int expected)[] FreshInts =
    {
        ("MyCash", GameController.GetMyCash, 0),
        ("MilkWorker0", () => GameController.GetMilkWorkerLevel(0), 0),
        ("DiaperWorker3", () => GameController.GetDiaperWorkerLevel(3), 0),
        ("Assistants1", () => GameController.GetBabyBotAssistantCount(1), 0),
        ("RoomCount", GameController.GetRoomCount, 0),
        ("BotSpeed2", () => GameController.GetBabyBotSpeedLevel(2), 0),
        ("BotCash0", () => GameController.GetBabyCanBotCollectCash(0), 0),
        ("Terrain0", () => GameController.GetExtraTerrainReached(0), 0),
        ("Spot0-0", () => GameController.GetBabySpotByIndex(0, 0), 0),
        ("TutoGeneral", GameController.GetIsTutoSHowGeneral, 0),
        ("TutoBot", GameController.GetIsTutoSHowBotUpgrade, 0),
        ("TutoNextRoom", GameController.GetIsTutoSHowNextRoom, 0),
        ("TutoIndex", GameController.GetTutoIndex, 1),
        ("District", GameController.GetDistrictLevel, 1),
        ("GameComplete", GameController.GetGameCompleteLevel, 0),
        ("LifeTimeProfit", GameController.GetLifeTimeProfite, 1),
        ("Hired", GameController.GetTotalAssistantHired, 0),
        ("RoomUnlocked", GameController.GetTotalRoomUnlocked, 0),
        ("Needs", GameController.GetTotalNeedSatisfied, 0),
        ("Spots", GameController.GetTotalSpotUnlocked, 0),
        ("Vip", GameController.GetTotalVipService, 0),
        ("Story1", GameController.GetIsStory1, 0),
        ("Story4", GameController.GetIsStory4, 0),
        ("QuestIndex", GameController.GetDailyQuestIndex, 0),
        ("Quest1", GameController.GetCurrentQuest1, 0),
        ("Quest3", GameController.GetCurrentQuest3, 0),
        ("Claimed2", GameController.GetIsClaimed2, 0),
        ("FirstDailyQuest", GameController.GetIsFirstDailyQuest, 1),
        ("RoomCost1", () => GameController.GetCurrentRoomCost(1), 0),
    };

    [Fact]
    public void FreshStoreReadsDefaultsAndWritesNothing()
    {
        using var f = new CoreFixture();
        foreach (var (name, get, expected) in FreshInts)
            Assert.True(get() == expected, $"{name}: expected {expected}, got {get()}");
        Assert.Equal("", GameController.GetDailyQuestDate());
        // Reading must not save the defaults. If a getter wrote its default back, a fresh store
        // would gain keys here.
        Assert.Equal(0, f.Store.Writes);
        Assert.Empty(f.Store.Keys());
    }

    [Fact]
    public void AddStartsFromTheDefaultAndStopsAtTheEndsOf32BitInts()
    {
        using var f = new CoreFixture();
        // An add on a missing key counts from the getter's default, not from 0: the tutorial index
        // goes 1 + 1 = 2 and lifetime profit 1 + 10 = 11. Cash starts at 0 and may go below it, to
        // -5.
        GameController.AddTutoIndex(1);
        GameController.AddDistrictLevel(1);
        GameController.AddLifeTimeProfite(10);
        GameController.AddMyCash(-5);
        Assert.Equal(2, f.Store.GetInt("TUTO_INDEX"));
        Assert.Equal(2, f.Store.GetInt("DISTRICT_LVL"));
        Assert.Equal(11, f.Store.GetInt("LIFE_TIME_PROFIT"));
        Assert.Equal(-5, GameController.GetMyCash());

        // Sums stop at the ends of the int range instead of wrapping round. Plain int arithmetic
        // would turn int.MaxValue + 1 into int.MinValue, making the richest player the poorest.
        GameController.SetMyCash(int.MaxValue);
        GameController.AddMyCash(1);
        Assert.Equal(int.MaxValue, GameController.GetMyCash());
        // The lower end holds too: int.MinValue + 1 - 5 stays at int.MinValue.
        GameController.SetMyCash(int.MinValue + 1);
        GameController.AddMyCash(-5);
        Assert.Equal(int.MinValue, GameController.GetMyCash());
        GameController.SetTotalNeedSatisfied(int.MaxValue - 1);
        GameController.AddTotalNeedSatisfied(3);
        Assert.Equal(int.MaxValue, GameController.GetTotalNeedSatisfied());
    }

    [Fact]
    public void KeysAreFormedAsSavedAndNeverCollide()
    {
        using var f = new CoreFixture();
        GameController.SettMilkWorkerLevel(1, 7);
        GameController.UnlockBabySpotByIndex(0, 1);
        GameController.UnlockBabySpotByIndex(1, 11);
        GameController.SetCurrentRoomCost(2, 333);
        // This setter stores the value it is given, while SetIsClaimed1 takes none and stores 1.
        GameController.SetIsClaimed3(5);
        GameController.SetIsClaimed1();

        Assert.Equal(7, f.Store.GetInt("LEVEL_WORKER_MILK1"));
        Assert.Equal(0, GameController.GetMilkWorkerLevel(0));
        Assert.Equal(1, f.Store.GetInt("BABY_SPOT_0-1"));
        Assert.Equal(0, GameController.GetBabySpotByIndex(1, 0));
        // The dash between room and spot keeps the keys apart: room 1 spot 11 is 1-11 and room 11
        // spot 1 is 11-1. Without it both would end in 111.
        Assert.Equal(1, GameController.GetBabySpotByIndex(1, 11));
        Assert.Equal(0, GameController.GetBabySpotByIndex(11, 1));
        Assert.Equal(333, f.Store.GetInt("ROOM_COST_BY_INDEX_2"));
        Assert.Equal(5, f.Store.GetInt("IS_CLAIMED_3"));
        Assert.Equal(1, f.Store.GetInt("IS_CLAIMED_1"));
        GameController.LockBabySpotByIndex(0, 1);
        // Locking writes a 0 and does not delete the key; a missing key would give the fallback of
        // -1 here.
        Assert.Equal(0, f.Store.GetInt("BABY_SPOT_0-1", -1));
        // Out-of-range indexes simply form other keys.
        GameController.UnlockBabySpotByIndex(-1, 20);
        Assert.True(f.Store.HasKey("BABY_SPOT_-1-20"));
    }

    /// <summary>
    /// Gives the progress values that differ from what the reset leaves, so that an untouched key
    /// shows up. It covers both the keys the reset rewrites and those it must leave alone, such as
    /// quests, totals and room costs.
    /// </summary>
    static void FillProgress()
    {
        for (int room = 0; room < 4; room++)
        {
            GameController.SettMilkWorkerLevel(room, 3);
            GameController.SettDiaperWorkerLevel(room, 4);
            GameController.SetBabyBotAssistantCount(room, 2);
            GameController.SetBabyBotSpeedLevel(room, 5);
            GameController.SetBabyCanBotCollectCash(room, 1);
            GameController.SetExtraTerrainReached(room, 5);
            GameController.SetCurrentRoomCost(room, 100 + room);
            for (int spot = 0; spot < GameController.SpotSlots; spot++) GameController.UnlockBabySpotByIndex(room, spot);
        }
        GameController.SetMyCash(98765);
        GameController.SettRoomCount(3);
        GameController.SetTutoIndex(9);
        GameController.SetIsTutoSHowGeneral();
        GameController.SetIsStory2();
        GameController.SetDistrictLevel(4);
        GameController.SetGameCompleteLevel(3);
        GameController.SetLifeTimeProfite(123456);
        GameController.SetTotalAssistantHired(6);
        GameController.SetTotalRoomUnlocked(7);
        GameController.SetTotalNeedSatisfied(800);
        GameController.SetTotalSpotUnlocked(40);
        GameController.SetTotalVipService(30);
        GameController.SetDailyQuestIndex(5);
        GameController.SetDailyQuestDate("-8585000000000000000");
        GameController.SetCurrentQuest1(11);
        GameController.SetCurrentQuest3(2);
        GameController.SetIsClaimed2();
        GameController.SetIsFirstDailyQuest(0);
        // These two are written straight through PlayerPrefs, not through GameController, and must
        // also survive a reset.
        PlayerPrefs.SetInt("SoundActive", 0);
        PlayerPrefs.SetString("unLockVipItem", "a,");
    }

    /// <summary>
    /// Expects the state right after a reset, with kept taken before it. Cash is 1000, rooms and
    /// worker levels are 0, and only spots 0 and 1 of room 0 are open.
    /// </summary>
    static void AssertResetState(CountingStore store, Dictionary<string, object?> kept)
    {
        Assert.Equal(1000, GameController.GetMyCash());
        Assert.Equal(0, GameController.GetRoomCount());
        for (int room = 0; room < 4; room++)
        {
            Assert.Equal(0, GameController.GetMilkWorkerLevel(room));
            Assert.Equal(0, GameController.GetDiaperWorkerLevel(room));
            Assert.Equal(0, GameController.GetBabyBotAssistantCount(room));
            Assert.Equal(0, GameController.GetBabyBotSpeedLevel(room));
            Assert.Equal(0, GameController.GetBabyCanBotCollectCash(room));
            Assert.Equal(0, GameController.GetExtraTerrainReached(room));
            for (int spot = 0; spot < GameController.SpotSlots; spot++)
                Assert.Equal(room == 0 && spot < 2 ? 1 : 0, GameController.GetBabySpotByIndex(room, spot));
        }
        // Raw values are compared, so a key that changed its stored type fails as well as one that
        // changed its number or text.
        foreach (var (key, value) in kept) Assert.True(Equals(value, store.GetRaw(key)), $"{key} changed by the reset");
        // Track keys must be gone altogether; one left behind with level 0 would also fail.
        foreach (var key in store.Keys()) Assert.False(key.StartsWith("PellamIncrementalLevel", StringComparison.Ordinal), key);
    }

    /// <summary>
    /// Copies the keys and values the reset may not touch, so it must be called before the reset.
    /// ROOM_COUNT is matched whole, which leaves the ROOM_COST_BY_INDEX_ keys among the kept ones.
    /// A key newly added to the reset has to be excluded here too.
    /// </summary>
    static Dictionary<string, object?> KeptKeys(CountingStore store) =>
        store.Keys().Where(k => !k.StartsWith("LEVEL_WORKER_") && !k.StartsWith("BABY_") && k != "MY_CASH" && k != "ROOM_COUNT"
                                && !k.StartsWith("PellamIncrementalLevel"))
             .ToDictionary(k => k, store.GetRaw);

    [Fact]
    public void ResetWritesTheDistrictStartIn124WritesAndKeepsEverythingElse()
    {
        using var f = new CoreFixture();
        FillProgress();
        var manager = new GameObject("IncrementalManager").AddComponent<IncrementalManager>();
        // Raises two tracks on a live manager, so the test can see that the reset reaches its
        // levels in memory as well as the saved keys.
        manager.StackingConfig.Upgrade();
        manager.VendingMachineConfigs[3].Upgrade();
        var kept = KeptKeys(f.Store);
        Assert.Contains("ROOM_COST_BY_INDEX_0", kept.Keys);
        Assert.Contains("CURRENT_QUEST_3", kept.Keys);

        // Drops the writes made by the set-up, so that the count and the key order below belong to
        // the reset alone.
        f.Store.ResetCounts();
        GameController.ResetAllSharedPref();

        // Four rooms with 6 levels and 24 cots each make 4 × 30 = 120 writes, and the four closing
        // ones bring it to 124. Another room, cot or per-room level changes this number and the
        // positions checked below.
        Assert.Equal(124, f.Store.Writes);
        // Order: room by room (six levels, then cots 0..23), then cash, room count and the two opening cots.
        Assert.Equal("LEVEL_WORKER_MILK0", f.Store.WrittenKeys[0]);
        Assert.Equal("BABY_SPOT_0-0", f.Store.WrittenKeys[6]);
        Assert.Equal("BABY_SPOT_0-23", f.Store.WrittenKeys[29]);
        Assert.Equal("LEVEL_WORKER_MILK1", f.Store.WrittenKeys[30]);
        // The two opening cots are written twice: to 0 with their room, then to 1 at the end.
        // Setting them before the room loop would leave them locked.
        Assert.Equal(new[] { "MY_CASH", "ROOM_COUNT", "BABY_SPOT_0-0", "BABY_SPOT_0-1" }, f.Store.WrittenKeys.Skip(120));
        Assert.Equal(0, manager.StackingConfig.CurrentLevel);
        Assert.Equal(0, manager.VendingMachineConfigs[3].CurrentLevel);
        AssertResetState(f.Store, kept);
    }

    [Fact]
    public void ResetWithoutAManagerStillForgetsEveryTrackLevel()
    {
        using var f = new CoreFixture();
        FillProgress();
        PlayerPrefs.SetInt("PellamIncrementalLevelStacking", 4);
        // A track name that this test gives no config for: with no manager present, the leftover
        // key must still be removed.
        PlayerPrefs.SetInt("PellamIncrementalLevelSomeOldTrack", 2);
        var kept = KeptKeys(f.Store);

        GameController.ResetAllSharedPref();

        AssertResetState(f.Store, kept);
    }

    [Fact]
    public void ControllerSendsTheGameStartedReportOnceWhenItStarts()
    {
        using var f = new CoreFixture();
        // Adding the component sends nothing yet. The report goes out once frames run, and it is
        // still a single one after five of them.
        new GameObject("GameController").AddComponent<GameController>();
        Assert.Equal(0, PublisherSdk.Current.GameStartedCount);
        f.Frames(5);
        Assert.Equal(1, PublisherSdk.Current.GameStartedCount);
        Assert.Single(PlatformRecorder.Current.DrainEvents(), e => e.Name == "game_started");
        // The same event must also have reached the analytics file in the save folder by now, not
        // just the recorder in memory.
        Assert.Contains("\"game_started\"", File.ReadAllText(Path.Combine(f.SaveDir, "analytics.jsonl")));
    }
}

/// <summary>
/// The stored form keeps the kind of a DateTime in the top two bits of a long and the ticks in the
/// lower 62, as DateTime.ToBinary does.
/// </summary>
public class PackedDateTests
{
    [Fact]
    public void LocalMomentIsStoredAsNegativeUtcTicksAndReadBackAsTheSameInstant()
    {
        // The extra 1234567 ticks are a fraction of a second, so a format that rounds to seconds
        // or milliseconds would fail the round trip.
        var local = new DateTime(2024, 5, 17, 23, 30, 15, DateTimeKind.Local).AddTicks(1234567);
        string text = PackedDate.ToText(local);

        Assert.StartsWith("-", text);
        Assert.Equal(local.ToBinary().ToString(System.Globalization.CultureInfo.InvariantCulture), text);
        // The mask removes the two kind bits and leaves the UTC ticks. A local moment has the
        // topmost bit set, which is why its text starts with a minus sign.
        Assert.Equal(local.ToUniversalTime().Ticks, long.Parse(text) & 0x3FFF_FFFF_FFFF_FFFF);
        Assert.True(PackedDate.TryParse(text, out var back));
        // Checked separately because DateTime equality compares ticks only and ignores the kind.
        Assert.Equal(DateTimeKind.Local, back.Kind);
        Assert.Equal(local, back);
    }

    [Theory]
    [InlineData(DateTimeKind.Utc)]
    [InlineData(DateTimeKind.Unspecified)]
    public void OtherKindsRoundTripLikeTheRuntimeBinaryForm(DateTimeKind kind)
    {
        var moment = new DateTime(2031, 1, 2, 3, 4, 5, kind);
        Assert.Equal(moment.ToBinary(), PackedDate.Pack(moment));
        Assert.True(PackedDate.TryUnpack(PackedDate.Pack(moment), out var back));
        Assert.Equal(moment, back);
        Assert.Equal(kind, back.Kind);
    }

    /// <summary>
    /// The first four are not whole numbers, so parsing already fails. The text -1 is a valid long
    /// and has to be refused for its kind bits.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("yesterday")]
    [InlineData("1.5")]
    [InlineData("-1")] // both kind bits set
    public void TextThatIsNoStoredMomentIsRefused(string? text) => Assert.False(PackedDate.TryParse(text, out _));
}
