using System.Globalization;

namespace Tesmor.Cloud;

/// <summary>A point in time with microsecond precision, stored and compared as microseconds since 1970-01-01 UTC.</summary>
public readonly record struct CloudTimestamp(long Microseconds) : IComparable<CloudTimestamp>
{
    private const long TicksPerMicrosecond = 10;

    /// <summary>The earliest supported time, 0001-01-01T00:00:00Z.</summary>
    public static readonly CloudTimestamp MinValue = new((DateTime.MinValue.Ticks - DateTime.UnixEpoch.Ticks) / TicksPerMicrosecond);

    /// <summary>The latest supported time, 9999-12-31T23:59:59.999999Z.</summary>
    public static readonly CloudTimestamp MaxValue = new((DateTime.MaxValue.Ticks - DateTime.UnixEpoch.Ticks) / TicksPerMicrosecond);

    /// <summary>True when the time lies in the supported range (years 1 to 9999), so it reads back as the same date.</summary>
    public bool IsSupported => Microseconds >= MinValue.Microseconds && Microseconds <= MaxValue.Microseconds;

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
