using Nursery.Game.Boosters;
using Nursery.Game.Building;
using Nursery.Game.Cash;
using Nursery.Game.Core;
using Nursery.Game.Economy;
using Nursery.Game.Quests;
using Nursery.Game.Services;

namespace Nursery.Game.Save;

/// <summary>What kind of value the game keeps under a key it knows.</summary>
public enum SavedKind { Int, Text }

/// <summary>
/// The keys the game itself reads and writes, with the kind each holds, so tools that edit a save can
/// refuse a value the game would silently read as its default. Keys not listed here are not the game's
/// concern and are left to hold whatever they hold.
/// </summary>
public static class SaveKeys
{
    /// <summary>The only keys that hold text (packed dates and date strings); everything else the game knows is an integer.</summary>
    public static readonly string[] TextKeys =
    [
        GameController.QUEST_DATE, GlobalDate.UNLOCK_VIP_ITEM, EarningX2Button.EndTimeKey,
    ];

    /// <summary>Text keys followed by an upgrade track's id (a selling machine's last collection).</summary>
    public static readonly string[] TextPrefixes = [SellingMachineHandler.DATE_STR];

    /// <summary>Keys followed by a room index, a cot index ("room-cot") or an upgrade track's id.</summary>
    public static readonly string[] IntPrefixes =
    [
        GameController.LEVEL_WORKER_MILK, GameController.LEVEL_WORKER_DIAPER, GameController.BABY_ASSISTANT_COUNT,
        GameController.BABY_BOT_SPEED_LVL, GameController.BABY_BOT_CAN_COLLECT_CASH, GameController.BABY_EXTRA_TERRAIN,
        GameController.BABY_SPOT, GameController.ROOM_COST_BY_INDEX, GameController.SPOT_COST_BY_INDEX,
        GameController.TERRAIN_COST_BY_INDEX, GameController.WORKER_MILK_COST_BY_INDEX, GameController.WORKER_DIAPER_COST_BY_INDEX,
        IncrementalConfig.LEVEL_STR,
    ];

    /// <summary>Integer keys taken as they are.</summary>
    public static readonly string[] IntKeys =
    [
        GameController.MY_CASH, GameController.ROOM_COUNT, GameController.TUTO_FLAG_SHOW_GENERAL,
        GameController.TUTO_FLAG_SHOW_BOT_UPGRADE, GameController.TUTO_FLAG_SHOW_NEXT_ROOM, GameController.TUTO_INDEX,
        GameController.DISTRICT_LVL, GameController.GAMECOMPLETE_LVL, GameController.LIFE_TIME_PROFIT,
        GameController.ASSISTANTS_HIRED, GameController.ROOM_UNLOCKED, GameController.NEED_SATISFIED,
        GameController.SPOT_CHILD_UNLOCKED, GameController.VIP_SERVICES,
        GameController.IS_STORY_1, GameController.IS_STORY_2, GameController.IS_STORY_3, GameController.IS_STORY_4,
        GameController.QUEST_COUNT, GameController.CURRENT_QUEST_1, GameController.CURRENT_QUEST_2, GameController.CURRENT_QUEST_3,
        GameController.IS_CLAIMED_1, GameController.IS_CLAIMED_2, GameController.IS_CLAIMED_3, GameController.IS_FIRST_DAILY_QUEST,
        NativeAdManger.LEVEL_ENTER, NativeAdManger.LEVEL_FINISH, NativeAdManger.LEVEL_FAIL, NativeAdManger.SHOW_GAME_MENU,
        SoundManagerController.SoundActiveKey, HapticManagerController.HapticActiveKey,
        NativeAdManger.UnlockAllTimeKey, BabyCreateTerrainController.UnlockTerrainTimeKey,
        DailyQuestPopController.EnterCountKey, DailyQuestPopController.CloseCountKey,
        SellingMachinePopup.EnterKey, SellingMachinePopup.CloseKey,
    ];

    /// <summary>The kind the game keeps under <paramref name="key"/>, or null when the key is not the game's.</summary>
    public static SavedKind? KindOf(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (Array.IndexOf(TextKeys, key) >= 0) return SavedKind.Text;
        if (Array.IndexOf(IntKeys, key) >= 0) return SavedKind.Int;
        foreach (var prefix in TextPrefixes)
            if (key.Length > prefix.Length && key.StartsWith(prefix, StringComparison.Ordinal)) return SavedKind.Text;
        foreach (var prefix in IntPrefixes)
        {
            if (key.Length <= prefix.Length || !key.StartsWith(prefix, StringComparison.Ordinal)) continue;
            // a track id is a name; room and cot suffixes are digits ("0", "1-4")
            if (prefix == IncrementalConfig.LEVEL_STR || IsIndexSuffix(key.AsSpan(prefix.Length))) return SavedKind.Int;
        }
        return null;
    }

    static bool IsIndexSuffix(ReadOnlySpan<char> s)
    {
        if (s.Length == 0 || !char.IsAsciiDigit(s[0]) || !char.IsAsciiDigit(s[^1])) return false;
        foreach (char c in s)
            if (!char.IsAsciiDigit(c) && c != '-') return false;
        return true;
    }
}
