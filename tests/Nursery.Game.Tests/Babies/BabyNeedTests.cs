/*
 * Covers a baby's visit from the draw of its need, through service by the nurse or an assistant,
 * to the pay-out and the next visit. Most tests run the scene until a need appears, give the
 * carrier a stack, bring the two together, and then read the saved counters, the stack and the
 * parent. The counters live in PlayerPrefs, and the expected values of 0 or 1 rely on each test
 * starting from its own fixture. The draw test calls ChooseNeed directly, so it needs no walking
 * or randomness.
 */
using System.Numerics;
using Nursery.Engine;
using Nursery.Game.Assistants;
using Nursery.Game.Cash;
using Nursery.Game.Items;
using Nursery.Game.Save;
using Nursery.Game.Scenes;
using Nursery.Game.Tests.Items;
using Nursery.Game.Tests.Scenes;
using static Nursery.Game.Tests.Babies.NurseryFixture;

namespace Nursery.Game.Tests.Babies;

/// <summary>The baby's need draw, who may serve it with what, how services are counted, its walk speed and label.</summary>
public class BabyNeedTests
{
    /// <summary>
    /// Milk needs a draw above 0.5, so 0.51 gives milk and 0.5 a diaper. Room 0, cot 1 overrides
    /// the draw: even 0.99 gives a diaper there.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0.5f, false)]  // a tie goes to the diaper
    [InlineData(0, 0, 0.51f, true)]
    [InlineData(0, 0, 0f, false)]
    [InlineData(0, 1, 0.99f, false)] // the tutorial cot always asks for a diaper
    [InlineData(1, 1, 0.99f, true)]  // cot 1 of another room does not
    [InlineData(0, 2, 0.9f, true)]
    public void The_need_drawn_on_arrival(int room, int cot, float draw, bool milk)
    {
        using var f = new GameSceneFixture();
        var baby = Baby(f, 0);
        baby.ChooseNeed(room, cot, draw);
        Assert.Equal(milk, baby.needBottle);
        // Exactly one of the two needs is set, whichever way the draw falls.
        Assert.Equal(!milk, baby.needDiaper);
    }

    [Fact]
    public void A_nurse_carrying_only_the_other_kind_leaves_the_need_and_her_stack_alone()
    {
        using var f = new GameSceneFixture(Bought(1));
        var baby = Baby(f, 0);
        f.Until(() => HasNeed(baby), 20f, "a need");
        bool milk = baby.needBottle;
        f.Place(ItemsFixture.OpenFloor);
        ItemsFixture.StopDeliveries(f);
        // The stack is the opposite of the need: two diapers for a milk need, two bottles for a
        // diaper need. The count of 2 checked below therefore shows that nothing was taken.
        ItemsFixture.Carry(f, milk ? "dd" : "bb");

        Visit(f, baby);

        Assert.Equal(milk, baby.needBottle);
        Assert.Equal(!milk, baby.needDiaper);
        Assert.Equal(2, f.Nurse.carryCount);
        Assert.Equal(0, PlayerPrefs.GetInt(GameController.NEED_SATISFIED));
        // The parent stays inactive because an unserved need does not start the pick-up.
        Assert.False(Parent(f, 0).gameObject.activeSelf);
    }

    [Fact]
    public void A_nurse_already_standing_at_the_cot_serves_the_baby_the_moment_it_settles()
    {
        using var f = new GameSceneFixture(Bought(1));
        var baby = Baby(f, 0);
        f.Place(ItemsFixture.OpenFloor);
        ItemsFixture.StopDeliveries(f);
        // One of each kind, so either drawn need can be served; one item leaves the stack and one
        // remains.
        ItemsFixture.Carry(f, "bd");
        // She waits at the cot while the baby is still on its way.
        f.Place(Cot(f, 0).transform.position with { Y = 0f } + new Vector3(0f, 0f, -0.9f));
        f.Until(() => !baby.isMovingTowardSpot, 20f, "the arrival");
        // No Visit call follows the arrival: half a second of ordinary frames must be enough for
        // the service to happen.
        f.Seconds(0.5f);
        Assert.False(HasNeed(baby));
        Assert.Equal(1, PlayerPrefs.GetInt(GameController.NEED_SATISFIED));
        Assert.Equal(1, f.Nurse.carryCount);
    }

    [Fact]
    public void A_vip_visit_served_by_the_nurse_counts_as_a_vip_service_and_pays_gold()
    {
        using var f = new GameSceneFixture(Bought(1));
        var baby = Baby(f, 0);
        var cot = Cot(f, 0);
        f.Until(() => HasNeed(baby), 20f, "a need");
        // Made a VIP after the need is drawn but before the service, since the counter is chosen
        // when the need is served: VIP_SERVICES goes to 1 and NEED_SATISFIED stays 0, while the
        // quest still advances.
        baby.SetVip();
        CarryFor(f, baby);
        Visit(f, baby);

        Assert.Equal(1, PlayerPrefs.GetInt(GameController.VIP_SERVICES));
        Assert.Equal(0, PlayerPrefs.GetInt(GameController.NEED_SATISFIED));
        Assert.Equal(1, PlayerPrefs.GetInt(GameController.CURRENT_QUEST_1));
        var parent = Parent(f, 0);
        Assert.True(parent.isVip);
        f.Until(() => cot.isGeneratingCash, 40f, "the pay-out");
        Assert.True(parent.glasses!.activeSelf && parent.vipText!.activeSelf && parent.vipFx!.activeSelf);
        // Both the start and the end of the pay-out are awaited, because counting earlier could
        // find fewer than the six pieces.
        f.Until(() => !cot.isGeneratingCash, 1f, "the end of the pay-out");
        var pieces = cot.cashContainer!.GetComponentsInChildren<CashController>();
        Assert.Equal(6, pieces.Length);
        Assert.All(pieces, p => Assert.True(p.IsGold));
    }

    [Fact]
    public void An_assistant_serving_a_diaper_counts_a_service_but_no_quest()
    {
        using var f = new GameSceneFixture(Bought(2));
        var baby = Baby(f, 1); // the tutorial cot: a diaper
        f.Until(() => baby.needDiaper, 10f, "the diaper need");
        var bot = Assistant(f, out var diaper);

        // The server is set by hand because SatisfyNeedByBot is called directly; the nurse
        // reference is cleared so that only the assistant can be credited.
        baby.nurseBotController = bot;
        baby.nurseController = null;
        baby.SatisfyNeedByBot();
        f.Frames(3);

        Assert.False(baby.needDiaper);
        Assert.Equal(1, PlayerPrefs.GetInt(GameController.NEED_SATISFIED));
        Assert.Equal(0, PlayerPrefs.GetInt(GameController.CURRENT_QUEST_1));
        Assert.Equal(0, bot.carryCount);
        // The diaper moves from the assistant's stack to the baby's right hand but keeps its
        // reference to the assistant that brought it.
        Assert.Same(baby.rightHand, diaper.transform.parent);
        Assert.Same(bot, diaper.nurseBotController);
        Assert.True(Parent(f, 1).isGettingBaby);
    }

    /// <summary>An assistant stand-in with one diaper on its stack, in the open.</summary>
    static NurseBotController Assistant(GameSceneFixture f, out DiaperController diaper)
    {
        var go = new GameObject("Assistant");
        go.transform.position = new Vector3(3f, 0f, 6f);
        var carry = Pieces.Group(go.transform, "CarryList").transform;
        var milkList = Pieces.Group(carry, "MilkList").transform;
        var diaperList = Pieces.Group(carry, "DiaperList").transform;
        var bot = go.AddComponent<NurseBotController>();
        bot.carryMilkList = milkList;
        bot.carryDiaperList = diaperList;
        diaper = EngineObject.Instantiate(ItemsFixture.DiaperStation(f).diaperController!, diaperList);
        diaper.nurseBotController = bot;
        diaper.isStacked = true;
        // The diaper was put straight onto the list, so the count has to be set by hand to match
        // the stack.
        bot.carryCount = 1;
        f.Frames(1);
        return bot;
    }

    [Fact]
    public void In_the_tutorial_phase_a_baby_walks_faster_and_slows_down_on_arrival()
    {
        using var f = new GameSceneFixture(Bought(1));
        // Set before the walk begins, so the walk picks up the tutorial pace: 1.25 × 1.75 =
        // 2.1875. On arrival the speed returns to 1.25.
        Room(f).isInTutorialPhase = true;
        var baby = Baby(f, 0);
        f.Until(() => baby.gameObject.activeSelf && baby.isMovingTowardSpot, 2f, "the walk");
        f.Frames(2);
        Assert.Equal(1.25f * 1.75f, baby.babySpeed, 4);
        f.Until(() => !baby.isMovingTowardSpot, 20f, "the arrival");
        Assert.Equal(1.25f, baby.babySpeed, 4);
    }

    [Fact]
    public void The_call_mommy_label_pulses_between_one_and_one_point_three_five_at_one_unit_a_second()
    {
        using var f = new GameSceneFixture(Bought(1));
        var baby = Baby(f, 0);
        f.Until(() => HasNeed(baby), 20f, "a need");
        var label = baby.momyText!.transform;
        label.gameObject.SetActive(true);
        // Starting from opposite extremes, the first sample replaces both values.
        float min = float.MaxValue, max = float.MinValue;
        // 120 frames are about 2 s, and one swing from 1 to 1.35 and back takes about 0.7 s, so
        // both ends are reached more than once. The 0.02 margins below allow for a frame's step of
        // about 0.017.
        for (int i = 0; i < 120; i++)
        {
            f.Frames(1);
            min = MathF.Min(min, label.localScale.X);
            max = MathF.Max(max, label.localScale.X);
        }
        Assert.InRange(min, 0.98f, 1.02f);
        Assert.InRange(max, 1.33f, 1.37f);
        // From 1 up to 1.35 takes about 0.35 s.
        label.localScale = Vector3.One;
        // Sets the pulse growing from a known scale; otherwise its direction would depend on where
        // the loop above stopped. After 0.2 s at one unit a second the scale is about 1.2.
        baby.sign = 1;
        f.Seconds(0.2f);
        Assert.Equal(1.2f, label.localScale.X, 1);
        Assert.Equal(label.localScale.X, label.localScale.Z, 4);
    }

    [Fact]
    public void Hearts_end_with_the_celebration_and_never_cover_the_next_need()
    {
        using var f = new GameSceneFixture(Bought(1));
        var baby = Baby(f, 0);
        // Repeated visits are needed because hearts left over from one service could only show up
        // over the need of the next.
        for (int visit = 0; visit < 3; visit++)
        {
            f.Until(() => HasNeed(baby) && baby.gameObject.activeInHierarchy, 60f, "a need");
            f.Frames(1);
            Assert.False(baby.heartFx!.activeInHierarchy, $"visit {visit}: hearts over the need");
            CarryFor(f, baby);
            Visit(f, baby);
            Assert.True(baby.heartFx.activeSelf, $"visit {visit}: no hearts for a served need");
            var parent = Parent(f, 0);
            // The visit is over only when the parent has gone and the pay-out has ended; the cash
            // is then collected before the next need is awaited.
            f.Until(() => !parent.gameObject.activeSelf && !Cot(f, 0).isGeneratingCash, 60f, "the parent leaving");
            CollectCash(f, Cot(f, 0));
        }
    }
}
