using Tesmor.Core.Ports;
using Tesmor.Core.Simulation;

namespace Tesmor.Core.Online.Simulation;

/// <summary>The end of one simulated online game.</summary>
/// <param name="end">GAME_RESULT for a decided game (three ppuk included), NAGARI for a draw.</param>
/// <param name="winner">The winning seat, or -1 for a draw.</param>
/// <param name="nagari">The draw count the result carried.</param>
/// <param name="steps">Room messages the two tables took for this game.</param>
public readonly record struct OnlineGameOutcome(GAME_END end, int winner, int nagari, int steps);

/// <summary>
/// Plays an online match headless: one room on the "host", two <see cref="OnlineTable"/>s speaking the protocol
/// through the in-process router, the guest's side as channel text. The first game starts with the first-player
/// draw; each further game follows the last in the same room, so the leader and the draw count carry over. A seed
/// makes every shuffle and every table choice repeat run after run.
/// </summary>
public sealed class OnlineSimulator
{
    private readonly FaultLog log = new();
    private readonly List<string> guest_msg = new(64);
    private bool started;

    /// <summary>A match whose games follow from <paramref name="seed"/>, with that many bonus cards a deck.</summary>
    public OnlineSimulator(ulong seed, int bonus_cards = 3)
    {
        services = CoreServices.headless(log: log, random: new SeededRandom(seed),
            match: new HeadlessMatchIdentity { bonus_card_count = bonus_cards });
        router = new MultiLocalRouter();
        room = new MultiGameRoom(router, services);
        router.room = room;
        host = new OnlineTable(seed ^ 0x5DEECE66DUL, router.from_host_table);
        guest = new OnlineTable(seed ^ 0xB5AD4ECEDA1CE2A9UL, router.from_guest_table);
    }

    /// <summary>The services of the room.</summary>
    public CoreServices services { get; }

    /// <summary>The router between the room and the tables.</summary>
    public MultiLocalRouter router { get; }

    /// <summary>The room.</summary>
    public MultiGameRoom room { get; }

    /// <summary>Seat 0's table.</summary>
    public OnlineTable host { get; }

    /// <summary>Seat 1's table.</summary>
    public OnlineTable guest { get; }

    /// <summary>Requests the room dropped so far.</summary>
    public int refused => log.refused;

    /// <summary>When set, a dropped request is a fault (legal tables never send one).</summary>
    public bool strict { get; set; } = true;

    /// <summary>Called with each room message before a table takes it: the seat and the message.</summary>
    public Action<byte, List<string>>? on_message { get; set; }

    /// <summary>Called after every message a table takes; harness checks and injected requests go here.</summary>
    public Action<OnlineSimulator>? after_step { get; set; }

    /// <summary>The most messages one game may take before it counts as stuck.</summary>
    public int max_steps { get; set; } = 20_000;

    /// <summary>Plays one game to its result and leaves the room as it ended.</summary>
    public OnlineGameOutcome play_game()
    {
        if (!started)
        {
            started = true;
            room.on_ready_start();
        }
        else
        {
            host.next_game();
            guest.next_game();
        }
        for (int steps = 1; ; steps++)
        {
            if (router.host_table.TryDequeue(out var msg))
            {
                on_message?.Invoke(0, msg);
                host.on_message(msg);
                router.release(msg);
            }
            else if (router.guest_inbox.try_take(out ReadOnlySpan<char> text))
            {
                // The guest reads its text in place; the list form is made only for a watcher.
                if (on_message is { } watch)
                {
                    MultiChannelText.read_from_host(text, guest_msg);
                    watch(1, guest_msg);
                }
                guest.on_text(text);
            }
            else throw new SimulationFault($"the room stopped answering in {room.phase} after {steps - 1} messages");
            if (log.fault is { } fault)
                throw new SimulationFault(fault);
            if (strict && log.first_refusal is { } refusal)
                throw new SimulationFault(refusal);
            after_step?.Invoke(this);
            if (host.result is { } result && guest.result is not null && router.host_table.Count == 0 &&
                router.guest_inbox.Count == 0)
            {
                int winner = int.Parse(result[1], System.Globalization.CultureInfo.InvariantCulture);
                int nagari = int.Parse(result[15], System.Globalization.CultureInfo.InvariantCulture);
                return winner == MultiIds.NO_SEAT
                    ? new OnlineGameOutcome(GAME_END.NAGARI, -1, nagari, steps)
                    : new OnlineGameOutcome(GAME_END.GAME_RESULT, winner, nagari, steps);
            }
            if (steps >= max_steps)
                throw new SimulationFault($"no end after {steps} messages ({room.phase})");
        }
    }

    // Keeps the first failure and the first refusal; everything else is dropped, as a quiet engine log.
    private sealed class FaultLog : IEngineLog
    {
        public string? fault;
        public string? first_refusal;
        public int refused;

        public void Write(string line)
        {
            if (line.StartsWith(MultiGameRoom.FAILED, StringComparison.Ordinal)) fault ??= line;
            else if (line.StartsWith(MultiGameRoom.REFUSED, StringComparison.Ordinal))
            {
                refused++;
                first_refusal ??= line;
            }
        }
    }
}
