/*
 * Checks that a ReissueFrame mark holds for the rest of the frame it was made in, lapses once a
 * frame passes, and can be made again later.
 */
using Nursery.Game.Core;

namespace Nursery.Game.Tests.Core;

public class ReissueFrameTests
{
    [Fact]
    public void HoldsOnlyInTheFrameItWasMarkedIn()
    {
        using var f = new CoreFixture();
        var reissued = new ReissueFrame();
        Assert.False(reissued.IsNow()); // never marked, even in the very first frame
        reissued.Mark();
        Assert.True(reissued.IsNow());
        f.Frames(1);
        Assert.False(reissued.IsNow());
        reissued.Mark();
        Assert.True(reissued.IsNow());
        f.Frames(2);
        Assert.False(reissued.IsNow());
    }
}
