using System.Diagnostics;
using System.Globalization;
using Tesmor.Core.Simulation;

namespace Tesmor.Bench;

/// <summary>
/// Complete single-player games through the real local server (scripted table against the computer opponent), on
/// the calling thread: games per second of one core and bytes allocated per game, after a warm-up.
/// </summary>
public sealed class CoreBench : IBenchSubject
{
    public string Name => "core";
    public string Summary => "headless single-player games: games per second on one core, bytes per game [--games N] [--json]";

    public int Run(string[] args)
    {
        int games = 100_000;
        bool json = false;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--games" && i + 1 < args.Length)
                games = int.Parse(args[++i], CultureInfo.InvariantCulture);
            else if (args[i] == "--json")
                json = true;
        }

        // Warm-up: the hot paths reach their optimised code before anything is measured.
        for (int i = 0; i < 5; i++)
            SimulationRun.run(5_000, 1000UL + (ulong)i, json ? Stream.Null : null);

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "core: {0} games a round, JSON lines {1}", games, json ? "on" : "off"));
        double best = 0, bestCpu = 0;
        for (int round = 0; round < 3; round++)
        {
            GC.Collect();
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            TimeSpan cpu0 = Environment.CpuUsage.TotalTime;
            SimulationTotals totals = SimulationRun.run(games, 1UL + (ulong)round, json ? Stream.Null : null);
            double seconds = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            double cpu = (Environment.CpuUsage.TotalTime - cpu0).TotalSeconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            double rate = totals.games / seconds;
            best = Math.Max(best, rate);
            bestCpu = Math.Max(bestCpu, totals.games / cpu);
            Console.WriteLine(string.Format(inv,
                "  round {0}: {1:F0} games/s, {5:F0} games per CPU second, {2:F0} bytes/game, {3:F1} room messages/game, {4:F1} us/game",
                round + 1, rate, (double)bytes / totals.games, (double)totals.steps / totals.games,
                seconds * 1e6 / totals.games, totals.games / cpu));
        }
        // On a busy machine the wall clock counts the waits for a core; the CPU time does not.
        Console.WriteLine(string.Format(inv, "  best {0:F0} games/s, {1:F0} games per CPU second", best, bestCpu));
        return 0;
    }
}
