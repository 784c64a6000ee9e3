namespace Nursery.Engine.Tests.Math;

public class EulerRotationTests
{
    static int[] Bits(Quaternion q) =>
        [BitConverter.SingleToInt32Bits(q.X), BitConverter.SingleToInt32Bits(q.Y), BitConverter.SingleToInt32Bits(q.Z), BitConverter.SingleToInt32Bits(q.W)];

    [Fact]
    public void GivesExactlyTheConversionForEveryAngleInTurn()
    {
        // Repeats, a change, a change back, and zeros of both signs (equal as numbers, not as rotations' bits).
        Vector3[] angles =
        [
            new(0f, 37.5f, 0f), new(0f, 37.5f, 0f), new(-70f, -310f, 30f), new(0f, 37.5f, 0f),
            new(0f, 0f, 0f), new(-0f, 0f, -0f), new(0f, 0f, 0f), new(90f, 180f, -0f),
        ];
        var memo = new EulerRotation();
        foreach (var a in angles)
            Assert.Equal(Bits(Quaternion.Euler(a)), Bits(memo.Of(a)));
    }
}
