/*
 * Checks the single-player table kit on a headless host: easing, card moves, floor and hand
 * layout, combination effects, the kookjin move, counters and voice clip choice. Table tests begin
 * with Still, which builds the views without starting a server, and then place cards by hand
 * through Bind, so each layout is known exactly. Animated steps advance only when the test steps
 * or runs the host. Draw orders come from one shared counter whose reads change it, so the order
 * of calls matters wherever a test compares sorting orders.
 */
using System.Numerics;
using Tesmor.Core.Cards;
using Tesmor.Engine;
using Tesmor.Game.Table;
using Xunit;

namespace Tesmor.Table.Tests;

public class KitTests
{
    // A table with its views made and nothing dealt: the server is not started.
    private static TableHarness Still()
    {
        // With start_server false, reset makes the views but no deal follows, so deck_cards still
        // holds the views that Bind takes.
        var h = new TableHarness(1, env: e => new TableEnvironment { player = e.player, start_server = false });
        h.table.reset();
        return h;
    }

    private static CCardPicture Bind(CPlayRoomUI t, byte month, PAE_TYPE kind, byte position)
    {
        // Pop uses up one deck view per call, so no two bound cards share a view. The card is
        // looked up by month, kind and position, and a combination the deck lacks would surface
        // here through the null-forgiving lookup.
        var v = t.layout.deck_cards.Pop();
        var c = t.card_manager.find_card(month, kind, position)!;
        v.update_card(c, t.get_pelmar_sprite(c));
        return v;
    }

    /// <summary>
    /// Linear clamps v to 0..1, so -0.5 gives the start and 1.5 the end. The exponential curve does
    /// not begin at its start value: from 0 to 1024 it gives 1024 * 2^-10 = 1 at v = 0. Results are
    /// compared to three decimals.
    /// </summary>
    [Theory]
    [InlineData("linear", 0, 10, -0.5f, 0)]
    [InlineData("linear", 0, 10, 1.5f, 10)]
    [InlineData("expo", 0, 1024, 1, 1024)]
    [InlineData("expo", 0, 1024, 0, 1)]
    public void Easing(string curve, float a, float b, float v, float expected) =>
        Assert.Equal(expected, curve == "linear" ? EasingUtil.linear(a, b, v) : EasingUtil.easeInExpo(a, b, v), 3);

    [Fact]
    public void A_move_keeps_its_depth_until_it_lands_and_a_second_run_wins()
    {
        var h = Still();
        var v = h.table.layout.deck_cards.Peek();
        var order = CSpriteLayerOrderManager.instance;
        order.reset();
        // Reading Order is not passive: each read hands out the next value, two higher than the
        // last. After 2 and 4 here, move_card takes 6 for the moving card. An extra read, even in
        // a debugger, would shift the numbers below.
        Assert.Equal(2, order.Order);
        Assert.Equal(4, order.Order);
        h.table.layout.move_card(v, new Vector3(0, 0, 5), new Vector3(100, 100, 1), 0.1f);
        Assert.Equal(6, v.sprite_renderer.SortingOrder);
        // Three frames leave the move unfinished: X lies between its ends while Z is still the
        // starting 5, not the target's 1, since depth changes only on landing.
        h.host.Step(3);
        Assert.Equal(5, v.GameObject.LocalPosition.Z);
        Assert.InRange(v.GameObject.LocalPosition.X, 0.01f, 99.9f);
        // This starts while the first move is still running. After ten frames the card must rest
        // on the second target, so the first run may not go on writing its own position.
        h.table.layout.move_card(v, v.GameObject.LocalPosition, new Vector3(-50, 0, 2), 0.05f);
        h.host.Step(10);
        Assert.Equal(new Vector3(-50, 0, 2), v.GameObject.LocalPosition);
    }

    [Fact]
    public void Dealt_floor_cards_gather_by_month_and_dealt_bonus_cards_go_to_the_pee_pile()
    {
        var h = Still();
        var t = h.table;
        (byte m, PAE_TYPE k, byte p)[] cards =
            [(3, PAE_TYPE.YEOL, 0), (7, PAE_TYPE.KWANG, 0), (3, PAE_TYPE.TEE, 1), (12, PAE_TYPE.PEE, 0),
             (5, PAE_TYPE.YEOL, 0), (12, PAE_TYPE.PEE, 1), (7, PAE_TYPE.YEOL, 1), (0, PAE_TYPE.KWANG, 0)];
        // Each card gets its own floor slot position and enters both begin lists at the same
        // index, picture and card data side by side, as a fresh deal would leave them.
        for (int i = 0; i < cards.Length; i++)
        {
            var v = Bind(t, cards[i].m, cards[i].k, cards[i].p);
            v.GameObject.LocalPosition = t.layout.floor_slot_position[i];
            t.sequences.begin_cards_picture.Add(v);
            t.sequences.begin_cards.Add(v.card!);
        }
        t.layout.sort_floor_cards_after_distributed(t.sequences.begin_cards_picture);
        int[] months = t.layout.floor_ui_slots.Select(s => (int)s.card_number).ToArray();
        // 255 marks an empty slot. The second cards of months 3, 12 and 7, dealt at places 2, 5
        // and 6, join slots 0, 3 and 1, which empties their own places. Months 5 and 0 have no
        // partner and stay at 4 and 7.
        Assert.Equal(new[] { 3, 7, 255, 12, 5, 255, 255, 0, 255, 255, 255, 255 }, months);
        Assert.Equal(2, t.layout.floor_ui_slots[0].get_card_count());
        Assert.Equal(t.layout.floor_slot_position[0] + new Vector3(24, -24, 0), t.layout.get_ui_slot_position(t.layout.floor_ui_slots[0]));
        // Both month 12 cards leave floor slot 3 for player 0's pee pile in position order, and
        // the slot must then read 255 again, or it would still claim a month it no longer holds.
        t.sequences.MoveStartBonusCard(8, 0);
        var pee = t.layout.player_card_manager[0].floor_slots[PAE_TYPE.PEE];
        Assert.Equal(new byte[] { 0, 1 }, pee.Select(v => v.card!.position));
        Assert.Equal(255, t.layout.floor_ui_slots[3].card_number);
        // The offset depends on the pile: place 3 lies 21 to the right of the start in the pee
        // pile but 30 in the kwang pile, so pee cards overlap more tightly.
        Assert.Equal(t.layout.player_card_positions[0].floor_positions[PAE_TYPE.PEE] + new Vector3(21, 0, 0),
            t.layout.player_card_positions[0].get_floor_position(3, PAE_TYPE.PEE));
        Assert.Equal(t.layout.player_card_positions[0].floor_positions[PAE_TYPE.KWANG] + new Vector3(30, 0, 0),
            t.layout.player_card_positions[0].get_floor_position(3, PAE_TYPE.KWANG));
    }

    [Fact]
    public void Combinations_are_announced_once_a_game_in_pile_order()
    {
        var h = Still();
        var t = h.table;
        var piles = t.layout.player_card_manager[0];
        foreach (var (m, p) in new (byte, byte)[] { (5, 1), (8, 1), (9, 1), (0, 1), (1, 1), (2, 1) })
        {
            var v = Bind(t, m, PAE_TYPE.TEE, p);
            // The status is derived from the card's face and must be set before the check, which
            // counts cards by status: months 5, 8, 9 give three cheong and months 0, 1, 2 three
            // hong.
            v.card!.set_card_status(CPlayRoomUI.getCardStatus(v));
            piles.add(v);
        }
        var queue = new Queue<string>();
        var log = h.host.HeadlessPlatform.Log;
        // Remembering the log length lets the test skip what building the table wrote and compare
        // only the lines of this one check.
        int before = log.Count;
        piles.get_card_Effect(queue);
        Assert.Equal(new[] { "청단", "홍단" }, queue);
        // The check writes its flags, its running counts and the names it announces to the table's log.
        var lines = log.Skip(before).Select(l => l.Message).ToList();
        // The flags line comes first and shows the state before the check, hence all False, while
        // the counts line closes it with the totals just found.
        Assert.Equal(
            ["card effect flags: kwang False, godori False, cheong False, hong False, cho False", "card effect: 청단", "card effect: 홍단",
             "card effect counts: kwang 0, godori 0, cheong 3, hong 3, cho 0"], lines);
        // The flags set by the first call now suppress both names, so the queue stays at two. Only
        // reset clears them, which is what lets a new game announce the same sets again.
        piles.get_card_Effect(queue);
        Assert.Equal(2, queue.Count);
        Assert.Contains("card effect flags: kwang False, godori False, cheong True, hong True, cho False", log.Select(l => l.Message));
        piles.reset();
        Assert.False(piles.check_cheng);
    }

    /// <summary>
    /// Sprites 50 and 32 share the status TWO_PEE but log different labels, so the label cannot be
    /// derived from the status alone. A face with no status writes nothing, and neither does a name
    /// outside the allcard series.
    /// </summary>
    [Theory]
    [InlineData("allcard_50", CARD_STATUS.TWO_PEE, "Bonus_pee")]
    [InlineData("allcard_32", CARD_STATUS.TWO_PEE, "Two_pee")]
    [InlineData("allcard_8", CARD_STATUS.NONE, null)]
    [InlineData("allcard_29", CARD_STATUS.GODORI, "Godori")]
    [InlineData("allcard_25", CARD_STATUS.CHO_DAN, "Cho")]
    [InlineData("allcard_21", CARD_STATUS.CHEONG_DAN, "Cheong")]
    [InlineData("allcard_1", CARD_STATUS.HONG_DAN, "Hong")]
    [InlineData("images/back", CARD_STATUS.NONE, null)]
    public void Card_status_and_its_log_label_from_the_face(string sprite, CARD_STATUS status, string? label)
    {
        var written = new List<string>();
        Assert.Equal(status, CPlayRoomUI.getCardStatus(sprite, written.Add));
        Assert.Equal(label is null ? [] : [label], written);
    }

    [Fact]
    public void The_kookjin_moves_to_the_end_of_the_pee_pile_as_double_pee()
    {
        var h = Still();
        var t = h.table;
        var piles = t.layout.player_card_manager[0];
        var a = Bind(t, 1, PAE_TYPE.YEOL, 0);
        var k = Bind(t, 8, PAE_TYPE.YEOL, 0);
        var b = Bind(t, 3, PAE_TYPE.YEOL, 0);
        // The kookjin k goes in between a and b, so its removal leaves a gap that b has to close.
        foreach (var v in new[] { a, k, b }) piles.add(v);
        var run = h.table.StartCoroutine(h.table.sequences.move_kookjin_to_pee(0));
        // The move is a coroutine and progresses only while the host runs, so the piles are
        // checked after it reports done, with a limit that stops a stuck run.
        h.host.RunUntil(() => run.IsDone, 60);
        Assert.Equal(new[] { a, b }, piles.floor_slots[PAE_TYPE.YEOL]);
        Assert.Same(k, piles.floor_slots[PAE_TYPE.PEE][^1]);
        // The card itself is changed, not just its pile: its type becomes PEE and its status
        // TWO_PEE, so later counting sees it as double pee.
        Assert.Equal((PAE_TYPE.PEE, CARD_STATUS.TWO_PEE), (k.card!.pae_type, k.card.status));
        // Places count from 0: with k gone, b is the second yeol card and must stand at place 1.
        Assert.Equal(t.layout.player_card_positions[0].get_floor_position(1, PAE_TYPE.YEOL).X, b.GameObject.LocalPosition.X);
    }

    [Fact]
    public void The_hand_overlaps_from_left_to_right_and_a_hint_outline_lies_under_the_next_card()
    {
        var h = Still();
        var t = TableVisualScenes.Dealt(h.engine, _ => h.table);
        var hand = t.layout.player_hand_card_manager[0].cards;
        // Sorted by month, the cards take their draw orders again in slot order: each lies over its left neighbour.
        var orders = hand.Select(v => v.sprite_renderer.SortingOrder).ToList();
        Assert.Equal(orders.Order(), orders);
        Assert.Equal(orders.Count, orders.Distinct().Count());
        foreach (var v in hand) t.layout.show_hint_mark(v);
        var marks = t.layout.enabled_hint_arrows.Select(a => a.GetComponent<SpriteRenderer>()!.SortingOrder).ToList();
        // Each outline needs an order strictly between its card and the next one. The counter's
        // steps of two leave room for that value.
        for (int i = 0; i < hand.Count; i++)
        {
            Assert.True(marks[i] > orders[i], $"the outline of card {i} lies under it");
            if (i + 1 < hand.Count) Assert.True(marks[i] < orders[i + 1], $"the outline of card {i} lies over card {i + 1}");
        }
        // A card leaving the hand keeps its place over the rest while the others close up.
        var played = hand[0];
        t.layout.move_card(played, played.GameObject.LocalPosition, Vector3.Zero, 0.1f);
        // Read after move_card has given the card a new order and before the refresh, so the
        // comparison shows whether closing up the hand lifts any other card over it. The list hand
        // is live and no longer holds the played card by then.
        int lifted = played.sprite_renderer.SortingOrder;
        t.layout.player_hand_card_manager[0].remove(played);
        t.layout.refresh_player_hand_slots(0);
        Assert.All(hand, v => Assert.True(v.sprite_renderer.SortingOrder < lifted));
    }

    [Fact]
    public void The_hand_sort_keeps_cards_of_one_month_in_their_order()
    {
        var h = Still();
        var t = h.table;
        var hand = t.layout.player_hand_card_manager[0];
        var x = Bind(t, 4, PAE_TYPE.PEE, 3);
        var y = Bind(t, 2, PAE_TYPE.PEE, 2);
        var z = Bind(t, 4, PAE_TYPE.PEE, 2);
        foreach (var v in new[] { x, y, z }) hand.add(v);
        t.layout.sort_player_hand_slots(0);
        // x and z share month 4, and x stays first because it was added first, although its
        // position 3 is higher than z's 2. Slots are then renumbered from 0 in the new order.
        Assert.Equal(new[] { y, x, z }, hand.cards);
        Assert.Equal(new byte[] { 0, 1, 2 }, hand.cards.Select(c => c.slot));
    }

    [Fact]
    public void Counters_and_the_floating_number_read_as_shown()
    {
        var h = Still();
        var panel = h.table.layout.player_info_slots[0]!;
        panel.update_go(0);
        panel.update_ppuk(2);
        Assert.Equal("0고", panel.go_text!.Text);
        Assert.Equal("2뻑", panel.ppuk_text!.Text);
        var number = h.engine.Instantiate(h.table.layout.get_others_pee!, h.table.layout.get_others_pee_pos);
        number.SetActive(true);
        var g = number.GetComponent<GetOtherPee>()!;
        // The argument is the number taken, shown negated: 1 reads "-1". The object removes
        // itself, and is gone within 0.8 seconds.
        g.PlusOtherPee(1);
        Assert.Equal(("-1", Color.FromBytes(255, 10, 0, 255)), (g.pee_text!.Text, g.pee_text.Color));
        h.host.RunFor(0.8);
        Assert.True(number.IsDestroyed);
    }

    [Theory]
    [InlineData("3GO", "three_go")]
    [InlineData("PPUCK", "im_ppuck")]
    [InlineData("SSACK", "sorry")]
    [InlineData("nothing", null)]
    [InlineData("", null)]
    public void Voice_lines_by_request(string request, string? clip) => Assert.Equal(clip, EffectSound.clip_for(request, _ => 0));

    /// <summary>
    /// The picker passed in replaces chance, so each index 0 to 2 can be tied to its line.
    /// </summary>
    [Fact]
    public void The_go_request_picks_one_of_three_lines() =>
        Assert.Equal(new[] { "die_or_go", "gazua", "aniway_go" }, Enumerable.Range(0, 3).Select(i => EffectSound.clip_for("GO", _ => i)));
}
