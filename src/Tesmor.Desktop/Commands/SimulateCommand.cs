using System.CommandLine;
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
    public static Command Create()
    {
        var games = Flags.Value<int?>("--games", "N", "How many games to play (required, above 0).");
        var seed = Flags.Value<long?>("--seed", "S", "The seed of the run (default: from the clock; it is printed so a run can be repeated).");
        var json = Flags.Value<string?>("--json", "FILE", "Write one JSON line per game to this file.");
        var online = Flags.Switch("--online", "Play one online match instead: two seeded tables through the online room, its games one JSON line each.");
        var inject = Flags.Switch("--inject", "With --online: send bad requests between the legal ones; every one must be dropped and the games end the same.");
        var command = new Command("simulate", "Play headless games against the computer and print the totals.").With(games, seed, json, online, inject);
        command.SetAction(r => Run(r.GetValue(games) ?? 0, r.GetValue(seed), r.GetValue(json), r.GetValue(online), r.GetValue(inject)));
        return command;
    }

    /// <summary>Plays the games and prints the totals; 1 when a game could not end or the file cannot be written.</summary>
    public static int Run(int games, long? seedOption, string? json_path, bool online = false, bool inject = false)
    {
        if (games <= 0)
            throw new UsageException("--games takes a positive number of games");
        // Without --seed the run is seeded from the clock; the seed is printed so the run can be repeated.
        ulong seed = seedOption is { } s ? unchecked((ulong)s) : (ulong)DateTime.UtcNow.Ticks;
        if (online)
            return OnlineSimulationCommand.run(games, seed, json_path, inject, new SystemClock(), Console.Out, Console.Error);

        SimulationTotals totals;
        var watch = Stopwatch.StartNew();
        using var progress = new Progress();
        Action<int>? report = progress.Enabled
            ? n => progress.Report(() => string.Format(CultureInfo.InvariantCulture, "simulate: {0} of {1} games ({2:F0}%)", n, games, 100.0 * n / games))
            : null;
        try
        {
            if (json_path is null)
            {
                totals = SimulationRun.run(games, seed, progress: report);
            }
            else
            {
                using var file = new FileStream(json_path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
                totals = SimulationRun.run(games, seed, file, progress: report);
            }
        }
        catch (SimulationFault e)
        {
            progress.Dispose();
            Console.Error.WriteLine($"tesmor simulate: {e.Message} (seed {seed})");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            progress.Dispose();
            Console.Error.WriteLine($"tesmor simulate: cannot write {json_path}: {e.Message}");
            return 1;
        }
        watch.Stop();
        progress.Dispose();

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
