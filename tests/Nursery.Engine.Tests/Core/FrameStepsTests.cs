namespace Nursery.Engine.Tests.Core;

public class FrameStepsTests
{
    [Theory]
    [InlineData(1f / 60f, 1)]
    [InlineData(0.02f, 1)]      // a late 60 Hz frame is not cut for jitter
    [InlineData(0.001f, 1)]
    [InlineData(0f, 1)]
    [InlineData(-1f, 1)]
    [InlineData(0.05f, 3)]
    [InlineData(0.1f, 6)]
    [InlineData(1f / 3f, 20)]   // the clock's longest frame
    [InlineData(float.NaN, 1)]
    [InlineData(100f, 32)]      // bounded, whatever a caller hands in
    public void A_frame_is_cut_into_steps_of_about_a_60th(float dt, int steps)
    {
        Assert.Equal(steps, FrameSteps.Count(dt));
    }

    [Fact]
    public void One_step_is_the_frame_itself_bit_for_bit()
    {
        foreach (float dt in new[] { 1f / 60f, 0.0166666667f, 0.0171f, 0.02f })
            Assert.Equal(BitConverter.SingleToInt32Bits(dt), BitConverter.SingleToInt32Bits(FrameSteps.Of(dt, FrameSteps.Count(dt))));
        Assert.Equal(BitConverter.SingleToInt32Bits(1f / 60f), BitConverter.SingleToInt32Bits(FrameSteps.Of(0.1f, 6)));
    }
}
