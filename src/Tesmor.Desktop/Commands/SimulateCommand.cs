using System.Diagnostics;
using System.Globalization;
using Tesmor.Core.Online.Simulation;
using Tesmor.Core.Ports;
using Tesmor.Core.Simulation;

namespace Tesmor.Desktop.Commands;

/// <summary>The "simulate" command: plays headless single-player games, the scripted table against the computer;
/// with --online, one online match between two seeded tables through the online room (--inject adds bad requests
/// between the legal ones, which must change nothing).</summary>
public static class SimulateCommand
{
    /// <summary>Parses the options, plays the games and prints the totals; 1 when a game could not end.</summary>
    public static int Run(string[] args)
    {
        var options = new Options(args, "online", "inject");
        if (options.Positional.Count > 0)
            throw new UsageException($"unexpected argument '{options.Positional[0]}'");
        int games = options.GetInt("games", 0);
        if (games <= 0)
            throw new UsageException("--games takes a positive number of games");
        // Without --seed the run is seeded from the clock; the seed is printed so the run can be repeated.
        ulong seed = options.Has("seed")
            ? unchecked((ulong)options.GetLong("seed", 0))
            : (ulong)DateTime.UtcNow.Ticks;
        string? json_path = options.Get("json");
        if (options.Has("online"))
            return OnlineSimulationCommand.run(games, seed, json_path, options.Has("inject"), new SystemClock(),
                Console.Out, Console.Error);

        SimulationTotals totals;
        var watch = Stopwatch.StartNew();
        try
        {
            if (json_path is null)
            {
                totals = SimulationRun.run(games, seed);
            }
            else
            {
                using var file = new FileStream(json_path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
                totals = SimulationRun.run(games, seed, file);
            }
        }
        catch (SimulationFault e)
        {
            Console.Error.WriteLine($"tesmor simulate: {e.Message} (seed {seed})");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"tesmor simulate: cannot write {json_path}: {e.Message}");
            return 1;
        }
        watch.Stop();

        var inv = CultureInfo.InvariantCulture;
        double seconds = watch.Elapsed.TotalSeconds;
        Console.WriteLine(string.Format(inv, "seed {0}", seed));
        Console.WriteLine(string.Format(inv, "games {0}: GAME_RESULT {1}, PUCK_GAME_RESULT {2}, NAGARI {3}",
            totals.games, totals.decided, totals.puck, totals.nagari));
        Console.WriteLine(string.Format(inv, "wins: seat 0 {0}, seat 1 {1}", totals.wins[0], totals.wins[1]));
        Console.WriteLine(string.Format(inv, "room messages to the table: {0} ({1:F1} a game)",
            totals.steps, (double)totals.steps / totals.games));
        Console.WriteLine(string.Format(inv, "{0:F2} s, {1:F0} games per second",
            seconds, seconds > 0 ? totals.games / seconds : 0));
        return 0;
    }
}
