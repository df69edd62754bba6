using System.CommandLine;
using System.Globalization;
using Tesmor.Core.Online.Simulation;
using Tesmor.Core.Simulation;
using Tesmor.Engine;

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

    /// <summary>Plays the games and prints the totals; 1 when a game could not end, the online room took an injected
    /// bad request, or the file cannot be written.</summary>
    public static int Run(int games, long? seedOption, string? json_path, bool online = false, bool inject = false)
    {
        if (games <= 0)
            throw new UsageException("--games takes a positive number of games");
        // Without --seed the run is seeded from the clock; the seed is printed so the run can be repeated.
        ulong seed = seedOption is { } s ? unchecked((ulong)s) : (ulong)MachineClock.UtcNow.Ticks;
        var inv = CultureInfo.InvariantCulture;
        if (online)
        {
            var match = Play(games, seed, json_path, ", online",
                (file, report) => OnlineSimulationRun.run(games, seed, file, inject: inject, progress: report));
            if (match.totals is not { } m) return 1;
            Console.WriteLine(string.Format(inv, "seed {0}, online", seed));
            Console.WriteLine(string.Format(inv, "games {0}: GAME_RESULT {1}, NAGARI {2} (longest run of draws {3})",
                m.games, m.decided, m.nagari, m.longest_nagari));
            PrintWins(m, "tables");
            Console.WriteLine(string.Format(inv, "match channel: {0} characters ({1:F0} a game)",
                m.channel_chars, (double)m.channel_chars / m.games));
            if (inject) Console.WriteLine(string.Format(inv, "bad requests injected: {0}, every one dropped", m.injected));
            PrintSpeed(m, match.seconds);
            return 0;
        }

        var run = Play(games, seed, json_path, "", (file, report) => SimulationRun.run(games, seed, file, progress: report));
        if (run.totals is not { } t) return 1;
        Console.WriteLine(string.Format(inv, "seed {0}", seed));
        Console.WriteLine(string.Format(inv, "games {0}: GAME_RESULT {1}, PUCK_GAME_RESULT {2}, NAGARI {3}",
            t.games, t.decided, t.puck, t.nagari));
        PrintWins(t, "table");
        PrintSpeed(t, run.seconds);
        return 0;
    }

    // Plays a run with the progress line and the JSON file; no totals when a game could not end or the file cannot
    // be written (said on standard error).
    private static (T? totals, double seconds) Play<T>(int games, ulong seed, string? json_path, string what,
        Func<Stream?, Action<int>?, T> run) where T : GameTotals
    {
        T totals;
        var started = MachineClock.Now();
        using var progress = new Progress();
        Action<int>? report = progress.Enabled
            ? n => progress.Report(() => string.Format(CultureInfo.InvariantCulture, "simulate: {0} of {1} games ({2:F0}%)", n, games, 100.0 * n / games))
            : null;
        try
        {
            if (json_path is null)
            {
                totals = run(null, report);
            }
            else
            {
                using var file = new FileStream(json_path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
                totals = run(file, report);
            }
        }
        catch (SimulationFault e)
        {
            progress.Dispose();
            Console.Error.WriteLine($"tesmor simulate: {e.Message} (seed {seed}{what})");
            return (null, 0);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            progress.Dispose();
            Console.Error.WriteLine($"tesmor simulate: cannot write {json_path}: {e.Message}");
            return (null, 0);
        }
        var seconds = MachineClock.Since(started).TotalSeconds;
        progress.Dispose();
        return (totals, seconds);
    }

    private static void PrintWins(GameTotals t, string tables)
    {
        var inv = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Format(inv, "wins: seat 0 {0}, seat 1 {1}", t.wins[0], t.wins[1]));
        Console.WriteLine(string.Format(inv, "room messages to the {0}: {1} ({2:F1} a game)",
            tables, t.steps, (double)t.steps / t.games));
    }

    private static void PrintSpeed(GameTotals t, double seconds) =>
        Console.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0:F2} s, {1:F0} games per second",
            seconds, seconds > 0 ? t.games / seconds : 0));
}
