/*
 * Plays the table's messages as timed card movements. The message handlers read a message and
 * check it against the hands, deck and piles as soon as they are called; the motion then runs in
 * coroutines that they return or start. These move card views between deck, hands, floor and piles
 * through the layout, and several end by sending the request for the next step. Captures, whether
 * from a plain flip or after a choice, meet in move_after_flip_card, which sends TURN_END.
 * reset_deal has to come before floor_cards is filled and distribute_cards starts, because the
 * position counters carry on from the deal into later draws.
 */
using System.Collections;
using System.Numerics;
using Tesmor.Core.Cards;
using Tesmor.Core.Net;
using Tesmor.Engine;

namespace Tesmor.Game.Table;

/// <summary>
/// The table's card sequences: the deal, the plays, flips, captures and steals each message shows, with the deal's
/// own state (its floor cards and views, the hand positions being filled) and the bonus cards still on their way.
/// </summary>
public sealed class TableSequences(CPlayRoomUI room)
{
    /// <summary>The deal's floor cards from the message.</summary>
    public Queue<CCard> floor_cards { get; } = new(8);
    /// <summary>The deal's floor cards.</summary>
    public List<CCard> begin_cards { get; } = new(8);
    /// <summary>Their views.</summary>
    public List<CCardPicture> begin_cards_picture { get; } = new(12);
    // The hand index of the card being dealt; the next free hand position of the local player.
    private byte ui_slot_index;
    /// <summary>
    /// Counts only the local player's hand. The position for another seat is kept in
    /// room.ai_ui_slot_index, so code that draws a card has to pick the counter by seat.
    /// </summary>
    private byte player_ui_slot_index;

    /// <summary>
    /// These forward to the room on each use instead of keeping a copy, so a value the room
    /// replaces is seen here at once, even by a coroutine that is already running.
    /// </summary>
    private TableEnvironment environment => room.environment;
    private TableLayout layout => room.layout;
    private Engine.Engine Engine => room.Engine;
    private byte player_me_index => room.player_me_index;

    /// <summary>A new deal: no card dealt yet.</summary>
    public void reset_deal()
    {
        // distribute_cards adds to both hand counters and does not set them, so a value left from
        // the last deal would shift the positions of later replacement cards. The other seat's
        // counter lives on the room and has to be cleared along with them.
        ui_slot_index = player_ui_slot_index = 0;
        room.ai_ui_slot_index = 0;
        floor_cards.Clear();
        begin_cards.Clear();
        begin_cards_picture.Clear();
    }

    /// <summary>The local player played a card from the hand.</summary>
    public void hand_card_played() => player_ui_slot_index--;

    /// <summary>The next card drawn to a seat's hand goes after the cards it holds.</summary>
    public void draw_to_hand_end(byte seat)
    {
        // Positions start at 0, so the number of cards held is also the next free position: with 7
        // cards in positions 0 to 6, the next goes to 7. Call this before the new card is added to
        // the hand.
        int count = layout.player_hand_card_manager[seat].get_card_count();
        if (seat == player_me_index) player_ui_slot_index = (byte)count;
        else room.ai_ui_slot_index = count;
    }

    /// <summary>The loop starts afresh: no bonus card is on its way.</summary>
    public void stop() => _bonus_moves = 0;

    /// <summary>
    /// Picks the sound for a play by its event. voice_after_flip falls back on this table, so a
    /// change here is heard after flips as well.
    /// </summary>
    private static string voice_after_play(CARD_EVENT_TYPE e) => e switch
    {
        CARD_EVENT_TYPE.KISS or CARD_EVENT_TYPE.DDADAK => "KISS",
        CARD_EVENT_TYPE.BOMB => "POCK",
        CARD_EVENT_TYPE.CLEAN => "SSACK",
        CARD_EVENT_TYPE.EAT_PPUK => "THANK",
        _ => "",
    };

    /// <summary>
    /// Handles the two events that get their own sound on a flip and leaves the rest to
    /// voice_after_play.
    /// </summary>
    private static string voice_after_flip(CARD_EVENT_TYPE e) => e switch
    {
        CARD_EVENT_TYPE.PPUK or CARD_EVENT_TYPE.START_PPUK => "PPUCK",
        _ => voice_after_play(e),
    };

    /// <summary>
    /// Reads a count and then that many cards, leaving the reader just behind the last one. The
    /// count may be below max, even zero, so a caller that needs an exact number, such as the two
    /// cards of a choice, has to check it.
    /// </summary>
    private List<CCard> parse_cards(TableReader r, int max)
    {
        int n = r.next_count(3, max);
        var list = new List<CCard>(n);
        for (int i = 0; i < n; i++) list.Add(r.next_card());
        return list;
    }

    /// <summary>
    /// Reads the cards that the seat takes from other seats, and changes the table while doing so:
    /// the views leave their owners' piles and the seat's score is updated during parsing, before
    /// any animation. The returned views then belong to no pile until move_after_flip_card adds
    /// them to the seat's, so the result must be passed on to it.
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
                // The message names a card, but the animation needs the view that already lies in
                // the victim's pile. If there is none, the table and the message disagree and the
                // message is refused.
                var view = layout.player_card_manager[victim].get_card(c.number, c.pae_type, c.position)
                    ?? throw new BadRoomMessage($"card {c.number} {c.pae_type} {c.position} is not in seat {victim}'s piles");
                taken.Add(view);
                layout.player_card_manager[victim].remove(view);
            }
        }
        // The bounds given to next_int are those of short, to match the cast below. A seat without
        // an info slot just shows no score.
        int score = r.next_int(short.MinValue, short.MaxValue);
        layout.player_info_slots[seat]?.update_score((short)score);
        // The text is not used, but it has to be read so that the reader stands at the events,
        // which on_flip_deck_card_ack and on_turn_result read next.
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
    /// This is a plain method, not an iterator, so the reading and the checks run during the call
    /// and a bad message throws to the caller before any card moves. Only the returned
    /// select_card_ack waits to be run step by step.
    /// </summary>
    public IEnumerator on_select_card_ack(TableReader r)
    {
        byte seat = r.next_seat();
        var played = r.next_card();
        r.next_text();
        byte slot = r.next_byte();
        var ev = r.next_event();
        List<CCard>? shaken = null, bomb = null;
        // The card list is in the message only for these two events. Reading it for another event
        // would consume the bytes of the result that follows.
        if (ev == CARD_EVENT_TYPE.SHAKING) shaken = parse_cards(r, 4);
        else if (ev == CARD_EVENT_TYPE.BOMB) bomb = parse_cards(r, 4);
        var result = r.next_result();
        // The two choice cards follow only this result. show_choice indexes both, so any other
        // count is refused on the next line.
        List<CCard>? choice = result == PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_PLAYER ? parse_cards(r, 2) : null;
        if (choice is not null && choice.Count != 2) throw new BadRoomMessage("a choice needs two cards");
        var hand = layout.player_hand_card_manager[seat];
        // The views that leave the hand, checked against the hand now.
        var targets = new List<CCardPicture>(3);
        if (ev == CARD_EVENT_TYPE.BOMB)
        {
            if (bomb!.Count == 0 || bomb.Count > hand.get_card_count()) throw new BadRoomMessage("bomb cards do not fit the hand");
            for (int i = 0; i < bomb.Count; i++)
            {
                var b = bomb[i];
                CCardPicture view;
                if (seat == player_me_index)
                    view = hand.find_card(b.number, b.pae_type, b.position) ?? throw new BadRoomMessage("a bomb card is not in the hand");
                else
                {
                    // Another seat's cards lie face down, so any of its views can stand for a bomb
                    // card: the first ones are used and given the faces from the message. Three
                    // bomb cards take views 0, 1 and 2. The index stays valid because nothing
                    // leaves the hand until move_player_cards_to_floor runs.
                    view = hand.get_card(i);
                    view.update_card(b, room.get_pelmar_sprite(b));
                }
                targets.Add(view);
            }
        }
        else
        {
            CCardPicture? view;
            if (seat == player_me_index)
            {
                // The local hand is face up and may be sorted, so the card is looked up by its
                // identity and the slot from the message is ignored. For another seat it is the
                // reverse: the slot picks the view, which only then learns its face.
                view = hand.find_card(played.number, played.pae_type, played.position)
                    ?? throw new BadRoomMessage("the played card is not in the hand");
            }
            else
            {
                if (slot >= hand.get_card_count()) throw new BadRoomMessage($"hand slot {slot} is outside the hand");
                view = hand.get_card(slot);
                view.update_card(played, room.get_pelmar_sprite(played));
            }
            targets.Add(view);
        }
        return select_card_ack(seat, ev, shaken, bomb ?? new List<CCard>(), targets, result, choice);
    }

    /// <summary>
    /// Animates a play whose views were already picked and checked: the shaken cards if any, the
    /// move to the floor, then the event's effect. The order matters because the request at the end
    /// asks for the deck flip, which should follow the played card.
    /// </summary>
    private IEnumerator select_card_ack(byte seat, CARD_EVENT_TYPE ev, List<CCard>? shaken, List<CCard> bomb,
        List<CCardPicture> targets, PLAYER_SELECT_CARD_RESULT result, List<CCard>? choice)
    {
        layout.hide_hint_mark();
        layout.refresh_player_floor_slots(PAE_TYPE.PEE, seat);
        if (ev == CARD_EVENT_TYPE.SHAKING && shaken is not null)
        {
            CUIManager.instance.show(UI_PAGE.POPUP_SHAKING_CARDS);
            var sprites = new List<Sprite?>(shaken.Count);
            foreach (var c in shaken) sprites.Add(room.get_pelmar_sprite(c));
            CUIManager.instance.get(UI_PAGE.POPUP_SHAKING_CARDS)?.GetComponent<CPopupShakingCards>()?.refresh(sprites, seat == player_me_index);
            yield return Wait.Seconds(0.75f);
            CUIManager.instance.hide(UI_PAGE.POPUP_SHAKING_CARDS);
        }
        yield return move_player_cards_to_floor(seat, ev, bomb, targets);
        yield return Wait.Seconds(0.1f);
        // SHAKING has already been shown by its popup, so it gets no effect here, and a play
        // without an event skips the extra 0.25 s.
        if (ev != CARD_EVENT_TYPE.NONE && ev != CARD_EVENT_TYPE.SHAKING)
        {
            CEffectManager.instance.play(ev);
            if (seat == player_me_index) EffectSound.instance.OnPlaySound(voice_after_play(ev));
            yield return Wait.Seconds(0.25f);
        }
        // From here on only the local seat has something to do. It either opens the choice popup,
        // and then sends no request from here, or asks for the deck flip.
        if (seat != player_me_index) yield break;
        if (result == PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_PLAYER && choice is not null)
            show_choice(result, choice);
        else room.send_request(AI_PROTOCOL.FLIP_DECK_CARD_REQ);
    }

    /// <summary>
    /// Needs exactly two cards in choice, which both message handlers check before they start a
    /// coroutine that leads here. When only watching, no popup opens, since there is no one to
    /// choose.
    /// </summary>
    private void show_choice(PLAYER_SELECT_CARD_RESULT result, List<CCard> choice)
    {
        if (environment.watch_only) return;
        CUIManager.instance.show(UI_PAGE.POPUP_CHOICE_CARD);
        CUIManager.instance.get(UI_PAGE.POPUP_CHOICE_CARD)?.GetComponent<CPopupChoiceCard>()
            ?.refresh(result, room.get_pelmar_sprite(choice[0]), room.get_pelmar_sprite(choice[1]));
    }

    /// <summary>
    /// Unlike a normal play, this returns no coroutine to wait for: it starts the move on the room
    /// and sends the next request straight away, so the replacement card can arrive while the bonus
    /// card is still moving.
    /// </summary>
    public void on_select_bonus_card_ack(byte seat, byte slot, CCard card)
    {
        var hand = layout.player_hand_card_manager[seat];
        CCardPicture view;
        if (seat == player_me_index)
            view = hand.find_card(card.number, card.pae_type, card.position) ?? throw new BadRoomMessage("the bonus card is not in the hand");
        else
        {
            if (slot >= hand.get_card_count()) throw new BadRoomMessage($"hand slot {slot} is outside the hand");
            view = hand.get_card(slot);
            view.update_card(card, room.get_pelmar_sprite(card));
        }
        layout.hide_hint_mark();
        layout.refresh_player_floor_slots(PAE_TYPE.PEE, seat);
        // The card leaves the hand at once (the move's first step), before the next message; the move runs on
        // beside later messages.
        _bonus_moves++;
        room.start_routine(bonus_move(seat, view));
        if (seat == player_me_index) room.send_request(AI_PROTOCOL.FLIP_DECK_BONUS_CARD_REQ);
    }

    /// <summary>
    /// A count and not a flag, since a second bonus card may start before the first has landed. It
    /// goes up before the routine starts and down after the whole move. stop sets it to zero
    /// directly, so it belongs where no bonus_move is left to count down afterwards.
    /// </summary>
    private int _bonus_moves;

    /// <summary>True while a bonus card played from a hand is still on its way to the piles.</summary>
    public bool bonus_moving => _bonus_moves > 0;

    /// <summary>
    /// Waits for the complete move before counting down, so bonus_moving stays true until the card
    /// has been added to the seat's pile.
    /// </summary>
    private IEnumerator bonus_move(byte seat, CCardPicture view)
    {
        yield return room.start_routine(move_player_bonus_cards_to_player_floor(seat, view));
        _bonus_moves--;
    }

    public void on_flip_deck_bonus_card_ack(byte seat, CCard card)
    {
        // The replacement of a bonus card played from the hand: a hand that is still full played none.
        if (layout.player_hand_card_manager[seat].get_card_count() >= layout.player_card_positions[seat].hand_positions.Count)
            throw new BadRoomMessage($"a replacement card for seat {seat}'s full hand");
        var view = layout.pop_deck();
        // The deal leaves ui_slot_index at 10, since its second round starts at 5 and counts five
        // cards. A replacement thus gets an index behind the dealt ones, 0 to 9, and the counter
        // is not advanced here.
        view.set_slot_index(ui_slot_index);
        layout.player_hand_card_manager[seat].add(view);
        // Watching, no touch and no computer seat count the hands down: the new card goes after the others.
        if (environment.watch_only)
        {
            // The view was added just above, so the last index is its own: a hand that grew from 9
            // to 10 cards gives 9. In normal play the counters are already right: after the deal
            // the local one is 10, hand_card_played lowers it to 9, the new card goes to position
            // 9 and the counter returns to 10.
            int last = layout.player_hand_card_manager[seat].get_card_count() - 1;
            if (seat == player_me_index) player_ui_slot_index = (byte)last;
            else room.ai_ui_slot_index = last;
        }
        if (seat == player_me_index)
        {
            view.update_card(card, room.get_pelmar_sprite(card));
            view.GameObject.LocalScale = CPlayRoomUI.SCALE_TO_MY_HAND;
            layout.move_card(view, view.GameObject.LocalPosition, layout.player_card_positions[seat].get_hand_position(player_ui_slot_index), 0.1f);
            player_ui_slot_index++;
        }
        else
        {
            // Another seat's new card keeps its back to the player, so the card from the message
            // is not used in this branch.
            view.update_backcard(room.back_image);
            view.GameObject.LocalScale = CPlayRoomUI.SCALE_TO_OTHER_HAND;
            layout.move_card(view, view.GameObject.LocalPosition, layout.player_card_positions[seat].get_hand_position(room.ai_ui_slot_index), 0.1f);
            room.ai_ui_slot_index++;
        }
        layout.sort_player_hand_slots(player_me_index);
        // Both branches send a request here, whereas select_card_ack sends one for the local seat
        // only.
        if (seat == player_me_index) room.send_request(AI_PROTOCOL.BONUS_TURN);
        else room.send_as(1, AI_PROTOCOL.BONUS_TURN);
    }

    /// <summary>
    /// The result decides how the rest of the message is read. With a choice it holds just the two
    /// cards to pick from, and the captures come later through on_turn_result. Otherwise the
    /// captured cards, the cards taken from other seats and the events follow, in that order.
    /// </summary>
    public IEnumerator on_flip_deck_card_ack(TableReader r)
    {
        byte seat = r.next_seat();
        var card = r.next_card();
        r.next_text();
        var result = r.next_result();
        // Checked before the rest is read, because parse_cards_to_take_from_others already changes
        // piles and score, and because the animation will pop a view from this deck.
        if (layout.deck_cards.Count == 0) throw new BadRoomMessage("a flip from an empty deck");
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
    /// Stops once the flipped card lies on the floor. There are no captures yet; on_turn_result
    /// brings them and finishes the turn.
    /// </summary>
    private IEnumerator flip_with_choice(byte seat, CCard card, PLAYER_SELECT_CARD_RESULT result, List<CCard> choice)
    {
        chack();
        layout.hide_hint_mark();
        yield return move_flip_card(card);
        if (seat == player_me_index) show_choice(result, choice);
    }

    /// <summary>
    /// Shows the flipped card, then its events, then the captures. For the local seat the events
    /// play one by one with a sound and 0.25 s each, so three events delay the captures by 1 s
    /// including the final wait. For another seat they all start together and the delay is 0.25 s.
    /// </summary>
    private IEnumerator flip(byte seat, CCard card, List<CCard> get, List<CCardPicture> taken, List<CARD_EVENT_TYPE> events)
    {
        chack();
        layout.hide_hint_mark();
        layout.refresh_player_floor_slots(PAE_TYPE.PEE, seat);
        yield return move_flip_card(card);
        if (seat == player_me_index)
        {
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
    /// The caller has already read the seat, so the reader must stand at the captured cards. The
    /// event list is optional and is read only if the message goes on after the taken cards;
    /// without it turn_result moves directly to the captures.
    /// </summary>
    public IEnumerator on_turn_result(byte seat, TableReader r)
    {
        var get = parse_cards(r, 16);
        var taken = parse_cards_to_take_from_others(seat, r);
        // The events of the flip that needed a choice are shown here too.
        var events = r.has_more ? parse_flip_card_events(r) : new List<CARD_EVENT_TYPE>();
        return turn_result(seat, get, taken, events);
    }

    /// <summary>
    /// Starts all effects in one step and waits 0.25 s once, however many there are, unlike flip,
    /// which spaces them out for the local seat.
    /// </summary>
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

    /// <summary>
    /// The seat and both texts are read only to reach the fields behind them. The first card is the
    /// one played, whose floor slot is the target; the second is the bonus card turned from the
    /// deck.
    /// </summary>
    public IEnumerator on_flip_plus_bonus_card_ack(TableReader r)
    {
        r.next_seat();
        var pick = r.next_card();
        r.next_text();
        var card = r.next_card();
        r.next_text();
        if (layout.deck_cards.Count == 0) throw new BadRoomMessage("a flip from an empty deck");
        return plus_bonus(pick, card);
    }

    private IEnumerator plus_bonus(CCard pick, CCard card)
    {
        chack();
        layout.hide_hint_mark();
        yield return move_plus_flip_bonus_card(pick, card);
        yield return Wait.Seconds(0.25f);
        // The bonus card does not finish the flip, so another card is asked for. Its own message
        // then leads on to the end of the turn.
        room.send_request(AI_PROTOCOL.FLIP_DECK_CARD_REQ);
    }

    /// <summary>
    /// Moves the turned bonus card to the seat's piles and sends the request after a pause. The
    /// view must already carry its card, as flip_top ensures, because the pile position is chosen
    /// by the card's type.
    /// </summary>
    private IEnumerator on_flip_bomb_bonus_card_ack_move(int seat, CCardPicture view)
    {
        view.GameObject.LocalScale = seat == player_me_index ? CPlayRoomUI.SCALE_TO_MY_FLOOR : CPlayRoomUI.SCALE_TO_OTHER_FLOOR;
        layout.move_card(view, view.GameObject.LocalPosition, layout.get_player_card_position(seat, view.card!.pae_type), 0.1f);
        layout.player_card_manager[seat].add(view);
        yield return Wait.Seconds(0.5f);
        if (seat == player_me_index) room.send_request(AI_PROTOCOL.FLIP_BOMB_BONUS_CARD_REQ);
        else room.send_as(1, AI_PROTOCOL.FLIP_BOMB_BONUS_CARD_REQ);
    }

    /// <summary>The end of every turn: taken cards, captured cards, combinations, tidying, TURN_END.</summary>
    public IEnumerator move_after_flip_card(byte seat, List<CCardPicture> taken, List<CCard> get)
    {
        yield return Wait.Seconds(0.1f);
        // These views left their former owners' piles while the message was parsed. Adding them to
        // this seat's pile completes the transfer.
        foreach (var view in taken)
        {
            layout.move_card(view, view.GameObject.LocalPosition, layout.get_player_card_position(seat, PAE_TYPE.PEE), 0.1f);
            view.GameObject.LocalScale = seat == player_me_index ? CPlayRoomUI.SCALE_TO_MY_FLOOR : CPlayRoomUI.SCALE_TO_OTHER_FLOOR;
            layout.player_card_manager[seat].add(view);
            view.card!.set_card_status(CPlayRoomUI.getCardStatus(view, Engine.Log.Log));
            // The status set on the line above decides the amount shown: 1 for a card with status
            // NONE, 2 for any other. Setting the status later would show the wrong number.
            layout.show_others_pee(seat == player_me_index, view.card!.status != CARD_STATUS.NONE ? 2 : 1);
            yield return Wait.Seconds(0.2f);
        }
        foreach (var c in get)
        {
            var view = layout.find_on_floor(c);
            if (view is null)
            {
                // The online table logs a taken card it cannot find and goes on with the turn.
                if (environment.link is null) throw new BadRoomMessage($"card {c.number} {c.pae_type} {c.position} is not on the floor");
                // These two flags only word the log entry, telling a missing view from a missing
                // floor slot.
                bool bonus = c.number == CCard.BONUS_NUMBER;
                bool slot = bonus || layout.find_floor_slot(c.number) is not null;
                Engine.Log.LogWarning("move_after_flip_card) Can not find " + (slot ? "card_pic" : "slot") + " type: " + (bonus ? "bonus_card" : "nomal_card"));
                continue;
            }
            // Bonus cards are removed from their own slot, others from the slot of their number.
            // That has to happen before the floor is sorted at the end of the turn, or the slot
            // would still count a card that now lies in a pile.
            if (c.number == CCard.BONUS_NUMBER) layout.bonus_ui_slot.remove_card(view);
            else layout.find_floor_slot(c.number)!.start_remove_card(view);
            if (seat == player_me_index)
            {
                view.card!.set_card_status(CPlayRoomUI.getCardStatus(view, Engine.Log.Log));
                view.GameObject.LocalScale = CPlayRoomUI.SCALE_TO_MY_FLOOR;
            }
            else view.GameObject.LocalScale = CPlayRoomUI.SCALE_TO_OTHER_FLOOR;
            layout.move_card(view, view.GameObject.LocalPosition, layout.get_player_card_position(seat, view.card!.pae_type), 0.1f);
            layout.player_card_manager[seat].add(view);
            yield return Wait.Seconds(0.1f);
        }
        var queue = PlayEffectManager.instance;
        // Combinations are worked out from the seat's piles, so this must come after both loops
        // have added their cards. The effects are waited for before the table is tidied and the
        // turn ends.
        layout.player_card_manager[seat].get_card_Effect(queue.Effect_Controller);
        yield return queue.StartCoroutine(queue.EffectController());
        layout.sort_floor_cards_when_finished_turn();
        layout.refresh_player_hand_slots(seat);
        yield return Wait.Seconds(0.2f);
        // Swaps the turn marks: if the local turn was shown, the call is show_turn_marks(false,
        // true), otherwise (true, false). The old state is read first, since both arguments depend
        // on it.
        bool mine = layout.my_turn_shown;
        layout.show_turn_marks(!mine, mine);
        room.send_request(AI_PROTOCOL.TURN_END);
    }

    /// <summary>The flip's lift: the "rotation" state and a lift to the top of the draw order.</summary>
    public IEnumerator flip_deck_card(CCardPicture view)
    {
        view.animator?.Play("rotation");
        // With ratio 1 the size does not change. The call is made for the other effect of
        // scale_to, which puts the card on top of the draw order.
        yield return scale_to(view, 1, 0.01f);
    }

 

    /// <summary>The deal: four floor cards, five to each hand, twice; then the floor gathers by month.</summary>
    public IEnumerator distribute_cards(List<(byte seat, Queue<CCard> cards)> player_cards)
    {
        yield return Wait.Seconds(1f);
        // Two rounds use eight floor cards and ten cards for each seat. floor_cards must hold all
        // eight, and the local player's queue ten, since Dequeue throws on an empty queue.
        for (int p = 0; p < 2; p++)
        {
            for (int k = 0; k < 4; k++)
            {
                var card = floor_cards.Dequeue();
                var view = layout.pop_deck();
                view.update_card(card, room.get_pelmar_sprite(card));
                begin_cards_picture.Add(view);
                begin_cards.Add(card);
                view.GameObject.LocalScale = CPlayRoomUI.SCALE_TO_FLOOR;
                // Round and card give the floor position: the third card of the second round, p =
                // 1 and k = 2, goes to 1 * 4 + 2 = 6.
                layout.move_card(view, view.GameObject.LocalPosition, layout.floor_slot_position[p * 4 + k], 0.1f);
                yield return Wait.Seconds(0.02f);
            }
            yield return Wait.Seconds(0.1f);
            foreach (var (seat, queue) in player_cards)
            {
                // Starts again for each seat, so all seats fill the same indices: 0 to 4 in the
                // first round, 5 to 9 in the second.
                ui_slot_index = (byte)(p * 5);
                for (int i = 0; i < 5; i++)
                {
                    var view = layout.pop_deck();
                    view.set_slot_index(ui_slot_index);
                    layout.player_hand_card_manager[seat].add(view);
                    var to = layout.player_card_positions[seat].get_hand_position(ui_slot_index);
                    if (seat == player_me_index)
                    {
                        // Only the local player's queue is consumed. Other seats are dealt card
                        // backs and their queues stay untouched.
                        var card = queue.Dequeue();
                        view.update_card(card, room.get_pelmar_sprite(card));
                        view.GameObject.LocalScale = CPlayRoomUI.SCALE_TO_MY_HAND;
                        layout.move_card(view, view.GameObject.LocalPosition, to, 0.1f);
                        player_ui_slot_index++;
                    }
                    else
                    {
                        view.update_backcard(room.back_image);
                        view.GameObject.LocalScale = CPlayRoomUI.SCALE_TO_OTHER_HAND;
                        layout.move_card(view, view.GameObject.LocalPosition, to, 0.1f);
                        room.ai_ui_slot_index++;
                    }
                    ui_slot_index++;
                    yield return Wait.Seconds(0.02f);
                }
            }
        }
        if (environment.view.deal_end_wait > 0) yield return Wait.Seconds(environment.view.deal_end_wait);
        layout.sort_floor_cards_after_distributed(begin_cards_picture);
        layout.sort_player_hand_slots(player_me_index);
        room.send_request(AI_PROTOCOL.DISTRIBUTED_ALL_CARDS);
    }

    /// <summary>Moves the bonus cards dealt to the floor into a seat's pee pile.</summary>
    public void MoveStartBonusCard(int f_count, int player_index)
    {
        // k moves on only when card k is not found in the slot. After a move the same k is tried
        // again, so the loop ends only because start_remove_card takes the card out: a bonus card
        // at k = 0 is moved, is no longer found on the next pass, and k becomes 1. The slot is
        // searched anew each time because a removal can change which one matches.
        int k = 0;
        while (k < f_count && k < begin_cards.Count)
        {
            CVisualFloorSlot? slot = null;
            foreach (var s in layout.floor_ui_slots)
                if (s.is_start_bonus_card(12)) { slot = s; break; }
            var view = slot?.find_card(begin_cards[k]);
            if (slot is not null && view is not null)
            {
                layout.move_card(view, view.GameObject.LocalPosition, layout.get_player_card_position(player_index, view.card!.pae_type), 0.1f);
                view.GameObject.LocalScale = CPlayRoomUI.SCALE_TO_MY_FLOOR;
                layout.player_card_manager[player_index].add(view);
                begin_cards_picture.Remove(view);
                slot.start_remove_card(view);
                continue;
            }
            k++;
        }
    }


    /// <summary>Lifts a card to the top of the draw order and scales it over a time.</summary>
    public IEnumerator scale_to(CCardPicture view, float ratio, float duration)
    {
        view.sprite_renderer.SortingOrder = CSpriteLayerOrderManager.instance.Order;
        var from = view.GameObject.LocalScale;
        var to = from * ratio;
        double t0 = room.Clock.GameTime;
        while (true)
        {
            // Progress follows the room's game clock, not a count of frames. duration must be
            // above zero, because the first pass normally has elapsed 0 and divides by it. At 0.05
            // s of 0.2 s, t is 0.25; once the time is exceeded the exact target is set, so no
            // rounding remains.
            float elapsed = (float)(room.Clock.GameTime - t0);
            if (elapsed > duration)
            {
                view.GameObject.LocalScale = to;
                yield break;
            }
            float t = elapsed / duration;
            view.GameObject.LocalScale = new Vector3(EasingUtil.linear(from.X, to.X, t), EasingUtil.linear(from.Y, to.Y, t), from.Z);
            yield return null;
        }
    }

    /// <summary>The played card (or the three bomb cards) from the hand to the floor.</summary>
    public IEnumerator move_player_cards_to_floor(int player_index, CARD_EVENT_TYPE event_type, List<CCard> bomb_cards,
        List<CCardPicture> targets)
    {
        // Bomb cards go one after another, so each waits half as long: three take 0.3 s of these
        // pauses, a single card 0.2 s.
        float d = event_type == CARD_EVENT_TYPE.BOMB ? 0.1f : 0.2f;
        chack();
        foreach (var view in targets)
        {
            layout.player_hand_card_manager[player_index].remove(view);
            yield return scale_to(view, 1, 0.01f);
            yield return Wait.Seconds(d);
            view.GameObject.LocalScale = CPlayRoomUI.SCALE_TO_FLOOR;
            layout.move_card_to_floor(view);
        }
    }

    /// <summary>A bonus card played from a hand goes straight to the seat's piles.</summary>
    public IEnumerator move_player_bonus_cards_to_player_floor(int player_index, CCardPicture view)
    {
        chack();
        // Must stay ahead of the first yield. The replacement card's message may come right after,
        // and on_flip_deck_bonus_card_ack refuses it while the hand still counts as full.
        layout.player_hand_card_manager[player_index].remove(view);
        yield return scale_to(view, 1, 0.01f);
        yield return Wait.Seconds(0.2f);
        layout.move_card(view, view.GameObject.LocalPosition, layout.get_player_card_position(player_index, view.card!.pae_type), 0.1f);
        view.GameObject.LocalScale = CPlayRoomUI.SCALE_TO_MY_FLOOR;
        layout.player_card_manager[player_index].add(view);
        layout.sort_player_hand_slots(player_me_index);
    }

    /// <summary>
    /// Takes the top view of the deck and gives it the face named by the message. The deck must not
    /// be empty; on_flip_deck_card_ack and on_flip_plus_bonus_card_ack check this before they
    /// return their coroutines.
    /// </summary>
    private CCardPicture flip_top(CCard card)
    {
        var view = layout.pop_deck();
        view.update_card(card, room.get_pelmar_sprite(card));
        return view;
    }

    /// <summary>The flipped card goes to the floor.</summary>
    public IEnumerator move_flip_card(CCard card)
    {
        var view = flip_top(card);
        yield return flip_deck_card(view);
        yield return Wait.Seconds(0.25f);
        view.GameObject.LocalScale = CPlayRoomUI.SCALE_TO_FLOOR;
        layout.move_card_to_floor(view);
        // Callers wait for this coroutine as a whole, so the pause gives the card time to land
        // before effects, captures or the choice popup appear.
        yield return Wait.Seconds(0.25f);
    }

    /// <summary>A flipped bonus card goes on top of the played card's slot.</summary>
    public IEnumerator move_plus_flip_bonus_card(CCard pick, CCard card)
    {
        var view = flip_top(card);
        yield return flip_deck_card(view);
        yield return Wait.Seconds(0.25f);
        view.GameObject.LocalScale = CPlayRoomUI.SCALE_TO_FLOOR;
        layout.move_plus_bonus_card_to_floor(pick, view);
        yield return Wait.Seconds(0.25f);
    }

    /// <summary>A bonus card turned by a bomb's free flip goes to the seat's piles; the request follows 0.5 s later.</summary>
    public IEnumerator move_bomb_flip_bonus_card(int player_index, CCard card)
    {
        var view = flip_top(card);
        yield return flip_deck_card(view);
        yield return Wait.Seconds(0.25f);
        // Started without waiting for it, so the two run side by side: this method ends after 0.25
        // s, while the started routine sends its request after 0.5 s.
        room.start_routine(on_flip_bomb_bonus_card_ack_move(player_index, view));
        yield return Wait.Seconds(0.25f);
    }

    /// <summary>A replacement card for a start bonus card: to the floor, or, itself a bonus card, to the piles.</summary>
    public IEnumerator FlipDeckCard(int player_index, CCard card)
    {
        var view = flip_top(card);
        yield return flip_deck_card(view);
        yield return Wait.Seconds(0.25f);
        if (card.number == CCard.BONUS_NUMBER)
        {
            layout.move_card(view, view.GameObject.LocalPosition, layout.get_player_card_position(player_index, card.pae_type), 0.1f);
            view.GameObject.LocalScale = CPlayRoomUI.SCALE_TO_MY_FLOOR;
            layout.player_card_manager[player_index].add(view);
        }
        else
        {
            // Only the view list grows, so that the new floor card is tracked with the dealt ones.
            // begin_cards is left as it was, and MoveStartBonusCard, which walks that list, does
            // not look for this card.
            begin_cards_picture.Add(view);
            view.GameObject.LocalScale = CPlayRoomUI.SCALE_TO_FLOOR;
            layout.bonus_move_card_to_floor(view);
            yield return Wait.Seconds(0.25f);
        }
    }

    /// <summary>The chrysanthemum animal from the animal pile to the pee pile as double pee.</summary>
    public IEnumerator move_kookjin_to_pee(int player_index)
    {
        var piles = layout.player_card_manager[player_index];
        var view = piles.get_card(8, PAE_TYPE.YEOL, 0);
        // Without the card there is nothing to move. This also covers a repeated call, since the
        // card no longer has type YEOL after the first one.
        if (view is null) yield break;
        layout.move_card(view, view.GameObject.LocalPosition, layout.get_player_card_position(player_index, PAE_TYPE.PEE), 0.1f);
        // The view leaves the piles while its card still has the old type and returns once type
        // and status are changed, so each call sees the card as it is filed at that moment.
        // Changing the type first would make the removal look for a pee card.
        piles.remove(view);
        view.card!.change_pae_type(PAE_TYPE.PEE);
        view.card.set_card_status(CARD_STATUS.TWO_PEE);
        piles.add(view);
        yield return Wait.Seconds(0.1f);
        // Both piles are laid out again, as one has lost a card and the other has gained one.
        layout.refresh_player_floor_slots(PAE_TYPE.YEOL, player_index);
        layout.refresh_player_floor_slots(PAE_TYPE.PEE, player_index);
    }



    /// <summary>Marks the local player's cards whose month lies on the floor, the view's delay after the turn starts
    /// (0.1 s on the table, 0.5 s on the replay, which first clears the marks still shown); a card played in the
    /// meantime cancels the marks.</summary>
    public IEnumerator refresh_hint_mark(int turn)
    {
        if (environment.view.hint_clears) layout.hide_hint_mark();
        yield return Wait.Seconds(environment.view.hint_delay);
        // The serial was taken when the hint was requested. If it has changed during the delay,
        // the hand or floor may have changed too, and the marks would be out of date.
        if (turn != room.turn.turn_serial) yield break;
        foreach (var v in layout.player_hand_card_manager[player_me_index].cards)
            if (v.card is { } c && layout.find_floor_slot(c.number) is not null) layout.show_hint_mark(v);
    }

    /// <summary>
    /// Plays the card sound. A sound supplied by the environment takes the place of the
    /// SoundPlayer, and with neither present the move is silent.
    /// </summary>
    private void chack()
    {
        if (environment.card_sound is { } play) play();
        else if (SoundPlayer.instance is { } s) s.StartCoroutine(s.Chack());
    }
}
