/*
 * Exercises the supply stations and the items that a nurse takes from them, from the slot on the
 * shelf to the stack and on into a receiver's hand. Tests set up a scene, load the nurse through
 * the shared fixture helpers or by taking from a station, then advance time and compare flags,
 * positions, scales and angles. A stack place is an index counted from the bottom, and
 * GetLocalPositionInStackByIndex turns it into a local position. The same index decides how far an
 * item sways, so the count, the indexes and the positions have to stay in step.
 */
using System.Numerics;
using Nursery.Engine;
using Nursery.Game.Items;
using Nursery.Game.Scenes;
using Nursery.Game.Tests.Scenes;
using static Nursery.Game.Tests.Items.ItemsFixture;

namespace Nursery.Game.Tests.Items;

public class ItemAndStationTests
{
    /// <summary>
    /// Returns how many slots are active and reports slot 0 separately, because a station keeps
    /// that one hidden and shows items from slot 1 upward.
    /// </summary>
    static int ShownSlots(Transform list, out bool firstShown)
    {
        firstShown = list.GetChild(0).gameObject.activeSelf;
        int n = 0;
        for (int i = 0; i < list.childCount; i++) if (list.GetChild(i).gameObject.activeSelf) n++;
        return n;
    }

    /// <summary>
    /// With five slots the index starts at 2 and five supplies would bring it to 7, but it stops at
    /// 4. Slot 0 is never shown, so the index is both the number of items and the position of the
    /// last visible slot.
    /// </summary>
    [Fact]
    public void StationShowsTwoAtFirstAndAtMostOneLessThanItsSlots()
    {
        using var f = new GameSceneFixture();
        var go = new GameObject("SmallStation");
        var list = Pieces.Group(go.transform, "ItemList").transform;
        for (int i = 0; i < 5; i++) Pieces.Group(list, "Slot" + i).SetActive(i == 0); // the scene's own switch is overruled
        // The component is added after its ItemList and slots exist, so the list is there when the
        // station sets up its display.
        var station = go.AddComponent<DiaperPlaceController>();
        f.Frames(1);

        Assert.Equal(2, station.diaperIndex);
        Assert.Equal(2, ShownSlots(list, out bool first));
        Assert.False(first);
        for (int i = 0; i < 5; i++) station.SupplyDiaper();
        Assert.Equal(4, station.diaperIndex);
        Assert.Equal(4, ShownSlots(list, out first));
        Assert.False(first);
        for (int k = 1; k < 5; k++) Assert.True(list.GetChild(k).gameObject.activeSelf);

        // the real stations: a fresh one shows two, its display holds eight
        var diapers = DiaperStation(f);
        Assert.Equal(2, MilkStation(f).bottleIndex);
        Assert.Equal(StationPrefab.DisplaySlots, diapers.Capacity);
    }

    /// <summary>
    /// Empties a station of its two starting items and takes once more. The nurse, the station, the
    /// sound and the haptics must all stay as they were, so the refusal has to come before any side
    /// effect.
    /// </summary>
    [Fact]
    public void TakingFromAnEmptyStationChangesNothing()
    {
        using var f = new GameSceneFixture();
        // Without this a delivery could refill the station between the takes, and it would no
        // longer be empty.
        StopDeliveries(f);
        var nurse = f.Nurse;
        var station = MilkStation(f);
        station.TakeBottle(AbstractItem.GetLocalPositionInStackByIndex(0));
        station.TakeBottle(AbstractItem.GetLocalPositionInStackByIndex(1));
        Assert.Equal(0, station.bottleIndex);
        Assert.Equal(2, nurse.carryCount);

        var audio = AudioOutput.Of(f.Runtime);
        var haptics = HapticOutput.Of(f.Runtime);
        f.Seconds(1f); // let the pick-up sounds ring out
        // Running totals are compared instead of the latest entry, so even a repeat of the same
        // sound or buzz would be noticed.
        long sounds = audio.totalRequests, buzzes = haptics.totalPlays;
        station.TakeBottle(AbstractItem.GetLocalPositionInStackByIndex(2));
        f.Frames(1);
        Assert.Equal(2, nurse.carryCount);
        Assert.Equal(2, nurse.carryMilkList!.childCount);
        Assert.Equal(0, station.bottleIndex);
        Assert.Equal(sounds, audio.totalRequests);
        Assert.Equal(buzzes, haptics.totalPlays);
    }

    /// <summary>
    /// Follows one diaper from shelf to stack. Places are 0.3 apart starting at 1.1, so index 2
    /// aims at 1.1 + 2 × 0.3 = 1.7. A diaper comes to rest 0.15 above its place, at 1.85, while
    /// bottles rest exactly on theirs, at 1.1 and 1.4.
    /// </summary>
    [Fact]
    public void TakenItemsFlyOntoTheStackAndRestAtTheirHeights()
    {
        using var f = new GameSceneFixture();
        var nurse = f.Nurse;
        var audio = AudioOutput.Of(f.Runtime);
        var haptics = HapticOutput.Of(f.Runtime);
        var items = Carry(f, "bb");
        haptics.ClearHistory();
        audio.Clear();

        // the third item, taken by a nurse carrying two
        var station = DiaperStation(f);
        // The slot at diaperIndex is the last visible one. Slot and position are fetched before
        // the take, since taking lowers the index and hides the slot.
        var slot = station.diaperList!.GetChild(station.diaperIndex);
        var slotPosition = slot.position;
        station.TakeDiaper(AbstractItem.GetLocalPositionInStackByIndex(nurse.carryCount));
        var diaper = nurse.carryDiaperList!.GetChild(0).GetComponent<DiaperController>()!;
        Assert.False(slot.gameObject.activeSelf);
        // The item appears where its slot stood and flies from there; starting anywhere else would
        // show as a jump.
        AssertClose(slotPosition, diaper.transform.position);
        AssertClose(new Vector3(0f, 1.7f, 0.2f), diaper.targetLocalPosition);
        Assert.Equal(2, diaper.carryIndex);
        Assert.Equal(3, nurse.carryCount);
        Assert.True(diaper.isMoving && diaper.isStacking);
        Assert.Same(nurse, diaper.nurseController);
        Assert.Equal("pick-diaper", audio.Peek(0).clip!.name);
        Assert.Equal(HapticStrength.Light, haptics.last!.Value.clip.strength);

        f.Frames(1);
        Assert.True(diaper.trail!.activeSelf); // a trail while it flies
        f.Seconds(1.5f);
        Assert.True(diaper.isStacked);
        Assert.False(diaper.isMoving || diaper.isStacking || diaper.trail.activeSelf);
        AssertClose(new Vector3(0f, 1.85f, 0.2f), diaper.transform.localPosition);
        AssertClose(new Vector3(1.75f, 6f, 2.5f), diaper.transform.localScale);
        AssertClose(new Vector3(0f, 1.1f, 0.2f), items[0].transform.localPosition);
        AssertClose(new Vector3(0f, 1.4f, 0.2f), items[1].transform.localPosition);
        AssertClose(new Vector3(1.5f, 1.5f, 1.5f), items[1].transform.localScale);
    }

    /// <summary>
    /// Hands over the diaper in the middle of a bottle, diaper, bottle stack. The upper bottle
    /// drops from index 2 to 1 and so from height 1.7 to 1.4, while the diaper eases into the hand
    /// and takes on an even scale of 1.5.
    /// </summary>
    [Fact]
    public void HandingOverTheMiddleItemClosesTheGapAndTheItemEasesIntoTheHand()
    {
        using var f = new GameSceneFixture();
        var nurse = f.Nurse;
        var items = Carry(f, "bdb");
        var hand = new GameObject("Hand").transform;
        hand.position = new Vector3(3f, 0.5f, 0f);

        // what a receiving baby does
        var given = items[1];
        // Keeps the world position while changing the parent, so the item starts its move from
        // where it was in the stack.
        given.transform.SetParent(hand, true);
        given.isMoving = true;
        given.isUnstacking = true;
        nurse.carryCount -= 1;
        // The handed-over item still has its old index, 1, which tells the reordering where the
        // gap is; items above it move down by one.
        nurse.HandleReOrderingStackLists(given.carryIndex);

        Assert.Equal(1, items[2].carryIndex);
        f.Frames(1);
        AssertClose(new Vector3(0f, 1.4f, 0.2f), items[2].transform.localPosition);
        Assert.False(given.isStacked);
        Assert.Same(items[2], nurse.GetItemOnTopOfList());

        f.Seconds(2f);
        Assert.False(given.isMoving || given.isUnstacking || given.isStacked);
        AssertClose(new Vector3(-0.05f, 0.15f, -0.05f), given.transform.localPosition);
        AssertClose(new Vector3(1.5f, 1.5f, 1.5f), given.transform.localScale);
    }

    [Fact]
    public void StackedItemsSwayWithinTheirAmplitudeWhileTheNurseWalksAndSettleWhenSheStops()
    {
        using var f = new GameSceneFixture();
        var nurse = f.Nurse;
        // Set before loading and far longer than the roughly three seconds simulated here, so the
        // timer does not run out during the test.
        nurse.infiniteStackTimer = 100f;
        var items = Carry(f, "bbbbbbbbdddddddddddd"); // 8 bottles under 12 diapers
        var bottles = items.Take(8).Cast<MilkBottleController>().ToList();
        var diapers = items.Skip(8).Cast<DiaperController>().ToList();

        nurse.isMoving = true;
        var maxAngle = new float[items.Count];
        for (int frame = 0; frame < 120; frame++)
        {
            f.Frames(1);
            for (int i = 0; i < items.Count; i++) maxAngle[i] = MathF.Max(maxAngle[i], MathF.Abs(items[i].angle));
        }
        // a bottle's amplitude grows with its place among the bottles and stops at 15
        Assert.Equal(new[] { 5f, 6.5f, 8f, 9.5f, 11f, 12.5f, 14f, 15f }, bottles.Select(b => b.angleBorder));
        // a diaper's with its height, up to 30
        Assert.Equal(30f, diapers[^1].angleBorder);
        // A diaper gains 3 for each height, so height 8 gives 5 + 8 × 3 = 29.
        Assert.Equal(29f, diapers[0].angleBorder); // height 8
        Assert.Equal(30f, diapers[2].angleBorder); // height 10 would give 35
        // The largest turn in one frame, 2.5 degrees at 150 degrees a second, so an item may pass
        // its limit by that much before it turns back. The first bottle, with a limit of 5, must
        // peak between 4 and 7.5.
        float step = 150f / 60f;
        for (int i = 0; i < items.Count; i++)
        {
            Assert.InRange(maxAngle[i], items[i].angleBorder * 0.8f, items[i].angleBorder + step);
            AssertClose(AbstractItem.GetLocalPositionInStackByIndex(i) + (i >= 8 ? new Vector3(0f, 0.15f, 0f) : Vector3.Zero), items[i].transform.localPosition);
        }

        nurse.isMoving = false;
        f.Seconds(1f);
        // A dot product above 0.9999 means less than about 1.6 degrees away from upright.
        foreach (var b in bottles) Assert.True(Quaternion.Dot(Quaternion.Identity, b.transform.localRotation) > 0.9999f);
        var lying = Quaternion.Euler(90f, 0f, 0f);
        // The absolute value is needed because a quaternion and its negative describe the same
        // rotation.
        foreach (var d in diapers) Assert.True(MathF.Abs(Quaternion.Dot(lying, d.transform.localRotation)) > 0.9999f);
    }

    [Fact]
    public void AFullStackSwayingAtAStationAllocatesNothingPerFrame()
    {
        using var f = new GameSceneFixture();
        var nurse = f.Nurse;
        Carry(f, "bdbdb");
        // Standing at the station with a full stack keeps its per-frame check running without a
        // pick-up, which would create an item and spoil the measurement.
        StandAt(f, DiaperStation(f).transform); // full: the timer runs, nothing is taken
        nurse.isMoving = true;
        f.Seconds(1f);
        SteadyState.AssertNoAllocation(f);
        Assert.Equal(5, nurse.carryCount);
    }
}

