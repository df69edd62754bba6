using Tesmor.Core.Net;
using Tesmor.Core.Ports;
using Tesmor.Core.Room;

namespace Tesmor.Core.Simulation;

/// <summary>How a simulated game ended.</summary>
public enum GAME_END : byte
{
    /// <summary>A decided game (stop, last card or last go).</summary>
    GAME_RESULT,
    /// <summary>A seat reached three ppuk piles.</summary>
    PUCK_GAME_RESULT,
    /// <summary>A drawn game: both hands out, nobody said go; no result was sent.</summary>
    NAGARI,
}

/// <summary>The end of one simulated game.</summary>
/// <param name="end">How it ended.</param>
/// <param name="winner">The winning seat, or -1 for a drawn game.</param>
/// <param name="steps">Room messages the table took for this game.</param>
public readonly record struct GameOutcome(GAME_END end, int winner, int steps);

/// <summary>A game that could not reach its end: the room stopped answering, or the room reported a failure.</summary>
public sealed class SimulationFault(string message) : Exception(message);

/// <summary>
/// Plays complete single-player games headless through the real local server: seat 0 is a <see cref="ScriptedTable"/>,
/// seat 1 the computer opponent. Decided games follow one another on one server, as in the play scene; after a
/// drawn game a new server is made, as reloading the scene does. A seed makes every shuffle and every table choice
/// repeat run after run.
/// </summary>
public sealed class Simulator
{
    private readonly SeededRandom shuffle_random;
    private readonly FaultLog log = new();
    private readonly HeadlessPlayerState player = new() { heart = int.MaxValue };
    private bool fresh_server_needed = true;

    /// <summary>A simulator whose games follow from <paramref name="seed"/>; decks carry <paramref name="tier"/> bonus cards.</summary>
    public Simulator(ulong seed, int tier = 2)
    {
        shuffle_random = new SeededRandom(seed);
        table = new ScriptedTable(seed ^ 0x5DEECE66DUL);
        player.my_tier = tier;
        score = new HeadlessScoreFlags();
        services = make_services();
        server = new CLocalServer(services);
        CPacketBufferManager.ensure(16);
    }

    /// <summary>The scripted seat 0.</summary>
    public ScriptedTable table { get; }

    /// <summary>The current server (replaced after a drawn game).</summary>
    public CLocalServer server { get; private set; }

    /// <summary>The current room.</summary>
    public CGameRoom room => server.game_room;

    /// <summary>The services of the current server.</summary>
    public CoreServices services { get; private set; }

    /// <summary>The score flags of the current server.</summary>
    public HeadlessScoreFlags score { get; private set; }

    /// <summary>Called after every message the table takes; harness checks and injected requests go here.</summary>
    public Action<Simulator>? after_step { get; set; }

    /// <summary>The most messages one game may take before it counts as stuck.</summary>
    public int max_steps { get; set; } = 20_000;

    private CoreServices make_services() =>
        CoreServices.headless(score: score, player: player, table: table, log: log, random: shuffle_random);

    /// <summary>Plays one game to its end and leaves the table as it ended.</summary>
    public GameOutcome play_game()
    {
        if (fresh_server_needed)
        {
            if (room.phase == ROOM_PHASE.DRAWN)
            {
                score = new HeadlessScoreFlags();
                services = make_services();
                server = new CLocalServer(services);
            }
            table.attach(server);
            server.appcallback_on_message -= table.on_local;
            server.appcallback_on_message += table.on_local;
            fresh_server_needed = false;
            server.start_localserver();
        }
        else
        {
            table.next_game(score);
        }

        for (int steps = 1; ; steps++)
        {
            if (!table.step())
                throw new SimulationFault($"the room stopped answering in phase {room.phase} after {steps - 1} messages");
            if (log.fault is { } fault)
                throw new SimulationFault(fault);
            after_step?.Invoke(this);
            if (table.result != 0)
                return new GameOutcome(table.result == AI_PROTOCOL.GAME_RESULT ? GAME_END.GAME_RESULT
                    : GAME_END.PUCK_GAME_RESULT, table.winner, steps);
            if (room.phase == ROOM_PHASE.DRAWN)
            {
                fresh_server_needed = true;
                return new GameOutcome(GAME_END.NAGARI, -1, steps);
            }
            if (steps >= max_steps)
                throw new SimulationFault($"no end after {steps} messages (phase {room.phase})");
        }
    }

    // Keeps the first failure the server reports; everything else is dropped, as a quiet engine log.
    private sealed class FaultLog : IEngineLog
    {
        public string? fault;

        public void Write(string line)
        {
            if (fault is null && line.StartsWith(CLocalServer.DROPPED, StringComparison.Ordinal))
                fault = line;
        }
    }
}
