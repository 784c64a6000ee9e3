/*
 * Runs a baby in the full scene until its first need appears, then brings it to rest and checks
 * the _suspended flag around whatever wakes it. One test clears the need flags by hand and sets
 * one kind of work from outside the baby; the other serves the need through the nurse and waits
 * for the label to appear. Both have to reach a real need first, since that is the known awake
 * state from which resting is observed.
 */
using Nursery.Game.Babies;
using Nursery.Game.Tests.Scenes;
using static Nursery.Game.Tests.Babies.NurseryFixture;

namespace Nursery.Game.Tests.Babies;

/// <summary>A baby with nothing to do leaves the Update pass; whatever gives it work, from wherever, brings it back.</summary>
public class BabyIdleTests
{
    public enum Work { MilkNeed, DiaperNeed, Walk, Lift, Vip }

    [Theory]
    [InlineData(Work.MilkNeed)]
    [InlineData(Work.DiaperNeed)]
    [InlineData(Work.Walk)]
    [InlineData(Work.Lift)]
    [InlineData(Work.Vip)]
    public void An_idle_baby_rests_until_given_work_and_acts_on_it_the_next_frame(Work work)
    {
        using var f = new GameSceneFixture(Bought(1));
        var baby = Baby(f, 0);
        f.Until(() => HasNeed(baby), 40f, "a need");
        Assert.False(baby._suspended); // a need shows every frame
        // With both flags cleared no work is left, and a single frame is enough for the baby to
        // suspend itself.
        baby.needBottle = baby.needDiaper = false;
        f.Frames(1);
        Assert.True(baby._suspended);

        // Taken at rest, so for Walk and Lift any change one frame later comes from the work just
        // given.
        var before = baby.transform.localPosition;
        switch (work)
        {
            case Work.MilkNeed: baby.needBottle = true; break;
            case Work.DiaperNeed: baby.needDiaper = true; break;
            case Work.Walk: baby.isMovingTowardSpot = true; break;
            case Work.Lift: baby.isGettingLift = true; break;
            case Work.Vip: baby.isVIP = true; break;
        }
        // Checked before any frame runs: setting the flag must itself wake the baby.
        Assert.False(baby._suspended);
        f.Frames(1);
        switch (work)
        {
            case Work.MilkNeed: Assert.True(baby.milkNeed!.activeSelf); break;
            case Work.DiaperNeed: Assert.True(baby.diaperNeed!.activeSelf); break;
            case Work.Walk: case Work.Lift: Assert.NotEqual(before, baby.transform.localPosition); break;
            case Work.Vip: Assert.False(baby._suspended); break; // its label is kept upright every frame
        }
    }

    [Fact]
    public void The_call_mommy_label_wakes_a_resting_baby_and_pulses()
    {
        using var f = new GameSceneFixture(Bought(1));
        var baby = Baby(f, 0);
        f.Until(() => HasNeed(baby), 40f, "a need");
        baby.myParentController = null; // nobody comes to lift it: it waits in the cot for the label
        CarryFor(f, baby);
        Visit(f, baby);
        f.Until(() => baby._suspended, 3f, "the rest after the need");
        f.Until(() => baby.momyText!.gameObject.activeSelf, 15f, "the label");
        var s = baby.momyText!.transform.localScale;
        f.Frames(2);
        // The pulse needs the baby awake, so it must not go back to rest while the label shows.
        Assert.False(baby._suspended);
        Assert.NotEqual(s, baby.momyText.transform.localScale);
    }
}
