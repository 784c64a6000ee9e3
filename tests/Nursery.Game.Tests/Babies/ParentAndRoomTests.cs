/*
 * Drives parents through whole fetches in the real scene and reads rooms back from saved counts.
 * Most parent tests start with Call, which waits for the baby's need, clears it and sends the
 * parent off without the nurse. From there the parent passes through isGettingBaby, isLiftingBaby
 * and isLeaving, and is hidden at the end, so the tests wait on those flags and measure time,
 * steps or looks between them. The room tests only compare saved values with what the room shows.
 */
using System.Numerics;
using Nursery.Engine;
using Nursery.Game.Babies;
using Nursery.Game.Cash;
using Nursery.Game.Economy;
using Nursery.Game.Save;
using Nursery.Game.Scenes;
using Nursery.Game.Tests.Scenes;
using static Nursery.Game.Tests.Babies.NurseryFixture;

namespace Nursery.Game.Tests.Babies;

/// <summary>Parents: their speed, the lift's timing, the VIP look, the path in and out. Rooms: hiding and assistants.</summary>
public class ParentAndRoomTests
{
    /// <summary>Calls the parent of cot <paramref name="index"/> as its served baby would, without serving.</summary>
    static ParentController Call(GameSceneFixture f, int index, bool vip = false)
    {
        var baby = Baby(f, index);
        // A need appears only once the baby is settled, so waiting for it also makes sure there is
        // a baby in the cot to fetch.
        f.Until(() => HasNeed(baby), 40f, "a need");
        baby.needBottle = baby.needDiaper = false;
        var parent = Parent(f, index);
        // The same parent serves visit after visit, so it is reset before the fields of the new
        // fetch are filled in.
        parent.Reset();
        parent.babyController = baby;
        parent.babySpotController = Cot(f, index);
        parent.gameObject.SetActive(true);
        parent.isGettingBaby = true;
        // No frame runs between these assignments, so the parent's first step already sees the VIP
        // flag.
        parent.isVip = vip;
        return parent;
    }

    /// <summary>
    /// The base speed is 1.5 and each level adds 1/7, so level 7 gives 1.5 + 7/7 = 2.5. The
    /// tutorial adds 2 more, which makes 4.5.
    /// </summary>
    [Theory]
    [InlineData(7, false, 2.5f)]
    [InlineData(7, true, 4.5f)]
    [InlineData(0, false, 1.5f)]
    public void A_parent_walks_in_at_a_seventh_per_speed_level_and_faster_in_the_tutorial(int level, bool tutorial, float expected)
    {
        var saved = Bought(1, more: new() { [IncrementalConfig.LEVEL_STR + IncrementalTracks.BabySpeedId] = level });
        using var f = new GameSceneFixture(saved);
        Room(f).isInTutorialPhase = tutorial;
        var parent = Call(f, 0);
        f.Frames(2);
        // One frame's step is the whole speed's worth, turns or not.
        float step = 0f;
        for (int i = 0; i < 10; i++)
        {
            var a = parent.transform.position;
            f.Frames(1);
            // The straight distance across a corner is shorter than the way walked, so the longest
            // of the ten steps gives the true speed.
            step = MathF.Max(step, Vector3.Distance(a, parent.transform.position));
        }
        // The parent must still be walking in, or the steps would not measure the approach.
        Assert.True(parent.isGettingBaby);
        Assert.Equal(expected, step / GameSceneFixture.Dt, 2);
    }

    [Fact]
    public void The_copy_appears_two_seconds_into_the_lift_and_the_cash_seven_tenths_later()
    {
        using var f = new GameSceneFixture(Bought(1));
        var parent = Call(f, 0);
        var baby = Baby(f, 0);
        var cot = Cot(f, 0);
        f.Until(() => parent.isLiftingBaby, 30f, "the parent reaching the cot");
        float reached = Time.time;
        f.Until(() => !baby.gameObject.activeSelf, 3f, "the lift");
        // The lift takes 2 s, and the range leaves a few frames of slack on either side.
        Assert.InRange(Time.time - reached, 1.95f, 2.1f);
        Assert.NotNull(parent.babyCopy);
        f.Until(() => cot.isGeneratingCash, 2f, "the pay-out");
        // Taking the copy moves the lift clock on to 2.3 s, so the parent turns 0.7 s later.
        Assert.InRange(Time.time - reached, 2.65f, 2.8f);
        Assert.True(cot.isReadySpot && parent.isLeaving);
        // The copy settles in the arms.
        f.Seconds(1f);
        var copy = parent.babyCopy!;
        Assert.False(copy.isGettingLift);
        Assert.True(Vector3.Distance(copy.babyInArmLocalPos, copy.transform.localPosition) < 0.02f);
        Assert.False(copy.mBoxCollider!.enabled, "the copy in the arms keeps out of physics");
        Assert.True(baby.mBoxCollider!.enabled, "the baby in the cot keeps its collider");
    }

    [Fact]
    public void A_cot_set_up_at_load_makes_its_first_visit_without_cloning()
    {
        using var f = new GameSceneFixture(Bought(1));
        var parent = Parent(f, 0);
        var cot = Cot(f, 0);
        // The copy exists, hidden, before any visit has begun. Keeping the reference lets the end
        // of the test prove that the very same object was carried.
        var prepared = parent.babyCopy;
        Assert.NotNull(prepared);
        Assert.False(prepared!.gameObject.activeSelf);
        var cash = CashPools.Current.For(cot.cashController!);
        // A visit drops cashTogenerate + 1 pieces, and exactly that many lie ready in the pool.
        Assert.Equal(cot.cashTogenerate + 1, cash.StockCount);

        Call(f, 0);
        f.Until(() => cot.isGeneratingCash, 60f, "the pay-out");
        f.Until(() => !cot.isGeneratingCash, 5f, "the last piece");
        Assert.Same(prepared, parent.babyCopy);
        Assert.True(parent.IsCarrying);
        // An empty stock, with the full number of pieces on the floor, shows that the pay-out used
        // up what was prepared at load.
        Assert.Equal(0, cash.StockCount);
        Assert.Equal(cot.cashTogenerate + 1, cot.transform.Find("CashContainer")!.childCount);
    }

    [Fact]
    public void A_vip_fetch_wears_the_vip_look_until_the_next_ordinary_fetch()
    {
        using var f = new GameSceneFixture(Bought(1));
        var parent = Call(f, 0, vip: true);
        // Call marks only the parent as VIP, so the baby has to be marked on its own.
        Baby(f, 0).SetVip();
        f.Frames(1);
        Assert.True(parent.glasses!.activeSelf && parent.vipText!.activeSelf && parent.vipFx!.activeSelf);
        f.Until(() => parent.IsCarrying, 60f, "the VIP lift");
        var copy = parent.babyCopy!;
        // The copy keeps the VIP flag and the glasses, but not the text and the effect that the
        // parent shows.
        Assert.True(copy.isVIP && copy.glasses!.activeSelf);
        Assert.False(copy.vipText!.activeSelf || copy.vipFx!.activeSelf);
        f.Until(() => !parent.gameObject.activeSelf, 60f, "the fetch");
        var cot = Cot(f, 0);
        // A cot starts no new visit while cash lies on its floor, so the second Call would wait in
        // vain without this.
        CollectCash(f, cot);
        parent = Call(f, 0, vip: false);
        Baby(f, 0).SetNoVip();
        f.Frames(1);
        Assert.False(parent.glasses!.activeSelf || parent.vipText!.activeSelf || parent.vipFx!.activeSelf);
        // The same copy is carried again, now without the glasses.
        f.Until(() => parent.IsCarrying, 60f, "the ordinary lift");
        Assert.Same(copy, parent.babyCopy);
        // The copy is reused, so anything left over from the VIP fetch would show up here.
        Assert.False(copy.isVIP || copy.glasses!.activeSelf || copy.heartFx!.activeSelf || copy.needBottle || copy.needDiaper);
    }

    [Fact]
    public void A_walking_parent_faces_where_it_goes_with_its_vip_label_upright_through_every_turn()
    {
        using var f = new GameSceneFixture(Bought(1));
        var parent = Call(f, 0, vip: true);
        f.Frames(1);
        var label = parent.vipText!.transform;
        int walked = 0;
        for (int i = 0; i < 2400 && parent.gameObject.activeSelf; i++)
        {
            var a = parent.transform.position;
            f.Frames(1);
            // The fetch ended within this frame, so there is no step left to judge.
            if (!parent.gameObject.activeSelf) break;
            var d = parent.transform.position - a;
            d.Y = 0f;
            // A step shorter than 0.0001 has no usable direction, and normalizing it would yield
            // noise or NaN.
            if (d.LengthSquared() < 1e-8f) continue;
            walked++;
            // A dot product of 0.999 allows about 2.5 degrees between the facing and the step.
            Assert.True(Vector3.Dot(parent.transform.forward, Vector3.Normalize(d)) > 0.999f, $"frame {i}: facing off its way");
            // The label's world rotation is compared, so it has to undo each turn of the parent
            // that carries it.
            Assert.True(Quaternion.Angle(Quaternion.Identity, label.rotation) < 0.1f, $"frame {i}: label tilted");
        }
        // Without this floor the loop could pass having checked hardly a step.
        Assert.True(walked > 60, "the parent walked in and out");
        Assert.False(parent.gameObject.activeSelf, "the fetch ended");
    }

    // Walkers keep their waypoints' world positions: a moved point or path must show in the next step.
    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void A_walker_heads_for_where_its_waypoint_is_now_after_the_path_moved(bool parentWalks, bool movePath)
    {
        using var f = new GameSceneFixture(Bought(1));
        var baby = Baby(f, 0);
        var parent = parentWalks ? Call(f, 0) : null;
        f.Frames(2);
        Transform walker = parent != null ? parent.transform : baby.transform;
        // This is the waypoint the walker is heading for at the moment, and so the one that has to
        // move.
        int index = parent != null ? parent.parcoursIndex : baby.parcoursIndex;
        Assert.True(parent != null ? parent.isGettingBaby : baby.isMovingTowardSpot);
        var path = Cot(f, 0).parentParcours!;
        var point = path.GetChild(index);
        // Far off to the side, so it is not reached in the frame.
        var shift = new Vector3(-25f, 0f, 0f);
        // Moving the path carries its child points along, so the waypoint's world position changes
        // though its local one does not.
        if (movePath) path.position += shift;
        else point.position += shift;

        var from = walker.position;
        f.Frames(1);
        // The index must not have moved on, or the step would belong to another waypoint.
        Assert.Equal(index, parent != null ? parent.parcoursIndex : baby.parcoursIndex);
        var step = walker.position - from;
        // A walker aims at the waypoint plus its own marge, so the offset belongs in the expected
        // direction.
        var toward = point.position + (parent != null ? parent.marge : baby.marge) - from;
        step.Y = toward.Y = 0f;
        Assert.True(Vector3.Dot(Vector3.Normalize(step), Vector3.Normalize(toward)) > 0.9999f, $"stepped {step}, the point lies along {toward}");
    }

    [Fact]
    public void The_parent_of_cot_nine_walks_five_waypoints_in_and_the_same_five_out()
    {
        // No cots are bought in a row here; cot 9 alone is added, along with two extra terrains.
        var saved = Bought(0);
        saved[GameController.BabySpotKey(0, 9)] = 1;
        saved[GameController.BABY_EXTRA_TERRAIN + "0"] = 2;
        using var f = new GameSceneFixture(saved);
        var parent = Call(f, 9);
        int deepest = 0;
        var passed = new List<int>();
        // -1 is itself a value the index takes on the way out, so the start value has to be one it
        // never has.
        int last = -2;
        f.Until(() =>
        {
            if (parent.isGettingBaby) deepest = Math.Max(deepest, parent.parcoursIndex);
            // The index is noted only when it changes, which turns many frames into one entry per
            // waypoint.
            if (parent.isLeaving && parent.parcoursIndex != last) passed.Add(last = parent.parcoursIndex);
            return !parent.gameObject.activeSelf;
        }, 80f, "the fetch");
        // The index runs to 5, one past the last waypoint (4), for the final leg to the cot.
        Assert.Equal(5, deepest);
        Assert.Equal(new[] { 4, 3, 2, 1, 0, -1 }, passed);
    }

    /// <summary>
    /// Room i shows when i is at most the clamped count, so a count of 2 shows rooms 0, 1 and 2.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { true, false, false, false })]
    [InlineData(2, new[] { true, true, true, false })]
    [InlineData(-3, new[] { true, false, false, false })]
    [InlineData(9, new[] { true, true, true, true })]
    public void Rooms_above_the_saved_room_count_are_hidden(int roomCount, bool[] shown)
    {
        using var f = new GameSceneFixture(new Dictionary<string, int> { [GameController.ROOM_COUNT] = roomCount });
        for (int i = 0; i < 4; i++) Assert.Equal(shown[i], Room(f, i).gameObject.activeSelf);
        // A damaged count is read as the nearest end of 0 … 4.
        Assert.Equal(Math.Clamp(roomCount, 0, 4), Room(f, 0).roomUnlockedCount);
    }

    [Fact]
    public void A_room_shows_its_hired_assistants_and_reads_their_state_again_on_refresh()
    {
        using var f = new GameSceneFixture();
        var room = Room(f);
        for (int i = 0; i < 4; i++) Pieces.Group(room.assistantBotList, "Assistant" + i);
        // The scene is already loaded when these values are written, so only RefreshRoom can bring
        // them into the room. The key's ending is the room index.
        PlayerPrefs.SetInt(GameController.BABY_ASSISTANT_COUNT + "0", 2);
        PlayerPrefs.SetInt(GameController.BABY_BOT_SPEED_LVL + "0", 3);
        PlayerPrefs.SetInt(GameController.BABY_BOT_CAN_COLLECT_CASH + "0", 1);

        f.Nurse.RefreshRoom(0);

        Assert.Equal(new[] { true, true, false, false }, Enumerable.Range(0, 4).Select(i => room.assistantBotList!.GetChild(i).gameObject.activeSelf));
        Assert.Equal(2, room.assistantBotCount);
        Assert.Equal(3, room.assistantBotSpeedLevel);
        Assert.True(room.isBotCollectMoney);
    }
}
