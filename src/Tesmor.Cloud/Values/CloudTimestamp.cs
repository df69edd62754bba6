using System.Globalization;

namespace Tesmor.Cloud;

/// <summary>A point in time with microsecond precision, stored and compared as microseconds since 1970-01-01 UTC.</summary>
public readonly record struct CloudTimestamp(long Microseconds) : IComparable<CloudTimestamp>
{
    private const long TicksPerMicrosecond = 10;

    /// <summary>The timestamp of a UTC or local date-time (local ones are converted to UTC).</summary>
    public static CloudTimestamp FromDateTime(DateTime time)
    {
        var utc = time.Kind == DateTimeKind.Local ? time.ToUniversalTime() : DateTime.SpecifyKind(time, DateTimeKind.Utc);
        return new CloudTimestamp((utc.Ticks - DateTime.UnixEpoch.Ticks) / TicksPerMicrosecond);
    }

    /// <summary>The timestamp of an offset date-time.</summary>
    public static CloudTimestamp FromDateTimeOffset(DateTimeOffset time) => FromDateTime(time.UtcDateTime);

    /// <summary>The time as a UTC date-time.</summary>
    public DateTime ToDateTime() => new(DateTime.UnixEpoch.Ticks + Microseconds * TicksPerMicrosecond, DateTimeKind.Utc);

    /// <summary>The time as an offset date-time in UTC.</summary>
    public DateTimeOffset ToDateTimeOffset() => new(ToDateTime());

    /// <summary>Whole milliseconds since 1970 (what the tree store keeps for a server timestamp).</summary>
    public long ToUnixMilliseconds() => Math.DivRem(Microseconds, 1000, out var rem) - (rem < 0 ? 1 : 0);

    /// <inheritdoc />
    public int CompareTo(CloudTimestamp other) => Microseconds.CompareTo(other.Microseconds);

    /// <summary>ISO 8601 in UTC, e.g. "2026-12-18T13:05:00.000000Z".</summary>
    public override string ToString() => ToDateTime().ToString("yyyy-MM-dd'T'HH:mm:ss.ffffff'Z'", CultureInfo.InvariantCulture);
}
