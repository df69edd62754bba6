// What the online match adds to the rules of both tables (the header of CGostopEngine gives them; the engine plays
// them here with RulesPolicy.online, whose flags name where the match plays them differently).
//
// First-player draw: each seat picks one of three face-down cards (one per month); the higher month leads the
// first game, equal months keep seat order. Later games are led by the last winner; a drawn game keeps the leader
// and counts towards the drawn games in a row.
// The deck is the match's: its bonus-card count and its shuffle.

using Tesmor.Core.Cards;
using Tesmor.Core.Ports;
using Tesmor.Core.Rules;

namespace Tesmor.Core.Online;

/// <summary>One seat's pick in the first-player draw.</summary>
/// <param name="player">The seat.</param>
/// <param name="card_slot">The picked slot, 0 to 2.</param>
/// <param name="card">The card under that slot.</param>
public sealed record PlayerPickCard(byte player, byte card_slot, CCard card);

/// <summary>The online rules engine: the first-player draw and the draw counter, around the rules engine of both
/// tables (<see cref="CGostopEngine"/> with the online policy), which deals and plays the turns. It sends nothing:
/// the room calls it and reads the turn data right after each call.</summary>
public sealed class MultiGameEngine
{
    /// <summary>The number of seats.</summary>
    public const byte MAX_PLAYER_COUNT = CGostopEngine.SEAT_COUNT;

    /// <summary>The played month of a flip that follows no played card (a bomb turn).</summary>
    public const byte NO_MONTH = CGostopEngine.NO_MONTH;

    private readonly CGostopEngine rules;
    private readonly List<MultiAgent> agents = new(MAX_PLAYER_COUNT);
    private readonly List<CPlayerAgent> rule_agents = new(MAX_PLAYER_COUNT);
    private readonly Dictionary<byte, PlayerPickCard> picks = new(MAX_PLAYER_COUNT);

    /// <summary>An empty engine: first and current seat 0, no draws yet.</summary>
    public MultiGameEngine(CoreServices services) => rules = new CGostopEngine(services, RulesPolicy.online);

    /// <summary>The rules engine under the match (its containers hold every card of the match).</summary>
    internal CGostopEngine rules_engine => rules;

    /// <summary>Builds and shuffles the deck.</summary>
    public CCardManager card_manager => rules.card_manager;

    /// <summary>The deck; its front is the top card.</summary>
    public Queue<CCard> card_queue => rules.card_queue;

    /// <summary>The twelve cards of the first-player draw; the first three lie face down on the table.</summary>
    public Queue<CCard> pick_queue { get; } = new(12);

    /// <summary>The floor.</summary>
    public CFloorCardManager floor_manager => rules.floor_manager;

    /// <summary>The seats' agents, index = seat.</summary>
    public IReadOnlyList<MultiAgent> player_agents => agents;

    /// <summary>The picks of the first-player draw, by seat.</summary>
    public IReadOnlyDictionary<byte, PlayerPickCard> player_select_cards => picks;

    /// <summary>The seat that leads the next game; set by the draw and then to each game's winner.</summary>
    public byte first_player_index
    {
        get => rules.first_player_index;
        set => rules.first_player_index = value;
    }

    /// <summary>The seat whose turn it is.</summary>
    public byte current_player_index
    {
        get => rules.current_player_index;
        internal set => rules.current_player_index = value;
    }

    /// <summary>Games in a row that ended in a draw; kept across games.</summary>
    public byte nagari_value { get; set; }

    /// <summary>The floor as dealt, bonus replacements included.</summary>
    public IReadOnlyList<CCard> distributed_floor_cards => rules.distributed_floor_cards;

    /// <summary>Per seat, the hand as dealt, then each card drawn after a bonus card.</summary>
    public IReadOnlyList<IReadOnlyList<CCard>> distributed_players_cards => rules.distributed_players_cards;

    /// <summary>The other seat of a seat.</summary>
    public static byte other_of(byte seat) => CGostopEngine.next_seat(seat);

    // --- first-player draw ---

    /// <summary>Deals the twelve draw cards into <see cref="pick_queue"/> and forgets earlier picks.</summary>
    public void make_pick_cards()
    {
        pick_queue.Clear();
        picks.Clear();
        card_manager.SetPickCard(pick_queue);
    }

    /// <summary>Stores a seat's pick; false, and the stored pick kept, when the seat has picked already.</summary>
    public bool save_player_select_card(byte seat, byte slot, CCard card)
    {
        if (picks.ContainsKey(seat)) return false;
        picks[seat] = new PlayerPickCard(seat, slot, card);
        return true;
    }

    /// <summary>True when both seats have picked.</summary>
    public bool end_set_first_player() => picks.Count == MAX_PLAYER_COUNT;

    /// <summary>The picks of seat 0 and seat 1 sorted by month, highest first, equal months in seat order; the
    /// first entry's seat becomes <see cref="first_player_index"/>.</summary>
    public List<PlayerPickCard> get_first_player()
    {
        var order = new List<PlayerPickCard>(MAX_PLAYER_COUNT);
        for (byte s = 0; s < MAX_PLAYER_COUNT; s++)
            if (picks.TryGetValue(s, out var pick)) order.Add(pick);
        // OrderByDescending is a stable sort.
        order = order.OrderByDescending(p => p.card.number).ToList();
        if (order.Count > 0) first_player_index = order[0].player;
        return order;
    }

    // --- a new game ---

    /// <summary>Prepares a new game: agents reset, the first seat to play, a new deck, an empty floor (bonus cards
    /// under slots included), turn data cleared. The draw counter is kept.</summary>
    public void reset()
    {
        picks.Clear();
        rules.reset();
    }

    /// <summary>Attaches the seats' agents, shuffles and deals: twice 4 floor cards, 5 to the first seat and 5 to
    /// the other; the floor cards wait to be laid; hands sorted by month.</summary>
    public void on_multi_start(IReadOnlyList<MultiAgent> seat_agents)
    {
        agents.Clear();
        rule_agents.Clear();
        foreach (var agent in seat_agents)
        {
            agents.Add(agent);
            rule_agents.Add(agent.rules_agent);
        }
        rules.start(rule_agents);
    }

    /// <summary>Moves the dealt floor's bonus cards to the first seat's junk pile, replacing each from the deck
    /// (again while replacements are bonus cards), then lays the floor. Returns the replacements in draw order;
    /// empty when the floor held no bonus card.</summary>
    public List<CCard> start_bonus_card()
    {
        rules.bonuscardSet();
        var replacements = new List<CCard>(rules.floor_bonus_card);
        rules.clear_floor_bonus_card();
        return replacements;
    }

    /// <summary>Recomputes both seats' scores.</summary>
    public void calculate_players_score() => rules.calculate_players_score();

    // --- the turn ---

    /// <summary>The card played this turn; null in a bomb turn.</summary>
    public CCard? card_from_player => rules.card_from_player;

    /// <summary>The last card flipped or drawn from the deck.</summary>
    public CCard? card_from_deck => rules.card_from_deck;

    /// <summary>The play's event: NONE, BOMB, SHAKING or EAT_PPUK.</summary>
    public CARD_EVENT_TYPE card_event_type => rules.card_event_type;

    /// <summary>The flip's events, in the order they happened.</summary>
    public IReadOnlyList<CARD_EVENT_TYPE> flipped_card_event_type => rules.flipped_card_event_type;

    /// <summary>Floor cards of the flipped card's month when it was compared.</summary>
    public byte same_card_count_with_deck => rules.same_card_count_with_deck;

    /// <summary>The cards that go to the current seat's piles when the flip is finished, in the order taken.</summary>
    public IReadOnlyList<CCard> cards_to_give_player => rules.cards_to_give_player;

    /// <summary>The junk cards the other seat gave this turn, by that seat; its entry exists once it was asked,
    /// even when it had nothing to give.</summary>
    public IReadOnlyDictionary<byte, IReadOnlyList<CCard>> other_cards_to_player => rules.other_cards_to_player;

    /// <summary>A bomb's cards: the played one, then the two from the hand.</summary>
    public IReadOnlyList<CCard> bomb_cards_from_player => rules.bomb_cards_from_player;

    /// <summary>A shake's cards: the two other hand cards of the month, then the played one.</summary>
    public IReadOnlyList<CCard> shaking_cards => rules.shaking_cards;

    /// <summary>The two floor cards of the pending choice.</summary>
    public IReadOnlyList<CCard> target_cards_to_choice => rules.target_cards_to_choice;

    /// <summary>The pending choice, or ERROR_INVALID_CARD when none is pending.</summary>
    public PLAYER_SELECT_CARD_RESULT expected_result_type => rules.expected_result_type;

    /// <summary>Empties the turn data.</summary>
    public void clear_turn_data() => rules.clear_turn_data();

    /// <summary>Plays a card from the current seat's hand: the card with that identity, else the card at the hand
    /// slot. ERROR_INVALID_CARD, and nothing changed, when neither is in the hand or it is not the seat's turn. A
    /// bonus card goes straight to the junk pile (BONUSCARD); otherwise the play is matched against the floor.</summary>
    public PLAYER_SELECT_CARD_RESULT player_put_card(byte seat, byte number, PAE_TYPE pae_type, byte position,
        byte slot_index, byte is_shaking) =>
        rules.player_put_card(seat, number, pae_type, position, slot_index, is_shaking);

    /// <summary>Flips the deck's top card for the current seat after a play (RESULT_OF_NORMAL_CARD) or in a bomb
    /// turn (RESULT_OF_BOMB_CARD). BONUSCARD for a bonus card (taken after a play, in the junk pile at once in
    /// a bomb turn); CHOICE_ONE_CARD_FROM_DECK when the seat must choose; else the flip is finished and COMPLETED.
    /// ERROR_INVALID_CARD, and nothing changed, when the deck is empty.</summary>
    public PLAYER_SELECT_CARD_RESULT flip_process(byte seat, TURN_RESULT_TYPE type) => rules.flip_process(seat, type);

    /// <summary>Answers the pending choice with the card at the index (the first when the index is beyond the
    /// two); the pending kind decides, whatever kind the request names. A deck choice finishes the flip
    /// (COMPLETED); a play choice gives CHOICE_ONE_CARD_FROM_PLAYER and the room flips. ERROR_INVALID_CARD, and
    /// nothing changed, when no choice is pending.</summary>
    public PLAYER_SELECT_CARD_RESULT on_choose_card(byte seat, PLAYER_SELECT_CARD_RESULT choice_kind, byte index) =>
        rules.on_choose_card(seat, choice_kind, index);

    /// <summary>After a bonus card was played: the deck's top card goes into that seat's hand (unsorted) and its
    /// dealt list. False, and nothing changed, when the deck is empty.</summary>
    public bool bonus_flip_deck_card(byte seat) => rules.bonus_flip_deck_card(seat);

    // --- turn end ---

    /// <summary>True when the current seat's score is at least 7 and above the score at its last question; that
    /// score is then recorded.</summary>
    public bool is_time_to_ask_gostop() => rules.is_time_to_ask_gostop();

    /// <summary>The current seat when its three ppuk piles end the game (its score 30, goes and shakes cleared);
    /// NO_SEAT when not.</summary>
    public byte three_ppuk_winner() => rules.three_ppuk_winner();

    /// <summary>What the finished turn leads to: go or stop asked, a win on the last card, a draw with no cards
    /// left on either side (hands and bomb turns), or the next turn.</summary>
    public TURN_END end_of_turn() => rules.end_of_turn();

    /// <summary>True when the seat has not answered the chrysanthemum question this game and holds the card.</summary>
    public bool has_kookjin(byte seat) => rules.has_kookjin(seat);

    /// <summary>Counts the current seat's finished turn and passes the turn on.</summary>
    public void move_to_next_player() => rules.move_to_next_player();
}
