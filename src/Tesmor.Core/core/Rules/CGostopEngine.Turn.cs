using Tesmor.Core.Cards;

namespace Tesmor.Core.Rules;

public sealed partial class CGostopEngine
{
    private readonly List<CARD_EVENT_TYPE> flip_events = new(4);
    private readonly List<CCard> captures = new(12);
    private readonly Dictionary<byte, IReadOnlyList<CCard>> stolen = new(SEAT_COUNT);
    private readonly List<CCard>[] stolen_from_seat = { new(4), new(4) };
    private readonly List<CCard> bomb_cards = new(3);
    private readonly List<CCard> shown_cards = new(3);
    private readonly List<CCard> choice_cards = new(2);
    private readonly List<CCard> scratch = new(4);

    /// <summary>The card played from the hand this turn; null in a turn that only flips.</summary>
    public CCard? card_from_player { get; private set; }

    /// <summary>The last card flipped or drawn from the deck.</summary>
    public CCard? card_from_deck { get; private set; }

    /// <summary>How many floor cards of the played card's month lay on the floor when it was played.</summary>
    public byte same_card_count_with_player { get; private set; }

    /// <summary>How many floor cards of the flipped card's month lay on the floor when it was flipped.</summary>
    public byte same_card_count_with_deck { get; private set; }

    /// <summary>The played card's event: NONE, BOMB, EAT_PPUK or SHAKING.</summary>
    public CARD_EVENT_TYPE card_event_type { get; private set; }

    /// <summary>The events of the flip and of the turn's end, in order of occurrence.</summary>
    public IReadOnlyList<CARD_EVENT_TYPE> flipped_card_event_type => flip_events;

    /// <summary>The cards the turn's player captures, in the order the rules take them.</summary>
    public IReadOnlyList<CCard> cards_to_give_player => captures;

    /// <summary>The junk cards stolen this turn, keyed by the seat they were taken from; a victim's entry exists
    /// even when it had nothing to give.</summary>
    public IReadOnlyDictionary<byte, IReadOnlyList<CCard>> other_cards_to_player => stolen;

    /// <summary>The three cards of a bomb, the played one first.</summary>
    public IReadOnlyList<CCard> bomb_cards_from_player => bomb_cards;

    /// <summary>The three cards shown when shaking, the played one last.</summary>
    public IReadOnlyList<CCard> shaking_cards => shown_cards;

    /// <summary>The two floor cards between which the player must choose.</summary>
    public IReadOnlyList<CCard> target_cards_to_choice => choice_cards;

    /// <summary>The pending choice, or ERROR_INVALID_CARD when none is pending.</summary>
    public PLAYER_SELECT_CARD_RESULT expected_result_type { get; private set; }

    /// <summary>Empties the per-turn data (and the deal's bonus replacements).</summary>
    public void clear_turn_data()
    {
        card_from_player = null;
        card_from_deck = null;
        same_card_count_with_player = 0;
        same_card_count_with_deck = 0;
        card_event_type = CARD_EVENT_TYPE.NONE;
        expected_result_type = PLAYER_SELECT_CARD_RESULT.ERROR_INVALID_CARD;
        flip_events.Clear();
        captures.Clear();
        stolen.Clear();
        foreach (var list in stolen_from_seat) list.Clear();
        bomb_cards.Clear();
        shown_cards.Clear();
        choice_cards.Clear();
        replaced_floor_bonus.Clear();
    }

    /// <summary>Resolves a card played from the hand of the current seat: the card with that identity (or, where
    /// the policy says so, the card at the hand slot). A card not in that hand, or a seat whose turn it is not,
    /// gives ERROR_INVALID_CARD and changes nothing. A bonus card answers BONUSCARD (already in the piles where the
    /// policy says so); a shake is recognised only with is_shaking 1.</summary>
    public PLAYER_SELECT_CARD_RESULT player_put_card(byte player_index, byte card_number, PAE_TYPE pae_type,
        byte position, byte slot_index, byte is_shaking)
    {
        if (player_index != current_player_index || player_index >= agents.Count)
            return PLAYER_SELECT_CARD_RESULT.ERROR_INVALID_CARD;
        var agent = agents[player_index];
        var played = agent.pop_card_from_hand(card_number, pae_type, position);
        if (played == null && plays_at_hand_slot) played = agent.pop_card_at(slot_index);
        if (played == null) return PLAYER_SELECT_CARD_RESULT.ERROR_INVALID_CARD;
        card_from_player = played;
        if (played.status == CARD_STATUS.BONUS_PEE || CCard.is_bonus_card(played.number))
        {
            if (piles_bonus_at_play) player_put_bonus_card(player_index);
            return PLAYER_SELECT_CARD_RESULT.BONUSCARD;
        }

        byte month = played.number;
        var floor = floor_manager.get_cards(month);
        int n = floor?.Count ?? 0;
        same_card_count_with_player = (byte)n;

        switch (n)
        {
            case 0:
                if (is_shaking == 1 && agent.get_same_card_count_from_hand(month) == 2)
                {
                    card_event_type = CARD_EVENT_TYPE.SHAKING;
                    agent.plus_shaking_count();
                    agent.find_same_cards_from_hand(month, shown_cards);
                    shown_cards.Add(played);
                }
                break;
            case 1:
                if (agent.get_same_card_count_from_hand(month) == 2)
                {
                    card_event_type = CARD_EVENT_TYPE.BOMB;
                    agent.plus_shaking_count();
                    captures.Add(played);
                    captures.Add(floor![0]);
                    bomb_cards.Add(played);
                    int from = bomb_cards.Count;
                    agent.pop_all_cards_from_hand(month, bomb_cards);
                    for (int i = from; i < bomb_cards.Count; i++) captures.Add(bomb_cards[i]);
                    steal(2);
                    agent.add_bomb_count(2);
                }
                else
                {
                    captures.Add(played);
                    captures.Add(floor![0]);
                }
                break;
            case 2:
            {
                CCard f0 = floor![0], f1 = floor[1];
                if (f0.pae_type != f1.pae_type)
                    return offer_choice(f0, f1, PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_PLAYER);
                captures.Add(played);
                captures.Add(pick_of_same_kind(f0, f1));
                break;
            }
            default:
                card_event_type = CARD_EVENT_TYPE.EAT_PPUK;
                captures.Add(played);
                eat_pile(month, floor!);
                break;
        }
        return PLAYER_SELECT_CARD_RESULT.COMPLETED;
    }

    /// <summary>Applies the player's choice between the two offered floor cards (the first when the index is out of
    /// range). A deck choice ends the flip; a hand choice answers CHOICE_ONE_CARD_FROM_PLAYER, meaning the flip
    /// comes next. With no choice pending nothing changes, and the answer is ERROR_INVALID_CARD where the policy
    /// refuses idle requests, else COMPLETED. The result type argument is not used.</summary>
    public PLAYER_SELECT_CARD_RESULT on_choose_card(byte player_index, PLAYER_SELECT_CARD_RESULT result_type,
        byte choice_index)
    {
        var pending = expected_result_type;
        if ((pending != PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_DECK &&
             pending != PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_PLAYER) || choice_cards.Count == 0)
            return refuses_idle_requests
                ? PLAYER_SELECT_CARD_RESULT.ERROR_INVALID_CARD
                : PLAYER_SELECT_CARD_RESULT.COMPLETED;

        var chosen = choice_index < choice_cards.Count ? choice_cards[choice_index] : choice_cards[0];
        // A choice is used once: a repeated answer must not capture the same cards again.
        expected_result_type = PLAYER_SELECT_CARD_RESULT.ERROR_INVALID_CARD;
        if (pending == PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_DECK)
        {
            captures.Add(card_from_deck!);
            captures.Add(chosen);
            end_of_flip(player_index);
            return PLAYER_SELECT_CARD_RESULT.COMPLETED;
        }
        captures.Add(card_from_player!);
        captures.Add(chosen);
        return PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_PLAYER;
    }

    /// <summary>Flips the deck's top card and matches it; when the result is COMPLETED the captures are taken and
    /// the turn's capture part is over. A bonus card answers BONUSCARD (taken after a play, left to the room in a
    /// bomb turn) and the room flips again. An empty deck flips nothing: refused where the policy refuses idle
    /// requests, else the turn's captures are taken.</summary>
    public PLAYER_SELECT_CARD_RESULT flip_process(byte player_index, TURN_RESULT_TYPE turn_type)
    {
        if (card_queue.Count == 0 && refuses_idle_requests) return PLAYER_SELECT_CARD_RESULT.ERROR_INVALID_CARD;
        byte played_month = turn_type == TURN_RESULT_TYPE.RESULT_OF_NORMAL_CARD && card_from_player != null
            ? card_from_player.number
            : NO_MONTH;
        var result = flip(played_month);
        if (result == PLAYER_SELECT_CARD_RESULT.COMPLETED) end_of_flip(player_index);
        return result;
    }

    /// <summary>Puts the bonus card just played into the seat's piles and rescores.</summary>
    public void player_put_bonus_card(byte player_index)
    {
        if (card_from_player != null) agents[player_index].add_card_to_floor(card_from_player);
        calculate_players_score();
    }

    /// <summary>Draws the deck's top card into the seat's hand (unsorted) and its dealt list, whatever it is.
    /// False, and nothing changed, when the deck is empty.</summary>
    public bool bonus_flip_deck_card(byte player_index)
    {
        if (card_queue.Count == 0 || player_index >= agents.Count) return false;
        var card = card_queue.Dequeue();
        card_from_deck = card;
        dealt_to_seat[player_index].Add(card);
        agents[player_index].add_card_to_hand(card);
        return true;
    }

    /// <summary>Puts a bonus card flipped on a bomb flip into the seat's piles; scores follow at the flip's end.</summary>
    public void give_bomb_bonus_cards_to_player(byte player_index, CCard card)
    {
        if (player_index < agents.Count) agents[player_index].add_card_to_floor(card);
    }

    private PLAYER_SELECT_CARD_RESULT flip(byte played_month)
    {
        // Unreachable with a full deck: every turn unit has its card. An empty pile flips nothing.
        if (card_queue.Count == 0)
        {
            card_from_deck = null;
            return PLAYER_SELECT_CARD_RESULT.COMPLETED;
        }
        var flipped = card_queue.Dequeue();
        card_from_deck = flipped;

        if (CCard.is_bonus_card(flipped.number))
        {
            if (played_month != NO_MONTH) captures.Add(flipped);
            return PLAYER_SELECT_CARD_RESULT.BONUSCARD;
        }

        byte month = flipped.number;
        var floor = floor_manager.get_cards(month);
        int n = floor?.Count ?? 0;
        same_card_count_with_deck = (byte)n;
        bool same_month = month == played_month;

        switch (n)
        {
            case 0:
                if (same_month)
                {
                    if (is_live()) add_event_and_steal(CARD_EVENT_TYPE.KISS, 1);
                    captures.Add(card_from_player!);
                    captures.Add(flipped);
                }
                break;
            case 1:
                if (!same_month)
                {
                    captures.Add(flipped);
                    captures.Add(floor![0]);
                    break;
                }
                var agent = agents[current_player_index];
                if (start_ppuk_on_first_turn ? agent.turn == 0 : agent.hand_pae.Count == 9)
                {
                    flip_events.Add(CARD_EVENT_TYPE.START_PPUK);
                    agent.start_ppuk_on();
                }
                else
                {
                    flip_events.Add(CARD_EVENT_TYPE.PPUK);
                    agent.plus_ppuk_count();
                }
                move_captured_bonus_to(month);
                captures.Clear();
                break;
            case 2:
            {
                CCard f0 = floor![0], f1 = floor[1];
                if (same_month)
                {
                    if (is_live()) add_event_and_steal(CARD_EVENT_TYPE.DDADAK, 2);
                    if (flip_order_of_match) captures.RemoveAll(not_bonus);
                    else
                    {
                        move_captured_bonus_to(played_month);
                        captures.Clear();
                    }
                    captures.Add(f0);
                    captures.Add(f1);
                    captures.Add(flipped);
                    captures.Add(card_from_player!);
                    take_held_bonus(played_month);
                    break;
                }
                if (f0.pae_type != f1.pae_type)
                    return offer_choice(f0, f1, PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_DECK);
                captures.Add(flipped);
                captures.Add(pick_of_same_kind(f0, f1));
                break;
            }
            default:
                flip_events.Add(reports_self_eaten_pile && floor_manager.get_player_Index(month) == current_player_index
                    ? CARD_EVENT_TYPE.SELF_EAT_PPUK
                    : CARD_EVENT_TYPE.EAT_PPUK);
                if (flip_order_of_match) captures.Add(flipped);
                eat_pile(month, floor!);
                if (!flip_order_of_match) captures.Add(flipped);
                break;
        }
        return PLAYER_SELECT_CARD_RESULT.COMPLETED;
    }

    private static readonly Predicate<CCard> not_bonus = card => !CCard.is_bonus_card(card.number);

    // Takes a pile of three (and the bonus cards under it); the pile's maker pays double.
    private void eat_pile(byte month, IReadOnlyList<CCard> floor)
    {
        for (int i = 0; i < floor.Count; i++) captures.Add(floor[i]);
        take_held_bonus(month);
        if (floor_manager.get_player_Index(month) == current_player_index)
        {
            if (!reports_self_eaten_pile) services.log.Write("자뻑! 카드를 낸 플레이어 " + current_player_index);
            steal(2);
        }
        else steal(1);
    }

    private void end_of_flip(byte player_index)
    {
        var taker = agents[player_index];
        for (int i = 0; i < captures.Count; i++)
        {
            var card = captures[i];
            taker.add_card_to_floor(card);
            floor_manager.remove_card(card);
        }
        if (card_from_player != null && !is_captured(card_from_player) && !CCard.is_bonus_card(card_from_player.number))
            floor_manager.puton_card(card_from_player, current_player_index);
        if (card_from_deck != null && !is_captured(card_from_deck))
            floor_manager.puton_card(card_from_deck, current_player_index);
        if (floor_manager.is_empty() && is_live()) add_event_and_steal(CARD_EVENT_TYPE.CLEAN, 1);
        calculate_players_score();
    }

    private bool is_captured(CCard card)
    {
        for (int i = 0; i < captures.Count; i++)
            if (ReferenceEquals(captures[i], card)) return true;
        return false;
    }

    // Not the seat's last card of the game: kiss, ddadak and clean on the last card count for nothing.
    private bool is_live()
    {
        var agent = agents[current_player_index];
        return agent.hand_pae.Count + agent.remain_bomb_count > 0;
    }

    private void add_event_and_steal(CARD_EVENT_TYPE event_type, int units)
    {
        flip_events.Add(event_type);
        steal(units);
    }

    // The opponent (the seat after the current one) gives up junk cards to the current seat.
    private void steal(int units)
    {
        byte victim = next_seat(current_player_index);
        var entry = stolen_from_seat[victim];
        if (!stolen.ContainsKey(victim)) stolen[victim] = entry;
        scratch.Clear();
        agents[victim].pop_card_from_floor(units, scratch);
        var thief = agents[current_player_index];
        for (int i = 0; i < scratch.Count; i++)
        {
            thief.add_card_to_floor(scratch[i]);
            entry.Add(scratch[i]);
        }
    }

    // Two floor cards of different kinds: the seat chooses one.
    private PLAYER_SELECT_CARD_RESULT offer_choice(CCard f0, CCard f1, PLAYER_SELECT_CARD_RESULT kind)
    {
        choice_cards.Clear();
        choice_cards.Add(f0);
        choice_cards.Add(f1);
        expected_result_type = kind;
        return kind;
    }

    // Two floor cards of one kind: the double junk card when their statuses differ, else the first.
    private static CCard pick_of_same_kind(CCard f0, CCard f1)
    {
        if (f0.status == f1.status) return f0;
        return f0.status == CARD_STATUS.TWO_PEE ? f0 : f1;
    }

    // The turn's captured bonus cards go under the month's new ppuk pile.
    private void move_captured_bonus_to(byte month)
    {
        if (bonus_under_floor_slot)
        {
            var slot = floor_manager.find_slot(month)!;
            for (int i = 0; i < captures.Count; i++)
                if (CCard.is_bonus_card(captures[i].number)) slot.add_bonus_card(captures[i], current_player_index);
            return;
        }
        var holder = bonus_holders[month];
        for (int i = 0; i < captures.Count; i++)
            if (CCard.is_bonus_card(captures[i].number)) holder.add_card(captures[i]);
    }

    // The bonus cards under the month's pile are taken with it.
    private void take_held_bonus(byte month)
    {
        if (bonus_under_floor_slot)
        {
            if (floor_manager.find_slot(month) is not { } slot) return;
            var under = slot.get_bonus_card();
            for (int i = 0; i < under.Count; i++) captures.Add(under[i]);
            for (int i = under.Count - 1; i >= 0; i--) slot.remove_bonus_card(under[i]);
            return;
        }
        var holder = bonus_holders[month];
        var held = holder.bonus_cardList;
        for (int i = 0; i < held.Count; i++) captures.Add(held[i]);
        holder.Allreset();
    }
}
