using System.Collections;
using Tesmor.Core.Cards;
using Tesmor.Core.Net;
using Tesmor.Engine;

namespace Tesmor.Game.Table;

/// <summary>
/// The table's turn flow: opens touch when a turn starts (the own hand, and the deck top when the room offers it),
/// takes the player's touch and turns it into a request or the shaking question, closes touch for an automatic play,
/// and asks and answers the questions to the player, the turn marks saying whose move it is meanwhile.
/// </summary>
public sealed class TableTurn(CPlayRoomUI room)
{
    private CCardCollision? _collision;
    private CCardPicture? _deck_touchable;
    // The turn marks as they were before a question to the player, put back when the answer goes out.
    private (bool mine, bool other)? _marks_before_ask;

    private TableLayout layout => room.layout;
    private byte player_me_index => room.player_me_index;

    /// <summary>Counts the turns opened and closed; a hint routine of an older turn shows nothing.</summary>
    public int turn_serial { get; private set; }

    /// <summary>Takes the scene's card touch picker (closed until a turn starts).</summary>
    public void bind(CCardCollision? collision)
    {
        _collision = collision;
        if (collision is null) return;
        collision.callback_on_touch = on_card_touch;
        collision.Enabled = false;
    }

    /// <summary>A turn starts: the marks, the hints, and (unless watching) touch on the hand and the flagged deck top.</summary>
    public void start_turn(int flag)
    {
        layout.show_turn_marks(true, false);
        turn_serial++;
        room.start_routine(room.sequences.refresh_hint_mark(turn_serial));
        if (room.environment.watch_only) return;
        if (_collision is not null) _collision.Enabled = true;
        layout.player_hand_card_manager[player_me_index].enable_all_colliders(true);
        _deck_touchable = null;
        if (flag != 0 && layout.deck_cards.Count > 0)
        {
            _deck_touchable = layout.deck_cards.Peek();
            _deck_touchable.enable_collider(true);
            layout.show_hint_mark(_deck_touchable.GameObject.LocalPosition);
        }
    }

    /// <summary>The turn starts once the bonus card just played has reached the piles.</summary>
    public IEnumerator start_turn_after_bonus(int flag)
    {
        yield return new WaitWhile(() => room.bonus_moving);
        start_turn(flag);
    }

    /// <summary>True while the player may touch a card.</summary>
    public bool touch_open => _collision is { Enabled: true };

    /// <summary>The views the player may touch now (own hand, and the deck top when flagged).</summary>
    public IEnumerable<CCardPicture> touchable_cards()
    {
        if (!touch_open) yield break;
        foreach (var v in layout.player_hand_card_manager[player_me_index].cards) yield return v;
        if (_deck_touchable is not null) yield return _deck_touchable;
    }

    /// <summary>The touch on a card view.</summary>
    public void on_card_touch(CCardPicture card_picture)
    {
        if (!touch_open) return;
        var hand = layout.player_hand_card_manager[player_me_index];
        // Only the own hand and the flagged deck top answer; any other card (one flipped earlier and still
        // carrying its collider) is ignored and touch stays open.
        bool in_hand = hand.cards.Contains(card_picture);
        if (!in_hand && card_picture != _deck_touchable) return;
        bool deck = !in_hand;
        close_touch();
        if (deck || card_picture.is_back_card())
        {
            room.sequences.hand_card_played();
            room.send_request(AI_PROTOCOL.FLIP_BOMB_CARD_REQ);
            return;
        }
        var c = card_picture.card!;
        int in_hand_count = hand.get_same_number_count(c.number);
        bool on_floor = layout.find_floor_slot(c.number) is not null;
        room.sequences.hand_card_played();
        if (!CCard.is_bonus_card(c.number) && in_hand_count == 3 && !on_floor)
        {
            var page = CUIManager.instance.get(UI_PAGE.POPUP_ASK_SHAKING);
            page?.GetComponent<CPopupShaking>()?.refresh(c, card_picture.slot);
            CUIManager.instance.show(UI_PAGE.POPUP_ASK_SHAKING);
            room.environment.link?.asked_to_shake();
            return;
        }
        room.send_select_card(c, card_picture.slot, 0);
    }

    // Touch off everywhere, the turn's hints gone.
    private void close_touch()
    {
        if (_collision is not null) _collision.Enabled = false;
        foreach (var h in layout.player_hand_card_manager) h.enable_all_colliders(false);
        _deck_touchable?.enable_collider(false);
        _deck_touchable = null;
        turn_serial++;
        layout.hide_hint_mark();
    }

    /// <summary>Closes touch for a play the table makes by itself (a turn timer's).</summary>
    public void touch_off_for_auto()
    {
        close_touch();
        CUIManager.instance.hide(UI_PAGE.POPUP_ASK_SHAKING);
    }

    /// <summary>The game ended on a bad message: no card answers a touch any more.</summary>
    public void touch_off_for_failure()
    {
        if (_collision is not null) _collision.Enabled = false;
        foreach (var h in layout.player_hand_card_manager) h.enable_all_colliders(false);
    }

    /// <summary>True while a question to the player is on screen.</summary>
    public bool question_open
    {
        get
        {
            var ui = CUIManager.instance;
            foreach (var p in (ReadOnlySpan<UI_PAGE>)[UI_PAGE.POPUP_GO_STOP, UI_PAGE.POPUP_ASK_KOOKJIN, UI_PAGE.POPUP_ASK_SHAKING, UI_PAGE.POPUP_CHOICE_CARD])
                if (ui.get(p) is { ActiveSelf: true }) return true;
            return false;
        }
    }

    /// <summary>Answers the question on screen with its default (stop, the kookjin as pee, shake, the first card);
    /// false when none is open.</summary>
    public bool answer_open_question()
    {
        var ui = CUIManager.instance;
        bool open(UI_PAGE p) => ui.get(p) is { ActiveSelf: true };
        if (open(UI_PAGE.POPUP_GO_STOP)) ui.get(UI_PAGE.POPUP_GO_STOP)!.GetComponent<CPopupGoStop>()?.on_choice_go_or_stop(0);
        else if (open(UI_PAGE.POPUP_ASK_KOOKJIN)) ui.get(UI_PAGE.POPUP_ASK_KOOKJIN)!.GetComponent<CPopupKookjin>()?.on_choice_kookjin(1);
        else if (open(UI_PAGE.POPUP_ASK_SHAKING)) ui.get(UI_PAGE.POPUP_ASK_SHAKING)!.GetComponent<CPopupShaking>()?.on_choice_shaking(1);
        else if (open(UI_PAGE.POPUP_CHOICE_CARD)) ui.get(UI_PAGE.POPUP_CHOICE_CARD)!.GetComponent<CPopupChoiceCard>()?.on_choice_card(0);
        else return false;
        return true;
    }

    /// <summary>A question the player must answer: the turn mark says it is the player's move meanwhile.</summary>
    public void ask_player(UI_PAGE page)
    {
        _marks_before_ask ??= (layout.my_turn_shown, layout.ai_turn_shown);
        layout.show_turn_marks(true, false);
        CUIManager.instance.show(page);
    }

    /// <summary>The player's answer to go/stop or the kookjin goes out: the turn marks as they were before.</summary>
    public void answered()
    {
        if (_marks_before_ask is not { } marks) return;
        _marks_before_ask = null;
        layout.show_turn_marks(marks.mine, marks.other);
    }

    /// <summary>The panels are cleared: no marks to put back.</summary>
    public void forget_marks() => _marks_before_ask = null;
}
