using Tesmor.Core.Cards;
using Tesmor.Core.Net;
using Tesmor.Game.Table;
using Xunit;

namespace Tesmor.Table.Tests;

public class FlowTests
{
    [Fact]
    public void A_card_that_is_not_in_the_hand_is_ignored_and_touch_stays_open()
    {
        var h = new TableHarness(seed: 7);
        h.until(() => h.table.touch_open, 10, "the first turn");
        int sent = h.requests.Count;
        var floor = h.table.floor_ui_slots.First(s => s.card_pictures.Count > 0).card_pictures[0];
        floor.enable_collider(true); // as a card flipped after a bomb kept its collider
        h.table.on_card_touch(floor);
        Assert.Equal(sent, h.requests.Count);
        Assert.True(h.table.touch_open);
        // A hand card plays; a second touch before the answer does nothing.
        var card = h.table.player_hand_card_manager[0].get_card(0);
        h.host.PressWorld(card.GameObject.Position);
        Assert.False(h.table.touch_open);
        int after = h.requests.Count;
        h.table.on_card_touch(h.table.player_hand_card_manager[0].get_card(1));
        Assert.Equal(after, h.requests.Count);
    }

    [Theory]
    [InlineData("14,0,99,TEE,1,0,3,NONE,COMPLETED")]          // month out of range
    [InlineData("14,0,3,TEE")]                                 // cut short
    [InlineData("19,0,3,PEE,2,1,COMPLETED,9999999,3,PEE,2")]  // a count far beyond the message
    [InlineData("14,0,3,PEE,7,0,3,NONE,COMPLETED")]           // no such card face
    [InlineData("23,0,0,x,0,4,0,0,0,0,0")]                    // a number that does not parse
    public void A_malformed_message_ends_the_game_with_one_log_line(string message)
    {
        var h = new TableHarness(seed: 7);
        h.host.FailOnError = false;
        h.until(() => h.table.touch_open, 10, "the first turn");
        h.table.on_recv(message.Split(',').ToList());
        h.until(() => h.table.failure is not null, 2, "the failure");
        Assert.Contains(h.host.HeadlessPlatform.Errors, l => l.StartsWith("table: bad room message"));
        Assert.False(h.table.touch_open);
        int sent = h.requests.Count;
        h.host.Step(60);
        Assert.Equal(sent, h.requests.Count);
        Assert.True(Score.instance!.Re!.ActiveSelf);
    }

    [Fact]
    public void Popups_answer_the_room()
    {
        var h = new TableHarness(seed: 7);
        h.until(() => h.table.touch_open, 10, "the first turn");
        var ui = CUIManager.instance;
        ui.show(UI_PAGE.POPUP_CHOICE_CARD);
        var choice = ui.get(UI_PAGE.POPUP_CHOICE_CARD)!.GetComponent<CPopupChoiceCard>()!;
        choice.refresh(PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_DECK, null, null);
        h.host.PressUi(ui.get(UI_PAGE.POPUP_CHOICE_CARD)!.Find("content/slot02")!);
        var last = h.requests[^1];
        Assert.Equal(AI_PROTOCOL.CHOOSE_CARD, last.id);
        Assert.Equal(new byte[] { (byte)PLAYER_SELECT_CARD_RESULT.CHOICE_ONE_CARD_FROM_DECK, 1 }, last.fields);
        Assert.False(ui.is_shown(UI_PAGE.POPUP_CHOICE_CARD));

        ui.show(UI_PAGE.POPUP_GO_STOP);
        h.table.my_go = false;
        h.host.PressUi(ui.get(UI_PAGE.POPUP_GO_STOP)!.Find("content/slot01")!);
        Assert.Equal((AI_PROTOCOL.ANSWER_GO_OR_STOP, (byte)1), (h.requests[^1].id, h.requests[^1].fields[0]));
        Assert.True(h.table.my_go);
    }

    [Fact]
    public void Three_of_a_month_with_none_on_the_floor_asks_to_shake()
    {
        var h = new TableHarness(seed: 7);
        h.until(() => h.table.touch_open, 10, "the first turn");
        var t = h.table;
        var hand = t.player_hand_card_manager[0];
        var month = hand.cards.GroupBy(c => c.card!.number).FirstOrDefault(g => g.Count() == 3 && g.Key != 12
            && t.floor_ui_slots.All(s => s.card_number != g.Key));
        if (month is null) return; // this deal holds no such month
        t.on_card_touch(month.First());
        Assert.True(CUIManager.instance.is_shown(UI_PAGE.POPUP_ASK_SHAKING));
        Assert.DoesNotContain(h.requests, r => r.id == AI_PROTOCOL.SELECT_CARD_REQ);
    }
}
