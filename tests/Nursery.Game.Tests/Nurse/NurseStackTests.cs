/*
 * Checks the nurse's carried stack: which item counts as the top, how numbering closes up after a
 * gift, and how capacity, the plate and the animation follow the count. A test builds its own
 * GameSceneFixture, writes fields on the nurse or passes saved values in, steps frames so that the
 * scene reacts, then reads the result. Carry and GiveAway play the part of pickup and handover and
 * keep carryCount, the two lists and carryIndex in step; a test that wants an odd state writes the
 * fields directly.
 */
using System.Numerics;
using Nursery.Engine;
using Nursery.Game.Babies;
using Nursery.Game.Economy;
using Nursery.Game.Items;
using Nursery.Game.Nurse;
using Nursery.Game.Save;
using Nursery.Game.Tests.Scenes;

namespace Nursery.Game.Tests.Nurse;

public class NurseStackTests
{
    /// <summary>
    /// The list's name picks the component: "MilkList" gives a bottle, any other name a diaper.
    /// Bottles and diapers share one numbering, so the caller must pass the next free index across
    /// both lists, not the list's own child count.
    /// </summary>
    static AbstractItem Carry(NurseController nurse, Transform list, int carryIndex)
    {
        var go = new GameObject(list.name == "MilkList" ? "Bottle" : "Diaper");
        go.transform.SetParent(list, false);
        AbstractItem item = list.name == "MilkList" ? go.AddComponent<MilkBottleController>() : go.AddComponent<DiaperController>();
        item.carryIndex = carryIndex;
        nurse.carryCount++;
        return item;
    }

    /// <summary>What a receiving baby does: take the item out, count it, close the gap.</summary>
    static void GiveAway(NurseController nurse, AbstractItem item)
    {
        item.transform.SetParent(null);
        nurse.carryCount--;
        // The item still holds its old index here, which tells the nurse where the gap is. Giving
        // away index 1 out of 0, 1, 2 moves the item at 2 down to 1.
        nurse.HandleReOrderingStackLists(item.carryIndex);
    }

    [Fact]
    public void TopOfStackIsTheHighestItemOfEitherKindAndTheStackClosesGaps()
    {
        using var f = new GameSceneFixture();
        var nurse = f.Nurse;
        Assert.Null(nurse.GetItemOnTopOfList());
        var milk = nurse.carryMilkList!;
        var diapers = nurse.carryDiaperList!;
        var b0 = Carry(nurse, milk, 0);
        var d1 = Carry(nurse, diapers, 1);
        var b2 = Carry(nurse, milk, 2);
        var d3 = Carry(nurse, diapers, 3);

        Assert.Same(d3, nurse.GetItemOnTopOfList());
        GiveAway(nurse, d3);
        Assert.Same(b2, nurse.GetItemOnTopOfList());

        // from the middle: everything above moves down one
        GiveAway(nurse, d1);
        Assert.Equal(new[] { 0, 1 }, new[] { b0.carryIndex, b2.carryIndex });
        Assert.Same(b2, nurse.GetItemOnTopOfList());

        // Two items are left at 0 and 1, so the next free index is 2.
        var d = Carry(nurse, diapers, 2);
        Assert.Same(d, nurse.GetItemOnTopOfList());
        // a tie (never made by the stack itself) goes to the bottle
        d.carryIndex = 1;
        Assert.Same(b2, nurse.GetItemOnTopOfList());
        // a count of zero means nothing is on top, whatever the lists hold
        nurse.carryCount = 0;
        Assert.Null(nurse.GetItemOnTopOfList());
    }

    [Fact]
    public void PlateShowsWhileCarryingAndANegativeCountIsReset()
    {
        using var f = new GameSceneFixture();
        var nurse = f.Nurse;
        Assert.False(nurse.plate!.activeSelf);
        nurse.carryCount = 2;
        // The plate and the count are brought up to date in the frame step, so nothing can be read
        // before it.
        f.Frames(1);
        Assert.True(nurse.plate.activeSelf);
        nurse.carryCount = -1;
        f.Frames(1);
        Assert.Equal(0, nurse.carryCount);
        Assert.False(nurse.plate.activeSelf);
    }

    /// <summary>
    /// Level 3 gives 11, 14 or 22 depending on the switches, so a level has no fixed capacity of
    /// its own.
    /// </summary>
    [Theory]
    [InlineData(true, false, 3, 11)]
    [InlineData(true, true, 0, 5)]
    [InlineData(false, true, 3, 14)]
    [InlineData(false, false, 3, 22)]
    public void CapacityFollowsTheStackingLevelAndSwitches(bool upgradesRework, bool economy, int level, int expected)
    {
        var saved = new Dictionary<string, int> { [IncrementalConfig.LEVEL_STR + IncrementalTracks.StackingId] = level };
        var ab = new Dictionary<string, bool> { ["UpgradesRework"] = upgradesRework, ["Economy"] = economy };
        using var f = new GameSceneFixture(saved, ab);
        f.Frames(1);
        Assert.Equal(expected, f.Nurse.carryMax);
    }

    [Fact]
    public void InfiniteStackLiftsCapacityTo200UntilItRunsOut()
    {
        var saved = new Dictionary<string, int> { [IncrementalConfig.LEVEL_STR + IncrementalTracks.StackingId] = 3 };
        using var f = new GameSceneFixture(saved);
        var nurse = f.Nurse;
        // Eleven is exactly the capacity at level 3, so the sign for a full stack shows; under a
        // capacity of 200 the same eleven items no longer fill it.
        nurse.carryCount = 11;
        f.Frames(1);
        Assert.Equal(11, nurse.carryMax);
        Assert.True(nurse.maxCarryText!.activeSelf);

        nurse.infiniteStackTimer = 0.5f;
        f.Frames(1);
        Assert.Equal(200, nurse.carryMax);
        Assert.False(nurse.maxCarryText.activeSelf);
        // One frame of the 0.5 s is already used up, so another 0.5 s takes the timer past its
        // end.
        f.Seconds(0.5f);
        Assert.Equal(11, nurse.carryMax);
        Assert.True(nurse.maxCarryText.activeSelf);
    }

    public static TheoryData<bool, int, bool, string> AnimationCases => new()
    {
        // moving, carried, rollers → set
        { true, 0, false, "runV2" },
        { true, 2, false, "runCarry" },
        { true, 0, true, "rollerRun" },
        { true, 2, true, "rollerRunCarry" },
        { false, 0, false, "idle" },
        { false, 2, false, "idleCarry" },
    };

    [Theory]
    [MemberData(nameof(AnimationCases))]
    public void AnimationSetFollowsMovementCarryingAndRollers(bool moving, int carried, bool rollers, string expected)
    {
        using var f = new GameSceneFixture();
        var nurse = f.Nurse;
        nurse.carryCount = carried;
        if (rollers) nurse.AddRollers(10);
        nurse.isMoving = moving;
        f.Frames(1);
        Assert.Equal(expected, nurse.animator!.animationSet!.name);
        // Moving speed comes to 1.1 * 2 + 0.25 = 2.45, compared to four decimals. Standing with a
        // load has speed 0, a held pose; standing empty-handed is left unchecked.
        if (moving) Assert.Equal(1.1f * 2f + 0.25f, nurse.animator.speed, 4);
        else if (carried > 0) Assert.Equal(0f, nurse.animator.speed);
    }

    [Fact]
    public void RefreshRoomShowsTheHiredAssistantsOfThatRoom()
    {
        using var f = new GameSceneFixture();
        var room = f.Nurse.roomList!.GetChild(2).GetComponent<RoomController>()!;
        var list = room.transform.Find("AssistantBotList")!;
        for (int i = 0; i < 4; i++) new GameObject("Assistant" + i).transform.SetParent(list, false);
        // The count is stored before the refresh that applies it. Four assistants against a count
        // of 2 show both outcomes: the first two children on, the rest off.
        GameController.SetBabyBotAssistantCount(2, 2);
        f.Nurse.RefreshRoom(2);
        Assert.Equal(2, room.assistantBotCount);
        Assert.Equal(new[] { true, true, false, false }, Enumerable.Range(0, 4).Select(i => list.GetChild(i).gameObject.activeSelf));
        f.Nurse.RefreshRoom(7); // no such room: nothing happens
    }
}
