using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tesmor.Engine.Raylib.Window;

/// <summary>
/// Keeps the window from drawing faster than its target rate where vsync does not hold it back (a virtual display,
/// a driver that ignores the request): after each frame it sleeps until the next frame's slot. Slots follow a fixed
/// schedule, so the rate does not drift; a frame that ran late starts the schedule again from now instead of
/// hurrying the next frames to catch up.
/// </summary>
public sealed class FrameLimiter
{
    private readonly Func<double> _now;
    private readonly Action<double> _sleepUntil;
    private double _next = double.NaN;

    /// <param name="framesPerSecond">The target rate; 0 or less for no limit.</param>
    /// <param name="now">The clock, in seconds.</param>
    /// <param name="sleepUntil">Sleeps until the clock reads the given time.</param>
    public FrameLimiter(double framesPerSecond, Func<double> now, Action<double> sleepUntil)
    {
        Interval = framesPerSecond > 0 ? 1.0 / framesPerSecond : 0;
        _now = now;
        _sleepUntil = sleepUntil;
    }

    /// <summary>A limiter on the monotonic clock that sleeps without spinning.</summary>
    public static FrameLimiter OnSystemClock(double framesPerSecond) => new(framesPerSecond, PreciseSleep.Now, PreciseSleep.Until);

    /// <summary>Seconds between frames; 0 when there is no limit.</summary>
    public double Interval { get; }

    /// <summary>Whether the frame under way is past its slot: its next slot has begun with no new picture shown, a
    /// refresh that showed the last one again.</summary>
    public bool Behind => Interval > 0 && !double.IsNaN(_next) && _now() >= _next;

    /// <summary>When the frame under way's slot began, in seconds on the limiter's clock (NaN before the first).</summary>
    public double SlotStart => _next - Interval;

    /// <summary>Called when a frame has been shown: waits for the next slot; returns the seconds slept.</summary>
    public double FrameShown()
    {
        if (Interval <= 0) return 0;
        double now = _now();
        if (double.IsNaN(_next) || now >= _next + Interval)
        {
            // The first frame, or one that overran its slot by a whole frame: the schedule starts again.
            _next = now + Interval;
            return 0;
        }
        double next = _next;
        _next += Interval;
        if (now >= next) return 0;
        _sleepUntil(next);
        return next - now;
    }

    /// <summary>The target rate of a window: an explicit rate when given, else the display's refresh, else 60.</summary>
    /// <param name="requested">The rate asked for; null for the display's; 0 for no limit.</param>
    /// <param name="displayRefresh">The display's refresh rate as reported (0 or less when unknown).</param>
    public static int TargetRate(int? requested, int displayRefresh) =>
        requested is { } r ? Math.Max(0, r) : displayRefresh > 0 ? displayRefresh : DefaultRate;

    /// <summary>The rate used when the display does not say.</summary>
    public const int DefaultRate = 60;
}

/// <summary>Sleeping to a point in time on the monotonic clock, to well under a millisecond, without a busy loop.</summary>
internal static class PreciseSleep
{
    private const int ClockMonotonic = 1, TimerAbsolute = 1, Interrupted = 4;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_nanosleep", SetLastError = false)]
    private static extern int ClockNanosleep(int clock, int flags, ref TimeSpec request, IntPtr remain);

#pragma warning disable RS0030 // the window's pacing: it sleeps on the clock it reads, the window's one clock
    /// <summary>Seconds on the monotonic clock (the stopwatch's clock).</summary>
    public static double Now() => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>A time of <see cref="Now"/> as a point of <see cref="MachineClock.Now"/>.</summary>
    public static long Point(double seconds) => (long)(seconds * Stopwatch.Frequency);

    /// <summary>Sleeps until <see cref="Now"/> reads <paramref name="until"/>.</summary>
    public static void Until(double until)
    {
        // On Linux the stopwatch reads CLOCK_MONOTONIC in nanoseconds, so its time is the clock's absolute time.
        if (OperatingSystem.IsLinux() && Stopwatch.Frequency == 1_000_000_000)
        {
            long ns = (long)(until * 1e9);
            var ts = new TimeSpec { Seconds = ns / 1_000_000_000, Nanoseconds = ns % 1_000_000_000 };
            while (ClockNanosleep(ClockMonotonic, TimerAbsolute, ref ts, IntPtr.Zero) == Interrupted)
            {
            }
            return;
        }
        double left = until - Now();
        if (left > 0) Thread.Sleep(TimeSpan.FromSeconds(left));
    }
#pragma warning restore RS0030
}
