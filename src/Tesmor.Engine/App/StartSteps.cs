using System.Collections.Concurrent;
using System.Diagnostics;

namespace Tesmor.Engine;

/// <summary>When each step of the program's start-up ended, in milliseconds after the process started, and the CPU
/// time used by then (the marking thread's and the whole process'): the window's figures (--stats) carry them, so a
/// benchmark can say where the time to the first frame goes and how much of it was work rather than waiting.</summary>
/// <remarks>The first mark also pins the process' start (read once from the system); later marks add the monotonic
/// clock's time since then. A step marked twice keeps its first time.</remarks>
public static class StartSteps
{
    private static readonly ConcurrentDictionary<string, (double Ms, double ThreadCpuMs, double ProcessCpuMs)> Marks = new(StringComparer.Ordinal);
    private static readonly Lazy<(long At, double SinceStart)> Origin = new(() =>
    {
        long at = MachineClock.Now();
        using var self = Process.GetCurrentProcess();
        return (at, (MachineClock.LocalNow - self.StartTime).TotalMilliseconds);
    });

    /// <summary>Milliseconds from the process' start to now.</summary>
    public static double SinceProcessStart()
    {
        var (at, since) = Origin.Value;
        return since + MachineClock.Since(at).TotalMilliseconds;
    }

    /// <summary>Marks the end of <paramref name="step"/> now.</summary>
    public static void Mark(string step) =>
        Marks.TryAdd(step, (SinceProcessStart(), MachineClock.ThreadCpuMs(), MachineClock.ProcessCpuMs()));

    /// <summary>The steps marked so far, in the order they ended.</summary>
    public static IReadOnlyList<(string Step, double Ms)> All =>
        [.. Marks.OrderBy(m => m.Value.Ms).Select(m => (m.Key, Math.Round(m.Value.Ms, 1)))];

    /// <summary>The CPU time used when each step ended, in the order they ended: the thread that marked it (the
    /// window's main thread for its steps) and the whole process.</summary>
    public static IReadOnlyList<(string Step, double ThreadCpuMs, double ProcessCpuMs)> Cpu =>
        [.. Marks.OrderBy(m => m.Value.Ms).Select(m => (m.Key, Math.Round(m.Value.ThreadCpuMs, 1), Math.Round(m.Value.ProcessCpuMs, 1)))];
}
