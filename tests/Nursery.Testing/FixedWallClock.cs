namespace Nursery.Testing;

/// <summary>A calendar clock that stands at one moment in one time zone, for dates the machine's clock cannot give.</summary>
public sealed class FixedWallClock(DateTimeOffset utcNow, TimeZoneInfo? zone = null) : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => utcNow;
    public override TimeZoneInfo LocalTimeZone { get; } = zone ?? TimeZoneInfo.Utc;

    /// <summary>A zone at a fixed offset from UTC, with no daylight saving.</summary>
    public static TimeZoneInfo Zone(double hours) =>
        TimeZoneInfo.CreateCustomTimeZone($"UTC{hours:+0;-0}", TimeSpan.FromHours(hours), $"UTC{hours:+0;-0}", $"UTC{hours:+0;-0}");
}
