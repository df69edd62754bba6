using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Tesmor.Engine;

/// <summary>
/// The one reading of the machine's clocks for the engine, the game, the window and the commands. Scenes read time
/// through their host's clock (<see cref="Engine.Clock"/>) and the ports built on it, which a test moves by hand; this
/// class serves what must be the machine's own time: the defaults of those ports, the bounds of waits for other
/// threads, stamps another device compares with its own clock, log and file stamps, and measured run times.
/// </summary>
public static class MachineClock
{
#pragma warning disable RS0030 // the one place
    /// <summary>A point of the machine's monotonic clock.</summary>
    public static long Now() => Stopwatch.GetTimestamp();

    /// <summary>Real time since <paramref name="started"/>.</summary>
    public static TimeSpan Since(long started) => Stopwatch.GetElapsedTime(started);

    /// <summary>Real time from <paramref name="started"/> to <paramref name="ended"/>, both points of <see cref="Now"/>.</summary>
    public static TimeSpan Between(long started, long ended) => Stopwatch.GetElapsedTime(started, ended);

    /// <summary>The wall clock now, in UTC.</summary>
    public static DateTime UtcNow => DateTime.UtcNow;

    /// <summary>The wall clock now, on the machine's local clock.</summary>
    public static DateTime LocalNow => DateTime.Now;

    /// <summary>The wall clock now, with the machine's local offset.</summary>
    public static DateTimeOffset LocalOffsetNow => DateTimeOffset.Now;
#pragma warning restore RS0030

    /// <summary>CPU time the whole process has used, all its threads together, in milliseconds.</summary>
    public static double ProcessCpuMs() => OperatingSystem.IsLinux()
        ? CpuMs(ProcessClock)
        : Environment.CpuUsage.TotalTime.TotalMilliseconds;

    /// <summary>CPU time the calling thread has used, in milliseconds (0 where the system does not say).</summary>
    public static double ThreadCpuMs() => OperatingSystem.IsLinux() ? CpuMs(ThreadClock) : 0;

    private const int ProcessClock = 2, ThreadClock = 3;  // CLOCK_PROCESS_CPUTIME_ID, CLOCK_THREAD_CPUTIME_ID

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [DllImport("libc", EntryPoint = "clock_gettime")]
    private static extern int ClockGetTime(int clock, out TimeSpec time);

    private static double CpuMs(int clock) => ClockGetTime(clock, out var t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : 0;
}
