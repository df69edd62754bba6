/*
 * Turns the command line of a bot-driven run into settings and starts one of two runners. Create's
 * action reads and cross-checks the options first, throwing a UsageException for a combination the
 * chosen run can't use. A match without --screens then goes through RunOnline to OnlineMatchRun; a
 * match with --screens and an ordinary run both go through Run to AutoplayRun. The JSON output
 * file is opened in those two methods, so a refused command line leaves an existing file
 * untouched. The runner's result, cast to int, is the exit code.
 */
using System.CommandLine;
using Tesmor.Desktop.Autoplay;
using Tesmor.Engine;

namespace Tesmor.Desktop.Commands;

/// <summary>
/// The "autoplay" command: drives the app's real scenes on the headless host as a player would, and reports each
/// scene and the end as JSON lines. Exit codes: 0 done, 1 a failed step, 2 a bad command line, 3 a stall, 4 an app error,
/// 5 the hearts ran out.
/// </summary>
public static class AutoplayCommand
{
    public static Command Create()
    {
        var data = Flags.Value<string?>("--data", "DIR", "The player's data directory (required; made when missing).");
        var url = Flags.Value<string?>("--url", "URL", "Use the cloud service at this address (tesmor serve; several nodes' addresses separated by commas) instead of the embedded store in DIR.");
        var games = Flags.Value("--games", "N", "Games to play at the table (0: reach it and stop).", 0);
        var seed = Flags.Value<long?>("--seed", "S", "The seed of the bot's choices (default: from the clock; it is written on the end line).");
        var clock = Flags.Value<DateTimeOffset?>("--clock", "TIME", "Start the device's clock at this time, its offset as the zone (as 2026-06-15T12:00+09:00), so a seed repeats its run on any day.");
        var json = Flags.Value<string?>("--json", "FILE", "Write the JSON lines to this file instead of standard output.");
        var visit = Flags.Value<string?>("--visit", "PAGES", "Pages to visit on the way, comma-separated.");
        var chat = Flags.Value<string?>("--chat", "TEXT", "A text to send where the app offers chat (and the name the sample form types).");
        var scene = Flags.Value<string?>("--scene", "NAME", "Start on this scene instead of the app's first one.");
        var match = Flags.Value<string?>("--match", "KIND", "Play an online match instead (random or friend) against the service at --url.");
        var invite = Flags.Value<string?>("--invite", "ID", "With --match friend: invite this player (the id the invitee's run prints, or with --screens its nickname); without it, wait to be invited.");
        var leave = Flags.Value("--leave-at", "G", "With --match: leave by the menu during game G (from 1).", 0);
        var bad = Flags.Value("--bad-message-at", "G", "With --match --screens: as the guest, feed the table one room message it cannot read during game G (from 1).", 0);
        var screens = Flags.Switch("--screens", "With --match: play through the app's own scenes (start, lobby, the friend and matching pages, MultiRoom).");
        var replay = Flags.Switch("--replay", "After the games, watch each from its stored record on the replay screen, then every online match recorded in DIR (one \"replay\" line per game, with what its result popup shows).");
        var command = new Command("autoplay", "Drive the app headless as a player would, pressing only what is on the screen; one JSON line per scene load and one at the end.")
            .With(data, url, games, seed, clock, json, visit, chat, scene, match, invite, leave, bad, screens, replay);
        command.SetAction(r =>
        {
            string dir = r.GetValue(data) ?? throw new UsageException("--data is required");
            int n = r.GetValue(games);
            if (n < 0) throw new UsageException("--games takes 0 or a number of games");
            // The environment setting is not consulted here, so a run uses a service only when
            // --url names one; null means the embedded store.
            var service = CloudAccess.ServiceAddress(r.GetValue(url), useSetting: false);
            // The bits of a negative seed are kept rather than refused: --seed -1 becomes
            // 18446744073709551615. Without the option the clock's ticks serve, so two runs
            // normally differ.
            ulong s = r.GetValue(seed) is { } given ? unchecked((ulong)given) : (ulong)MachineClock.UtcNow.Ticks;
            // Blank entries are dropped and names trimmed, so "a, ,b" gives two pages and a
            // missing --visit gives none.
            var pages = (r.GetValue(visit) ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            // Zero is the default of both options and means the event does not happen, so only
            // negative numbers are refused.
            if (r.GetValue(leave) < 0 || r.GetValue(bad) < 0) throw new UsageException("--leave-at and --bad-message-at take a game number from 1");
            // A flag the chosen run has no use for is refused rather than silently dropped.
            string[] matchOnly = [.. Given(r, invite, leave, bad, screens)];
            // Presence counts here, not value: an explicit --leave-at 0 without --match is refused
            // as well. The option named is the first in the order listed above, not in the order
            // typed.
            if (r.GetValue(match) is null && matchOnly.Length > 0) throw new UsageException($"{matchOnly[0]} needs --match");
            if (r.GetValue(match) is { } kind)
            {
                if (kind is not ("random" or "friend")) throw new UsageException("--match takes random or friend");
                if (service is null) throw new UsageException("--match needs --url: online play goes through tesmor serve");
                if (Given(r, visit, chat, scene, replay).FirstOrDefault() is { } single) throw new UsageException($"{single} is not for --match");
                if (kind == "random" && r.GetValue(invite) is not null) throw new UsageException("--invite is for --match friend");
                if (r.GetValue(screens) && r.GetValue(leave) > 0) throw new UsageException("--leave-at is for a headless --match, not --screens");
                if (!r.GetValue(screens) && r.GetValue(bad) > 0) throw new UsageException("--bad-message-at needs --screens");
                if (!r.GetValue(screens) && r.GetValue(clock) is not null) throw new UsageException("--clock needs --screens");
                // From here both match runs raise --games to at least 1, since its default of 0,
                // which stops an ordinary run at the table, would leave a match with nothing to
                // play.
                if (r.GetValue(screens))
                {
                    // Pages, chat and start scene are passed as empty or null because the checks
                    // above have already refused those options together with --match.
                    var on_screens = new AutoplaySettings(Math.Max(1, n), s, [], null) { Match = kind, Invite = kind == "friend" ? r.GetValue(invite) : null, BadMessageAt = Math.Max(0, r.GetValue(bad)), Clock = r.GetValue(clock) };
                    return Run(dir, service, on_screens, r.GetValue(json), null);
                }
                var online = new OnlineAutoplaySettings(kind, r.GetValue(invite), Math.Max(1, n), s, r.GetValue(leave));
                return RunOnline(dir, service, online, r.GetValue(json));
            }
            var settings = new AutoplaySettings(n, s, pages, r.GetValue(chat)) { Replay = r.GetValue(replay), Clock = r.GetValue(clock) };
            return Run(dir, service, settings, r.GetValue(json), r.GetValue(scene));
        });
        return command;
    }

    /// <summary>The names of the options the command line sets.</summary>
    private static IEnumerable<string> Given(ParseResult r, params Option[] options) =>
        options.Where(o => r.GetResult(o) is { Implicit: false }).Select(o => o.Name);

    /// <summary>
    /// Plays a match without the app's scenes. A file opened here is closed and flushed on return,
    /// while standard output, used when no file is named, is not disposed.
    /// </summary>
    private static int RunOnline(string dir, Cloud.Remote.ServiceNodes service, OnlineAutoplaySettings settings, string? jsonFile)
    {
        // An existing file is overwritten, and the encoding writes no byte order mark, so the
        // first line starts directly with its JSON.
        using var lines = jsonFile is null ? null : new StreamWriter(jsonFile, append: false, new System.Text.UTF8Encoding(false));
        return (int)OnlineMatchRun.Run(Path.GetFullPath(dir), service, settings, lines ?? Console.Out, Console.Error);
    }

    /// <summary>
    /// Plays through the app's scenes, for ordinary runs and for --match with --screens. A null
    /// service selects the embedded store, and a null scene the app's first one.
    /// </summary>
    private static int Run(string dir, Cloud.Remote.ServiceNodes? service, AutoplaySettings settings, string? jsonFile, string? scene)
    {
        TextWriter lines;
        try
        {
            // The output is opened before the run starts, so a path that can't be written ends the
            // command with 1 before any scene is loaded.
            lines = jsonFile is null ? Console.Out : new StreamWriter(jsonFile, append: false, new System.Text.UTF8Encoding(false));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"tesmor autoplay: cannot write {jsonFile}: {e.Message}");
            return 1;
        }
        try
        {
            var run = new AutoplayRun(lines, Console.Error, new Progress());
            return (int)run.Run(Path.GetFullPath(dir), service, settings, scene);
        }
        finally
        {
            // Disposing flushes the last lines to the file, even when the run throws. Console.Out
            // belongs to the process and is left open.
            if (jsonFile is not null) lines.Dispose();
        }
    }
}
