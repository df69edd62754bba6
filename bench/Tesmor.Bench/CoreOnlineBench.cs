using System.Diagnostics;
using System.Globalization;
using Tesmor.Core.Online.Simulation;
using Tesmor.Core.Simulation;

namespace Tesmor.Bench;

/// <summary>
/// Complete online games (one match, both seats seeded random tables through the online room, the guest's side as
/// channel text) on the calling thread, beside the single-player games of the "core" subject in the same run:
/// games per second of one core, bytes allocated per game and channel characters per game.
/// </summary>
public sealed class CoreOnlineBench : IBenchSubject
{
    public string Name => "core-online";
    public string Summary => "headless online games beside single-player ones: games per second on one core, bytes per game [--games N]";

    public int Run(string[] args)
    {
        int games = 50_000;
        for (int i = 0; i < args.Length; i++)
            if (args[i] == "--games" && i + 1 < args.Length)
                games = int.Parse(args[++i], CultureInfo.InvariantCulture);

        for (int i = 0; i < 5; i++)
        {
            SimulationRun.run(5_000, 1000UL + (ulong)i);
            OnlineSimulationRun.run(5_000, 1000UL + (ulong)i);
        }

        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "core-online: {0} games a round, no JSON lines", games));
        double best_single = 0, best_online = 0;
        for (int round = 0; round < 3; round++)
        {
            ulong seed = 1UL + (ulong)round;
            GC.Collect();
            long bytes0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            SimulationTotals single = SimulationRun.run(games, seed);
            double seconds = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            double rate = single.games / seconds;
            best_single = Math.Max(best_single, rate);
            Console.WriteLine(string.Format(inv, "  round {0} single: {1:F0} games/s, {2:F0} bytes/game, {3:F1} room messages/game",
                round + 1, rate, (double)bytes / single.games, (double)single.steps / single.games));

            GC.Collect();
            bytes0 = GC.GetAllocatedBytesForCurrentThread();
            t0 = Stopwatch.GetTimestamp();
            OnlineSimulationTotals online = OnlineSimulationRun.run(games, seed);
            seconds = Stopwatch.GetElapsedTime(t0).TotalSeconds;
            bytes = GC.GetAllocatedBytesForCurrentThread() - bytes0;
            rate = online.games / seconds;
            best_online = Math.Max(best_online, rate);
            Console.WriteLine(string.Format(inv,
                "  round {0} online: {1:F0} games/s, {2:F0} bytes/game, {3:F1} room messages/game, {4:F0} channel characters/game",
                round + 1, rate, (double)bytes / online.games, (double)online.steps / online.games,
                (double)online.channel_chars / online.games));
        }
        Console.WriteLine(string.Format(inv, "  best: single {0:F0} games/s, online {1:F0} games/s (online/single {2:F2}; goal at least 1)",
            best_single, best_online, best_online / best_single));
        return 0;
    }
}
