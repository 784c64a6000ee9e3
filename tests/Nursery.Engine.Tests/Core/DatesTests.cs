/*
 * Checks that date arithmetic stops at DateTime's limits instead of throwing, both in Dates.Add
 * and in Time.now when a runtime's frames carry its clock past the end.
 */
namespace Nursery.Engine.Tests.Core;

public class DatesTests
{
    [Theory]
    [InlineData("2024-05-06T10:00:00", 3600.0, "2024-05-06T11:00:00")]
    [InlineData("2024-05-06T10:00:00", -3600.0, "2024-05-06T09:00:00")]
    [InlineData("9999-12-31T23:59:59", 2.0, "max")]
    [InlineData("9999-12-31T23:59:59", 86400.0 * 365 * 9000, "max")]
    [InlineData("0001-01-01T00:00:01", -2.0, "min")]
    public void AddingStopsAtTheCalendarsEnds(string at, double seconds, string expected)
    {
        var start = DateTime.SpecifyKind(DateTime.Parse(at, System.Globalization.CultureInfo.InvariantCulture), DateTimeKind.Local);
        var got = Dates.Add(start, TimeSpan.FromSeconds(seconds));
        var want = expected switch
        {
            "max" => DateTime.MaxValue,
            "min" => DateTime.MinValue,
            _ => DateTime.Parse(expected, System.Globalization.CultureInfo.InvariantCulture),
        };
        // Ticks and Kind are compared apart, because DateTime equality ignores Kind and would not
        // notice that Local was lost.
        Assert.Equal(want.Ticks, got.Ticks);
        Assert.Equal(DateTimeKind.Local, got.Kind);
    }

    [Fact]
    public void TheClocksDateHoldsAtTheLastMomentAsFramesRunPastIt()
    {
        using var rt = new GameRuntime(new RuntimeOptions { WallClockStart = DateTime.MaxValue.AddSeconds(-1) });
        // Ten frames add 2.5 s to a start 1 s before the end, so the limit is reached around the
        // fourth.
        for (int i = 0; i < 10; i++) rt.Frame(0.25f);
        Assert.Equal(DateTime.MaxValue.Ticks, Time.now.Ticks);
    }
}
