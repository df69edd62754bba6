using System.Text.Json;
using Tesmor.Core.Cards;
using Tesmor.Core.Net;
using Tesmor.Core.Room;

namespace Tesmor.Core.Simulation;

/// <summary>Totals of a simulation run.</summary>
public sealed class SimulationTotals
{
    /// <summary>Games played.</summary>
    public int games { get; internal set; }
    /// <summary>Decided games (GAME_RESULT).</summary>
    public int decided { get; internal set; }
    /// <summary>Games ended by three ppuk (PUCK_GAME_RESULT).</summary>
    public int puck { get; internal set; }
    /// <summary>Drawn games.</summary>
    public int nagari { get; internal set; }
    /// <summary>Wins of seat 0 and seat 1.</summary>
    public int[] wins { get; } = new int[2];
    /// <summary>Room messages the table took, over all games.</summary>
    public long steps { get; internal set; }
    internal void add(GameOutcome o)
    {
        games++;
        steps += o.steps;
        switch (o.end)
        {
            case GAME_END.GAME_RESULT: decided++; break;
            case GAME_END.PUCK_GAME_RESULT: puck++; break;
            default: nagari++; break;
        }
        if (o.winner is 0 or 1)
            wins[o.winner]++;
    }
}

/// <summary>Runs many simulated games and writes one JSON object a game and a line.</summary>
public static class SimulationRun
{
    /// <summary>
    /// Plays <paramref name="games"/> games from <paramref name="seed"/> on this thread; with <paramref name="json"/>
    /// each game's end state goes there as one line. The caller measures time.
    /// </summary>
    public static SimulationTotals run(int games, ulong seed, Stream? json = null, int tier = 2)
    {
        var totals = new SimulationTotals();
        var sim = new Simulator(seed, tier);
        Utf8JsonWriter? writer = json is null ? null : new Utf8JsonWriter(json);
        for (int i = 0; i < games; i++)
        {
            GameOutcome o = sim.play_game();
            totals.add(o);
            if (writer is not null)
            {
                write_game(writer, i, o, sim.room);
                writer.Flush();
                json!.WriteByte((byte)'\n');
                writer.Reset(json);
            }
        }
        writer?.Dispose();
        return totals;
    }

    private static readonly PAE_TYPE[] pile_order = [PAE_TYPE.KWANG, PAE_TYPE.YEOL, PAE_TYPE.TEE, PAE_TYPE.PEE];

    /// <summary>
    /// One game's end as a JSON object: result, winner, each seat's rule score, counters, piles and hand, the floor
    /// (slot cards, then bonus cards held under piles) and the cards left in the deck.
    /// </summary>
    public static void write_game(Utf8JsonWriter w, int game, GameOutcome o, CGameRoom room)
    {
        w.WriteStartObject();
        w.WriteNumber("game", game);
        w.WriteString("result", o.end.ToString());
        if (o.winner is 0 or 1)
            w.WriteNumber("winner", o.winner);
        else
            w.WriteNull("winner");
        w.WriteStartArray("seats");
        foreach (CPlayer seat in room.players)
        {
            CPlayerAgent a = seat.agent;
            w.WriteStartObject();
            w.WriteNumber("score", a.score);
            w.WriteNumber("go", a.go_count);
            w.WriteNumber("shaking", a.shaking_count);
            w.WriteNumber("ppuk", a.ppuk_count);
            w.WriteStartObject("piles");
            foreach (PAE_TYPE kind in pile_order)
            {
                w.WritePropertyName(RoomMessage.name(kind));
                w.WriteStartArray();
                if (a.floor_pae.TryGetValue(kind, out IReadOnlyList<CCard>? pile))
                    write_cards(w, pile);
                w.WriteEndArray();
            }
            w.WriteEndObject();
            w.WriteStartArray("hand");
            write_cards(w, a.hand_pae);
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("floor");
        foreach (CFloorSlot slot in room.engine.floor_manager.slots)
        {
            write_cards(w, slot.cards);
            write_cards(w, slot.bonus_cards);
        }
        foreach (BonusCarSlot holder in room.engine.bonus_card_give_player)
            write_cards(w, holder.bonus_cardList);
        w.WriteEndArray();
        w.WriteNumber("deck_left", room.engine.card_queue.Count);
        w.WriteEndObject();
    }

    private static void write_cards(Utf8JsonWriter w, IReadOnlyList<CCard> cards)
    {
        for (int i = 0; i < cards.Count; i++)
        {
            CCard c = cards[i];
            w.WriteStartArray();
            w.WriteNumberValue(c.number);
            w.WriteStringValue(RoomMessage.name(c.pae_type));
            w.WriteNumberValue(c.position);
            w.WriteStringValue(status_names[(int)c.status]);
            w.WriteEndArray();
        }
    }

    private static readonly string[] status_names = Enum.GetNames<CARD_STATUS>();
}
