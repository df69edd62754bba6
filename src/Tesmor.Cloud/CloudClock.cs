using System.Diagnostics;

namespace Tesmor.Cloud;

/// <summary>
/// The cloud's and the service's one reading of the machine's clocks. Rules that decide on time take a
/// <see cref="TimeProvider"/> (this class gives the default, <see cref="System"/>), so a test moves it by hand; the
/// rest reads here: the store's and the service's stamps, heartbeats and quiet periods, and measured write times.
/// </summary>
public static class CloudClock
{
#pragma warning disable RS0030 // the one place
    /// <summary>The machine's clock as a time provider: the default of every rule that takes one.</summary>
    public static TimeProvider System => TimeProvider.System;

    /// <summary>The wall clock now, in UTC.</summary>
    public static DateTime UtcNow => DateTime.UtcNow;

    /// <summary>Milliseconds since an arbitrary start, monotonic.</summary>
    public static long Milliseconds => Environment.TickCount64;

    /// <summary>A point of the machine's high-resolution monotonic clock.</summary>
    public static long Timestamp() => Stopwatch.GetTimestamp();

    /// <summary>Ticks of <see cref="Timestamp"/> per second.</summary>
    public static long TimestampFrequency => Stopwatch.Frequency;

    /// <summary>Real time since <paramref name="started"/>, a <see cref="Timestamp"/>.</summary>
    public static TimeSpan Since(long started) => Stopwatch.GetElapsedTime(started);
#pragma warning restore RS0030
}
