/*
 * Lets a test state a position in card names and read the outcome back as text. The constructor
 * stages two seats without a deal, the chained hand, floor, piles and deck calls add cards, and
 * play and flip then run the current seat's turn. The text properties read the engine's turn data,
 * so they must be read before clear_turn_data.
 */
using Tesmor.Core.Cards;
using Tesmor.Core.Ports;
using Tesmor.Core.Rules;

namespace Tesmor.Core.Tests.Rules;

/// <summary>A rules engine with a position laid out by hand: hands, floor, piles and the cards still to flip.</summary>
internal sealed class EngineTable
{
    public readonly HeadlessScoreFlags flags = new();
    public readonly MemoryLog log = new();
    public readonly CGostopEngine engine;
    public readonly CPlayerAgent[] seats;

    public EngineTable(byte current = 0, RulesPolicy? policy = null)
    {
        var services = CoreServices.headless(seed: 3, score: flags, log: log,
            player: new HeadlessPlayerState { my_tier = 9 });
        engine = new CGostopEngine(services, policy);
        seats = new[] { new CPlayerAgent(0, services), new CPlayerAgent(1, services) };
        engine.reset();
        engine.card_manager.shuffle();
        engine.stage(seats, current);
        // Emptied last, so the queue holds just what deck() adds and a test knows every flip in
        // advance.
        engine.card_queue.Clear();
    }

    public CCard card(string name) => engine.card_manager.card(name);

    public EngineTable hand(int seat, string names)
    {
        foreach (var c in engine.card_manager.cards(names)) seats[seat].add_card_to_hand(c);
        return this;
    }

    public EngineTable floor(string names, byte owner = CFloorSlot.NOBODY)
    {
        foreach (var c in engine.card_manager.cards(names)) engine.floor_manager.puton_card(c, owner);
        return this;
    }

    public EngineTable piles(int seat, string names)
    {
        foreach (var c in engine.card_manager.cards(names)) seats[seat].add_card_to_floor(c);
        return this;
    }

    /// <summary>
    /// Cards are flipped in the order named: "12P0 5P2" turns up 12P0 first.
    /// </summary>
    public EngineTable deck(string names)
    {
        foreach (var c in engine.card_manager.cards(names)) engine.card_queue.Enqueue(c);
        return this;
    }

    public PLAYER_SELECT_CARD_RESULT play(string name, byte shake = 0)
    {
        var (n, k, p) = CardNotation.parse(name);
        return engine.player_put_card(engine.current_player_index, n, k, p, 0, shake);
    }

    /// <summary>
    /// Ordinary turns use this; a bomb flip has to call flip_process with its own turn type.
    /// </summary>
    public PLAYER_SELECT_CARD_RESULT flip() =>
        engine.flip_process(engine.current_player_index, TURN_RESULT_TYPE.RESULT_OF_NORMAL_CARD);

    public string captures => CardNotation.names(engine.cards_to_give_player);

    public string events => string.Join(" ", engine.flipped_card_event_type);

    public string pile(int seat, PAE_TYPE kind) =>
        seats[seat].floor_pae.TryGetValue(kind, out var p) ? CardNotation.names(p) : "";

    public string floor_of(byte month) =>
        engine.floor_manager.get_cards(month) is { } c ? CardNotation.names(c) : "";

    /// <summary>
    /// "-" means the turn made no steal entry for that seat, while an empty string means an entry
    /// without cards.
    /// </summary>
    public string stolen_from(byte seat) =>
        engine.other_cards_to_player.TryGetValue(seat, out var c) ? CardNotation.names(c) : "-";
}
