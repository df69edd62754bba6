using System.Collections;
using Tesmor.Core.Cards;
using Tesmor.Core.Net;
using Tesmor.Engine;

namespace Tesmor.Game.Table;

/// <summary>
/// What a table (single play's popups, an online match, a replay) asks of the one table view that draws it: room
/// messages in, requests out, which seat sits at the bottom, the state of touch and of the message loop, and the
/// few things of the laid cards a table decides by. <see cref="CPlayRoomUI"/> is the view.
/// </summary>
public interface ITableView
{
    /// <summary>The view's object in the scene.</summary>
    GameObject GameObject { get; }
    /// <summary>The engine the view runs on.</summary>
    Engine.Engine Engine { get; }
    /// <summary>True once the view's scene is gone.</summary>
    bool IsDestroyed { get; }

    /// <summary>The local seat (the one drawn at the bottom).</summary>
    byte player_me_index { get; }
    /// <summary>Set once a bad room message ended the game.</summary>
    string? failure { get; }
    /// <summary>Messages handled so far.</summary>
    long handled_count { get; }
    /// <summary>Messages delivered and not yet played.</summary>
    int waiting_count { get; }
    /// <summary>True while a bonus card played from a hand is still on its way to the piles.</summary>
    bool bonus_moving { get; }
    /// <summary>True while the player may touch a card.</summary>
    bool touch_open { get; }
    /// <summary>The last counters shown: score, go, shake, ppuk, pee of seat 0, then of seat 1.</summary>
    IReadOnlyList<int> last_statistics { get; }
    /// <summary>Raised after each game is settled (and booked, unless watching).</summary>
    event Action<GameSettlement>? on_settled;

    /// <summary>Clears the panels and starts the message loop (and the local server or the link).</summary>
    void enter();
    /// <summary>Delivers a room message.</summary>
    void on_recv(List<string> msg);
    /// <summary>Drops every message not yet played and starts the loop afresh.</summary>
    void restart_loop();
    /// <summary>Starts a routine of the table on the view.</summary>
    Coroutine start_routine(IEnumerator routine);
    /// <summary>Starts a routine on the view as the engine runs any other.</summary>
    Coroutine StartCoroutine(IEnumerator routine);
    /// <summary>Ends the game on a bad room message.</summary>
    void fail(List<string> msg, string reason);

    /// <summary>Lays <paramref name="seat"/> at the bottom of the screen.</summary>
    void seat_at_bottom(byte seat);
    /// <summary>Sends a request as the table's own seat.</summary>
    void send_request(AI_PROTOCOL id, params ReadOnlySpan<byte> fields);
    /// <summary>Sends SELECT_CARD_REQ with the card, its hand slot and the shake answer.</summary>
    void send_select_card(CCard card, byte slot, byte is_shaking);
    /// <summary>Closes touch for a play the table makes by itself.</summary>
    void touch_off_for_auto();
    /// <summary>True while a question to the player is on screen.</summary>
    bool question_open { get; }
    /// <summary>Answers the question on screen with its default; false when none is open.</summary>
    bool answer_open_question();
    /// <summary>The player answered go: the next go notice plays its voice.</summary>
    void answered_go();
    /// <summary>The result popup closed: the next game (after the tier-up popup, if any).</summary>
    void result_closed();

    /// <summary>A seat's hand, in hand order.</summary>
    IReadOnlyList<CCardPicture> hand(int seat);
    /// <summary>True when a floor slot holds the month.</summary>
    bool month_on_floor(byte month);
    /// <summary>The next card drawn to a seat's hand goes after the cards it holds.</summary>
    void draw_to_hand_end(byte seat);
    /// <summary>A seat's counter panel (with its plate).</summary>
    CPlayerInfoSlot? info_slot(int seat);
    /// <summary>The card back.</summary>
    Sprite? back_image { get; }
    /// <summary>The face of a card.</summary>
    Sprite? get_pelmar_sprite(CCard card);
}
