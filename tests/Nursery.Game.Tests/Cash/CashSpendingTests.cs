/*
 * Checks the stream of notes that flies from the nurse to a zone while she spends. The stream
 * lives on requests: ShowSpendingAnimation has to be called again each frame, and a frame without
 * a call ends it, though notes already in the air still land. The Stream helper makes those calls,
 * runs the frame and counts launches by watching the ten pooled notes switch on. Cash itself
 * changes only through SpendMoneyAnimated.
 */
using System.Numerics;
using Nursery.Engine;
using Nursery.Game.Cash;
using Nursery.Game.Services;
using Nursery.Game.Tests.Scenes;

namespace Nursery.Game.Tests.Cash;

public class CashSpendingTests
{
    sealed class Stream
    {
        public readonly CashFixture F;
        public readonly CashSpendingAnimator Anim;
        public readonly Transform Zone;
        public readonly List<Transform> Notes = new();
        /// <summary>
        /// Each note's state after the previous frame. A launch is a change from hidden to shown,
        /// so a note in the air for many frames counts once.
        /// </summary>
        readonly bool[] _wasShown;
        public int Launched;

        /// <summary>
        /// Has to be built before the first request: the remembered states start as false, which
        /// matches a pool whose notes are all hidden.
        /// </summary>
        public Stream(CashFixture f)
        {
            F = f;
            Anim = f.Nurse.cashSpendingAnimator!;
            Zone = new GameObject("Zone").transform;
            Zone.position = new Vector3(3f, 0f, 2f);
            var parent = f.Nurse.transform.Find("CashSpendParent")!;
            for (int i = 0; i < parent.childCount; i++) Notes.Add(parent.GetChild(i));
            _wasShown = new bool[Notes.Count];
        }

        /// <summary>One frame, asking for the stream first when <paramref name="ask"/>; counts notes that went up.</summary>
        public void Frame(bool ask = true, float dt = CashFixture.Dt)
        {
            if (ask) F.Nurse.ShowSpendingAnimation(Zone);
            F.Frames(1, dt);
            for (int i = 0; i < Notes.Count; i++)
            {
                bool shown = Notes[i].gameObject.activeSelf;
                if (shown && !_wasShown[i]) Launched++;
                _wasShown[i] = shown;
            }
        }
    }

    [Fact]
    public void PoolOfTenHiddenNotesAndAnIdleStreamAtStart()
    {
        using var f = new CashFixture();
        var anim = f.Nurse.cashSpendingAnimator!;
        Assert.Same(f.Nurse.GetComponent<CashSpendingAnimator>(), anim);
        var parent = f.Nurse.transform.Find("CashSpendParent")!;
        Assert.Equal(10, parent.childCount);
        for (int i = 0; i < 10; i++)
        {
            Assert.False(parent.GetChild(i).gameObject.activeSelf);
            Assert.Null(parent.GetChild(i).GetComponent<Collider>()); // nothing the sensors could pick up
        }
        Assert.Equal(10, anim.IdleCount);
        Assert.False(anim.enabled);
        Assert.Null(anim._source);
    }

    [Fact]
    public void OneFrameRequestLaunchesOneNoteAndStopsInTheNextLatePhase()
    {
        using var f = new CashFixture();
        var s = new Stream(f);
        s.Frame();
        Assert.Equal(1, s.Launched);
        Assert.True(s.Anim.enabled);
        Assert.False(s.Anim._asked);
        Assert.Equal(1, f.SoundPlays(SoundManagerController.Instance!.spendMoneyClip));

        // The request flag was used up in the first frame's late phase, so the next one finds no
        // request, switches the component off and lets go of both ends.
        s.Frame(ask: false);
        Assert.False(s.Anim.enabled);
        Assert.Null(s.Anim._source);
        Assert.Null(s.Anim._target);

        // The note in the air still lands and goes back to the pool.
        for (int i = 0; i < 30; i++) s.Frame(ask: false);
        Assert.Equal(1, s.Launched);
        Assert.Equal(10, s.Anim.IdleCount);
        Assert.All(s.Notes, n => Assert.False(n.gameObject.activeSelf));
    }

    /// <summary>
    /// Sixty frames at one note per tenth of a second give 10 or 11 launches, each with its own
    /// sound. An idle count of 6 to 8 out of ten means two to four notes are flying.
    /// </summary>
    [Fact]
    public void HeldRequestStreamsOneNoteATenthOfASecondAndLongFramesOneAFrame()
    {
        using var f = new CashFixture();
        var s = new Stream(f);
        for (int i = 0; i < 60; i++) s.Frame();
        Assert.InRange(s.Launched, 10, 11);
        Assert.Equal(s.Launched, f.SoundPlays(SoundManagerController.Instance!.spendMoneyClip));
        Assert.InRange(s.Anim.IdleCount, 6, 8); // about three in the air

        // Frames of a quarter second: the timer stays behind, so each frame sends exactly one.
        int before = s.Launched;
        for (int i = 0; i < 4; i++) s.Frame(dt: 0.25f);
        Assert.Equal(before + 4, s.Launched);
    }

    /// <summary>
    /// The zone is moved after the launch, and the note must still end at the old place: its end
    /// point is fixed when it goes up. It starts at height 1, within 0.15 of the nurse's axis, and
    /// grows from nothing to 0.9.
    /// </summary>
    [Fact]
    public void NoteLandsWhereTheTargetWasAtLaunchAndGrowsToTheNoteScale()
    {
        using var f = new CashFixture();
        var s = new Stream(f);
        var start = s.Zone.position;
        s.Frame();
        var note = s.Notes.First(n => n.gameObject.activeSelf);
        var np = note.position;
        Assert.InRange(np.Y, 0.99f, 1.01f);
        Assert.True(new Vector2(np.X, np.Z).Length() <= 0.15f + 1e-4f);
        Assert.Equal(Vector3.Zero, note.localScale);

        s.Zone.position = new Vector3(-4f, 0f, 6f);
        // Without further requests the note is not launched again, so its last position and scale
        // can still be read after it is hidden.
        for (int i = 0; i < 25 && note.gameObject.activeSelf; i++) s.Frame(ask: false);
        Assert.False(note.gameObject.activeSelf);
        Assert.True(Vector3.Distance(start, note.position) < 1e-3f);
        Assert.Equal(new Vector3(0.9f), note.localScale);
    }

    /// <summary>
    /// There is no check of the balance: 5 minus 8 leaves -3, with a single event. Asking for the
    /// animation alone must leave both the cash and the event count as they are.
    /// </summary>
    [Fact]
    public void SpendMoneyAnimatedTakesCashWithoutCheckAndRaisesOnce()
    {
        using var f = new CashFixture();
        var s = new Stream(f);
        f.Nurse.cash = 5;
        int raised = 0;
        f.Nurse.OnCashChanged += () => raised++;
        f.Nurse.SpendMoneyAnimated(8, s.Zone);
        Assert.Equal(-3, f.Nurse.cash);
        Assert.Equal(1, raised);
        Assert.Same(f.Nurse.transform, s.Anim._source);
        Assert.Same(s.Zone, s.Anim._target);

        f.Nurse.ShowSpendingAnimation(s.Zone);
        Assert.Equal(-3, f.Nurse.cash);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void SteadyStreamAllocatesNothing()
    {
        using var f = new CashFixture();
        var anim = f.Nurse.cashSpendingAnimator!;
        var zone = new GameObject("Zone").transform;
        zone.position = new Vector3(3f, 0f, 2f);
        var output = AudioOutput.Of(f.Runtime);
        void Frame()
        {
            f.Nurse.ShowSpendingAnimation(zone);
            f.Runtime.Frame(CashFixture.Dt);
            // Played sounds are taken out each frame so they do not pile up in the output and make
            // it grow during the measurement.
            while (output.TryDequeue(out _)) { }
        }
        // These frames let the pool and buffers reach their working size before allocations are
        // counted.
        for (int i = 0; i < 120; i++) Frame();
        SteadyState.AssertNoAllocation(Frame, frames: 300);
        Assert.True(anim.enabled);
    }
}
