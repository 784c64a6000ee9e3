using Nursery.Game.Economy;
using Nursery.Game.Save;
using Nursery.Game.Services;

namespace Nursery.Game.Quests;

/// <summary>
/// The quest tiers and the period roll-over shared by the HUD (at scene start) and the quest popup (on
/// opening). Slots are 1 (serve babies), 2 (create cots) and 3 (complete upgrades).
/// <para>The saved tier is not bounded by the store: a save from the new-economy tables opened with the
/// standard ones, or a damaged save, can hold any number. Look-ups therefore clamp to the tables in
/// force, and the stored index is only changed by a roll-over.</para>
/// </summary>
public static class DailyQuests
{
    public const int Slots = 3;
    /// <summary>The highest tier a roll-over at scene start leaves, whatever tables are in force.</summary>
    public const int SceneStartCap = 4;

    /// <summary>Targets and rewards per tier.</summary>
    public sealed class Tables
    {
        public readonly int[] babiesServicedQuest1, earnMoneyQuest1, spotCreatedQuest2, earnMoneyQuest2, upgradeQuest3, earnMoneyQuest3;

        public Tables(int[] babies, int[] reward1, int[] spots, int[] reward2, int[] upgrades, int[] reward3)
        {
            babiesServicedQuest1 = babies;
            earnMoneyQuest1 = reward1;
            spotCreatedQuest2 = spots;
            earnMoneyQuest2 = reward2;
            upgradeQuest3 = upgrades;
            earnMoneyQuest3 = reward3;
        }

        /// <summary>Tiers every table covers.</summary>
        public int Length => Math.Min(Math.Min(Math.Min(babiesServicedQuest1.Length, earnMoneyQuest1.Length), Math.Min(spotCreatedQuest2.Length, earnMoneyQuest2.Length)),
            Math.Min(upgradeQuest3.Length, earnMoneyQuest3.Length));

        public int Target(int slot, int index) => At(slot switch { 1 => babiesServicedQuest1, 2 => spotCreatedQuest2, _ => upgradeQuest3 }, index);

        public int Reward(int slot, int index) => At(slot switch { 1 => earnMoneyQuest1, 2 => earnMoneyQuest2, _ => earnMoneyQuest3 }, index);

        static int At(int[] table, int index) => table.Length == 0 ? 0 : table[Math.Clamp(index, 0, table.Length - 1)];
    }

    public static readonly Tables Standard = new(
        [25, 60, 150, 250, 500], [50, 100, 200, 400, 1000],
        [10, 15, 20, 25, 30], [100, 450, 500, 1000, 2000],
        [3, 5, 4, 5, 5], [120, 300, 200, 400, 1000]);

    public static readonly Tables NewEconomy = new(
        NewEconomyConfig.BabiesServicedQuest1, NewEconomyConfig.EarnMoneyQuest1,
        NewEconomyConfig.SpotCreatedQuest2, NewEconomyConfig.EarnMoneyQuest2,
        NewEconomyConfig.UpgradeQuest3, NewEconomyConfig.EarnMoneyQuest3);

    static ABTestRemoteConfig AB => RemoteConfigsLoader.ABTestRemoteConfig;

    /// <summary>The tables the Economy switch selects.</summary>
    public static Tables InForce => AB.Economy ? NewEconomy : Standard;

    /// <summary>One quest period: a day, or three hours with the new economy.</summary>
    public static TimeSpan Period => AB.Economy ? TimeSpan.FromHours(3) : TimeSpan.FromDays(1);

    // ---- saved progress, per slot ---------------------------------------------------------------

    public static int GetCounter(int slot) => slot switch
    {
        1 => GameController.GetCurrentQuest1(),
        2 => GameController.GetCurrentQuest2(),
        _ => GameController.GetCurrentQuest3(),
    };

    public static void SetCounter(int slot, int value)
    {
        switch (slot)
        {
            case 1: GameController.SetCurrentQuest1(value); break;
            case 2: GameController.SetCurrentQuest2(value); break;
            default: GameController.SetCurrentQuest3(value); break;
        }
    }

    public static bool GetClaimed(int slot) => (slot switch
    {
        1 => GameController.GetIsClaimed1(),
        2 => GameController.GetIsClaimed2(),
        _ => GameController.GetIsClaimed3(),
    }) == 1;

    public static void SetClaimed(int slot, int value)
    {
        switch (slot)
        {
            case 1: GameController.SetIsClaimed1(value); break;
            case 2: GameController.SetIsClaimed2(value); break;
            default: GameController.SetIsClaimed3(value); break;
        }
    }

    /// <summary>A new period: every counter and claimed flag back to 0.</summary>
    public static void ResetShared()
    {
        for (int slot = 1; slot <= Slots; slot++)
        {
            SetCounter(slot, 0);
            SetClaimed(slot, 0);
        }
    }

    // ---- the period ---------------------------------------------------------------------------------

    /// <summary>The stored end of the period; false when none is stored or the text cannot be read.</summary>
    public static bool TryGetDate(out DateTime date) => PackedDate.TryParse(GameController.GetDailyQuestDate(), out date);

    static void StartPeriod(DateTime now) => GameController.SetDailyQuestDate(PackedDate.ToText(Dates.Add(now, Period)));

    /// <summary>
    /// The roll-over when the game scene starts: a first run starts the period without moving the tier;
    /// a period that has run out (or a stored date that cannot be read) starts a new one a tier higher.
    /// Either way a tier of 4 or more comes back to 4.
    /// </summary>
    public static void RollOverAtSceneStart(DateTime now)
    {
        if (GameController.GetDailyQuestDate().Length == 0)
        {
            StartPeriod(now);
            ResetShared();
            if (GameController.GetDailyQuestIndex() >= SceneStartCap) GameController.SetDailyQuestIndex(SceneStartCap);
        }
        if (!TryGetDate(out var date) || (date - now).TotalSeconds <= 0) Advance(now, SceneStartCap);
    }

    /// <summary>
    /// The roll-over when the popup opens: a run-out period (or an unreadable date) starts a new one a
    /// tier higher, up to the last tier of the tables in force. Returns the end of the current period.
    /// </summary>
    public static DateTime RollOverOnOpening(DateTime now)
    {
        if (TryGetDate(out var date) && (date - now).TotalSeconds > 0) return date;
        Advance(now, InForce.Length - 1);
        return TryGetDate(out date) ? date : Dates.Add(now, Period);
    }

    static void Advance(DateTime now, int cap)
    {
        StartPeriod(now);
        // One tier up, to the cap; a damaged tier near int.MaxValue must not wrap.
        int index = GameController.GetDailyQuestIndex();
        GameController.SetDailyQuestIndex(index >= cap ? cap : index + 1);
        ResetShared();
    }

    /// <summary>
    /// The time left as hours (whole days left out), minutes and seconds without leading zeros:
    /// 5 h 3 min 9 s read "5:3:9". Only whole seconds still to come count, so a period that has just
    /// started reads 23:59:59, and one that has passed reads 0:0:0.
    /// </summary>
    public static string FormatTimeLeft(TimeSpan left)
    {
        long seconds = (long)Math.Ceiling(left.TotalSeconds) - 1;
        if (seconds < 0) seconds = 0;
        long h = seconds / 3600 % 24, m = seconds / 60 % 60, s = seconds % 60;
        var inv = System.Globalization.CultureInfo.InvariantCulture;
        return h.ToString(inv) + ":" + m.ToString(inv) + ":" + s.ToString(inv);
    }
}
