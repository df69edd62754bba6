/*
 * Drives single moments of a game and checks how the table, its popups and its requests to the
 * room answer one another. Most tests wait for the first open touch and then act in one of three
 * ways: touching a card, pressing a popup slot or feeding a room message to on_recv. A message is
 * a list of strings that starts with the protocol number. The harness keeps the messages received
 * and the requests sent, and many checks compare the number of requests before and after an
 * action.
 */
using Tesmor.Core.Cards;
using Tesmor.Core.Net;
using Tesmor.Desktop.Autoplay;
using Tesmor.Game.Table;
using Xunit;

namespace Tesmor.Table.Tests;

public class FlowTests
{
    [Fact]
    public void A_question_to_the_player_shows_the_players_turn_and_a_shake_says_who_shook()
    {
        var h = new TableHarness(seed: 5, frame: 0.05);
        var bot = new TableBot(h.host, 5);
        var ui = CUIManager.instance;
        // Collects the kinds of moment met so far. The run ends at three entries: a question to
        // the player and a shake by each of the two seats.
        var seen = new SortedSet<string>(StringComparer.Ordinal);
        h.host.RunUntil(() =>
        {
            if (ui.is_shown(UI_PAGE.POPUP_GO_STOP) || ui.is_shown(UI_PAGE.POPUP_ASK_KOOKJIN))
            {
                Assert.True(h.table.layout.my_turn_shown, "the player's mark while asked");
                Assert.False(h.table.layout.ai_turn_shown, "the computer's mark while the player is asked");
                seen.Add("asked");
            }
            if (ui.is_shown(UI_PAGE.POPUP_SHAKING_CARDS))
            {
                // The seat is the second field of the latest select-card answer, which is the
                // message that led to this popup.
                string seat = h.messages.Last(m => m[0] == ((int)AI_PROTOCOL.SELECT_CARD_ACK).ToString())[1];
                var title = ui.get(UI_PAGE.POPUP_SHAKING_CARDS)!.Find("content/title")!.GetComponent<Tesmor.Engine.UIText>()!.Value;
                Assert.Equal(seat == "0" ? CPopupShakingCards.MineTitle : CPopupShakingCards.OtherTitle, title);
                seen.Add("shake by " + seat);
            }
            // The checks come before the bot's step because the step may answer the popup and
            // close it.
            bot.step();
            return seen.Count == 3;
        }, 400_000, "a question, a shake by each seat");
    }

    [Fact]
    public void A_card_that_is_not_in_the_hand_is_ignored_and_touch_stays_open()
    {
        var h = new TableHarness(seed: 7);
        h.until(() => h.table.touch_open, 10, "the first turn");
        int sent = h.requests.Count;
        var floor = h.table.layout.floor_ui_slots.First(s => s.card_pictures.Count > 0).card_pictures[0];
        floor.enable_collider(true); // as a card flipped after a bomb kept its collider
        // The card lies on the floor, so the touch must neither send a request nor use up the
        // turn.
        h.table.turn.on_card_touch(floor);
        Assert.Equal(sent, h.requests.Count);
        Assert.True(h.table.touch_open);
        // A hand card plays; a second touch before the answer does nothing.
        var card = h.table.layout.player_hand_card_manager[0].get_card(0);
        h.host.PressWorld(card.GameObject.Position);
        Assert.False(h.table.touch_open);
        int after = h.requests.Count;
        // The first card has closed touch, so this one is dropped without a request. Otherwise one
        // turn could play two cards.
        h.table.turn.on_card_touch(h.table.layout.player_hand_card_manager[0].get_card(1));
        Assert.Equal(after, h.requests.Count);
    }

    [Fact]
    public void Hints_mark_the_playable_cards_and_a_quick_touch_leaves_none_behind()
    {
        var h = new TableHarness(seed: 7);
        h.until(() => h.table.touch_open, 10, "the first turn");
        var t = h.table;
        // The marks appear a little after touch opens, so some game time has to pass before they
        // are counted.
        h.host.RunFor(0.2);
        // A hand card is playable here if some floor slot holds its number, and each such card has
        // one arrow.
        int playable = t.layout.player_hand_card_manager[0].cards.Count(v => t.layout.floor_ui_slots.Any(s => s.card_number == v.card!.number));
        Assert.Equal(playable, t.layout.enabled_hint_arrows.Count);

        // The next turn: a touch before the marks appear leaves none on the table.
        t.turn.on_card_touch(t.layout.player_hand_card_manager[0].get_card(0));
        Assert.False(t.touch_open);
        h.until(() => t.touch_open, 30, "the second turn");
        // Touch has only just opened, so the marks of this turn are not up yet and those of the
        // last turn must be gone.
        Assert.Empty(t.layout.enabled_hint_arrows);
        t.turn.on_card_touch(t.layout.player_hand_card_manager[0].get_card(0));
        // Runs longer than the 0.2 s after which the marks were up in the first turn, so a delayed
        // mark that was not cancelled would show by now.
        h.host.RunFor(0.3);
        Assert.DoesNotContain(t.layout.enabled_hint_arrows, a => a.ActiveSelf);
    }

    [Theory]
    [InlineData("14,0,99,TEE,1,0,3,NONE,COMPLETED")]          // month out of range
    [InlineData("14,0,3,TEE")]                                 // cut short
    [InlineData("19,0,3,PEE,2,1,COMPLETED,9999999,3,PEE,2")]  // a count far beyond the message
    [InlineData("14,0,3,PEE,7,0,3,NONE,COMPLETED")]           // no such card face
    [InlineData("23,0,0,x,0,4,0,0,0,0,0")]                    // a number that does not parse
    [InlineData("20,0,1,1,KWANG,0,0,0,0")]                    // a capture of a card that is not on the floor
    [InlineData("57,0,12,PEE,9,0")]                            // a bonus card the deck does not hold
    public void A_malformed_message_ends_the_game_with_one_log_line(string message)
    {
        var h = new TableHarness(seed: 7);
        // The bad message is meant to log an error, so the host must not fail the test for it.
        h.host.FailOnError = false;
        h.until(() => h.table.touch_open, 10, "the first turn");
        h.table.on_recv(message.Split(',').ToList());
        h.until(() => h.table.failure is not null, 2, "the failure");
        Assert.Contains(h.host.HeadlessPlatform.Errors, l => l.StartsWith("table: bad room message"));
        Assert.False(h.table.touch_open);
        int sent = h.requests.Count;
        h.host.Step(60);
        // A failed table stays silent: a whole 60 further steps bring no new request.
        Assert.Equal(sent, h.requests.Count);
        Assert.True(Score.instance!.Re!.ActiveSelf);
    }

    [Fact]
    public void The_events_of_a_turn_result_are_shown_and_its_captures_reach_the_piles()
    {
        var h = new TableHarness(seed: 7);
        h.until(() => h.table.touch_open, 10, "the first turn");
        var t = h.table;
        // Uses a card that really lies on the floor, since a capture of any other card ends the
        // game, as in the malformed cases above.
        var view = t.layout.floor_ui_slots.First(s => s.card_pictures.Count > 0).card_pictures[0];
        var c = view.card!;
        var kiss = CEffectManager.instance.effects[CARD_EVENT_TYPE.KISS];
        // Says that seat 0 captures this one card, with 3 as the score to show and KISS as the
        // event to play.
        t.on_recv(["20", "0", "1", c.number.ToString(), c.pae_type.ToString(), c.position.ToString(), "0", "3", "0", "1", "KISS"]);
        h.until(() => kiss.ActiveSelf, 2, "the kiss effect");
        // The capture is waited for separately, as the card reaches the pile only some time after
        // the effect starts.
        h.until(() => t.layout.player_card_manager[0].all().Contains(view), 3, "the capture");
        Assert.Equal("3", t.layout.player_info_slots[0]!.score_text!.Text);
    }

    [Fact]
    public void Popups_answer_the_room()
    {
        var h = new TableHarness(seed: 7);
        h.until(() => h.table.touch_open, 10, "the first turn");
        var ui = CUIManager.instance;
        // The popup is opened directly, without a question from the room, so only its answer is
        // tested.
        ui.show(UI_PAGE.POPUP_CHOICE_CARD);
        var choice = ui.get(UI_PAGE.POPUP_CHOICE_CARD)!.GetComponent<CPopupChoiceCard>()!;
        choice.refresh(PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_DECK, null, null);
        h.host.PressUi(ui.get(UI_PAGE.POPUP_CHOICE_CARD)!.Find("content/slot02")!);
        var last = h.requests[^1];
        Assert.Equal(AI_PROTOCOL.CHOOSE_CARD, last.id);
        // The answer carries the kind of choice and the slot counted from zero, so slot02 is sent
        // as 1.
        Assert.Equal(new byte[] { (byte)PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_DECK, 1 }, last.fields);
        Assert.False(ui.is_shown(UI_PAGE.POPUP_CHOICE_CARD));

        ui.show(UI_PAGE.POPUP_GO_STOP);
        Assert.False(h.table.my_go);
        h.host.PressUi(ui.get(UI_PAGE.POPUP_GO_STOP)!.Find("content/slot01")!);
        // The first slot means go and is sent as 1. The table also remembers it in my_go, which
        // was false until the press.
        Assert.Equal((AI_PROTOCOL.ANSWER_GO_OR_STOP, (byte)1), (h.requests[^1].id, h.requests[^1].fields[0]));
        Assert.True(h.table.my_go);
    }

    [Fact]
    public void Three_of_a_month_with_none_on_the_floor_asks_to_shake()
    {
        var h = new TableHarness(seed: 7);
        h.until(() => h.table.touch_open, 10, "the first turn");
        var t = h.table;
        var hand = t.layout.player_hand_card_manager[0];
        // Looks for a month held exactly three times with no card of it on the floor. Number 12 is
        // left out, the number the bonus card in the malformed messages carries.
        var month = hand.cards.GroupBy(c => c.card!.number).FirstOrDefault(g => g.Count() == 3 && g.Key != 12
            && t.layout.floor_ui_slots.All(s => s.card_number != g.Key));
        if (month is null) return; // this deal holds no such month
        t.turn.on_card_touch(month.First());
        // The question comes first: the popup opens and no card is sent to the room until the
        // player has answered it.
        Assert.True(CUIManager.instance.is_shown(UI_PAGE.POPUP_ASK_SHAKING));
        Assert.DoesNotContain(h.requests, r => r.id == AI_PROTOCOL.SELECT_CARD_REQ);
    }
}
