using System.Buffers;
using System.Text.Json;
using Tesmor.Core.Cards;
using Tesmor.Core.Net;
using Tesmor.Core.Room;

namespace Tesmor.Core.Simulation;

/// <summary>What every simulation run counts, whichever table it plays.</summary>
public abstract class GameTotals
{
    /// <summary>Games played.</summary>
    public int games { get; internal set; }
    /// <summary>Decided games (GAME_RESULT).</summary>
    public int decided { get; internal set; }
    /// <summary>Drawn games.</summary>
    public int nagari { get; internal set; }
    /// <summary>Wins of seat 0 and seat 1.</summary>
    public int[] wins { get; } = new int[2];
    /// <summary>Room messages the tables took, over all games.</summary>
    public long steps { get; internal set; }

    private protected void count(GAME_END end, int winner, int game_steps)
    {
        games++;
        steps += game_steps;
        switch (end)
        {
            case GAME_END.GAME_RESULT: decided++; break;
            case GAME_END.NAGARI: nagari++; break;
        }
        if (winner is 0 or 1)
            wins[winner]++;
    }
}

/// <summary>Totals of a simulation run.</summary>
public sealed class SimulationTotals : GameTotals
{
    /// <summary>Games ended by three ppuk (PUCK_GAME_RESULT).</summary>
    public int puck { get; internal set; }

    internal void add(GameOutcome o)
    {
        count(o.end, o.winner, o.steps);
        if (o.end == GAME_END.PUCK_GAME_RESULT) puck++;
    }
}

/// <summary>Games a simulation run plays one after another: each to its end, and that end as one JSON object.</summary>
public interface ISimulatedGames<TOutcome>
{
    /// <summary>Plays one game to its end and leaves the table as it ended.</summary>
    TOutcome play_game();

    /// <summary>The game just played, as one JSON object.</summary>
    void write_game(Utf8JsonWriter w, int game, TOutcome outcome);
}

/// <summary>Runs many simulated games and writes one JSON object a game and a line.</summary>
public static class SimulationRun
{
    /// <summary>
    /// Plays <paramref name="games"/> games from <paramref name="seed"/> on this thread; with <paramref name="json"/>
    /// each game's end state goes there as one line; <paramref name="progress"/> hears the number of games played after
    /// each one. The caller measures time.
    /// </summary>
    public static SimulationTotals run(int games, ulong seed, Stream? json = null, int tier = 2, Action<int>? progress = null)
    {
        var totals = new SimulationTotals();
        play(new SingleGames(new Simulator(seed, tier)), games, json, totals.add, progress);
        return totals;
    }

    /// <summary>
    /// The harness of every simulation run: plays <paramref name="games"/> games of <paramref name="sim"/> on this
    /// thread, hands each outcome to <paramref name="add"/>, writes each game's end to <paramref name="json"/> as
    /// one line when given, and tells <paramref name="progress"/> the number of games played after each one.
    /// </summary>
    public static void play<TOutcome>(ISimulatedGames<TOutcome> sim, int games, Stream? json, Action<TOutcome> add,
        Action<int>? progress = null)
    {
        // Lines gather in memory and go to the stream in large writes: flushing a writer on a file stream would
        // reach the operating system once a game.
        var lines = json is null ? null : new ArrayBufferWriter<byte>(1 << 17);
        using Utf8JsonWriter? writer = lines is null ? null : new Utf8JsonWriter(lines);
        for (int i = 0; i < games; i++)
        {
            TOutcome o = sim.play_game();
            add(o);
            progress?.Invoke(i + 1);
            if (writer is null || lines is null || json is null)
                continue;
            sim.write_game(writer, i, o);
            writer.Flush();
            lines.Write("\n"u8);
            writer.Reset(lines);
            if (lines.WrittenCount >= 1 << 16)
            {
                json.Write(lines.WrittenSpan);
                lines.ResetWrittenCount();
            }
        }
        if (lines is { WrittenCount: > 0 })
            json!.Write(lines.WrittenSpan);
        json?.Flush();
    }

    private sealed class SingleGames(Simulator sim) : ISimulatedGames<GameOutcome>
    {
        public GameOutcome play_game() => sim.play_game();

        public void write_game(Utf8JsonWriter w, int game, GameOutcome o) => SimulationRun.write_game(w, game, o, sim.room);
    }

    internal static readonly PAE_TYPE[] pile_order = [PAE_TYPE.KWANG, PAE_TYPE.YEOL, PAE_TYPE.TEE, PAE_TYPE.PEE];

    // Names are encoded once: the writer would otherwise transcode every property name and value it writes.
    internal static readonly JsonEncodedText GAME = JsonEncodedText.Encode("game"), RESULT = JsonEncodedText.Encode("result"),
        WINNER = JsonEncodedText.Encode("winner"), SEATS = JsonEncodedText.Encode("seats"),
        SCORE = JsonEncodedText.Encode("score"), GO = JsonEncodedText.Encode("go"),
        SHAKING = JsonEncodedText.Encode("shaking"), PPUK = JsonEncodedText.Encode("ppuk"),
        PILES = JsonEncodedText.Encode("piles"), HAND = JsonEncodedText.Encode("hand"),
        FLOOR = JsonEncodedText.Encode("floor"), DECK_LEFT = JsonEncodedText.Encode("deck_left");

    internal static readonly JsonEncodedText[] end_names = encode(Enum.GetNames<GAME_END>());
    internal static readonly JsonEncodedText[] kind_names = encode(Enum.GetNames<PAE_TYPE>());
    private static readonly JsonEncodedText[] status_names = encode(Enum.GetNames<CARD_STATUS>());

    private static JsonEncodedText[] encode(string[] names) => names.Select(n => JsonEncodedText.Encode(n)).ToArray();

    /// <summary>
    /// One game's end as a JSON object: result, winner, each seat's rule score, counters, piles and hand, the floor
    /// (slot cards, then bonus cards held under piles) and the cards left in the deck.
    /// </summary>
    public static void write_game(Utf8JsonWriter w, int game, GameOutcome o, CGameRoom room)
    {
        w.WriteStartObject();
        w.WriteNumber(GAME, game);
        w.WriteString(RESULT, end_names[(int)o.end]);
        if (o.winner is 0 or 1)
            w.WriteNumber(WINNER, o.winner);
        else
            w.WriteNull(WINNER);
        w.WriteStartArray(SEATS);
        foreach (CPlayer seat in room.players)
            write_seat(w, seat.agent);
        w.WriteEndArray();
        w.WriteStartArray(FLOOR);
        write_floor(w, room.engine.floor_manager);
        foreach (BonusCarSlot holder in room.engine.bonus_card_give_player)
            write_cards(w, holder.bonus_cardList);
        w.WriteEndArray();
        w.WriteNumber(DECK_LEFT, room.engine.card_queue.Count);
        w.WriteEndObject();
    }

    /// <summary>A seat's rule score, counters, piles (in pile order) and hand.</summary>
    internal static void write_seat(Utf8JsonWriter w, CPlayerAgent a)
    {
        w.WriteStartObject();
        w.WriteNumber(SCORE, a.score);
        w.WriteNumber(GO, a.go_count);
        w.WriteNumber(SHAKING, a.shaking_count);
        w.WriteNumber(PPUK, a.ppuk_count);
        w.WriteStartObject(PILES);
        foreach (PAE_TYPE kind in pile_order)
        {
            w.WriteStartArray(kind_names[(int)kind]);
            if (a.floor_pae.TryGetValue(kind, out IReadOnlyList<CCard>? pile))
                write_cards(w, pile);
            w.WriteEndArray();
        }
        w.WriteEndObject();
        w.WriteStartArray(HAND);
        write_cards(w, a.hand_pae);
        w.WriteEndArray();
        w.WriteEndObject();
    }

    /// <summary>Each floor slot's cards, then the bonus cards under it.</summary>
    internal static void write_floor(Utf8JsonWriter w, CFloorCardManager floor)
    {
        foreach (CFloorSlot slot in floor.slots)
        {
            write_cards(w, slot.cards);
            write_cards(w, slot.bonus_cards);
        }
    }

    internal static void write_cards(Utf8JsonWriter w, IReadOnlyList<CCard> cards)
    {
        for (int i = 0; i < cards.Count; i++)
        {
            CCard c = cards[i];
            w.WriteStartArray();
            w.WriteNumberValue(c.number);
            w.WriteStringValue(kind_names[(int)c.pae_type]);
            w.WriteNumberValue(c.position);
            w.WriteStringValue(status_names[(int)c.status]);
            w.WriteEndArray();
        }
    }
}
