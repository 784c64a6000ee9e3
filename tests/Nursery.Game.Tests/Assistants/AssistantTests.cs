/*
 * Plays the assistants through the real game scene, built from a prepared save for each test. A
 * test opens the hire and upgrade panel by standing the nurse in the assistant zone, or takes a
 * bot straight from the room, then advances game time in frames or seconds and checks cash, saved
 * counters and bot state. Saved progress decides how many assistants exist from the start, so most
 * tests skip hiring. Some tests write a bot's search fields directly to force a choice in the very
 * next frame; those fields have to be set together.
 */
using System.Numerics;
using Nursery.Engine;
using Nursery.Game.Assistants;
using Nursery.Game.Babies;
using Nursery.Game.Platform;
using Nursery.Game.Save;
using Nursery.Game.Scenes;
using Nursery.Game.Tests.Scenes;
using static Nursery.Game.Tests.Building.ZoneFixture;

namespace Nursery.Game.Tests.Assistants;

/// <summary>Assistants in the real scene: hiring them in the panel, how they choose and serve babies, their speed, the rewarded one.</summary>
public class AssistantTests
{
    /// <summary>
    /// Adds the two tutorial flags on top of the given progress; they are written last and so win
    /// over the same keys in the extra entries.
    /// </summary>
    static Dictionary<string, int> Saved(int cash, Dictionary<string, int>? more = null)
    {
        var d = SavedProgress(cash, more);
        d[GameController.TUTO_FLAG_SHOW_GENERAL] = 1;
        d[GameController.TUTO_FLAG_SHOW_BOT_UPGRADE] = 1;
        return d;
    }

    /// <summary>
    /// Finds the bot by its child position in the room's list. This also works before it is hired,
    /// when its object is still inactive.
    /// </summary>
    static NurseBotController Bot(GameSceneFixture f, int i, int room = 0) =>
        Room(f, room).Find("AssistantBotList")!.GetChild(i).GetComponent<NurseBotController>()!;

    /// <summary>
    /// Opens the panel as a player would, by standing in the zone and letting three frames pass. To
    /// open it a second time, step out of the zone first.
    /// </summary>
    static UpgradeBabyUIController OpenPanel(GameSceneFixture f, int room = 0)
    {
        StandIn(f, Room(f, room).Find("Zones/" + CameraPrefab.AssistantZoneName)!);
        f.Frames(3);
        var panel = f.Nurse.assistantUpgradePop!.GetComponent<UpgradeBabyUIController>()!;
        Assert.True(panel.gameObject.activeSelf);
        Assert.Equal(room, panel.roomIndex);
        return panel;
    }

    /// <summary>
    /// Returns only the active rows. Rows of assistants already hired are hidden, so the count is
    /// the number still to hire.
    /// </summary>
    static List<Transform> Rows(UpgradeBabyUIController panel)
    {
        var content = panel.hireContent!.transform;
        return Enumerable.Range(0, content.childCount).Select(content.GetChild).Where(t => t.gameObject.activeSelf).ToList();
    }

    /// <summary>
    /// Looks at the child's own active flag, not at whether its parents are active.
    /// </summary>
    static bool Shown(Transform row, string child) => row.Find(child)!.gameObject.activeSelf;

    [Fact]
    public void Hiring_with_cash_places_the_assistant_beside_the_nurse_and_it_walks_home_then_serves_the_room()
    {
        // 449 is one short of the first price, 450, so the first press below must be refused.
        using var f = new GameSceneFixture(Saved(449));
        var panel = OpenPanel(f);
        var rows = Rows(panel);
        Assert.Equal(4, rows.Count);
        Assert.Equal("450", rows[0].Find("HireCostBtn")!.GetChild(0).GetComponent<Text>()!.text);
        Assert.Equal("500", rows[1].Find("HireCostBtn")!.GetChild(0).GetComponent<Text>()!.text);
        Assert.Equal(UpgradeBabyUIController.HireLabelPrefix + "1", rows[0].Find("AssistantText")!.GetComponent<Text>()!.text);
        // Short by one with "skin_qtlp" ready: the first row offers both, the others follow the next price.
        Assert.True(Shown(rows[0], "HireAdButton") && Shown(rows[0], "HireCostBtn"));
        Assert.True(Shown(rows[1], "HireAdButton") && !Shown(rows[1], "HireCostBtn"));

        // Press returns true because the button is live; the refusal shows only in the message and
        // in the bot staying inactive.
        Assert.True(rows[0].Find("HireCostBtn")!.GetComponent<Button>()!.Press());
        Assert.Equal(UpgradeBabyUIController.NotEnoughMoney, f.Nurse.messageSmallText);
        Assert.False(Bot(f, 0).gameObject.activeSelf);

        f.Nurse.cash = 450;
        var bot = Bot(f, 0);
        // Read before hiring, since the hire moves the bot next to the nurse. It must still match
        // positionInit afterwards, or the bot would walk home to the wrong place.
        var home = bot.transform.position;
        var nurseAt = f.Nurse.transform.position;
        // Empties the recorder so that the event found below can only come from this hire.
        PlatformRecorder.Current.DrainEvents();
        Assert.True(rows[0].Find("HireCostBtn")!.GetComponent<Button>()!.Press());
        Assert.Equal(0, f.Nurse.cash);
        Assert.Equal(1, f.Prefs.GetInt(GameController.BABY_ASSISTANT_COUNT + "0", 0));
        Assert.Equal(UpgradeBabyUIController.HiredMessage, f.Nurse.messageText);
        // The event counts rooms and assistants from 1, while the saved key uses room index 0.
        Assert.Contains(PlatformRecorder.Current.DrainEvents(), e => e.Name == "ROOM 1 HIRE ASSISTANT 1");
        Assert.True(bot.gameObject.activeSelf);
        Assert.Equal(nurseAt + new Vector3(1.1f, 0f, 1f), bot.transform.position);
        Assert.Equal(home, bot.positionInit);

        f.Seconds(0.55f);
        Assert.True(bot.isJustUnlocked);
        var p0 = bot.transform.position;
        f.Frames(6);
        // A newly hired assistant walks home at 2.5 units a second, faster than the 1.2 it works
        // at without upgrades. Six frames in a straight line must cover exactly that much.
        Assert.Equal(2.5f * 6 * GameSceneFixture.Dt, Vector3.Distance(p0, bot.transform.position), 3);
        f.Until(() => !bot.isJustUnlocked, 10f, "the walk home");
        Assert.True(Vector3.Distance(bot.transform.position, home) <= NurseBotController.HomeRadius);

        // Left alone, it serves babies of room 0 by itself.
        StepOut(f);
        f.Place(new Vector3(5f, 0f, -2.5f));
        int served = f.Prefs.GetInt(GameController.NEED_SATISFIED, 0);
        var babies = Enumerable.Range(0, 4).Select(i => Nursery.Game.Tests.Babies.NurseryFixture.Baby(f, i)).ToList();
        // The baby remembers which bot served it, so this passes only for a hand-over by this
        // assistant.
        f.Until(() => babies.Any(b => b.nurseBotController == bot), 90f, "a hand-over by the assistant");
    }

    [Fact]
    public void The_fourth_hire_shows_the_max_view_also_after_reopening()
    {
        // Three assistants are already saved, which leaves one row, the fourth, at a price of 650.
        using var f = new GameSceneFixture(Saved(10_000, new() { [GameController.BABY_ASSISTANT_COUNT + "0"] = 3 }));
        var panel = OpenPanel(f);
        Assert.Single(Rows(panel));
        Assert.False(panel.maxHiringView!.activeSelf);
        panel.OnHireCostButton();
        Assert.True(panel.maxHiringView.activeSelf);
        Assert.Equal(10_000 - 650, f.Nurse.cash);
        Assert.True(Bot(f, 3).gameObject.activeSelf);
        StepOut(f);
        f.Frames(2);
        panel = OpenPanel(f);
        Assert.Empty(Rows(panel));
        Assert.True(panel.maxHiringView!.activeSelf);
        // A further hire is refused, not an exception past the table.
        panel.OnHireCostButton();
        panel.OnHireADButton();
        // The count stays at 4 after both the cash and the ad route have been tried.
        Assert.Equal(4, f.Prefs.GetInt(GameController.BABY_ASSISTANT_COUNT + "0", 0));
    }

    [Fact]
    public void Speed_follows_the_level_on_the_next_frame_from_1_2_to_2_2()
    {
        using var f = new GameSceneFixture(Saved(100_000, new() { [GameController.BABY_ASSISTANT_COUNT + "0"] = 1 }));
        var bot = Bot(f, 0);
        f.Frames(2);
        Assert.Equal(1.2f, bot.currentSpeed, 4);
        var panel = OpenPanel(f);
        Assert.Equal(UpgradeBabyUIController.SpeedPrefix + "1", panel.speedBotDetailText!.text);
        panel.OnUpgradeButton();
        for (int level = 1; level <= 6; level++)
        {
            panel.speedBotButton!.Press();
            f.Frames(1);
            // Each level adds a sixth: level 3 gives 0.5 + 1.2 = 1.7 and level 6 gives 2.2. One
            // frame after the purchase is enough for the bot to take it over.
            Assert.Equal(level / 6f + 1.2f, bot.currentSpeed, 4);
        }
        // The panel shows its own scale, from 1 to 1.6, which is not the walking speed.
        Assert.Equal(UpgradeBabyUIController.SpeedPrefix + "1.6", panel.speedBotDetailText.text);
        Assert.False(panel.speedBotButton!.gameObject.activeSelf);
        Assert.False(panel.speedBotRVButton!.gameObject.activeSelf);
        Assert.Equal(UpgradeBabyUIController.MaxText, panel.speedBotCostText!.text);
        // The six level prices add up to 1550, leaving 98450.
        Assert.Equal(100_000 - (50 + 175 + 175 + 350 + 400 + 400), f.Nurse.cash);
        Assert.Equal(6, f.Prefs.GetInt(GameController.BABY_BOT_SPEED_LVL + "0", 0));
    }

    [Fact]
    public void A_speed_purchase_for_a_room_past_the_tables_does_nothing()
    {
        using var f = new GameSceneFixture(Saved(100_000));
        var panel = OpenPanel(f);
        // The index is forced beyond the price tables after opening. All three purchases must
        // return without an exception and without taking cash.
        panel.roomIndex = 4;
        panel.OnBotSpeedUpgrade();
        panel.OnBotCollectCashUpgrade();
        panel.OnHireCostButton();
        Assert.Equal(100_000, f.Nurse.cash);
    }

    [Fact]
    public void Buying_the_cash_ability_brings_the_rooms_cash_to_the_nurse_at_once()
    {
        using var f = new GameSceneFixture(Saved(2000, new() { [GameController.BABY_ASSISTANT_COUNT + "0"] = 1 }));
        var cot = Nursery.Game.Tests.Babies.NurseryFixture.Cot(f, 0);
        // The cash is dropped before the ability is bought, so the purchase has to pick up what
        // already lies there and not only later drops.
        cot.GenerateCash(false);
        cot.GenerateCash(false);
        var panel = OpenPanel(f);
        panel.OnUpgradeButton();
        Assert.Equal("2000", panel.cashBotCostText!.text);
        panel.cashByBotButton!.Press();
        Assert.Equal(1, f.Prefs.GetInt(GameController.BABY_BOT_CAN_COLLECT_CASH + "0", 0));
        Assert.True(Nursery.Game.Tests.Babies.NurseryFixture.Room(f).isBotCollectMoney);
        Assert.All(cot.cashContainer!.GetComponentsInChildren<Nursery.Game.Cash.CashController>(), p => Assert.Same(f.Nurse, p.nurseController));
        Assert.Equal(UpgradeBabyUIController.MaxText, panel.cashBotCostText.text);
        Assert.False(panel.cashByBotButton.gameObject.activeSelf);
    }

    [Fact]
    public void Two_assistants_never_both_choose_the_same_untouched_baby()
    {
        using var f = new GameSceneFixture(Saved(0, new() { [GameController.BABY_ASSISTANT_COUNT + "0"] = 2 }));
        f.Frames(2);
        var baby = Nursery.Game.Tests.Babies.NurseryFixture.Baby(f, 0);
        f.Until(() => baby.gameObject.activeSelf && (baby.needBottle || baby.needDiaper), 30f, "a need");
        var a = Bot(f, 0);
        var b = Bot(f, 1);
        // Puts both bots into the same state: searching, at the first child, with no cot chosen
        // and the counter at 1, so that both search in the next frame.
        foreach (var bot in new[] { a, b })
        {
            bot.nextBaby = true;
            bot.childIndex = 0;
            bot.babySpotController = null;
            bot.nextBabyCounter = 1f;
        }
        // An earlier search may have left the mark set, which would keep the first bot from
        // choosing this baby.
        baby.isTargetedByBot = false;
        f.Frames(1);
        // A cleared nextBaby means that the bot has chosen; the second is still searching because
        // it found the baby marked.
        Assert.False(a.nextBaby);
        Assert.Same(Nursery.Game.Tests.Babies.NurseryFixture.Cot(f, 0), a.babySpotController);
        Assert.True(b.nextBaby);
        // The second one's pass lifts the mark again, so a later search may pick the baby up.
        Assert.False(baby.isTargetedByBot);
    }

    [Fact]
    public void Four_assistants_alone_serve_babies_and_collect_cash_for_ten_minutes()
    {
        using var f = new GameSceneFixture(Saved(0, new()
        {
            [GameController.BABY_ASSISTANT_COUNT + "0"] = 4,
            [GameController.BABY_BOT_CAN_COLLECT_CASH + "0"] = 1,
        }));
        // The nurse waits outside the room, out of everyone's way.
        f.Place(new Vector3(0f, 0f, -30f));
        // The save starts with no cash and the nurse never comes near the cots, so whatever cash
        // she has at the end was brought by the assistants.
        f.Seconds(600f);
        Assert.True(f.Prefs.GetInt(GameController.NEED_SATISFIED, 0) >= 20, "babies served: " + f.Prefs.GetInt(GameController.NEED_SATISFIED, 0));
        Assert.True(f.Nurse.cash > 0, "cash brought by the assistants");
    }

    [Fact]
    public void The_rewarded_assistant_works_150_seconds_then_walks_home_before_the_figure_returns()
    {
        using var f = new GameSceneFixture(Saved(0, new() { [GameController.BABY_BOT_SPEED_LVL + "0"] = 0 }));
        var rv = Room(f, 0).Find("RVAssistant")!.GetComponent<RVAssistantObject>()!;
        var popup = rv.popup!;
        f.Frames(2);
        Assert.False(popup.gameObject.activeSelf);
        StandIn(f, rv);
        f.Frames(3);
        Assert.True(popup.gameObject.activeSelf);
        Assert.Same(rv, popup.targetAssistant);
        StepOut(f);
        Assert.False(popup.gameObject.activeSelf);
        // Without an ad ready the popup must stay closed even though the nurse stands in the zone.
        // Stepping out and in again is what brings it up once ads are back.
        ChannelSdk.For(f.Runtime).AdsReady = false;
        StandIn(f, rv);
        f.Frames(3);
        Assert.False(popup.gameObject.activeSelf);
        ChannelSdk.For(f.Runtime).AdsReady = true;
        StepOut(f);
        StandIn(f, rv);
        f.Frames(3);

        // Idle, the figure sits out the frames.
        Assert.True(rv._suspended);
        Assert.True(popup.RVBtn!.Press());
        // Reports the ad as finished; the assistant is looked at one frame later.
        ChannelSdk.For(f.Runtime).FinishFullScreenAd(true);
        f.Frames(1);
        var bot = rv.nurse!;
        Assert.True(bot.gameObject.activeSelf);
        Assert.False(popup.gameObject.activeSelf);
        Assert.False(rv.col!.enabled);
        Assert.All(rv.nurseVisuals, v => Assert.False(v.activeSelf));
        // Kept for the end of the test, where the bot has to be back within HomeRadius of this
        // point.
        var home = bot.positionInit;
        StepOut(f);

        // 75 s is half of the 150 s: the dial is filled to 0.5 and the needle stands at 180 of 360
        // degrees. The few frames taken off allow for those already run since the ad.
        f.Seconds(75f - 4 * GameSceneFixture.Dt);
        Assert.Equal(0.5f, rv.chronoFilling!.fillAmount, 2);
        Assert.Equal(180f, rv.chronoNeedle!.localEulerAngles.Z, 0);
        // The rewarded assistant runs at the top speed, 2.2, although the saved speed level is 0.
        Assert.Equal(2.2f, bot.currentSpeed, 4);

        f.Until(() => rv.waitForNurseReturn, 80f, "the end of the working time");
        Assert.True(bot.forceReturn);
        // The figure must stay hidden for the whole walk home, otherwise it and the bot would both
        // be visible.
        while (bot.forceReturn)
        {
            Assert.All(rv.nurseVisuals, v => Assert.False(v.activeSelf));
            f.Frames(1);
        }
        Assert.True(Vector3.Distance(bot.transform.position, home) <= NurseBotController.HomeRadius);
        // The swap takes one frame after arrival: the bot goes and the figure and its collider
        // return. One more frame and the figure is suspended again.
        f.Frames(1);
        Assert.False(bot.gameObject.activeSelf);
        Assert.True(rv.col.enabled);
        Assert.All(rv.nurseVisuals, v => Assert.True(v.activeSelf));
        f.Frames(1);
        Assert.True(rv._suspended);
    }

    /// <summary>
    /// One assistant, a baby of cot 0 asking for milk: from the moment it chooses the baby, the game
    /// seconds until it stands at the bottle station, where it stops, and how often it asks an empty
    /// station for a bottle.
    /// </summary>
    static (float arrivedAfter, float stopDistance, int tries, float worstFacing, bool sensorRestedAtHome) TripToTheStation(float dt)
    {
        using var f = new GameSceneFixture(Saved(0, new() { [GameController.BABY_ASSISTANT_COUNT + "0"] = 1 }));
        f.Place(new Vector3(0f, 0f, -30f));
        var baby = Nursery.Game.Tests.Babies.NurseryFixture.Baby(f, 0);
        f.Until(() => baby.gameObject.activeSelf && (baby.needBottle || baby.needDiaper), 30f, "a need");
        // Whatever the baby asked for, the need is turned into milk alone, so the trip leads to
        // the bottle station.
        baby.needBottle = true;
        baby.needDiaper = false;
        var bot = Bot(f, 0);
        var station = bot.bottlePlaceController!;
        // An empty display: the assistant waits there, trying again and again.
        for (int i = 0; i < station.Capacity; i++) station.TakeBottle(Vector3.Zero);
        // The same forced search state as in the test with two assistants; the choice falls in the
        // first frame of the loop below.
        bot.nextBaby = true;
        bot.childIndex = 0;
        bot.babySpotController = null;
        bot.nextBabyCounter = 1f;
        // The cabinet workers are switched off, so that they cannot refill the station during the
        // measurement.
        foreach (var other in Room(f, 0).GetComponentsInChildren<CabinetWorkerController>()) other.enabled = false;

        float t = 0f, arrived = -1f;
        int tries = 0;
        var contact = bot.GetComponentInChildren<BotContactController>()!;
        // Away from the stations its sensor has nothing to count and sits out the frames.
        bool rested = contact._suspended;
        // Until just before it would give the baby up (3 s standing).
        float worstFacing = 0f;
        while (t < 5f)
        {
            float before = contact.stackingCounter;
            var from = bot.transform.position;
            f.Game.Frames(1, dt);
            t += dt;
            // The counter rises while the bot waits and drops when it asks for a bottle, so each
            // drop between two frames is one try.
            if (contact.stackingCounter < before) tries++;
            // The first half second is skipped because the bot may not have set off yet. The value
            // stays at -1 if it never stops.
            if (arrived < 0f && !bot.isMoving && t > 0.5f) arrived = t;
            // Walking, it faces the way it went, level.
            var went = bot.transform.position - from;
            went.Y = 0f;
            // A step of almost no length has no usable direction, so it is left out of the facing
            // check.
            if (bot.isMoving && went.Length() > 1e-3f)
            {
                var forward = bot.transform.forward;
                Assert.Equal(0f, forward.Y, 1e-4f);
                // Rounding can push the dot product of two unit vectors just past 1, where Acos
                // returns NaN; the clamp prevents that.
                float cos = Math.Clamp(Vector3.Dot(Vector3.Normalize(forward), Vector3.Normalize(went)), -1f, 1f);
                worstFacing = MathF.Max(worstFacing, MathF.Acos(cos) * 180f / MathF.PI);
            }
        }
        var p = bot.transform.position;
        var s = station.transform.position;
        // The distance is measured on the ground plane, so a difference in height does not count.
        return (arrived, Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(s.X, s.Z)), tries, worstFacing, rested);
    }

    [Fact]
    public void A_trip_to_an_empty_station_plays_the_same_at_long_frames_as_at_short_ones()
    {
        var fine = TripToTheStation(1f / 60f);
        var coarse = TripToTheStation(0.1f);
        Assert.True(fine.arrivedAfter > 0f, "it reached the station");
        // The resting sensor woke on touching the station, and asked it.
        Assert.True(fine.sensorRestedAtHome && coarse.sensorRestedAtHome);
        Assert.True(fine.tries > 0 && coarse.tries > 0);
        // Arrival can only be noticed at the end of a frame, so one long frame of 0.1 s is the
        // allowed difference.
        Assert.Equal(fine.arrivedAfter, coarse.arrivedAfter, 0.1f + 1e-4f);
        // It stops where a short frame stops it, not a long step further in.
        Assert.Equal(fine.stopDistance, coarse.stopDistance, 1e-3f);
        // An empty station is asked every 0.2 s and a bit at any frame length.
        Assert.InRange(coarse.tries, fine.tries - 1, fine.tries + 1);
        // Facing may differ from the walking direction by at most one degree, at either frame
        // length.
        Assert.InRange(fine.worstFacing, 0f, 1f);
        Assert.InRange(coarse.worstFacing, 0f, 1f);
    }

    [Fact]
    public void A_tipped_assistant_stands_upright_again_at_the_end_of_its_frame_keeping_its_heading()
    {
        using var f = new GameSceneFixture(Saved(0, new() { [GameController.BABY_ASSISTANT_COUNT + "0"] = 1 }));
        var bot = Bot(f, 0);
        var t = bot.transform;
        f.Frames(30);
        // Upright after working a while, and found so frame after frame.
        Assert.Equal(0f, t.eulerAngles.X);
        Assert.Equal(0f, t.eulerAngles.Z);
        for (int i = 0; i < 3; i++)
        {
            // Tries headings of 40, 130 and 220 degrees, so the correction is not tested in one
            // direction only.
            float heading = 40f + 90f * i;
            t.rotation = Quaternion.Euler(12f, heading, -7f);
            f.Frames(1);
            var e = t.eulerAngles;
            // Compared without a tolerance: the tilt must be exactly zero, not just small.
            Assert.Equal(0f, e.X);
            Assert.Equal(0f, e.Z);
            // Unless it walked off in a new direction this frame, the heading stays.
            if (!bot.isMoving) Assert.Equal(heading, e.Y, 2);
        }
    }
}
