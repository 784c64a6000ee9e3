/*
 * Turns named pieces of progress into PlayerPrefs entries: a fixed key for values that exist once,
 * and a key built from a prefix and the room (and item) index for the rest. Integer setters end in
 * Set, and the Add methods read through Get first, so spans are applied on reading while the store
 * may hold a number outside them. What is left to pay for cots, floor areas and station levels
 * goes through SetPartPayment instead, which avoids creating keys. The static methods need no
 * instance, and DailyQuests and ProfilePopController call them directly. The component itself only
 * listens to ZoneEvents between OnEnable and OnDisable and passes room purchases on to
 * PublisherSdk. ResetAllSharedPref reuses the ordinary setters inside one batch, and its last
 * steps depend on the loop before them.
 */
using Nursery.Game.Core;
using Nursery.Game.Economy;
using Nursery.Game.Platform;

namespace Nursery.Game.Save;

/// <summary>
/// The saved progress of the game. Every getter reads the preference store, levels, counts and indexes
/// taken into their span (<see cref="SaveRanges"/>); every setter writes it and flushes at once; Add is a
/// read, an addition that stops at the ends of the 32-bit range instead of wrapping, and a flushed write.
/// The component placed in the game scene sends the publisher's game reports: game-started when it
/// starts, game-finished for every room bought.
/// </summary>
public class GameController : MonoBehaviour
{
    /// <summary>
    /// These strings are the names under which players' progress is already stored. Changing one
    /// makes the old entry unreachable, and its getter then answers with the default as on a new
    /// save.
    /// </summary>
    public const string MY_CASH = "MY_CASH";
    /// <summary>
    /// A prefix, not a whole key: RoomKey appends the room index with nothing in between, so room 2
    /// is stored under "LEVEL_WORKER_MILK2".
    /// </summary>
    public const string LEVEL_WORKER_MILK = "LEVEL_WORKER_MILK";
    public const string LEVEL_WORKER_DIAPER = "LEVEL_WORKER_DIAPER";
    public const string BABY_ASSISTANT_COUNT = "BABY_ASSISTANT_COUNT";
    public const string ROOM_COUNT = "ROOM_COUNT";
    public const string BABY_BOT_SPEED_LVL = "BABY_BOT_SPEED_LVL";
    public const string BABY_BOT_CAN_COLLECT_CASH = "BABY_BOT_CAN_COLLECT_CASH";
    public const string BABY_EXTRA_TERRAIN = "BABY_EXTRA_TERRAIN";
    /// <summary>
    /// Prefix for a key with two indexes: cot 3 of room 1 is "BABY_SPOT_1-3", built by BabySpotKey.
    /// </summary>
    public const string BABY_SPOT = "BABY_SPOT_";
    public const string TUTO_FLAG_SHOW_GENERAL = "TUTO_FLAG_SHOW_GENERAL";
    public const string TUTO_FLAG_SHOW_BOT_UPGRADE = "TUTO_FLAG_SHOW_BOT_UPGRADE";
    public const string TUTO_FLAG_SHOW_NEXT_ROOM = "TUTO_FLAG_SHOW_NEXT_ROOM";
    public const string TUTO_INDEX = "TUTO_INDEX";
    public const string DISTRICT_LVL = "DISTRICT_LVL";
    public const string GAMECOMPLETE_LVL = "GAMECOMPLETE_LVL";
    public const string LIFE_TIME_PROFIT = "LIFE_TIME_PROFIT";
    public const string ASSISTANTS_HIRED = "ASSISTANTS_HIRED";
    public const string ROOM_UNLOCKED = "ROOM_UNLOCKED";
    public const string NEED_SATISFIED = "NEED_SATISFIED";
    public const string SPOT_CHILD_UNLOCKED = "SPOT_CHILD_UNLOCKED";
    public const string VIP_SERVICES = "VIP_SERVICES";
    public const string IS_STORY_1 = "IS_STORY_1";
    public const string IS_STORY_2 = "IS_STORY_2";
    public const string IS_STORY_3 = "IS_STORY_3";
    public const string IS_STORY_4 = "IS_STORY_4";
    /// <summary>
    /// Holds the quest tier that DailyQuests uses as an index into its tables, not a number of
    /// quests done.
    /// </summary>
    public const string QUEST_COUNT = "QUEST_COUNT";
    public const string QUEST_DATE = "QUEST_DATE";
    public const string CURRENT_QUEST_1 = "CURRENT_QUEST_1";
    public const string CURRENT_QUEST_2 = "CURRENT_QUEST_2";
    public const string CURRENT_QUEST_3 = "CURRENT_QUEST_3";
    public const string IS_CLAIMED_1 = "IS_CLAIMED_1";
    public const string IS_CLAIMED_2 = "IS_CLAIMED_2";
    public const string IS_CLAIMED_3 = "IS_CLAIMED_3";
    public const string IS_FIRST_DAILY_QUEST = "IS_FIRST_DAILY_QUEST";
    public const string ROOM_COST_BY_INDEX = "ROOM_COST_BY_INDEX_";
    public const string SPOT_COST_BY_INDEX = "SPOT_COST_BY_INDEX_";
    public const string TERRAIN_COST_BY_INDEX = "TERRAIN_COST_BY_INDEX_";
    public const string WORKER_MILK_COST_BY_INDEX = "WORKER_MILK_COST_BY_INDEX_";
    public const string WORKER_DIAPER_COST_BY_INDEX = "WORKER_DIAPER_COST_BY_INDEX_";

    /// <summary>
    /// Rooms, cots and floor areas per room covered by the district reset: every cot a room can hold (the
    /// base row and five bought floor areas of four), so no cot of a far area stays bought into the next district.
    /// </summary>
    public const int RoomSlots = 4, SpotSlots = 24, TerrainSlots = SaveRanges.ExtraTerrainMax;

    /// <summary>
    /// Null until the first OnEnable, then kept, so the same delegate is added and removed however
    /// often the component is switched on and off.
    /// </summary>
    Action<ZoneEvent>? _onPurchase;

    /// <summary>
    /// Start runs once in a component's life, unlike OnEnable, so disabling and enabling the
    /// component again does not report a second game start.
    /// </summary>
    protected override void Start() => PublisherSdk.Current.GameStarted();

    protected override void OnEnable()
    {
        // The handler is created before the subscription and paired with the removal in OnDisable.
        // Without that pairing, a second enabling would leave two subscriptions and report one
        // room twice.
        _onPurchase ??= OnZonePurchased;
        ZoneEvents.Current.Purchased += _onPurchase;
    }

    protected override void OnDisable()
    {
        // HasCurrent is tested before ZoneEvents.Current is touched, so a component disabled after
        // the runtime has gone does not reach for the event source. The null test covers a disable
        // with no earlier enable.
        if (_onPurchase != null && GameRuntime.HasCurrent) ZoneEvents.Current.Purchased -= _onPurchase;
    }

    /// <summary>A room bought reports a finished game: score k, level k + 4 × the completed games.</summary>
    void OnZonePurchased(ZoneEvent e)
    {
        // Purchases of other kinds end here; only a room counts as a finished game for the
        // publisher.
        if (e.kind != PurchaseKind.Room) return;
        int k = e.index;
        // With room index 2 and 3 completed games, the score is 2 and the level text is "14" (2 +
        // 4 × 3). The completed count is read at the moment of purchase and is never below 0, so a
        // damaged save cannot pull the level under the room index. The invariant culture keeps the
        // text the same in all device languages.
        PublisherSdk.Current.GameFinished(true, k, (k + 4 * GetGameCompleteLevel()).ToString(System.Globalization.CultureInfo.InvariantCulture));
    }

    // ---- store access -----------------------------------------------------------------------

    static int Get(string key, int defaultValue = 0) => PlayerPrefs.GetInt(key, defaultValue);

    /// <summary>A level, count or index: read through the one clamping rule.</summary>
    static int Get(string key, int defaultValue, int min, int max = int.MaxValue) => SaveRanges.Read(key, defaultValue, min, max);

    /// <summary>
    /// Writes the number exactly as given, without a span check; a value out of range is only
    /// corrected when a clamping getter reads it. Save has to follow SetInt, or the new value would
    /// not be part of this flush.
    /// </summary>
    static void Set(string key, int value)
    {
        PlayerPrefs.SetInt(key, value);
        PlayerPrefs.Save();
    }

    /// <summary>
    /// For values without a span. The amount may be negative and the sum has no floor at 0: 20 plus
    /// -50 is stored as -30. A missing key counts as the default, which is added to as if it had
    /// been saved.
    /// </summary>
    static void Add(string key, int amount, int defaultValue = 0) => Set(key, SaturatingAdd(Get(key, defaultValue), amount));

    /// <summary>
    /// Passing a minimum selects this overload. The old value is clamped before the addition, the
    /// sum is not: a stored -5 with minimum 0 and amount 1 gives 1, while adding 1 at the maximum
    /// stores maximum + 1. That reads back as the maximum, and the next add starts from there
    /// again, so the overshoot does not build up.
    /// </summary>
    static void Add(string key, int amount, int defaultValue, int min, int max = int.MaxValue) =>
        Set(key, SaturatingAdd(Get(key, defaultValue, min, max), amount));

    /// <summary><paramref name="a"/> + <paramref name="b"/>, held at int.MinValue / int.MaxValue instead of wrapping.</summary>
    public static int SaturatingAdd(int a, long b) => (int)Math.Clamp(a + b, int.MinValue, int.MaxValue);

    /// <summary>
    /// The index is written with the invariant culture because the text is part of the key; a
    /// culture-dependent minus sign, for instance, would lead to a different entry.
    /// </summary>
    static string RoomKey(string prefix, int roomIndex) => prefix + roomIndex.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>"BABY_SPOT_" room "-" spot.</summary>
    public static string BabySpotKey(int roomIndex, int index) => RoomItemKey(BABY_SPOT, roomIndex, index);

    /// <summary>
    /// The dash keeps the two indexes apart. Without it, room 1 item 12 and room 11 item 2 would
    /// both end in "112" and overwrite each other; with it they end in "1-12" and "11-2".
    /// </summary>
    static string RoomItemKey(string prefix, int roomIndex, int index) =>
        prefix + roomIndex.ToString(System.Globalization.CultureInfo.InvariantCulture) + "-" + index.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // ---- cash ---------------------------------------------------------------------------------

    public static int GetMyCash() => Get(MY_CASH);
    /// <summary>
    /// Replaces the balance. Cash has no span, so a negative amount is stored and also read back as
    /// negative.
    /// </summary>
    public static void SetMyCash(int cash) => Set(MY_CASH, cash);
    /// <summary>
    /// Read, add and write in one call; a negative amount takes money away, and no check is made
    /// that the balance covers it.
    /// </summary>
    public static void AddMyCash(int cash) => Add(MY_CASH, cash);

    // ---- per-room workers, assistants, floor areas ----------------------------------------------

    public static int GetMilkWorkerLevel(int roomIndex) => Get(RoomKey(LEVEL_WORKER_MILK, roomIndex), 0, 0, SaveRanges.WorkerLevelMax);
    /// <summary>
    /// Stores an absolute level, whereas AddMilkWorkerLevel works from the clamped current one. A
    /// level above SaveRanges.WorkerLevelMax is written but read back as that maximum.
    /// </summary>
    public static void SettMilkWorkerLevel(int roomIndex, int level) => Set(RoomKey(LEVEL_WORKER_MILK, roomIndex), level);
    public static void AddMilkWorkerLevel(int roomIndex, int levelToAdd) => Add(RoomKey(LEVEL_WORKER_MILK, roomIndex), levelToAdd, 0, 0, SaveRanges.WorkerLevelMax);

    public static int GetDiaperWorkerLevel(int roomIndex) => Get(RoomKey(LEVEL_WORKER_DIAPER, roomIndex), 0, 0, SaveRanges.WorkerLevelMax);
    /// <summary>
    /// The second parameter is the station level to store, not an amount of money.
    /// </summary>
    public static void SettDiaperWorkerLevel(int roomIndex, int cash) => Set(RoomKey(LEVEL_WORKER_DIAPER, roomIndex), cash);
    public static void AddDiaperWorkerLevel(int roomIndex, int levelToAdd) => Add(RoomKey(LEVEL_WORKER_DIAPER, roomIndex), levelToAdd, 0, 0, SaveRanges.WorkerLevelMax);

    public static int GetBabyBotAssistantCount(int roomIndex) => Get(RoomKey(BABY_ASSISTANT_COUNT, roomIndex), 0, 0, SaveRanges.AssistantsPerRoom);
    /// <summary>
    /// The second parameter is the number of assistants in the room. This count returns to 0 with
    /// the district reset, unlike the total kept under ASSISTANTS_HIRED.
    /// </summary>
    public static void SetBabyBotAssistantCount(int roomIndex, int cash) => Set(RoomKey(BABY_ASSISTANT_COUNT, roomIndex), cash);
    public static void AddBabyBotAssistantCount(int roomIndex, int assistantToAdd) => Add(RoomKey(BABY_ASSISTANT_COUNT, roomIndex), assistantToAdd, 0, 0, SaveRanges.AssistantsPerRoom);

    public static int GetRoomCount() => Get(ROOM_COUNT, 0, 0, SaveRanges.RoomCountMax);
    public static void SettRoomCount(int room) => Set(ROOM_COUNT, room);
    public static void AddtRoomCount(int roomToAdd) => Add(ROOM_COUNT, roomToAdd, 0, 0, SaveRanges.RoomCountMax);

    public static int GetBabyBotSpeedLevel(int roomIndex) => Get(RoomKey(BABY_BOT_SPEED_LVL, roomIndex), 0, 0, SaveRanges.BotSpeedLevelMax);
    public static void SetBabyBotSpeedLevel(int roomIndex, int level) => Set(RoomKey(BABY_BOT_SPEED_LVL, roomIndex), level);
    public static void AddBabyBotSpeedLevel(int roomIndex, int levelToAdd) => Add(RoomKey(BABY_BOT_SPEED_LVL, roomIndex), levelToAdd, 0, 0, SaveRanges.BotSpeedLevelMax);

    /// <summary>
    /// Read without a span, so whatever number is stored comes back unchanged; a missing key gives
    /// 0.
    /// </summary>
    public static int GetBabyCanBotCollectCash(int roomIndex) => Get(RoomKey(BABY_BOT_CAN_COLLECT_CASH, roomIndex));
    public static void SetBabyCanBotCollectCash(int roomIndex, int cash) => Set(RoomKey(BABY_BOT_CAN_COLLECT_CASH, roomIndex), cash);

    public static int GetExtraTerrainReached(int roomIndex) => Get(RoomKey(BABY_EXTRA_TERRAIN, roomIndex), 0, 0, SaveRanges.ExtraTerrainMax);
    public static void SetExtraTerrainReached(int roomIndex, int terrain) => Set(RoomKey(BABY_EXTRA_TERRAIN, roomIndex), terrain);
    public static void AddExtraTerrainReached(int roomIndex, int terrainToAdd) => Add(RoomKey(BABY_EXTRA_TERRAIN, roomIndex), terrainToAdd, 0, 0, SaveRanges.ExtraTerrainMax);

    // ---- cots -----------------------------------------------------------------------------------

    public static int GetBabySpotByIndex(int roomIndex, int index) => Get(BabySpotKey(roomIndex, index));
    /// <summary>
    /// Stores 1 for an open cot. A cot never touched has no key and reads 0, the same as one that
    /// was locked again.
    /// </summary>
    public static void UnlockBabySpotByIndex(int roomIndex, int index) => Set(BabySpotKey(roomIndex, index), 1);
    /// <summary>
    /// Writes 0 rather than deleting the key, so the reset leaves an entry for each cot it covers.
    /// </summary>
    public static void LockBabySpotByIndex(int roomIndex, int index) => Set(BabySpotKey(roomIndex, index), 0);

    // ---- tutorial -------------------------------------------------------------------------------

    public static int GetIsTutoSHowGeneral() => Get(TUTO_FLAG_SHOW_GENERAL);
    /// <summary>
    /// A one-way flag: this class has a setter for 1 but none that clears it, and the district
    /// reset leaves it alone.
    /// </summary>
    public static void SetIsTutoSHowGeneral() => Set(TUTO_FLAG_SHOW_GENERAL, 1);
    public static int GetIsTutoSHowBotUpgrade() => Get(TUTO_FLAG_SHOW_BOT_UPGRADE);
    public static void SetIsTutoSHowBotUpgrade() => Set(TUTO_FLAG_SHOW_BOT_UPGRADE, 1);
    public static int GetIsTutoSHowNextRoom() => Get(TUTO_FLAG_SHOW_NEXT_ROOM);
    public static void SetIsTutoSHowNextRoom() => Set(TUTO_FLAG_SHOW_NEXT_ROOM, 1);

    /// <summary>
    /// Counting starts at 1, not 0: a missing key reads 1, and a stored 0 or negative number is
    /// lifted to 1.
    /// </summary>
    public static int GetTutoIndex() => Get(TUTO_INDEX, 1, 1);
    public static void SetTutoIndex(int tutoIndex) => Set(TUTO_INDEX, tutoIndex);
    /// <summary>
    /// The parameter is the number of steps to advance, not the step to go to. On a new save,
    /// adding 1 stores 2, because the missing key counts as 1.
    /// </summary>
    public static void AddTutoIndex(int tutoIndex) => Add(TUTO_INDEX, tutoIndex, 1, 1);

    // ---- districts ------------------------------------------------------------------------------

    public static int GetDistrictLevel() => Get(DISTRICT_LVL, 1, 1);
    /// <summary>
    /// Storing 0 here reads back as 1, because district levels start at 1.
    /// </summary>
    public static void SetDistrictLevel(int districtLevel) => Set(DISTRICT_LVL, districtLevel);
    public static void AddDistrictLevel(int districtLevel) => Add(DISTRICT_LVL, districtLevel, 1, 1);

    /// <summary>
    /// Starts at 0, unlike the district level; OnZonePurchased multiplies it by 4 to raise the
    /// reported level.
    /// </summary>
    public static int GetGameCompleteLevel() => Get(GAMECOMPLETE_LVL, 0, 0);
    public static void SetGameCompleteLevel(int gameCompleteLevel) => Set(GAMECOMPLETE_LVL, gameCompleteLevel);
    public static void AddGameCompleteLevel(int gameCompleteLevel) => Add(GAMECOMPLETE_LVL, gameCompleteLevel, 0, 0);

    // ---- lifetime statistics --------------------------------------------------------------------

    public static int GetLifeTimeProfite() => Get(LIFE_TIME_PROFIT, 1, 0);
    /// <summary>
    /// Overwrites the total. ProfilePopController shows this stored figure only when there is no
    /// nurse; with one it uses her own fields, so a total written here does not show up there by
    /// itself.
    /// </summary>
    public static void SetLifeTimeProfite(int monney) => Set(LIFE_TIME_PROFIT, monney);
    /// <summary>
    /// The default is 1 while the minimum is 0, so the first 50 earned on a new save are stored as
    /// 51, whereas a total explicitly saved as 0 would become 50.
    /// </summary>
    public static void AddLifeTimeProfite(int monney) => Add(LIFE_TIME_PROFIT, monney, 1, 0);

    public static int GetTotalAssistantHired() => Get(ASSISTANTS_HIRED, 0, 0);
    public static void SetTotalAssistantHired(int hired) => Set(ASSISTANTS_HIRED, hired);
    /// <summary>
    /// The running total over all districts. It is separate from the per-room count, so a hire that
    /// should appear in both needs both adds.
    /// </summary>
    public static void AddTotalAssistantHired(int hired) => Add(ASSISTANTS_HIRED, hired, 0, 0);

    public static int GetTotalRoomUnlocked() => Get(ROOM_UNLOCKED, 0, 0);
    public static void SetTotalRoomUnlocked(int room) => Set(ROOM_UNLOCKED, room);
    public static void AddTotalRoomUnlocked(int room) => Add(ROOM_UNLOCKED, room, 0, 0);

    public static int GetTotalNeedSatisfied() => Get(NEED_SATISFIED, 0, 0);
    public static void SetTotalNeedSatisfied(int need) => Set(NEED_SATISFIED, need);
    public static void AddTotalNeedSatisfied(int need) => Add(NEED_SATISFIED, need, 0, 0);

    public static int GetTotalSpotUnlocked() => Get(SPOT_CHILD_UNLOCKED, 0, 0);
    public static void SetTotalSpotUnlocked(int need) => Set(SPOT_CHILD_UNLOCKED, need);
    public static void AddTotalSpotUnlocked(int need) => Add(SPOT_CHILD_UNLOCKED, need, 0, 0);

    public static int GetTotalVipService() => Get(VIP_SERVICES, 0, 0);
    public static void SetTotalVipService(int service) => Set(VIP_SERVICES, service);
    public static void AddVipService(int service) => Add(VIP_SERVICES, service, 0, 0);

    // ---- story ----------------------------------------------------------------------------------

    public static int GetIsStory1() => Get(IS_STORY_1);
    public static void SetIsStory1() => Set(IS_STORY_1, 1);
    public static int GetIsStory2() => Get(IS_STORY_2);
    public static void SetIsStory2() => Set(IS_STORY_2, 1);
    public static int GetIsStory3() => Get(IS_STORY_3);
    public static void SetIsStory3() => Set(IS_STORY_3, 1);
    public static int GetIsStory4() => Get(IS_STORY_4);
    public static void SetIsStory4() => Set(IS_STORY_4, 1);

    // ---- daily quests ---------------------------------------------------------------------------

    public static int GetDailyQuestIndex() => Get(QUEST_COUNT, 0, 0);
    /// <summary>
    /// No upper limit applies here or in the getter. DailyQuests keeps its own roll-overs within a
    /// cap and clamps look-ups, so other callers storing a high tier rely on those look-ups.
    /// </summary>
    public static void SetDailyQuestIndex(int index) => Set(QUEST_COUNT, index);
    public static void AddDailyQuestIndex(int index) => Add(QUEST_COUNT, index, 0, 0);

    /// <summary>Packed date text (see <see cref="PackedDate"/>), or "" when never stored.</summary>
    public static string GetDailyQuestDate() => PlayerPrefs.GetString(QUEST_DATE, "");

    /// <summary>
    /// Set only handles integers, so this method does its own write and flush. Null is replaced
    /// first, as DailyQuests.RollOverAtSceneStart reads Length from the stored text without a null
    /// test.
    /// </summary>
    public static void SetDailyQuestDate(string date)
    {
        PlayerPrefs.SetString(QUEST_DATE, date ?? "");
        PlayerPrefs.Save();
    }

    public static int GetCurrentQuest1() => Get(CURRENT_QUEST_1, 0, 0);
    /// <summary>
    /// The parameter is the progress counter of quest slot 1, not an index. DailyQuests.SetCounter
    /// writes 0 here when a new period starts.
    /// </summary>
    public static void SetCurrentQuest1(int index) => Set(CURRENT_QUEST_1, index);
    public static void AddCurrentQuest1(int index) => Add(CURRENT_QUEST_1, index, 0, 0);
    public static int GetCurrentQuest2() => Get(CURRENT_QUEST_2, 0, 0);
    public static void SetCurrentQuest2(int index) => Set(CURRENT_QUEST_2, index);
    public static void AddCurrentQuest2(int index) => Add(CURRENT_QUEST_2, index, 0, 0);
    public static int GetCurrentQuest3() => Get(CURRENT_QUEST_3, 0, 0);
    public static void SetCurrentQuest3(int index) => Set(CURRENT_QUEST_3, index);
    public static void AddCurrentQuest3(int index) => Add(CURRENT_QUEST_3, index, 0, 0);

    public static int GetIsClaimed1() => Get(IS_CLAIMED_1);
    public static void SetIsClaimed1() => Set(IS_CLAIMED_1, 1);
    /// <summary>
    /// Takes the flag value itself: DailyQuests.ResetShared passes 0 to make the reward claimable
    /// again. DailyQuests.GetClaimed accepts only 1 as claimed, so any other number counts as
    /// unclaimed.
    /// </summary>
    public static void SetIsClaimed1(int index) => Set(IS_CLAIMED_1, index);
    public static int GetIsClaimed2() => Get(IS_CLAIMED_2);
    public static void SetIsClaimed2() => Set(IS_CLAIMED_2, 1);
    public static void SetIsClaimed2(int index) => Set(IS_CLAIMED_2, index);
    public static int GetIsClaimed3() => Get(IS_CLAIMED_3);
    public static void SetIsClaimed3() => Set(IS_CLAIMED_3, 1);
    public static void SetIsClaimed3(int index) => Set(IS_CLAIMED_3, index);

    /// <summary>
    /// The default is 1, so a save without this key reads as a first time until another value is
    /// stored.
    /// </summary>
    public static int GetIsFirstDailyQuest() => Get(IS_FIRST_DAILY_QUEST, 1);
    public static void SetIsFirstDailyQuest(int index) => Set(IS_FIRST_DAILY_QUEST, index);

    // ---- partly paid rooms ----------------------------------------------------------------------

    public static int GetCurrentRoomCost(int roomIndex) => Get(RoomKey(ROOM_COST_BY_INDEX, roomIndex), 0, 0);
    /// <summary>
    /// Goes straight to Set, not through SetPartPayment, so a cost of 0 is written even when no key
    /// existed. The district reset does not call it.
    /// </summary>
    public static void SetCurrentRoomCost(int roomIndex, int roomCost) => Set(RoomKey(ROOM_COST_BY_INDEX, roomIndex), roomCost);

    // ---- partly paid cots, floor areas and station levels (0: nothing saved) ------------------------

    /// <summary>"SPOT_COST_BY_INDEX_" room "-" cot: what is left to pay for a partly paid cot.</summary>
    public static string SpotCostKey(int roomIndex, int index) => RoomItemKey(SPOT_COST_BY_INDEX, roomIndex, index);
    /// <summary>
    /// Returns 0 for a missing key, a cleared one and a negative stored number alike, so 0 cannot
    /// be taken to mean that the cot has been paid for.
    /// </summary>
    public static int GetBabySpotCost(int roomIndex, int index) => Get(SpotCostKey(roomIndex, index), 0, 0);
    /// <summary>
    /// Expects the remainder, not the sum paid: a cot costing 100 with 60 paid is saved as 40.
    /// Passing 0 clears the remainder.
    /// </summary>
    public static void SetBabySpotCost(int roomIndex, int index, int cost) => SetPartPayment(SpotCostKey(roomIndex, index), cost);

    /// <summary>"TERRAIN_COST_BY_INDEX_" room "-" area: what is left to pay for a partly paid floor area.</summary>
    public static string TerrainCostKey(int roomIndex, int area) => RoomItemKey(TERRAIN_COST_BY_INDEX, roomIndex, area);
    public static int GetExtraTerrainCost(int roomIndex, int area) => Get(TerrainCostKey(roomIndex, area), 0, 0);
    public static void SetExtraTerrainCost(int roomIndex, int area, int cost) => SetPartPayment(TerrainCostKey(roomIndex, area), cost);

    /// <summary>What is left to pay for the partly paid level on offer at a room's milk station.</summary>
    public static int GetMilkWorkerCost(int roomIndex) => Get(RoomKey(WORKER_MILK_COST_BY_INDEX, roomIndex), 0, 0);
    public static void SetMilkWorkerCost(int roomIndex, int cost) => SetPartPayment(RoomKey(WORKER_MILK_COST_BY_INDEX, roomIndex), cost);

    /// <summary>What is left to pay for the partly paid level on offer at a room's diaper station.</summary>
    public static int GetDiaperWorkerCost(int roomIndex) => Get(RoomKey(WORKER_DIAPER_COST_BY_INDEX, roomIndex), 0, 0);
    public static void SetDiaperWorkerCost(int roomIndex, int cost) => SetPartPayment(RoomKey(WORKER_DIAPER_COST_BY_INDEX, roomIndex), cost);

    /// <summary>
    /// Writes what is left to pay; 0 or less forgets it (a purchase, the district reset), writing only
    /// when something was saved, so buying never adds a key.
    /// </summary>
    static void SetPartPayment(string key, int cost)
    {
        // The clearing branch reads the raw number, not the clamped one. A damaged -5, which the
        // getters show as 0, is therefore still found and overwritten with 0. A cleared key stays
        // in the store with the value 0.
        if (cost > 0) Set(key, cost);
        else if (PlayerPrefs.GetInt(key, 0) != 0) Set(key, 0);
    }

    // ---- next district --------------------------------------------------------------------------

    /// <summary>
    /// Resets the district's progress: per-room levels and cots with what was partly paid for them, the
    /// upgrade tracks, cash 1000, no extra rooms, cots 0 and 1 of room 0 open. Tutorial, story, district
    /// counters, statistics, quests and room costs are kept.
    /// </summary>
    public static void ResetAllSharedPref()
    {
        // One commit: a crash mid-reset must not leave half a district behind.
        using var batch = PlayerPrefs.Batch();
        // The batch opened above is held by a using declaration, so it lasts until the method
        // returns and covers the steps after this loop too. Rooms with index RoomSlots or higher
        // would keep their progress.
        for (int room = 0; room < RoomSlots; room++)
        {
            SettMilkWorkerLevel(room, 0);
            SettDiaperWorkerLevel(room, 0);
            SetBabyBotAssistantCount(room, 0);
            SetBabyBotSpeedLevel(room, 0);
            SetBabyCanBotCollectCash(room, 0);
            SetExtraTerrainReached(room, 0);
            // Runs through all 24 cot slots of the room without asking which were bought, which
            // makes 96 over the four rooms.
            for (int spot = 0; spot < SpotSlots; spot++)
            {
                // Locking writes its 0 in every case, while clearing the remainder below only
                // writes when something was saved. Both are needed: a cot locked without the
                // second step would be offered again at its old partly paid price.
                LockBabySpotByIndex(room, spot);
                SetBabySpotCost(room, spot, 0);
            }
            // Remainders are stored per area, so setting the reached area back to 0 above does not
            // clear them.
            for (int area = 0; area < TerrainSlots; area++) SetExtraTerrainCost(room, area, 0);
            SetMilkWorkerCost(room, 0);
            SetDiaperWorkerCost(room, 0);
        }

        // The reset also works with no IncrementalManager alive: a present instance clears its own
        // save, otherwise the static method clears the saved levels.
        var manager = IncrementalManager.Instance;
        if (manager != null) manager.ClearSave();
        else IncrementalManager.ClearAllSavedLevels();

        // Sets the balance instead of adding to it, so 12000 left over from the old district also
        // becomes 1000.
        SetMyCash(1000);
        SettRoomCount(0);
        // Has to come after the loop, which locks these two cots along with the others; placed
        // before it, the new district would begin without an open cot.
        UnlockBabySpotByIndex(0, 0);
        UnlockBabySpotByIndex(0, 1);
    }
}
