using System.Buffers;
using System.Text.Json;
using Tesmor.Core.Cards;
using Tesmor.Core.Simulation;

namespace Tesmor.Core.Online.Simulation;

/// <summary>Totals of an online simulation run.</summary>
public sealed class OnlineSimulationTotals
{
    /// <summary>Games played.</summary>
    public int games { get; internal set; }
    /// <summary>Decided games.</summary>
    public int decided { get; internal set; }
    /// <summary>Drawn games.</summary>
    public int nagari { get; internal set; }
    /// <summary>The longest run of draws in a row.</summary>
    public int longest_nagari { get; internal set; }
    /// <summary>Wins of seat 0 and seat 1.</summary>
    public int[] wins { get; } = new int[2];
    /// <summary>Room messages the two tables took, over all games.</summary>
    public long steps { get; internal set; }
    /// <summary>Characters carried by the match channel, both ways.</summary>
    public long channel_chars { get; internal set; }
    /// <summary>Bad requests injected, every one of them dropped by the room.</summary>
    public int injected { get; internal set; }

    internal void add(OnlineGameOutcome o)
    {
        games++;
        steps += o.steps;
        if (o.end == GAME_END.NAGARI) nagari++;
        else decided++;
        if (o.winner is 0 or 1) wins[o.winner]++;
        longest_nagari = Math.Max(longest_nagari, o.nagari);
    }
}

/// <summary>Runs a simulated online match and writes one JSON object a game and a line.</summary>
public static class OnlineSimulationRun
{
    private static readonly JsonEncodedText NAGARI = JsonEncodedText.Encode("nagari");

    /// <summary>Plays <paramref name="games"/> games of one match from <paramref name="seed"/> on this thread;
    /// with <paramref name="json"/> each game's end state goes there as one line; with <paramref name="inject"/>
    /// bad requests go in between the legal ones (the games end the same). The caller measures time.</summary>
    public static OnlineSimulationTotals run(int games, ulong seed, Stream? json = null, int bonus_cards = 3,
        bool inject = false)
    {
        var totals = new OnlineSimulationTotals();
        var sim = new OnlineSimulator(seed, bonus_cards);
        var injector = inject ? new OnlineInjector(seed ^ 0x1F83D9ABFB41BD6BUL) : null;
        injector?.attach(sim);
        var lines = json is null ? null : new ArrayBufferWriter<byte>(1 << 17);
        using Utf8JsonWriter? writer = lines is null ? null : new Utf8JsonWriter(lines);
        for (int i = 0; i < games; i++)
        {
            var o = sim.play_game();
            totals.add(o);
            if (writer is null || lines is null || json is null) continue;
            write_game(writer, i, o, sim.room);
            writer.Flush();
            lines.Write("\n"u8);
            writer.Reset(lines);
            if (lines.WrittenCount >= 1 << 16)
            {
                json.Write(lines.WrittenSpan);
                lines.ResetWrittenCount();
            }
        }
        if (lines is { WrittenCount: > 0 }) json!.Write(lines.WrittenSpan);
        json?.Flush();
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
        foreach (var seat in room.players)
        {
            var a = seat.agent;
            w.WriteStartObject();
            w.WriteNumber(SimulationRun.SCORE, a.score);
            w.WriteNumber(SimulationRun.GO, a.go_count);
            w.WriteNumber(SimulationRun.SHAKING, a.shaking_count);
            w.WriteNumber(SimulationRun.PPUK, a.ppuk_count);
            w.WriteStartObject(SimulationRun.PILES);
            foreach (var kind in SimulationRun.pile_order)
            {
                w.WriteStartArray(SimulationRun.kind_names[(int)kind]);
                if (a.floor_pae.TryGetValue(kind, out IReadOnlyList<CCard>? pile)) SimulationRun.write_cards(w, pile);
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteStartArray(SimulationRun.HAND);
            SimulationRun.write_cards(w, a.hand_pae);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray(SimulationRun.FLOOR);
        foreach (var slot in room.engine.floor_manager.slots)
        {
            SimulationRun.write_cards(w, slot.cards);
            SimulationRun.write_cards(w, slot.bonus_cards);
        }
        w.WriteEndArray();
        w.WriteNumber(SimulationRun.DECK_LEFT, room.engine.card_queue.Count);
        w.WriteEndObject();
    }
}
