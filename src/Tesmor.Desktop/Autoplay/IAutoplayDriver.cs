using System.Text.Json.Nodes;
using Tesmor.Engine.Headless;
using Tesmor.Game.Foundation.Cloud;

namespace Tesmor.Desktop.Autoplay;

/// <summary>
/// Plays one scene of the app for <c>tesmor autoplay</c>, as a player would: through <see cref="AutoplayContext.Bot"/>
/// only (pressing what is on the screen, typing into fields, waiting on frames), never by calling scene code.
/// One driver object serves its scene for the whole run, so it may count what it did across visits.
/// </summary>
public interface IAutoplayDriver
{
    /// <summary>
    /// Takes the frame loop from the frame its scene loaded; returns once it has asked for another scene (the run
    /// hands the loop to that scene's driver) or has set <see cref="AutoplayContext.Finished"/>. A step it cannot take
    /// throws <see cref="ScreenBotException"/> (a wait that comes to nothing is a stall).
    /// </summary>
    void Drive(AutoplayContext context);
}

/// <summary>What a driver works with: the bot, the run's settings and random numbers, and the run's JSON lines.</summary>
public sealed class AutoplayContext
{
    private readonly Action<string, JsonObject> _writeLine;

    internal AutoplayContext(ScreenBot bot, GameContext game, AutoplaySettings settings, Action<string, JsonObject> writeLine)
    {
        Bot = bot;
        Game = game;
        Settings = settings;
        Random = new Random(unchecked((int)(settings.Seed ^ (settings.Seed >> 32))));
        _writeLine = writeLine;
    }

    /// <summary>The bot on the headless host.</summary>
    public ScreenBot Bot { get; }

    /// <summary>The cloud and data directory the app runs with (drivers may read the stores to report, never to play).</summary>
    public GameContext Game { get; }

    /// <summary>The command's options.</summary>
    public AutoplaySettings Settings { get; }

    /// <summary>Random numbers from the run's seed (for choosing among what is on the screen).</summary>
    public Random Random { get; }

    /// <summary>Fields written on every scene line and the end line (a driver keeps its latest figures here).</summary>
    public JsonObject Fields { get; } = new();

    /// <summary>A short status for the progress line (e.g. "game 3 of 10").</summary>
    public string Status { get; set; } = "";

    /// <summary>Set by a driver when the run has done what it was asked; the run then ends successfully.</summary>
    public bool Finished { get; set; }

    /// <summary>Writes a line of its own (e.g. one per game): <c>{"event":EVENT, ...fields}</c>.</summary>
    public void WriteLine(string @event, JsonObject fields) => _writeLine(@event, fields);
}

/// <summary>The options of an autoplay run.</summary>
/// <param name="Games">Games to play at the table (0: reach it and stop).</param>
/// <param name="Seed">The run's seed.</param>
/// <param name="Visit">Pages to visit on the way, in order, as named by the drivers.</param>
/// <param name="Chat">A text to send where the app offers chat.</param>
public sealed record AutoplaySettings(int Games, ulong Seed, IReadOnlyList<string> Visit, string? Chat)
{
    /// <summary>After the games, watch each from its stored record on the replay screen.</summary>
    public bool Replay { get; init; }

    /// <summary>"random" or "friend": play the games as online matches found through the lobby's matching pages.</summary>
    public string? Match { get; init; }

    /// <summary>With "friend": the nickname of the friend to find and invite; without it, wait to be invited.</summary>
    public string? Invite { get; init; }

    /// <summary>As the guest of a match, feed the table one room message it cannot read during this game (from 1;
    /// 0 for none): the match ends on both devices as an error.</summary>
    public int BadMessageAt { get; init; }

    /// <summary>The device's wall clock at the start, its offset taken as the zone; the machine's clock when null. With
    /// the seed it repeats a run on any day: the day's hearts and counters roll over alike.</summary>
    public DateTimeOffset? Clock { get; init; }
}
