// The rules of two-seat Go-Stop, as this engine plays them for the table against the computer and for the online
// match (RulesPolicy names where the two differ).
//
// Deal: the deck (48 month cards and the tier's or the match's bonus cards) is shuffled; twice, 4 cards go to the
// floor, 5 to the first seat, 5 to the other. Bonus cards dealt to the floor go to the first seat's piles and are
// replaced from the deck; a floor holding four cards of one month is dealt again.
// Turn: the seat plays a hand card onto its month (none: it waits on the floor; one: taken; two of different
// kinds: the seat chooses; three, a pile: all taken) or, after a bomb, takes a free flip; then the deck's top card
// is flipped and matched the same way. Bonus cards go straight to the piles and are replaced by a draw or a flip.
// Events: kiss (played card alone, flip of its month), ppuk (played card took one, flip of the same month: three
// stay as a pile; in the seat's first turn a start ppuk), ddadak (played card on two, flip is the fourth),
// bomb (three of a month from the hand onto the fourth: two free flips follow), shaking (three of a month shown,
// none on the floor), eating a pile, and clean (the floor emptied). Kiss, ddadak and clean on a seat's last card
// count for nothing. Kiss, clean and eating a pile one did not make (a dealt one included) steal 1 junk unit from
// the opponent; bomb, ddadak and eating one's own pile steal 2.
// Score: junk 10 units = 1 and 1 per unit more (double and bonus junk are 2 units); 3 brights 3 (2 with the rain
// bright), 4 brights 4, 5 brights 15; 5 ribbons or 5 animals 1 and 1 per card more; the three godori birds +5;
// each complete ribbon set +3. A seat may stop at 7 or more each time its score rises above the score at which it
// last could; the chrysanthemum animal may once become double junk.

using Tesmor.Core.Cards;
using Tesmor.Core.Ports;

namespace Tesmor.Core.Rules;

/// <summary>The rules engine of both tables: deals, resolves each turn's played card, flip, choices, bonus cards
/// and events, moves captured and stolen cards into the piles and keeps the scores. It sends nothing: the room calls
/// it and reads the per-turn data right after each call.</summary>
public sealed partial class CGostopEngine
{
    /// <summary>The number of seats.</summary>
    public const int SEAT_COUNT = 2;

    /// <summary>The played month of a flip that follows no played card (a bomb flip).</summary>
    public const byte NO_MONTH = 255;

    private readonly CoreServices services;
    private readonly bool match_deck, leads_by_turn_flag, plays_at_hand_slot, piles_bonus_at_play,
        start_ppuk_on_first_turn, reports_self_eaten_pile, bonus_under_floor_slot, flip_order_of_match,
        refuses_idle_requests, three_ppuk_of_current_seat, out_of_cards_counts_bomb_turns;
    private readonly List<CPlayerAgent> agents = new(SEAT_COUNT);
    private readonly BonusCarSlot[] bonus_holders = new BonusCarSlot[12];
    private readonly List<CCard> dealt_floor = new(12);
    private readonly List<CCard>[] dealt_to_seat = { new(16), new(16) };
    private readonly List<IReadOnlyList<CCard>> dealt_players = new(SEAT_COUNT);
    private readonly List<CCard> replaced_floor_bonus = new(4);

    /// <summary>Empty deck, floor and lists; twelve empty bonus holders; first and current seat 0. Without a policy
    /// the engine plays the table against the computer.</summary>
    public CGostopEngine(CoreServices services, RulesPolicy? policy = null)
    {
        this.services = services;
        this.policy = policy ??= RulesPolicy.single_player;
        match_deck = policy.match_deck;
        leads_by_turn_flag = policy.leads_by_turn_flag;
        plays_at_hand_slot = policy.plays_at_hand_slot;
        piles_bonus_at_play = policy.piles_bonus_at_play;
        start_ppuk_on_first_turn = policy.start_ppuk_on_first_turn;
        reports_self_eaten_pile = policy.reports_self_eaten_pile;
        bonus_under_floor_slot = policy.bonus_under_floor_slot;
        flip_order_of_match = policy.flip_order_of_match;
        refuses_idle_requests = policy.refuses_idle_requests;
        three_ppuk_of_current_seat = policy.three_ppuk_of_current_seat;
        out_of_cards_counts_bomb_turns = policy.out_of_cards_counts_bomb_turns;
        card_manager = new CCardManager(services);
        floor_manager = new CFloorCardManager(services.log);
        for (byte m = 0; m < 12; m++) bonus_holders[m] = new BonusCarSlot(m);
        clear_turn_data();
    }

    /// <summary>Where this engine's table plays the rules its own way.</summary>
    public RulesPolicy policy { get; }

    /// <summary>The deck of the current game.</summary>
    public CCardManager card_manager { get; }

    /// <summary>The draw pile; its front is the top card.</summary>
    public Queue<CCard> card_queue { get; } = new(64);

    /// <summary>The seats' agents, index = seat, attached at each start.</summary>
    public IReadOnlyList<CPlayerAgent> player_agents => agents;

    /// <summary>The floor.</summary>
    public CFloorCardManager floor_manager { get; }

    /// <summary>One holder per month 0-11 for bonus cards lying under a ppuk pile.</summary>
    public IReadOnlyList<BonusCarSlot> bonus_card_give_player => bonus_holders;

    /// <summary>The seat that leads this game.</summary>
    public byte first_player_index { get; internal set; }

    /// <summary>The seat whose turn it is.</summary>
    public byte current_player_index { get; internal set; }

    /// <summary>The floor cards of the deal in dealing order, bonus cards replaced.</summary>
    public IReadOnlyList<CCard> distributed_floor_cards => dealt_floor;

    /// <summary>Per seat, the cards dealt to it, then each card drawn into its hand after a bonus card.</summary>
    public IReadOnlyList<IReadOnlyList<CCard>> distributed_players_cards => dealt_players;

    /// <summary>The cards drawn at the deal to replace floor bonus cards, until the room reports them.</summary>
    public IReadOnlyList<CCard> floor_bonus_card => replaced_floor_bonus;

    /// <summary>Empties the deal's bonus replacements once the room has reported them.</summary>
    public void clear_floor_bonus_card() => replaced_floor_bonus.Clear();

    /// <summary>Prepares a new game: agents reset, the first seat (from the score flags, or the one the room set),
    /// a new deck, floor and holders emptied, turn data cleared.</summary>
    public void reset()
    {
        foreach (var agent in agents) agent.reset();
        if (leads_by_turn_flag) first_player_index = services.score.myturn ? (byte)0 : (byte)1;
        current_player_index = first_player_index;
        if (match_deck) card_manager.make_Multi_all_cards();
        else card_manager.make_all_cards();
        dealt_floor.Clear();
        dealt_players.Clear();
        floor_manager.reset();
        foreach (var holder in bonus_holders) holder.Allreset();
        clear_turn_data();
    }

    /// <summary>Attaches the seats' agents in seat order, shuffles and deals: twice 4 floor cards, 5 to the first
    /// seat and 5 to the other. The floor cards wait as begin cards; hands are sorted by month.</summary>
    public void start(IReadOnlyList<CPlayerAgent> seat_agents)
    {
        attach(seat_agents);

        if (match_deck) card_manager.multi_shuffle();
        else card_manager.shuffle();
        card_queue.Clear();
        card_manager.fill_to(card_queue);

        if (!match_deck) services.sound.Shaw();
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < 4; i++)
            {
                var card = card_queue.Dequeue();
                dealt_floor.Add(card);
                floor_manager.put_to_begin_card(card);
            }
            for (int s = 0; s < SEAT_COUNT; s++)
            {
                int seat = (current_player_index + s) % SEAT_COUNT;
                for (int i = 0; i < 5; i++)
                {
                    var card = card_queue.Dequeue();
                    dealt_to_seat[seat].Add(card);
                    agents[seat].add_card_to_hand(card);
                }
            }
        }
        foreach (var agent in agents) agent.sort_player_hand_slots();
    }

    /// <summary>True when the dealt floor cards not yet placed include a bonus card.</summary>
    public bool check_bonus_cards()
    {
        var begin = floor_manager.begin_cards;
        for (int i = 0; i < begin.Count; i++)
            if (CCard.is_bonus_card(begin[i].number)) return true;
        return false;
    }

    /// <summary>Gives the floor's bonus cards to the seat that leads (the current one at the deal), replaces each
    /// from the deck (again while a replacement is a bonus card) and places the floor with owner nobody.</summary>
    public void bonuscardSet()
    {
        var first = agents[current_player_index];
        while (check_bonus_cards())
        {
            foreach (var bonus in floor_manager.pop_bonus_cards())
            {
                first.add_card_to_floor(bonus);
                dealt_floor.Remove(bonus);
                floor_manager.pop_to_begin_card(bonus);
                if (card_queue.Count == 0) continue;
                var replacement = card_queue.Dequeue();
                card_from_deck = replacement;
                replaced_floor_bonus.Add(replacement);
                dealt_floor.Add(replacement);
                floor_manager.put_to_begin_card(replacement);
            }
        }
        floor_manager.refresh_floor_cards();
        // The bonus cards count at once: the statistics sent after the deal show the score they make.
        calculate_players_score();
    }

    /// <summary>Every agent recomputes its score.</summary>
    public void calculate_players_score()
    {
        foreach (var agent in agents) agent.calculate_score();
    }

    /// <summary>The current seat may stop now (and that score is recorded).</summary>
    public bool is_time_to_ask_gostop() => agents[current_player_index].can_finish();

    /// <summary>The seat has not yet answered the chrysanthemum question and holds that animal.</summary>
    public bool has_kookjin(byte player_index)
    {
        if (player_index >= agents.Count) return false;
        var agent = agents[player_index];
        return !agent.is_used_kookjin && agent.get_card_count(PAE_TYPE.YEOL, CARD_STATUS.KOOKJIN) > 0;
    }

    /// <summary>Ends the current seat's turn (flipping the human-turn flag, or counting the seat's turns) and makes
    /// the next seat current.</summary>
    public void move_to_next_player()
    {
        if (leads_by_turn_flag) services.score.myturn = !services.score.myturn;
        else agents[current_player_index].turn++;
        current_player_index = next_seat(current_player_index);
    }

    /// <summary>What <paramref name="seat"/> may see of the game.</summary>
    public CSeatView view_of(byte seat) => new(this, seat);

    /// <summary>Attaches agents without dealing, so a test can lay out a position by hand.</summary>
    internal void stage(IReadOnlyList<CPlayerAgent> seat_agents, byte current)
    {
        attach(seat_agents);
        first_player_index = current_player_index = current;
    }

    /// <summary>Deals a floor card by hand, as the deal would, for a staged position.</summary>
    internal void stage_begin_card(CCard card)
    {
        dealt_floor.Add(card);
        floor_manager.put_to_begin_card(card);
    }

    private void attach(IReadOnlyList<CPlayerAgent> seat_agents)
    {
        if (seat_agents.Count != SEAT_COUNT)
            throw new ArgumentException($"the game has {SEAT_COUNT} seats", nameof(seat_agents));
        agents.Clear();
        dealt_players.Clear();
        for (int s = 0; s < seat_agents.Count; s++)
        {
            var agent = seat_agents[s];
            agent.reset();
            agents.Add(agent);
            dealt_to_seat[s].Clear();
            dealt_players.Add(dealt_to_seat[s]);
        }
    }

    /// <summary>The other seat of a seat.</summary>
    public static byte next_seat(byte seat) => (byte)((seat + 1) % SEAT_COUNT);
}
