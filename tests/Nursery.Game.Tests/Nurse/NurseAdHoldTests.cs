/*
 * Checks that the roller and infinite-stack timers stop during a rewarded video and that the
 * roller timer counts down again after it.
 */
using Nursery.Game.Services;
using Nursery.Game.Tests.Scenes;

namespace Nursery.Game.Tests.Nurse;

public sealed class NurseAdHoldTests
{
    [Fact]
    public void Booster_timers_stand_still_while_an_ad_is_on_screen_and_run_on_after()
    {
        using var f = new GameSceneFixture();
        var nurse = f.Nurse;
        nurse.AddRollers(30);
        nurse.infiniteStackTimer = 30f;
        var facade = NestwellAdsManager.Instance!;
        facade.ShowRewardedVideo(_ => { }, "Booster Rollers");
        f.Frames(2);
        Assert.True(facade.IsInAd);
        // Sampled only once the ad is up, since the timers may still have run in the frames
        // before.
        float rollers = nurse.rollersTimer, stack = nurse.infiniteStackTimer;
        f.Seconds(1f);
        Assert.True(facade.IsInAd);
        Assert.Equal(rollers, nurse.rollersTimer);
        Assert.Equal(stack, nurse.infiniteStackTimer);
        Assert.Equal(200, nurse.carryMax); // the booster still counts while held

        // Timers of 30 s outlast this wait, so rollers still has time left for the measured
        // second.
        f.Seconds(10f); // the simulated video ends on its own
        Assert.False(facade.IsInAd);
        float after = nurse.rollersTimer;
        f.Seconds(1f);
        Assert.InRange(after - nurse.rollersTimer, 0.9f, 1.1f);
    }
}
