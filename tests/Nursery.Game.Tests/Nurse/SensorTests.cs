/*
 * Puts the nurse in contact with stations, the trash can, a doorway, a baby and cash, and checks
 * both what the contact does and on which frame. The usual path is to set up the scene, move her
 * with Place or StandAt, step frames, and read her count, the items and the sounds. CountChanges
 * turns her carried count into a list of frame numbers, which the timing checks compare. Objects
 * made by a test get one frame to start before she is moved to them.
 */
using System.Numerics;
using Nursery.Engine;
using Nursery.Game.Assistants;
using Nursery.Game.Babies;
using Nursery.Game.Cash;
using Nursery.Game.Items;
using Nursery.Game.Nurse;
using Nursery.Game.Scenes;
using Nursery.Game.Tests.Items;
using Nursery.Game.Tests.Scenes;
using static Nursery.Game.Tests.Items.ItemsFixture;

namespace Nursery.Game.Tests.Nurse;

public class SensorTests
{
    /// <summary>Frames (from now) on which the nurse's carried count changed, over <paramref name="frames"/> frames.</summary>
    static List<int> CountChanges(GameSceneFixture f, int frames, List<int>? counts = null)
    {
        var changes = new List<int>();
        int last = f.Nurse.carryCount;
        for (int i = 1; i <= frames; i++)
        {
            f.Frames(1);
            int now = f.Nurse.carryCount;
            // Frame numbers start at 1 and are relative to this call. Two changes within one frame
            // would give a single entry, with the later count.
            if (now != last) { changes.Add(i); counts?.Add(now); }
            last = now;
        }
        return changes;
    }

    /// <summary>
    /// Compares gaps between neighbours, so a list with fewer than two entries passes; the callers
    /// therefore also check the counts. At 60 frames a second 0.2 s is 12 frames, and the
    /// thirteenth is what gets past it.
    /// </summary>
    static void AssertEveryFifthOfASecond(List<int> changes)
    {
        // the shared timer must pass 0.2 s: 13 frames at 60 per second
        for (int i = 1; i < changes.Count; i++) Assert.InRange(changes[i] - changes[i - 1], 12, 13);
    }

    [Fact]
    public void StandingAtTheDiaperStationFillsTheStackOneDiaperEveryFifthOfASecondUpToCapacity()
    {
        using var f = new GameSceneFixture();
        var nurse = f.Nurse;
        var station = DiaperStation(f);
        // Six calls bring the index to 8, above her capacity of 5, so it is the stack and not the
        // station that ends the filling.
        for (int i = 0; i < 6; i++) station.SupplyDiaper(); // a full display, faster than its worker would fill it
        Assert.Equal(8, station.diaperIndex);
        Assert.Equal(5, nurse.carryMax);

        StandAt(f, station.transform);
        var counts = new List<int>();
        // Three seconds are far more than the 65 frames that five pickups take, so the run also
        // shows that the count stops at 5.
        var changes = CountChanges(f, 180, counts);
        Assert.Equal(new[] { 1, 2, 3, 4, 5 }, counts);
        AssertEveryFifthOfASecond(changes);
        // The first pickup may need a full turn of the timer, 13 frames, plus one for the contact.
        Assert.True(changes[0] <= 14);
        var forward = nurse.GetComponentInChildren<ForwardContactController>()!;
        Assert.True(forward.isDiaperContact);
        Assert.Same(station, forward.diaperPlaceController);

        var list = nurse.carryDiaperList!;
        Assert.Equal(5, list.childCount);
        Assert.Equal(0, nurse.carryMilkList!.childCount);
        for (int i = 0; i < 5; i++)
        {
            var d = list.GetChild(i).GetComponent<DiaperController>()!;
            Assert.Equal(i, d.carryIndex);
            Assert.True(d.isStacked);
            // Height grows by 0.3 per index: the diaper at 0 sits at 1.25 and the one at 4 at
            // 2.45.
            AssertClose(new Vector3(0f, 1.1f + 0.3f * i + 0.15f, 0.2f), d.transform.localPosition);
        }
        // Eight less five leaves three; the worker may have added more in the meantime, hence no
        // exact number.
        Assert.True(station.diaperIndex >= 3);

        // a full nurse kept the timer running: more room means a diaper at once
        nurse.infiniteStackTimer = 10f;
        var more = CountChanges(f, 2);
        Assert.Single(more);
        Assert.Equal(6, nurse.carryCount);

        // stepping away ends the contact
        f.Place(OpenFloor);
        f.Frames(2);
        Assert.False(forward.isDiaperContact);
        Assert.Null(forward.diaperPlaceController);
    }

    [Fact]
    public void MilkStationGivesBottlesAndItsWorkerRefillsIt()
    {
        using var f = new GameSceneFixture();
        var nurse = f.Nurse;
        var station = MilkStation(f);
        StandAt(f, station.transform);
        // 36 frames hold two turns of 13, enough to take both bottles and leave the display empty.
        f.Seconds(0.6f);
        Assert.Equal(2, nurse.carryMilkList!.childCount); // the two on display
        Assert.Equal(0, station.bottleIndex);
        f.Seconds(7f); // the worker's first package (1.6 units at 1 a second, a 5 s pause) goes straight onto the stack
        Assert.Equal(3, nurse.carryCount);
        Assert.Equal(nurse.carryCount, nurse.carryMilkList.childCount);
    }

    [Fact]
    public void TrashTakesTheTopItemEveryFifthOfASecondAndTheSignRisesWhileTouched()
    {
        using var f = new GameSceneFixture();
        var nurse = f.Nurse;
        // The string names the stack from the bottom up, so items[2] is the top bottle.
        var items = Carry(f, "bdb");
        var can = TrashCan(f);
        var sign = can.info!;
        // Taken before the contact, so that the end of the test can tell whether the sign came all
        // the way back.
        var rest = sign.localPosition;
        var audio = AudioOutput.Of(f.Runtime);
        audio.Clear();
        // A sign at rest sits out the frames until the nurse comes.
        f.Frames(1);
        Assert.True(can._suspended);

        StandAt(f, can.transform);
        // the top bottle goes first, one frame after its turn: into the can, sinking and shrinking
        var top = items[2];
        // Twenty frames have room for one turn of 13 but not for a second at 26, so exactly one
        // item goes.
        var changes = CountChanges(f, 20);
        Assert.Single(changes);
        Assert.True(top.isOnTrash);
        Assert.Same(can.transform, top.transform.parent);
        // Vector3 is a struct, so this keeps the size of this moment while the item goes on
        // shrinking.
        var scale = top.transform.localScale;
        float before = Vector3.Distance(top.transform.localPosition, top.inTrashLocalPosition);
        f.Frames(1);
        Assert.True(Vector3.Distance(top.transform.localPosition, top.inTrashLocalPosition) < before);
        Assert.True(top.transform.localScale.X < scale.X);

        var counts = new List<int>();
        // Twenty-one frames have passed since she arrived, 20 and then 1. Adding them puts both
        // runs on one scale, so the gap between the first and second item is checked too: frame 5
        // here becomes 26.
        changes.AddRange(CountChanges(f, 40, counts).Select(c => c + 21));
        Assert.Equal(new[] { 1, 0 }, counts);
        AssertEveryFifthOfASecond(changes);
        Assert.True(can.isShowingUp);
        AssertClose(can.infoRaisedLocalPosition, sign.localPosition);
        AssertClose(can.infoRaisedLocalScale, sign.localScale);

        var sounds = new List<string>();
        for (int i = 0; i < audio.Count; i++) sounds.Add(audio.Peek(i).clip!.name);
        Assert.Equal(new[] { "give-bottle", "give-diaper", "give-bottle" }, sounds);
        Assert.Equal(0, nurse.carryMilkList!.childCount + nurse.carryDiaperList!.childCount);

        // put away once within 0.1 of (0, 0.3, 0) inside the can
        f.Seconds(1f);
        Assert.All(items, AssertPutAway);

        // leaving lowers the sign again
        f.Place(OpenFloor);
        f.Seconds(1f);
        Assert.False(can.isShowingUp);
        AssertClose(rest, sign.localPosition);
        Assert.True(can._suspended);
    }

    [Fact]
    public void CrossingBetweenRoomsDiscardsOneItemPerFrameEvenAfterSteppingOut()
    {
        using var f = new GameSceneFixture();
        var nurse = f.Nurse;
        // Six items are more than the ordinary capacity of 5, so the timer keeps the limit out of
        // the way for the whole test.
        nurse.infiniteStackTimer = 100f;
        var items = Carry(f, "bdbdbd");
        var audio = AudioOutput.Of(f.Runtime);
        // A running total rather than the queue, so any sound asked for during the discard would
        // show up at the end.
        long sounds = audio.totalRequests;

        var zone = nurse.roomList!.GetChild(0).Find("BetweenRoom")!;
        nurse.roomList!.GetChild(0).Find("DoorwayBlocker")!.gameObject.SetActive(false); // room 1 bought
        f.Place(new Vector3(zone.position.X - 0.2f, 0f, zone.position.Z));
        var counts = new List<int>();
        var changes = new List<int>();
        for (int frame = 1; frame <= 12; frame++)
        {
            f.Frames(1);
            // This check runs before the add below, so she is moved one frame after the first
            // drop, when the second item has gone as well. The last four must then go while she
            // stands outside the zone.
            if (counts.Count == 1) f.Place(new Vector3(4f, 0f, zone.position.Z)); // back out after the first
            if (counts.Count == 0 || counts[^1] != nurse.carryCount)
            {
                // Six is the starting count and is skipped, so the list begins with the first
                // drop.
                if (nurse.carryCount != 6) { counts.Add(nurse.carryCount); changes.Add(frame); }
            }
        }
        Assert.Equal(new[] { 5, 4, 3, 2, 1, 0 }, counts);
        for (int i = 1; i < changes.Count; i++) Assert.Equal(changes[i - 1] + 1, changes[i]);
        Assert.All(items, AssertPutAway);
        Assert.Equal(sounds, audio.totalRequests); // silently
        // The request to empty the stack must be cleared once it is done, or it would still be
        // standing when she next picks something up.
        Assert.False(nurse.GetComponentInChildren<RealContactController>()!.removeAllItems);
    }

    [Theory]
    [InlineData(false, 4)] // next room for sale: she leans on the blocker and keeps her stack
    [InlineData(true, 0)]  // doorway open: walking through empties it
    public void WalkingIntoTheDoorwayEmptiesTheStackOnlyWhenSheCanPass(bool open, int left)
    {
        using var f = new GameSceneFixture();
        var nurse = f.Nurse;
        nurse.infiniteStackTimer = 100f;
        Carry(f, "bdbd");
        var room = nurse.roomList!.GetChild(0);
        var blocker = room.Find("DoorwayBlocker")!.gameObject;
        Assert.True(blocker.activeSelf);
        if (open) blocker.SetActive(false);

        f.Place(new Vector3(4.5f, 0f, -0.5f));
        // Pressing in the middle and dragging right walks her towards positive X, where the
        // doorway is.
        f.Press(0.5f, 0.5f);
        f.DragTo(0.6f, 0.5f);
        // The closed case gets twice the time, so staying in the room cannot be put down to a
        // short walk.
        f.Seconds(open ? 1.5f : 3f);
        f.Release();
        f.Frames(10);
        // Her X beyond HalfWidth is the sign that she got through, which must match whether the
        // doorway was open.
        Assert.Equal(open, nurse.transform.position.X > NurseryPrefab.HalfWidth);
        Assert.Equal(left, nurse.carryCount);
    }

    /// <summary>Notes when a contact with its object begins.</summary>
    sealed class ContactProbe : MonoBehaviour
    {
        public int enteredFrame = -1;
        /// <summary>
        /// Keeps the first contact and ignores later ones; -1 means none yet. Time.frameCount is
        /// also what the test notes for the request, so the two can be subtracted.
        /// </summary>
        protected override void OnTriggerEnter(Collider other)
        {
            if (enteredFrame < 0 && other.GetComponent<AroundContactController>() != null) enteredFrame = Time.frameCount;
        }
    }

    [Fact]
    public void ABabyIsAskedToBeServedAfterItsCotsDelay()
    {
        using var f = new GameSceneFixture();
        var nurse = f.Nurse;
        Carry(f, "d");

        // a baby in the third cot of a row (babyIndex 2), needing a diaper
        var cots = new GameObject("Cots").transform;
        cots.position = new Vector3(3.5f, 0f, 1f);
        for (int i = 0; i < 3; i++) Pieces.Group(cots, "Cot" + i);
        var babyObject = Pieces.Group(cots.GetChild(2), "Baby");
        babyObject.tag = AroundContactController.BabyTag;
        var box = babyObject.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(0.6f, 0.6f, 0.6f);
        // Sits on the same object as the baby, so both hear of the contact through the same
        // collider.
        var probe = babyObject.AddComponent<ContactProbe>();
        var baby = babyObject.AddComponent<BabyController>();
        // The baby takes its index from its cot's place in the row, and has it once this frame has
        // passed.
        f.Frames(1);
        Assert.Equal(2, baby.babyIndex);
        baby.needDiaper = true;
        // A bot is already assigned, so the later null check shows that the nurse takes its place.
        baby.nurseBotController = new GameObject("Bot").AddComponent<NurseBotController>();

        f.Place(cots.position + new Vector3(-0.8f, 0f, 0f));
        int asked = -1;
        for (int i = 0; i < 30 && asked < 0; i++)
        {
            f.Frames(1);
            if (baby.nurseController != null) asked = Time.frameCount;
        }
        Assert.True(probe.enteredFrame > 0);
        // 0.08 s at 60 frames a second is 4.8 frames, so 5 is expected, with one frame of leeway
        // either way. If the baby is not asked within 30 frames, the -1 makes this fail.
        Assert.InRange(asked - probe.enteredFrame, 4, 6); // 0.08 s
        Assert.Null(baby.nurseBotController);
        f.Frames(3);
        Assert.False(baby.needDiaper); // she carried one: it went to the baby
        Assert.Equal(0, nurse.carryCount);
    }

    [Fact]
    public void TouchingOnePieceOfACotCollectsTheWholePile()
    {
        using var f = new GameSceneFixture();
        var nurse = f.Nurse;
        int cash0 = nurse.cash;
        var cotObject = new GameObject("Cot");
        cotObject.transform.position = new Vector3(3f, 0f, 0f);
        Pieces.Group(cotObject.transform, "CashContainer");
        var cot = cotObject.AddComponent<BabySpotController>();
        cot.cashController = CashPrefab.Cash().GetComponent<CashController>();
        // Belongs to no cot's pile and lies away from her, so it shows that collecting stops at
        // the pile.
        var lone = EngineObject.Instantiate(cot.cashController!);
        lone.transform.position = new Vector3(-2f, 0.35f, -1.5f);
        f.Frames(1);
        for (int i = 0; i < 6; i++) cot.GenerateCash(false);
        var container = cotObject.transform.Find("CashContainer")!;
        // ToList fetches the pieces now. The container is empty by the end, and a lazy query would
        // look its children up again each time.
        var pieces = Enumerable.Range(0, 6).Select(i => container.GetChild(i).GetComponent<CashController>()!).ToList();
        // one piece lies apart from the pile, and she touches only that one
        pieces[0].transform.position = new Vector3(3f, 0.35f, 1.7f);
        f.Frames(1);
        var audio = AudioOutput.Of(f.Runtime);
        audio.Clear();

        f.Place(new Vector3(3f, 0f, 2.6f)); // short of the diaper station's upgrade zone
        f.Frames(3);
        Assert.All(pieces, p => Assert.Same(nurse, p.nurseController));
        Assert.All(pieces, p => Assert.False(p.GetComponent<Collider>()!.enabled));
        Assert.Empty(cot._generatedCash);
        Assert.Null(lone.nurseController);
        // Six pieces, one sound: it is played for the pile, not per piece.
        Assert.Equal(1, audio.Count);
        Assert.Equal("money", audio.Peek(0).clip!.name);

        f.Seconds(2f);
        Assert.Equal(0, container.childCount);
        // Six pieces bring 12, so a piece is worth 2 here.
        Assert.Equal(cash0 + 12, nurse.cash);
        // The engine object converts to bool; the lone piece still exists after the pile has gone.
        Assert.True(lone);
    }
}
