/*
 * Plays the server's answers to a turn on the table: a card played from a hand, bonus cards, the
 * deck flip and the taking of cards. The on_ methods that return an IEnumerator are plain methods
 * which read the message and check it when called, then hand back a second routine that does the
 * timed moves. Card views, piles and hands are shared by these routines, so a message is matched
 * against them at the moment it is read. A played card leads to a flip request, and flip and
 * turn_result both end in move_after_flip_card, which sends TURN_END. A flip needing a choice
 * stops after the card is turned, leaving the rest to on_turn_result.
 */
using System.Collections;
using Tesmor.Core.Cards;
using Tesmor.Core.Net;
using Tesmor.Engine;

namespace Tesmor.Game.Table;

public sealed partial class CPlayRoomUI
{
    private static string voice_after_play(CARD_EVENT_TYPE e) => e switch
    {
        CARD_EVENT_TYPE.KISS or CARD_EVENT_TYPE.DDADAK => "KISS",
        CARD_EVENT_TYPE.BOMB => "POCK",
        CARD_EVENT_TYPE.CLEAN => "SSACK",
        CARD_EVENT_TYPE.EAT_PPUK => "THANK",
        _ => "",
    };

    /// <summary>
    /// Differs from voice_after_play in the two ppuk events alone; BOMB, for example, falls through
    /// and gives "POCK" for a flip as well.
    /// </summary>
    private static string voice_after_flip(CARD_EVENT_TYPE e) => e switch
    {
        CARD_EVENT_TYPE.PPUK or CARD_EVENT_TYPE.START_PPUK => "PPUCK",
        _ => voice_after_play(e),
    };

    /// <summary>
    /// Reads a count, then that many cards. A caller that needs an exact number checks it
    /// afterwards, as the choice messages do with Count != 2.
    /// </summary>
    private List<CCard> parse_cards(TableReader r, int max)
    {
        int n = r.next_count(3, max);
        var list = new List<CCard>(n);
        for (int i = 0; i < n; i++) list.Add(r.next_card());
        return list;
    }

    /// <summary>
    /// Changes the table while it reads: each named card is looked up in the victim's piles and
    /// removed at once, before any animation. Until move_after_flip_card adds the returned views to
    /// the taker's piles they belong to neither seat, so the list must be passed on. A card missing
    /// from the victim's piles raises BadRoomMessage.
    /// </summary>
    private List<CCardPicture> parse_cards_to_take_from_others(byte seat, TableReader r)
    {
        var taken = new List<CCardPicture>();
        int victims = r.next_count(2, 2);
        for (int v = 0; v < victims; v++)
        {
            byte victim = r.next_seat();
            int k = r.next_count(3, 8);
            for (int i = 0; i < k; i++)
            {
                var c = r.next_card();
                var view = player_card_manager[victim].get_card(c.number, c.pae_type, c.position)
                    ?? throw new BadRoomMessage($"card {c.number} {c.pae_type} {c.position} is not in seat {victim}'s piles");
                taken.Add(view);
                player_card_manager[victim].remove(view);
            }
        }
        // The limits are those of a short, negative scores included, so the cast on the next line
        // keeps the value. The seat's score display changes here, ahead of the card moves.
        int score = r.next_int(short.MinValue, short.MaxValue);
        player_info_slots[seat]?.update_score((short)score);
        // The text is not used, but must be read so that the reader stands at the events that can
        // follow.
        r.next_text();
        return taken;
    }

    private List<CARD_EVENT_TYPE> parse_flip_card_events(TableReader r)
    {
        int n = r.next_count(1, 16);
        var list = new List<CARD_EVENT_TYPE>(n);
        for (int i = 0; i < n; i++) list.Add(r.next_event());
        return list;
    }

    /// <summary>
    /// Contains no yield, so reading and checks run at the call and a bad message throws there.
    /// Turning it into an iterator would delay them until the routine is first stepped, when the
    /// hand may have changed.
    /// </summary>
    private IEnumerator on_select_card_ack(TableReader r)
    {
        byte seat = r.next_seat();
        var played = r.next_card();
        r.next_text();
        byte slot = r.next_byte();
        var ev = r.next_event();
        List<CCard>? shaken = null, bomb = null;
        // A card list is present for SHAKING and BOMB only. Reading one for another event, or
        // skipping it for these, would put the result and choice reads at the wrong place.
        if (ev == CARD_EVENT_TYPE.SHAKING) shaken = parse_cards(r, 4);
        else if (ev == CARD_EVENT_TYPE.BOMB) bomb = parse_cards(r, 4);
        var result = r.next_result();
        List<CCard>? choice = result == PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_PLAYER ? parse_cards(r, 2) : null;
        if (choice is not null && choice.Count != 2) throw new BadRoomMessage("a choice needs two cards");
        var hand = player_hand_card_manager[seat];
        // The views that leave the hand, checked against the hand now.
        var targets = new List<CCardPicture>(3);
        if (ev == CARD_EVENT_TYPE.BOMB)
        {
            // This bound keeps get_card(i) inside the hand for the other seat: three bomb cards
            // against a hand of two are refused. An empty bomb is refused too.
            if (bomb!.Count == 0 || bomb.Count > hand.get_card_count()) throw new BadRoomMessage("bomb cards do not fit the hand");
            for (int i = 0; i < bomb.Count; i++)
            {
                var b = bomb[i];
                CCardPicture view;
                if (seat == player_me_index)
                    view = hand.find_card(b.number, b.pae_type, b.position) ?? throw new BadRoomMessage("a bomb card is not in the hand");
                else
                {
                    // The other seat's cards are not matched by identity, so its first views stand
                    // in for the bomb and are given the real faces: three bomb cards use hand
                    // indexes 0, 1 and 2. Nothing is removed in this loop, so the indexes do not
                    // shift.
                    view = hand.get_card(i);
                    view.update_card(b, get_pelmar_sprite(b));
                }
                targets.Add(view);
            }
        }
        else
        {
            CCardPicture? view;
            if (seat == player_me_index)
            {
                view = hand.find_card(played.number, played.pae_type, played.position)
                    ?? throw new BadRoomMessage("the played card is not in the hand");
            }
            else
            {
                // The slot matters for the other seat alone, as the own card is found by identity.
                // With five cards in hand, slots 0 to 4 pass and 5 throws.
                if (slot >= hand.get_card_count()) throw new BadRoomMessage($"hand slot {slot} is outside the hand");
                view = hand.get_card(slot);
                view.update_card(played, get_pelmar_sprite(played));
            }
            targets.Add(view);
        }
        return select_card_ack(seat, ev, shaken, bomb ?? new List<CCard>(), targets, result, choice);
    }

    /// <summary>
    /// Runs the timed part of a played card; targets holds views already checked against the hand.
    /// The move to the floor is awaited before the effect, so the effect appears with the card in
    /// place.
    /// </summary>
    private IEnumerator select_card_ack(byte seat, CARD_EVENT_TYPE ev, List<CCard>? shaken, List<CCard> bomb,
        List<CCardPicture> targets, PLAYER_SELECT_CARD_RESULT result, List<CCard>? choice)
    {
        hide_hint_mark();
        refresh_player_floor_slots(PAE_TYPE.PEE, seat);
        if (ev == CARD_EVENT_TYPE.SHAKING && shaken is not null)
        {
            CUIManager.instance.show(UI_PAGE.POPUP_SHAKING_CARDS);
            var sprites = new List<Sprite?>(shaken.Count);
            foreach (var c in shaken) sprites.Add(get_pelmar_sprite(c));
            CUIManager.instance.get(UI_PAGE.POPUP_SHAKING_CARDS)?.GetComponent<CPopupShakingCards>()?.refresh(sprites, seat == player_me_index);
            // Holds the shaken cards in view for 0.75 seconds before the played card moves.
            // SHAKING is left out of the effect step below, having had this popup.
            yield return Wait.Seconds(0.75f);
            CUIManager.instance.hide(UI_PAGE.POPUP_SHAKING_CARDS);
        }
        yield return move_player_cards_to_floor(seat, ev, bomb, targets);
        yield return Wait.Seconds(0.1f);
        if (ev != CARD_EVENT_TYPE.NONE && ev != CARD_EVENT_TYPE.SHAKING)
        {
            CEffectManager.instance.play(ev);
            if (seat == player_me_index) EffectSound.instance.OnPlaySound(voice_after_play(ev));
            yield return Wait.Seconds(0.25f);
        }
        // The other seat's routine ends here without a request. For the own seat exactly one path
        // follows: the choice popup, or the request to flip the deck.
        if (seat != player_me_index) yield break;
        if (result == PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_PLAYER && choice is not null)
            show_choice(result, choice);
        else send_request(AI_PROTOCOL.FLIP_DECK_CARD_REQ);
    }

    /// <summary>
    /// Needs two cards in choice, which both callers' parsers have checked. While watching it
    /// returns at once, so a replay neither opens the popup nor asks for input.
    /// </summary>
    private void show_choice(PLAYER_SELECT_CARD_RESULT result, List<CCard> choice)
    {
        if (environment.watch_only) return;
        CUIManager.instance.show(UI_PAGE.POPUP_CHOICE_CARD);
        CUIManager.instance.get(UI_PAGE.POPUP_CHOICE_CARD)?.GetComponent<CPopupChoiceCard>()
            ?.refresh(result, get_pelmar_sprite(choice[0]), get_pelmar_sprite(choice[1]));
    }

    /// <summary>
    /// Handles a bonus card played from the hand without waiting for its move: the own seat's next
    /// request goes out while the card is still travelling.
    /// </summary>
    private void on_select_bonus_card_ack(byte seat, byte slot, CCard card)
    {
        var hand = player_hand_card_manager[seat];
        CCardPicture view;
        if (seat == player_me_index)
            view = hand.find_card(card.number, card.pae_type, card.position) ?? throw new BadRoomMessage("the bonus card is not in the hand");
        else
        {
            if (slot >= hand.get_card_count()) throw new BadRoomMessage($"hand slot {slot} is outside the hand");
            view = hand.get_card(slot);
            view.update_card(card, get_pelmar_sprite(card));
        }
        hide_hint_mark();
        refresh_player_floor_slots(PAE_TYPE.PEE, seat);
        // The card leaves the hand at once (the move's first step), before the next message; the move runs on
        // beside later messages.
        _bonus_moves++;
        start_routine(bonus_move(seat, view));
        if (seat == player_me_index) send_request(AI_PROTOCOL.FLIP_DECK_BONUS_CARD_REQ);
    }

    /// <summary>
    /// Counts the moves in progress instead of using a flag, since they can overlap: with two
    /// running, the first to finish leaves 1 and bonus_moving stays true.
    /// </summary>
    private int _bonus_moves;

    /// <summary>True while a bonus card played from a hand is still on its way to the piles.</summary>
    public bool bonus_moving => _bonus_moves > 0;

    /// <summary>
    /// Waits for the inner routine to finish before lowering the count, so bonus_moving covers the
    /// whole move and not just its start.
    /// </summary>
    private IEnumerator bonus_move(byte seat, CCardPicture view)
    {
        yield return start_routine(move_player_bonus_cards_to_player_floor(seat, view));
        _bonus_moves--;
    }

    /// <summary>
    /// Gives the seat a card from the deck in place of the bonus card, face up for the own seat and
    /// face down for the other, then sends BONUS_TURN on that seat's behalf.
    /// </summary>
    private void on_flip_deck_bonus_card_ack(byte seat, CCard card)
    {
        var view = pop_deck();
        view.set_slot_index(ui_slot_index);
        player_hand_card_manager[seat].add(view);
        // Watching, no touch and no computer seat count the hands down: the new card goes after the others.
        if (environment.watch_only)
        {
            // The view has already been added, so count minus one is its own index: a hand grown
            // from 7 to 8 cards gives 7. The add must stay above this line.
            int last = player_hand_card_manager[seat].get_card_count() - 1;
            if (seat == player_me_index) player_ui_slot_index = (byte)last;
            else ai_ui_slot_index = last;
        }
        if (seat == player_me_index)
        {
            view.update_card(card, get_pelmar_sprite(card));
            view.GameObject.LocalScale = SCALE_TO_MY_HAND;
            move_card(view, view.GameObject.LocalPosition, player_card_positions[seat].get_hand_position(player_ui_slot_index), 0.1f);
            player_ui_slot_index++;
        }
        else
        {
            view.update_backcard(back_image);
            view.GameObject.LocalScale = SCALE_TO_OTHER_HAND;
            move_card(view, view.GameObject.LocalPosition, player_card_positions[seat].get_hand_position(ai_ui_slot_index), 0.1f);
            ai_ui_slot_index++;
        }
        sort_player_hand_slots(player_me_index);
        if (seat == player_me_index) send_request(AI_PROTOCOL.BONUS_TURN);
        else send_as(1, AI_PROTOCOL.BONUS_TURN);
    }

    /// <summary>
    /// The result decides the layout of the rest: a choice carries two cards, any other result
    /// carries captured cards, cards taken from others and events, in that order.
    /// </summary>
    private IEnumerator on_flip_deck_card_ack(TableReader r)
    {
        byte seat = r.next_seat();
        var card = r.next_card();
        r.next_text();
        var result = r.next_result();
        // Checked before the remaining reads because parse_cards_to_take_from_others already
        // removes cards from piles; an empty deck is thus refused with the piles untouched.
        if (deck_cards.Count == 0) throw new BadRoomMessage("a flip from an empty deck");
        if (result == PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_DECK)
        {
            var choice = parse_cards(r, 2);
            if (choice.Count != 2) throw new BadRoomMessage("a choice needs two cards");
            return flip_with_choice(seat, card, result, choice);
        }
        var get = parse_cards(r, 16);
        var taken = parse_cards_to_take_from_others(seat, r);
        var events = parse_flip_card_events(r);
        return flip(seat, card, get, taken, events);
    }

    /// <summary>
    /// Turns the card and stops. No TURN_END is sent here, as the captured cards are not known
    /// until the choice is settled.
    /// </summary>
    private IEnumerator flip_with_choice(byte seat, CCard card, PLAYER_SELECT_CARD_RESULT result, List<CCard> choice)
    {
        chack();
        hide_hint_mark();
        yield return move_flip_card(card);
        if (seat == player_me_index) show_choice(result, choice);
    }

    private IEnumerator flip(byte seat, CCard card, List<CCard> get, List<CCardPicture> taken, List<CARD_EVENT_TYPE> events)
    {
        chack();
        hide_hint_mark();
        refresh_player_floor_slots(PAE_TYPE.PEE, seat);
        yield return move_flip_card(card);
        if (seat == player_me_index)
        {
            // The own seat's events are spaced by 0.25 seconds, whereas the other seat's all start
            // together. With two events the wait before the cards move is 0.75 seconds for the own
            // seat and 0.25 for the other.
            foreach (var e in events)
            {
                CEffectManager.instance.play(e);
                EffectSound.instance.OnPlaySound(voice_after_flip(e));
                yield return Wait.Seconds(0.25f);
            }
        }
        else foreach (var e in events) CEffectManager.instance.play(e);
        yield return Wait.Seconds(0.25f);
        yield return move_after_flip_card(seat, taken, get);
    }

    /// <summary>
    /// The seat comes from the caller, so reading starts at the captured cards. The events may be
    /// absent, in which case the list is empty and turn_result skips its pause.
    /// </summary>
    private IEnumerator on_turn_result(byte seat, TableReader r)
    {
        var get = parse_cards(r, 16);
        var taken = parse_cards_to_take_from_others(seat, r);
        // The events of the flip that needed a choice are shown here too.
        var events = r.has_more ? parse_flip_card_events(r) : new List<CARD_EVENT_TYPE>();
        return turn_result(seat, get, taken, events);
    }

    private IEnumerator turn_result(byte seat, List<CCard> get, List<CCardPicture> taken, List<CARD_EVENT_TYPE> events)
    {
        foreach (var e in events)
        {
            CEffectManager.instance.play(e);
            if (seat == player_me_index) EffectSound.instance.OnPlaySound(voice_after_flip(e));
        }
        if (events.Count > 0) yield return Wait.Seconds(0.25f);
        yield return move_after_flip_card(seat, taken, get);
    }

    private IEnumerator on_flip_plus_bonus_card_ack(TableReader r)
    {
        // The seat and both texts are read just to step past them; the two cards between them are
        // what the routine needs.
        r.next_seat();
        var pick = r.next_card();
        r.next_text();
        var card = r.next_card();
        r.next_text();
        if (deck_cards.Count == 0) throw new BadRoomMessage("a flip from an empty deck");
        return plus_bonus(pick, card);
    }

    private IEnumerator plus_bonus(CCard pick, CCard card)
    {
        chack();
        hide_hint_mark();
        yield return move_plus_flip_bonus_card(pick, card);
        yield return Wait.Seconds(0.25f);
        // Requests a further flip once the bonus card has been placed, so the turn goes on instead
        // of ending here.
        send_request(AI_PROTOCOL.FLIP_DECK_CARD_REQ);
    }

    private IEnumerator on_flip_bomb_bonus_card_ack_move(int seat, CCardPicture view)
    {
        view.GameObject.LocalScale = seat == player_me_index ? SCALE_TO_MY_FLOOR : SCALE_TO_OTHER_FLOOR;
        move_card(view, view.GameObject.LocalPosition, get_player_card_position(seat, view.card!.pae_type), 0.1f);
        player_card_manager[seat].add(view);
        // The pause is longer than the 0.1 given to the move, and the view is already in the
        // seat's pile when the next request is sent.
        yield return Wait.Seconds(0.5f);
        if (seat == player_me_index) send_request(AI_PROTOCOL.FLIP_BOMB_BONUS_CARD_REQ);
        else send_as(1, AI_PROTOCOL.FLIP_BOMB_BONUS_CARD_REQ);
    }

    /// <summary>
    /// Bonus cards have a slot of their own and are searched there alone. For others, a slot with
    /// the right number but without the card does not end the search. Null means not found, and the
    /// caller decides whether that is an error.
    /// </summary>
    private CCardPicture? find_on_floor(CCard c)
    {
        if (c.number == CCard.BONUS_NUMBER) return bonus_ui_slot.find_bonus_card(c);
        foreach (var s in floor_ui_slots)
            if (s.card_number == c.number && s.find_card(c) is { } v) return v;
        return null;
    }

    /// <summary>The end of every turn: taken cards, captured cards, combinations, tidying, TURN_END.</summary>
    public IEnumerator move_after_flip_card(byte seat, List<CCardPicture> taken, List<CCard> get)
    {
        yield return Wait.Seconds(0.1f);
        foreach (var view in taken)
        {
            // Taken cards all go to the PEE place, whatever their own type, while captured cards
            // below go to the place of their type.
            move_card(view, view.GameObject.LocalPosition, get_player_card_position(seat, PAE_TYPE.PEE), 0.1f);
            view.GameObject.LocalScale = seat == player_me_index ? SCALE_TO_MY_FLOOR : SCALE_TO_OTHER_FLOOR;
            player_card_manager[seat].add(view);
            view.card!.set_card_status(getCardStatus(view, Engine.Log.Log));
            if (get_others_pee is not null)
            {
                var number = Engine.Instantiate(get_others_pee, get_others_pee_pos);
                number.LocalPosition = System.Numerics.Vector3.Zero;
                number.SetActive(true);
                // A card whose status is not NONE is shown as 2 pee, a plain one as 1. The status
                // is set a few lines above, so that call has to come first.
                int n = view.card.status != CARD_STATUS.NONE ? 2 : 1;
                var g = number.GetComponent<GetOtherPee>()!;
                if (seat == player_me_index) g.PlusMyPee(n);
                else g.PlusOtherPee(n);
            }
            yield return Wait.Seconds(0.2f);
        }
        foreach (var c in get)
        {
            var view = find_on_floor(c);
            if (view is null)
            {
                // The online table logs a taken card it cannot find and goes on with the turn.
                if (environment.link is null) throw new BadRoomMessage($"card {c.number} {c.pae_type} {c.position} is not on the floor");
                bool bonus = c.number == CCard.BONUS_NUMBER;
                bool slot = bonus || find_floor_slot(c.number) is not null;
                // The log names what was missing: "slot" when no floor slot has the number,
                // "card_pic" when the slot exists but lacks the card. A bonus card is always
                // logged as "card_pic".
                Engine.Log.LogWarning("move_after_flip_card) Can not find " + (slot ? "card_pic" : "slot") + " type: " + (bonus ? "bonus_card" : "nomal_card"));
                continue;
            }
            // The view must leave its floor slot before it joins the seat's pile below. The slot
            // lookup cannot fail here, since find_on_floor found the view in a slot of that
            // number.
            if (c.number == CCard.BONUS_NUMBER) bonus_ui_slot.remove_card(view);
            else find_floor_slot(c.number)!.start_remove_card(view);
            if (seat == player_me_index)
            {
                view.card!.set_card_status(getCardStatus(view, Engine.Log.Log));
                view.GameObject.LocalScale = SCALE_TO_MY_FLOOR;
            }
            else view.GameObject.LocalScale = SCALE_TO_OTHER_FLOOR;
            move_card(view, view.GameObject.LocalPosition, get_player_card_position(seat, view.card!.pae_type), 0.1f);
            player_card_manager[seat].add(view);
            yield return Wait.Seconds(0.1f);
        }
        var queue = PlayEffectManager.instance;
        // Collected after both loops so that the seat's piles include this turn's cards. The queue
        // is then played to its end before the floor and hand are tidied.
        player_card_manager[seat].get_card_Effect(queue.Effect_Controller);
        yield return queue.StartCoroutine(queue.EffectController());
        sort_floor_cards_when_finished_turn();
        refresh_player_hand_slots(seat);
        yield return Wait.Seconds(0.2f);
        // Read once before either marker changes, because the first SetActive would alter the
        // answer. If my_turn is active it goes off and ai_turn comes on; otherwise the reverse.
        bool mine = my_turn is { ActiveSelf: true };
        my_turn?.SetActive(!mine);
        ai_turn?.SetActive(mine);
        // Sent last, for either seat, after the moves, effects and tidying of this turn have been
        // waited for.
        send_request(AI_PROTOCOL.TURN_END);
    }

    /// <summary>The flip's lift: the "rotation" state and a lift to the top of the draw order.</summary>
    public IEnumerator flip_deck_card(CCardPicture view)
    {
        // The animation is started but not awaited; the routine's length is that of scale_to
        // alone.
        view.animator?.Play("rotation");
        yield return scale_to(view, 1, 0.01f);
    }
}
