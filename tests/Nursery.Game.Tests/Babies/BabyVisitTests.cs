using System.Numerics;
using Nursery.Engine;
using Nursery.Game.Cash;
using Nursery.Game.Save;
using Nursery.Game.Scenes;
using Nursery.Game.Tests.Items;
using Nursery.Game.Tests.Scenes;
using static Nursery.Game.Tests.Babies.NurseryFixture;

namespace Nursery.Game.Tests.Babies;

/// <summary>One baby visit from end to end in the real scene, with cots 0-3 of room 0 bought.</summary>
public class BabyVisitTests
{
    [Fact]
    public void Four_babies_arrive_along_their_paths_and_each_needs_one_thing()
    {
        using var f = new GameSceneFixture(Bought(4));
        var babies = Enumerable.Range(0, 4).Select(i => Baby(f, i)).ToArray();
        var deepest = new int[4];
        f.Until(() =>
        {
            for (int i = 0; i < 4; i++) deepest[i] = Math.Max(deepest[i], babies[i].parcoursIndex);
            return babies.All(b => b.gameObject.activeSelf && !b.isMovingTowardSpot);
        }, 30f, "four arrivals");

        foreach (var b in babies)
        {
            Assert.True(b.needBottle ^ b.needDiaper, "exactly one need");
            Assert.Same(b.babySpotController!.transform, b.transform.parent);
        }
        // Cots 1 and 2 start in their cots; cot 0 walks three waypoints, cot 3 four.
        Assert.Equal(3, deepest[0]);
        Assert.Equal(4, deepest[3]);
        Assert.True(babies[1].needDiaper, "the tutorial cot asks for a diaper");
        // Later cots stay locked.
        Assert.False(Cot(f, 4).spot!.activeSelf);
        Assert.False(Baby(f, 4).gameObject.activeSelf);
    }

    [Fact]
    public void A_served_baby_is_counted_once_fetched_by_its_parent_and_its_cot_pays_six_pieces_before_the_next_visit()
    {
        using var f = new GameSceneFixture(Bought(4));
        var baby = Baby(f, 0);
        var cot = Cot(f, 0);
        var parent = Parent(f, 0);
        f.Until(() => HasNeed(baby), 20f, "the first need");
        bool wantedMilk = baby.needBottle;

        CarryFor(f, baby);
        int carried = f.Nurse.carryCount;
        Visit(f, baby);

        Assert.False(HasNeed(baby));
        Assert.Equal(1, PlayerPrefs.GetInt(GameController.NEED_SATISFIED));
        Assert.Equal(1, PlayerPrefs.GetInt(GameController.CURRENT_QUEST_1));
        Assert.Equal(0, PlayerPrefs.GetInt(GameController.VIP_SERVICES));
        Assert.Equal(carried - 1, f.Nurse.carryCount);
        Assert.Equal(0, (wantedMilk ? f.Nurse.carryMilkList : f.Nurse.carryDiaperList)!.childCount);
        Assert.True(parent.gameObject.activeSelf && parent.isGettingBaby, "the parent is called");

        // The parent walks in and lifts: the baby gives way to the carried copy.
        f.Until(() => parent.isLiftingBaby, 30f, "the parent reaching the cot");
        Assert.True(baby.gameObject.activeSelf);
        f.Until(() => !baby.gameObject.activeSelf, 2.2f, "the lift");
        var copy = parent.babyCopy!;
        Assert.NotNull(copy);
        Assert.Same(parent.root, copy.transform.parent);
        Assert.False(HasNeed(copy));
        Assert.Equal(0, cot.cashContainer!.childCount);

        // Turning to leave, the parent sets the cot paying, one piece a frame.
        f.Until(() => cot.isGeneratingCash, 1.5f, "the pay-out");
        Assert.True(parent.isLeaving);
        f.Until(() => !cot.isGeneratingCash, 1f, "the end of the pay-out");
        Assert.Equal(6, cot.cashContainer.childCount);
        Assert.All(cot.cashContainer.GetComponentsInChildren<CashController>(), c => Assert.False(c.IsGold));

        // The parent leaves through the door with the copy and hides.
        f.Until(() => !parent.gameObject.activeSelf, 30f, "the parent leaving");
        Assert.False(copy.gameObject.activeInHierarchy, "the copy is put away");
        var entrance = cot.parentParcours!.GetChild(0).position;
        Assert.True(Vector2.Distance(new(parent.transform.position.X, parent.transform.position.Z), new(entrance.X, entrance.Z)) < 0.15f);

        // No new visit while a piece lies on the floor.
        f.Seconds(3f);
        Assert.False(baby.gameObject.activeSelf);
        Assert.False(baby.isMovingTowardSpot);

        int before = f.Nurse.cash;
        CollectCash(f, cot);
        Assert.Equal(before + 12, f.Nurse.cash);
        f.Until(() => baby.gameObject.activeSelf && baby.isMovingTowardSpot, 1f, "the next visit");
        f.Until(() => HasNeed(baby), 20f, "the next need");
        Assert.Equal(1, PlayerPrefs.GetInt(GameController.NEED_SATISFIED));
    }
}
