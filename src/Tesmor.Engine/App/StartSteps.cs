using System.Collections.Concurrent;
using System.Diagnostics;

namespace Tesmor.Engine;

/// <summary>When each step of the program's start-up ended, in milliseconds after the process started: the
/// window's figures (--stats) carry them, so a benchmark can say where the time to the first frame goes.</summary>
/// <remarks>The first mark also pins the process' start (read once from the system); later marks add the monotonic
/// clock's time since then. A step marked twice keeps its first time.</remarks>
public static class StartSteps
{
    private static readonly ConcurrentDictionary<string, double> Marks = new(StringComparer.Ordinal);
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
    public static void Mark(string step) => Marks.TryAdd(step, SinceProcessStart());

    /// <summary>The steps marked so far, in the order they ended.</summary>
    public static IReadOnlyList<(string Step, double Ms)> All =>
        [.. Marks.OrderBy(m => m.Value).Select(m => (m.Key, Math.Round(m.Value, 1)))];
}
