using Tesmor.Core.Cards;

namespace Tesmor.Core.Online;

public sealed partial class MultiGameEngine
{
    private readonly List<CARD_EVENT_TYPE> flip_events = new(4);
    private readonly List<CCard> taken = new(16);
    private readonly Dictionary<byte, IReadOnlyList<CCard>> stolen = new(MAX_PLAYER_COUNT);
    private readonly List<CCard>[] stolen_from_seat = { new(4), new(4) };
    private readonly List<CCard> bomb_cards = new(3);
    private readonly List<CCard> shown_cards = new(3);
    private readonly List<CCard> choice_cards = new(2);
    private readonly List<CCard> scratch = new(4);

    /// <summary>The card played this turn; null in a bomb turn.</summary>
    public CCard? card_from_player { get; private set; }

    /// <summary>The last card flipped or drawn from the deck.</summary>
    public CCard? card_from_deck { get; private set; }

    /// <summary>The play's event: NONE, BOMB, SHAKING or EAT_PPUK.</summary>
    public CARD_EVENT_TYPE card_event_type { get; private set; }

    /// <summary>The flip's events, in the order they happened.</summary>
    public IReadOnlyList<CARD_EVENT_TYPE> flipped_card_event_type => flip_events;

    /// <summary>Floor cards of the flipped card's month when it was compared.</summary>
    public byte same_card_count_with_deck { get; private set; }

    /// <summary>The cards that go to the current seat's piles when the flip is finished, in the order taken.</summary>
    public IReadOnlyList<CCard> cards_to_give_player => taken;

    /// <summary>The junk cards the other seat gave this turn, by that seat; its entry exists once it was asked,
    /// even when it had nothing to give.</summary>
    public IReadOnlyDictionary<byte, IReadOnlyList<CCard>> other_cards_to_player => stolen;

    /// <summary>A bomb's cards: the played one, then the two from the hand.</summary>
    public IReadOnlyList<CCard> bomb_cards_from_player => bomb_cards;

    /// <summary>A shake's cards: the two other hand cards of the month, then the played one.</summary>
    public IReadOnlyList<CCard> shaking_cards => shown_cards;

    /// <summary>The two floor cards of the pending choice.</summary>
    public IReadOnlyList<CCard> target_cards_to_choice => choice_cards;

    /// <summary>The pending choice, or ERROR_INVALID_CARD when none is pending.</summary>
    public PLAYER_SELECT_CARD_RESULT expected_result_type { get; private set; }

    /// <summary>Empties the turn data.</summary>
    public void clear_turn_data()
    {
        card_from_player = null;
        card_from_deck = null;
        card_event_type = CARD_EVENT_TYPE.NONE;
        same_card_count_with_deck = 0;
        expected_result_type = PLAYER_SELECT_CARD_RESULT.ERROR_INVALID_CARD;
        flip_events.Clear();
        taken.Clear();
        stolen.Clear();
        foreach (var list in stolen_from_seat) list.Clear();
        bomb_cards.Clear();
        shown_cards.Clear();
        choice_cards.Clear();
    }

    /// <summary>Plays a card from the seat's hand: the card with that identity, else the card at the hand slot.
    /// ERROR_INVALID_CARD, and nothing changed, when neither is in the hand. A bonus card goes straight to the
    /// junk pile (BONUSCARD); otherwise the play is matched against the floor.</summary>
    public PLAYER_SELECT_CARD_RESULT player_put_card(byte seat, byte number, PAE_TYPE pae_type, byte position,
        byte slot_index, byte is_shaking)
    {
        if (seat >= agents.Count) return PLAYER_SELECT_CARD_RESULT.ERROR_INVALID_CARD;
        var agent = agents[seat];
        var card = agent.pop_card_from_hand(number, pae_type, position) ?? agent.pop_card_at(slot_index);
        if (card == null) return PLAYER_SELECT_CARD_RESULT.ERROR_INVALID_CARD;
        card_from_player = card;

        if (card.status == CARD_STATUS.BONUS_PEE || CCard.is_bonus_card(card.number))
        {
            agent.add_card_to_floor(card);
            calculate_players_score();
            return PLAYER_SELECT_CARD_RESULT.BONUSCARD;
        }

        var slot = floor_manager.find_slot(card.number);
        var floor = slot?.cards;
        switch (floor?.Count ?? 0)
        {
            case 0:
                if (is_shaking == 1 && agent.get_same_card_count_from_hand(card.number) == 2)
                {
                    card_event_type = CARD_EVENT_TYPE.SHAKING;
                    agent.shaking_count++;
                    agent.find_same_cards_from_hand(card.number, shown_cards);
                    shown_cards.Add(card);
                }
                break;
            case 1:
                taken.Add(card);
                taken.Add(floor![0]);
                if (agent.get_same_card_count_from_hand(card.number) == 2)
                {
                    card_event_type = CARD_EVENT_TYPE.BOMB;
                    agent.shaking_count++;
                    bomb_cards.Add(card);
                    int from = taken.Count;
                    agent.pop_all_cards_from_hand(card.number, taken);
                    for (int i = from; i < taken.Count; i++) bomb_cards.Add(taken[i]);
                    steal(2);
                    agent.remain_bomb_count += 2;
                }
                break;
            case 2:
                if (floor![0].pae_type != floor[1].pae_type)
                {
                    choice_cards.Add(floor[0]);
                    choice_cards.Add(floor[1]);
                    expected_result_type = PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_PLAYER;
                    return PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_PLAYER;
                }
                taken.Add(card);
                taken.Add(pick_of_same_kind(floor[0], floor[1]));
                break;
            default:
                card_event_type = CARD_EVENT_TYPE.EAT_PPUK;
                taken.Add(card);
                for (int i = 0; i < floor!.Count; i++) taken.Add(floor[i]);
                take_bonus_cards_of(slot!);
                steal(slot!.player_Index == current_player_index ? 2 : 1);
                break;
        }
        return PLAYER_SELECT_CARD_RESULT.COMPLETED;
    }

    /// <summary>Flips the deck's top card for the current seat after a play (RESULT_OF_NORMAL_CARD) or in a bomb
    /// turn (RESULT_OF_BOMB_CARD). BONUSCARD for a bonus card (taken after a play, left to the room in a bomb
    /// turn); CHOICE_ONE_CARD_FROM_DECK when the seat must choose; else the flip is finished and COMPLETED.
    /// ERROR_INVALID_CARD, and nothing changed, when the deck is empty.</summary>
    public PLAYER_SELECT_CARD_RESULT flip_process(byte seat, TURN_RESULT_TYPE type)
    {
        if (card_queue.Count == 0) return PLAYER_SELECT_CARD_RESULT.ERROR_INVALID_CARD;
        byte played = type == TURN_RESULT_TYPE.RESULT_OF_BOMB_CARD || card_from_player == null
            ? NO_MONTH
            : card_from_player.number;
        var deck = card_queue.Dequeue();
        card_from_deck = deck;

        if (CCard.is_bonus_card(deck.number))
        {
            if (played != NO_MONTH) taken.Add(deck);
            return PLAYER_SELECT_CARD_RESULT.BONUSCARD;
        }

        var agent = agents[current_player_index];
        bool cards_left = agent.hand_pae.Count > 0 || agent.remain_bomb_count > 0;
        var slot = floor_manager.find_slot(deck.number);
        var floor = slot?.cards;
        int count = floor?.Count ?? 0;
        same_card_count_with_deck = (byte)count;
        bool same_month = played == deck.number;

        switch (count)
        {
            case 0:
                if (same_month)
                {
                    if (cards_left)
                    {
                        flip_events.Add(CARD_EVENT_TYPE.KISS);
                        steal(1);
                    }
                    taken.Add(card_from_player!);
                    taken.Add(deck);
                }
                break;
            case 1:
                if (!same_month)
                {
                    taken.Add(deck);
                    taken.Add(floor![0]);
                    break;
                }
                if (agent.turn == 0)
                {
                    flip_events.Add(CARD_EVENT_TYPE.START_PPUK);
                    agent.start_ppuk = 1;
                }
                else flip_events.Add(CARD_EVENT_TYPE.PPUK);
                agent.ppuk_count++;
                foreach (var card in taken)
                    if (CCard.is_bonus_card(card.number)) slot!.add_bonus_card(card, current_player_index);
                taken.Clear();
                break;
            case 2:
                if (same_month)
                {
                    if (cards_left)
                    {
                        flip_events.Add(CARD_EVENT_TYPE.DDADAK);
                        steal(2);
                    }
                    taken.RemoveAll(c => !CCard.is_bonus_card(c.number));
                    taken.Add(floor![0]);
                    taken.Add(floor[1]);
                    taken.Add(deck);
                    taken.Add(card_from_player!);
                    take_bonus_cards_of(slot!);
                    break;
                }
                if (floor![0].pae_type != floor[1].pae_type)
                {
                    choice_cards.Clear();
                    choice_cards.Add(floor[0]);
                    choice_cards.Add(floor[1]);
                    expected_result_type = PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_DECK;
                    return PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_DECK;
                }
                taken.Add(deck);
                taken.Add(pick_of_same_kind(floor[0], floor[1]));
                break;
            default:
                if (slot!.player_Index == current_player_index)
                {
                    flip_events.Add(CARD_EVENT_TYPE.SELF_EAT_PPUK);
                    steal(2);
                }
                else
                {
                    flip_events.Add(CARD_EVENT_TYPE.EAT_PPUK);
                    steal(1);
                }
                taken.Add(deck);
                for (int i = 0; i < floor!.Count; i++) taken.Add(floor[i]);
                take_bonus_cards_of(slot);
                break;
        }
        finish_flip();
        return PLAYER_SELECT_CARD_RESULT.COMPLETED;
    }

    /// <summary>Answers the pending choice with the card at the index (the first when the index is beyond the
    /// two); the pending kind decides, whatever kind the request names. A deck choice finishes the flip
    /// (COMPLETED); a play choice gives CHOICE_ONE_CARD_FROM_PLAYER and the room flips. ERROR_INVALID_CARD, and
    /// nothing changed, when no choice is pending.</summary>
    public PLAYER_SELECT_CARD_RESULT on_choose_card(byte seat, PLAYER_SELECT_CARD_RESULT choice_kind, byte index)
    {
        var pending = expected_result_type;
        if (pending is not (PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_PLAYER
            or PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_DECK) || choice_cards.Count == 0)
            return PLAYER_SELECT_CARD_RESULT.ERROR_INVALID_CARD;
        var chosen = index < choice_cards.Count ? choice_cards[index] : choice_cards[0];
        expected_result_type = PLAYER_SELECT_CARD_RESULT.ERROR_INVALID_CARD;
        if (pending == PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_DECK)
        {
            taken.Add(card_from_deck!);
            taken.Add(chosen);
            finish_flip();
            return PLAYER_SELECT_CARD_RESULT.COMPLETED;
        }
        taken.Add(card_from_player!);
        taken.Add(chosen);
        return PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_PLAYER;
    }

    /// <summary>After a bonus card was played: the deck's top card goes into that seat's hand (unsorted) and its
    /// dealt list. False, and nothing changed, when the deck is empty.</summary>
    public bool bonus_flip_deck_card(byte seat)
    {
        if (card_queue.Count == 0 || seat >= agents.Count) return false;
        var card = card_queue.Dequeue();
        card_from_deck = card;
        agents[seat].add_card_to_hand(card);
        dealt_players[seat].Add(card);
        return true;
    }

    /// <summary>A bonus card flipped in a bomb turn goes to that seat's junk pile.</summary>
    public void give_bomb_bonus_cards_to_player(byte seat, CCard card)
    {
        if (seat < agents.Count) agents[seat].add_card_to_floor(card);
    }

    // Of two floor cards of one kind: the first when both have the same status or the first is a double junk,
    // else the second.
    private static CCard pick_of_same_kind(CCard first, CCard second) =>
        first.status == second.status || first.status == CARD_STATUS.TWO_PEE ? first : second;

    private void take_bonus_cards_of(CFloorSlot slot)
    {
        scratch.Clear();
        scratch.AddRange(slot.get_bonus_card());
        foreach (var card in scratch)
        {
            slot.remove_bonus_card(card);
            taken.Add(card);
        }
    }

    // The other seat gives the current seat n junk units; its entry in the stolen lists exists from now on.
    private void steal(int units)
    {
        byte victim = other_of(current_player_index);
        var list = stolen_from_seat[victim];
        stolen[victim] = list;
        int from = list.Count;
        agents[victim].pop_card_from_floor(units, list);
        var thief = agents[current_player_index];
        for (int i = from; i < list.Count; i++) thief.add_card_to_floor(list[i]);
    }

    // The taken cards go to the current seat's piles and leave the floor; the played card and the flipped card,
    // when not taken, are laid on the floor; an emptied floor is a clean; both seats are rescored.
    private void finish_flip()
    {
        var agent = agents[current_player_index];
        foreach (var card in taken)
        {
            agent.add_card_to_floor(card);
            floor_manager.remove_card(card);
        }
        if (card_from_player is { } played && !taken.Contains(played) && !CCard.is_bonus_card(played.number))
            floor_manager.puton_card(played, current_player_index);
        if (card_from_deck is { } deck && !taken.Contains(deck))
            floor_manager.puton_card(deck, current_player_index);
        if (floor_manager.is_empty() && (agent.hand_pae.Count > 0 || agent.remain_bomb_count > 0))
        {
            flip_events.Add(CARD_EVENT_TYPE.CLEAN);
            steal(1);
        }
        calculate_players_score();
    }
}
