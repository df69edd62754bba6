using System.Globalization;
using Tesmor.Core.Ports;
using Tesmor.Core.Simulation;

namespace Tesmor.Core.Online.Simulation;

/// <summary>The "--online" form of the simulate command: one headless online match of N games, the JSON lines to
/// a file when asked, the totals on the output.</summary>
public static class OnlineSimulationCommand
{
    /// <summary>Plays the match and prints its totals; 1 when a game could not end, the room took an injected bad
    /// request, or the file cannot be written.</summary>
    public static int run(int games, ulong seed, string? json_path, bool inject, IGameClock clock, TextWriter output,
        TextWriter error)
    {
        OnlineSimulationTotals totals;
        long t0 = clock.tick_count_ms;
        try
        {
            if (json_path is null)
            {
                totals = OnlineSimulationRun.run(games, seed, inject: inject);
            }
            else
            {
                using var file = new FileStream(json_path, FileMode.Create, FileAccess.Write, FileShare.Read, 1 << 16);
                totals = OnlineSimulationRun.run(games, seed, file, inject: inject);
            }
        }
        catch (SimulationFault e)
        {
            error.WriteLine($"tesmor simulate: {e.Message} (seed {seed}, online)");
            return 1;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"tesmor simulate: cannot write {json_path}: {e.Message}");
            return 1;
        }
        double seconds = (clock.tick_count_ms - t0) / 1000.0;

        var inv = CultureInfo.InvariantCulture;
        output.WriteLine(string.Format(inv, "seed {0}, online", seed));
        output.WriteLine(string.Format(inv, "games {0}: GAME_RESULT {1}, NAGARI {2} (longest run of draws {3})",
            totals.games, totals.decided, totals.nagari, totals.longest_nagari));
        output.WriteLine(string.Format(inv, "wins: seat 0 {0}, seat 1 {1}", totals.wins[0], totals.wins[1]));
        output.WriteLine(string.Format(inv, "room messages to the tables: {0} ({1:F1} a game)",
            totals.steps, (double)totals.steps / totals.games));
        output.WriteLine(string.Format(inv, "match channel: {0} characters ({1:F0} a game)",
            totals.channel_chars, (double)totals.channel_chars / totals.games));
        if (inject) output.WriteLine(string.Format(inv, "bad requests injected: {0}, every one dropped", totals.injected));
        output.WriteLine(string.Format(inv, "{0:F2} s, {1:F0} games per second",
            seconds, seconds > 0 ? totals.games / seconds : 0));
        return 0;
    }
}
