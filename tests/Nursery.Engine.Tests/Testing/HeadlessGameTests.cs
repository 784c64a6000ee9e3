/*
 * Checks two things about HeadlessGame: how FramesFor turns seconds into whole frames, and how
 * Until runs frames up to a condition or a time limit. The second test also follows the save
 * folder, which lives as long as the game object does.
 */
namespace Nursery.Engine.Tests.Testing;

public class HeadlessGameTests
{
    // 1 / (1/60f) is a hair over 60: a plain ceiling would run a whole frame too many.
    [Theory]
    [InlineData(0f, 0)]
    [InlineData(-1f, 0)]
    [InlineData(0.5f, 30)]
    [InlineData(0.51f, 31)]
    [InlineData(1f, 60)]
    [InlineData(3f, 180)]
    [InlineData(1f / 60f, 1)]
    public void SecondsBecomeTheFewestFramesThatReachThem(float seconds, int frames) =>
        Assert.Equal(frames, HeadlessGame.FramesFor(seconds, 1f / 60f));

    [Fact]
    public void UntilStopsOnTheFrameItHoldsAndTheOwnSaveFolderGoes()
    {
        string dir;
        using (var g = new HeadlessGame(label: "base"))
        {
            dir = g.SaveDir;
            Assert.True(Directory.Exists(dir));
            g.Until(() => g.Runtime.Clock.frameCount >= 5, 1f, "five frames");
            Assert.Equal(5, g.Runtime.Clock.frameCount);
            // A condition that never holds uses up its limit and then fails as an xunit assertion:
            // 0.1 s is six frames, counted below.
            Assert.Throws<Xunit.Sdk.TrueException>(() => g.Until(() => false, 0.1f, "never"));
            Assert.Equal(5 + 6, g.Runtime.Clock.frameCount);
        }
        Assert.False(Directory.Exists(dir));
    }
}
