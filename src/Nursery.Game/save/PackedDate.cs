using System.Globalization;

namespace Nursery.Game.Save;

/// <summary>
/// Moments stored as text in the preference store ("QUEST_DATE", "PellamSellingTime…"): the decimal
/// text of a signed 64-bit value whose bits 0–61 are 100 ns ticks since 0001-01-01 and whose bits 62–63
/// are the kind. A local time is stored as its UTC ticks with bit 63 set (so the number is negative) and
/// is read back in the current time zone. The empty text means "never stored".
/// </summary>
public static class PackedDate
{
    const long TicksMask = 0x3FFF_FFFF_FFFF_FFFF;
    const ulong KindUtc = 0x4000_0000_0000_0000;
    const ulong KindLocal = 0x8000_0000_0000_0000;

    public static long Pack(DateTime moment)
    {
        switch (moment.Kind)
        {
            case DateTimeKind.Local:
                // Before the earliest representable UTC moment the ticks would go negative; clamp to it.
                long utc = Math.Max(0L, moment.ToUniversalTime().Ticks);
                return unchecked((long)((ulong)utc | KindLocal));
            case DateTimeKind.Utc:
                return unchecked((long)((ulong)moment.Ticks | KindUtc));
            default:
                return moment.Ticks;
        }
    }

    /// <summary>False when the bits do not form a valid moment.</summary>
    public static bool TryUnpack(long packed, out DateTime moment)
    {
        long ticks = packed & TicksMask;
        ulong kind = unchecked((ulong)packed) & (KindUtc | KindLocal);
        moment = default;
        if (ticks > DateTime.MaxValue.Ticks) return false;
        switch (kind)
        {
            case KindLocal:
                moment = new DateTime(ticks, DateTimeKind.Utc).ToLocalTime();
                return true;
            case KindUtc:
                moment = new DateTime(ticks, DateTimeKind.Utc);
                return true;
            case 0:
                moment = new DateTime(ticks, DateTimeKind.Unspecified);
                return true;
            default:
                return false; // both kind bits set: not written by us
        }
    }

    public static string ToText(DateTime moment) => Pack(moment).ToString(CultureInfo.InvariantCulture);

    /// <summary>Reads a stored text; false for "" (never stored) and for text that is not a packed moment.</summary>
    public static bool TryParse(string? text, out DateTime moment)
    {
        moment = default;
        if (string.IsNullOrEmpty(text)) return false;
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long packed)) return false;
        return TryUnpack(packed, out moment);
    }
}
