/*
 * Plays a whole pay-out: a cot drops six pieces into its container, the nurse touches one, and all
 * six fly to her and are credited. Cot and EnsureAroundSensor build what the fixture may lack, and
 * setting isGeneratingCash starts the pay-out on the following frames. The second test runs two
 * rounds in one scene, because arrived pieces go back to a pool and must come out again as good as
 * new.
 */
using System.Numerics;
using Nursery.Engine;
using Nursery.Game.Babies;
using Nursery.Game.Cash;
using Nursery.Game.Nurse;
using Nursery.Game.Scenes;

namespace Nursery.Game.Tests.Cash;

/// <summary>A cot's pay-out collected by the nurse walking onto one of its pieces.</summary>
public class CollectAllTests
{
    static readonly Vector3 CotAt = new(3f, 0f, 4f);

    /// <summary>
    /// The container is in place before the controller is added. The pieces appear under it, and
    /// the tests find them there.
    /// </summary>
    static BabySpotController Cot(CashFixture f)
    {
        var go = new GameObject("Cot");
        go.transform.position = CotAt;
        Pieces.Group(go.transform, "CashContainer");
        var cot = go.AddComponent<BabySpotController>();
        cot.cashController = f.CashTemplate;
        cot.goldController = f.GoldTemplate;
        return cot;
    }

    /// <summary>
    /// Does nothing if the nurse already has a sensor, so she never carries two. The trigger has a
    /// radius of 0.8, which reaches a piece 0.5 away.
    /// </summary>
    static void EnsureAroundSensor(NurseController nurse)
    {
        if (nurse.GetComponentInChildren<AroundContactController>() != null) return;
        var go = Pieces.Group(nurse.transform, "AroundContact", new Vector3(0f, 0.5f, 0f));
        var ring = go.AddComponent<SphereCollider>();
        ring.isTrigger = true;
        ring.radius = 0.8f;
        go.AddComponent<AroundContactController>();
    }

    [Fact]
    public void TouchingOneOfSixPiecesCollectsAllSixForTwelve()
    {
        using var f = new CashFixture();
        EnsureAroundSensor(f.Nurse);
        var cot = Cot(f);
        f.Frames(1);
        cot.isGeneratingCash = true;
        f.Frames(10);
        var container = cot.transform.Find("CashContainer")!;
        Assert.False(cot.isGeneratingCash);
        Assert.Equal(6, container.childCount);
        var pieces = new List<CashController>();
        for (int i = 0; i < 6; i++) pieces.Add(container.GetChild(i).GetComponent<CashController>()!);

        // Step onto the first piece only; the others lie up to 2 apart.
        var first = pieces[0].transform.position;
        f.Nurse.transform.position = first + new Vector3(0f, 0f, -0.5f);
        f.Frames(4);
        // Only the first piece was stepped on, yet every piece in the container now has the nurse
        // as its target and its own trigger off, so none can be claimed a second time.
        Assert.All(pieces, p => Assert.Same(f.Nurse, p.nurseController));
        Assert.All(pieces, p => Assert.False(p.boxCollider!.enabled));

        f.Nurse.transform.position = new Vector3(-4f, 0f, -2f); // walking off: they follow her
        f.Seconds(3f);
        Assert.Equal(0, container.childCount);
        Assert.Equal(12, f.Nurse.cash);
        // One buzz for each piece on arrival, not one for the whole collection.
        Assert.Equal(6, f.HapticPlays);
    }

    [Fact]
    public void The_next_pay_out_reuses_the_arrived_pieces_as_new_ones()
    {
        using var f = new CashFixture();
        EnsureAroundSensor(f.Nurse);
        var cot = Cot(f);
        var container = cot.transform.Find("CashContainer")!;
        f.Frames(1);
        // Holds each piece met so far. Add returns false for one already known, so the first visit
        // counts 0 reused and the second 6.
        var seen = new HashSet<CashController>();
        for (int visit = 1; visit <= 2; visit++)
        {
            cot.isGeneratingCash = true;
            f.Frames(10);
            Assert.Equal(6, container.childCount);
            var pieces = container.GetComponentsInChildren<CashController>();
            // A reused piece must have lost its claim, have its trigger back on and carry a speed
            // and counter within the starting ranges. A leftover claim would send it off before
            // anyone touched it.
            Assert.All(pieces, p =>
            {
                Assert.False(p.IsClaimed);
                Assert.True(p.boxCollider!.enabled && p.gameObject.activeInHierarchy);
                Assert.InRange(p.speed, 50f, 99f);
                Assert.InRange(p.counter, -0.3f, 0f);
            });
            int reused = 0;
            foreach (var p in pieces) if (!seen.Add(p)) reused++;
            Assert.Equal(visit == 1 ? 0 : 6, reused);
            // The first pay-out reserved a visit's worth of gold pieces too, for when a VIP comes.
            Assert.InRange(CashPools.Current.For(cot.goldController!).IdleCount, 6, 7);

            f.Nurse.transform.position = pieces[0].transform.position + new Vector3(0f, 0f, -0.5f);
            f.Frames(4);
            f.Nurse.transform.position = new Vector3(-4f, 0f, -2f);
            f.Seconds(3f);
            Assert.Equal(0, container.childCount);
            Assert.Equal(12 * visit, f.Nurse.cash);
            // Arrived pieces are switched off rather than destroyed, which is what lets the next
            // visit take them again.
            Assert.All(pieces, p => Assert.False(p.gameObject.activeInHierarchy));
        }
    }
}
