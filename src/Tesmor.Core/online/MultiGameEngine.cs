// The online rules of two-seat Go-Stop, as the hosting device's room plays them for both seats.
//
// First-player draw: each seat picks one of three face-down cards (one per month); the higher month leads the
// first game, equal months keep seat order. Later games are led by the last winner; a drawn game keeps the leader.
// Deal: the deck (48 month cards and the match's bonus cards) is shuffled; twice, 4 cards go to the floor, 5 to
// the first seat, 5 to the other. Bonus cards dealt to the floor go to the first seat's junk pile and are replaced
// from the deck until none is left; a floor holding four cards of one month is dealt again.
// Turn: the seat plays a hand card (a bonus card goes straight to its junk pile and a card is drawn into the hand)
// or, after a bomb, takes a free flip; then the deck's top card is flipped. Played card: no partner waits on the
// floor (three of the month in hand may be shown: a shake); one partner is taken (with the other two of the month
// in hand: a bomb, stealing 2 and giving 2 bomb turns); two of different kinds: the seat chooses; three, a ppuk
// pile: all taken with the pile's bonus cards, stealing 2 from the seat's own pile, else 1. Flip: a bonus card is
// taken and the deck flipped again; kiss (played card alone, flip of its month) steals 1; ppuk (played card took
// one, flip of the same month: the three stay, with the turn's bonus cards under them; START_PPUK on the seat's
// first turn); ddadak (the fourth of a month the played card took two of) steals 2; eating a pile steals 2
// (SELF_EAT_PPUK, the seat's own) or 1 (EAT_PPUK); clean (the floor emptied) steals 1. Kiss, ddadak and clean on
// a seat's last card count for nothing but the cards.
// Score: junk 10 units = 1 and 1 per unit more (double and bonus junk are 2 units); 3 brights 3 (2 with the rain
// bright), 4 brights 4, 5 brights 15; 5 ribbons or 5 animals 1 and 1 per card more; the three godori birds +5;
// each complete ribbon set +3. A seat may stop each time its score reaches a new high of at least 7.

using Tesmor.Core.Cards;
using Tesmor.Core.Ports;

namespace Tesmor.Core.Online;

/// <summary>One seat's pick in the first-player draw.</summary>
/// <param name="player">The seat.</param>
/// <param name="card_slot">The picked slot, 0 to 2.</param>
/// <param name="card">The card under that slot.</param>
public sealed record PlayerPickCard(byte player, byte card_slot, CCard card);

/// <summary>The online rules engine: the first-player draw, the deal, the first floor's bonus cards, plays, flips,
/// choices, steals and the turn-end tests. It sends nothing: the room calls it and reads the turn data right after
/// each call.</summary>
public sealed partial class MultiGameEngine
{
    /// <summary>The number of seats.</summary>
    public const byte MAX_PLAYER_COUNT = 2;

    /// <summary>The played month of a flip that follows no played card (a bomb turn).</summary>
    public const byte NO_MONTH = 255;

    private readonly List<MultiAgent> agents = new(MAX_PLAYER_COUNT);
    private readonly Dictionary<byte, PlayerPickCard> picks = new(MAX_PLAYER_COUNT);
    private readonly List<CCard> dealt_floor = new(16);
    private readonly List<List<CCard>> dealt_players = new(MAX_PLAYER_COUNT);
    private readonly List<CCard>[] dealt_lists = { new(16), new(16) };

    /// <summary>An empty engine: first and current seat 0, no draws yet.</summary>
    public MultiGameEngine(CoreServices services)
    {
        card_manager = new CCardManager(services);
        floor_manager = new CFloorCardManager(services.log);
        clear_turn_data();
    }

    /// <summary>Builds and shuffles the deck.</summary>
    public CCardManager card_manager { get; }

    /// <summary>The deck; its front is the top card.</summary>
    public Queue<CCard> card_queue { get; } = new(64);

    /// <summary>The twelve cards of the first-player draw; the first three lie face down on the table.</summary>
    public Queue<CCard> pick_queue { get; } = new(12);

    /// <summary>The floor.</summary>
    public CFloorCardManager floor_manager { get; }

    /// <summary>The seats' agents, index = seat.</summary>
    public IReadOnlyList<MultiAgent> player_agents => agents;

    /// <summary>The picks of the first-player draw, by seat.</summary>
    public IReadOnlyDictionary<byte, PlayerPickCard> player_select_cards => picks;

    /// <summary>The seat that leads the next game; set by the draw and then to each game's winner.</summary>
    public byte first_player_index { get; set; }

    /// <summary>The seat whose turn it is.</summary>
    public byte current_player_index { get; internal set; }

    /// <summary>Games in a row that ended in a draw; kept across games.</summary>
    public byte nagari_value { get; set; }

    /// <summary>The floor as dealt, bonus replacements included.</summary>
    public IReadOnlyList<CCard> distributed_floor_cards => dealt_floor;

    /// <summary>Per seat, the hand as dealt, then each card drawn after a bonus card.</summary>
    public IReadOnlyList<IReadOnlyList<CCard>> distributed_players_cards => dealt_players;

    /// <summary>The other seat of a seat.</summary>
    public static byte other_of(byte seat) => seat < MAX_PLAYER_COUNT - 1 ? (byte)(seat + 1) : (byte)0;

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
        foreach (var agent in agents) agent.reset();
        current_player_index = first_player_index;
        picks.Clear();
        card_manager.make_Multi_all_cards();
        dealt_floor.Clear();
        dealt_players.Clear();
        floor_manager.reset();
        clear_turn_data();
    }

    /// <summary>Attaches the seats' agents, shuffles and deals: twice 4 floor cards, 5 to the first seat and 5 to
    /// the other; the floor cards wait to be laid; hands sorted by month.</summary>
    public void on_multi_start(IReadOnlyList<MultiAgent> seat_agents)
    {
        agents.Clear();
        dealt_players.Clear();
        for (int s = 0; s < seat_agents.Count && s < MAX_PLAYER_COUNT; s++)
        {
            seat_agents[s].reset();
            agents.Add(seat_agents[s]);
            dealt_lists[s].Clear();
            dealt_players.Add(dealt_lists[s]);
        }

        card_manager.multi_shuffle();
        card_queue.Clear();
        card_manager.fill_to(card_queue);

        byte p = current_player_index;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < 4; i++)
            {
                var card = card_queue.Dequeue();
                dealt_floor.Add(card);
                floor_manager.put_to_begin_card(card);
            }
            for (int half = 0; half < MAX_PLAYER_COUNT; half++)
            {
                for (int i = 0; i < 5; i++)
                {
                    var card = card_queue.Dequeue();
                    agents[p].add_card_to_hand(card);
                    dealt_players[p].Add(card);
                }
                p = other_of(p);
            }
        }
        foreach (var agent in agents) agent.sort_player_hand_slots();
    }

    /// <summary>Moves the dealt floor's bonus cards to the first seat's junk pile, replacing each from the deck
    /// (again while replacements are bonus cards), then lays the floor. Returns the replacements in draw order;
    /// empty when the floor held no bonus card.</summary>
    public List<CCard> start_bonus_card()
    {
        var replacements = new List<CCard>(4);
        var first = agents[current_player_index];
        for (var bonus = floor_manager.get_bonus_cards(); bonus.Count > 0 && card_queue.Count > 0;
             bonus = floor_manager.get_bonus_cards())
        {
            foreach (var card in bonus)
            {
                if (card_queue.Count == 0) break;
                first.add_card_to_floor(card);
                dealt_floor.Remove(card);
                floor_manager.pop_to_begin_card(card);
                var drawn = card_queue.Dequeue();
                card_from_deck = drawn;
                dealt_floor.Add(drawn);
                floor_manager.put_to_begin_card(drawn);
                replacements.Add(drawn);
            }
        }
        floor_manager.refresh_floor_cards();
        if (replacements.Count > 0) calculate_players_score();
        return replacements;
    }

    /// <summary>Recomputes both seats' scores.</summary>
    public void calculate_players_score()
    {
        foreach (var agent in agents) agent.calculate_score();
    }

    // --- turn end ---

    /// <summary>True when the current seat's score is at least 7 and above the score at its last question; that
    /// score is then recorded.</summary>
    public bool is_time_to_ask_gostop()
    {
        var agent = agents[current_player_index];
        if (agent.score < 7 || agent.score <= agent.prev_score) return false;
        agent.prev_score = agent.score;
        return true;
    }

    /// <summary>True when the seat has not answered the chrysanthemum question this game and holds the card.</summary>
    public bool has_kookjin(byte seat) =>
        seat < agents.Count && !agents[seat].is_used_kookjin &&
        agents[seat].get_card_count(PAE_TYPE.YEOL, CARD_STATUS.KOOKJIN) > 0;

    /// <summary>Counts the current seat's finished turn and passes the turn on.</summary>
    public void move_to_next_player()
    {
        agents[current_player_index].turn++;
        current_player_index = other_of(current_player_index);
    }
}
