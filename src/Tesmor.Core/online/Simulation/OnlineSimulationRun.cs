using System.Text.Json;
using Tesmor.Core.Cards;
using Tesmor.Core.Simulation;

namespace Tesmor.Core.Online.Simulation;

/// <summary>Totals of an online simulation run.</summary>
public sealed class OnlineSimulationTotals : GameTotals
{
    /// <summary>The longest run of draws in a row.</summary>
    public int longest_nagari { get; internal set; }
    /// <summary>Characters carried by the match channel, both ways.</summary>
    public long channel_chars { get; internal set; }
    /// <summary>Bad requests injected, every one of them dropped by the room.</summary>
    public int injected { get; internal set; }

    internal void add(OnlineGameOutcome o)
    {
        count(o.end, o.winner, o.steps);
        longest_nagari = Math.Max(longest_nagari, o.nagari);
    }
}

/// <summary>Runs a simulated online match and writes one JSON object a game and a line.</summary>
public static class OnlineSimulationRun
{
    private static readonly JsonEncodedText NAGARI = JsonEncodedText.Encode("nagari");

    /// <summary>Plays <paramref name="games"/> games of one match from <paramref name="seed"/> on this thread;
    /// with <paramref name="json"/> each game's end state goes there as one line; with <paramref name="inject"/>
    /// bad requests go in between the legal ones (the games end the same); <paramref name="progress"/> hears the
    /// number of games played after each one. The caller measures time.</summary>
    public static OnlineSimulationTotals run(int games, ulong seed, Stream? json = null, int bonus_cards = 3,
        bool inject = false, Action<int>? progress = null)
    {
        var totals = new OnlineSimulationTotals();
        var sim = new OnlineSimulator(seed, bonus_cards);
        var injector = inject ? new OnlineInjector(seed ^ 0x1F83D9ABFB41BD6BUL) : null;
        injector?.attach(sim);
        SimulationRun.play(new MatchGames(sim), games, json, totals.add, progress);
        totals.channel_chars = sim.router.channel_chars;
        totals.injected = injector?.injected ?? 0;
        return totals;
    }

    /// <summary>One game's end as a JSON object in the simulator's form: result, winner, the draw count, each
    /// seat's score, counters, piles and hand, the floor (slot cards, then the bonus cards under them) and the
    /// cards left in the deck.</summary>
    public static void write_game(Utf8JsonWriter w, int game, OnlineGameOutcome o, MultiGameRoom room)
    {
        w.WriteStartObject();
        w.WriteNumber(SimulationRun.GAME, game);
        w.WriteString(SimulationRun.RESULT, SimulationRun.end_names[(int)o.end]);
        if (o.winner is 0 or 1) w.WriteNumber(SimulationRun.WINNER, o.winner);
        else w.WriteNull(SimulationRun.WINNER);
        w.WriteNumber(NAGARI, o.nagari);
        w.WriteStartArray(SimulationRun.SEATS);
        foreach (var seat in room.players) SimulationRun.write_seat(w, seat.agent.rules_agent);
        w.WriteEndArray();
        w.WriteStartArray(SimulationRun.FLOOR);
        SimulationRun.write_floor(w, room.engine.floor_manager);
        w.WriteEndArray();
        w.WriteNumber(SimulationRun.DECK_LEFT, room.engine.card_queue.Count);
        w.WriteEndObject();
    }

    private sealed class MatchGames(OnlineSimulator sim) : ISimulatedGames<OnlineGameOutcome>
    {
        public OnlineGameOutcome play_game() => sim.play_game();

        public void write_game(Utf8JsonWriter w, int game, OnlineGameOutcome o) =>
            OnlineSimulationRun.write_game(w, game, o, sim.room);
    }
}
