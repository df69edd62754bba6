/*
 * Checks what the table shows and asks for around the start of a game: the dealt cards, the wait
 * before a deal, the pool of hint arrows and the notice badges. Each test builds a seeded
 * TableHarness, whose until method runs the host until a condition holds or the given time is up.
 * An open touch means the deal is finished and the player may act.
 */
using System.Numerics;
using Tesmor.Core.Cards;
using Tesmor.Core.Net;
using Tesmor.Game.Table;
using Xunit;

namespace Tesmor.Table.Tests;

public class DealTests
{
    [Fact]
    public void The_deal_lays_out_floor_and_hands_and_opens_touch_on_the_players_turn()
    {
        var h = new TableHarness(seed: 7);
        h.until(() => h.table.touch_open, 10, "the first turn");
        var t = h.table;
        Assert.Equal(10, t.layout.player_hand_card_manager[0].get_card_count());
        Assert.Equal(10, t.layout.player_hand_card_manager[1].get_card_count());
        Assert.All(t.layout.player_hand_card_manager[1].cards, c => Assert.True(c.is_back_card()));
        // Cards already in the players' piles are counted with the floor, since some may have
        // moved there before the first turn.
        int floor = t.layout.floor_ui_slots.Sum(s => s.get_card_count()) + t.layout.player_card_manager.Sum(p => p.all().Count());
        Assert.True(floor >= 8);
        // What is neither in the two hands of ten nor counted above must still be in the deck.
        Assert.Equal(t.layout.total_card_pictures.Count - 20 - floor, t.layout.deck_cards.Count);
        // Every own hand card sits at its hand position, sorted by month.
        var hand = t.layout.player_hand_card_manager[0].cards;
        for (int i = 0; i < hand.Count; i++)
            Assert.Equal(PlayScene.MyHand(i), hand[i].GameObject.LocalPosition);
        Assert.Equal(hand.Select(c => c.card!.number).OrderBy(n => n), hand.Select(c => c.card!.number));
        Assert.Contains(h.requests, r => r.id == AI_PROTOCOL.DISTRIBUTED_ALL_CARDS);
    }

    private sealed class Records : Tesmor.Core.Ports.IRecordKeeper
    {
        /// <summary>
        /// Counts the calls, so the test can tell both that no record was begun too early and that
        /// exactly one was begun in the end.
        /// </summary>
        public int started;
        public void StartRecode() => started++;
        public void SaveAIRecode(List<string> msg) { }
        public void AddAIRecodeList(int winner, int score, int straight) { }
    }

    [Fact]
    public void Each_deal_waits_for_the_step_before_it_and_only_then_starts_the_new_game()
    {
        bool released = false;
        int asked = 0;
        System.Collections.IEnumerator step()
        {
            // An iterator's body does not run until it is first advanced, so asked becoming 1
            // shows that the table has started this step and not merely created it.
            asked++;
            while (!released) yield return null;
        }
        var records = new Records();
        var h = new TableHarness(seed: 7, env: e => new TableEnvironment { player = e.player, random = e.random, before_deal = step, records = records });
        h.until(() => asked == 1, 10, "the deal's step");
        // Many more frames pass while the step is still held, which shows that the deal waits for
        // it and not for a delay.
        h.host.Step(120);
        Assert.DoesNotContain(h.requests, r => r.id == AI_PROTOCOL.DISTRIBUTED_ALL_CARDS);
        // The game's record and its view are made after the step (which may keep a page open for a while).
        Assert.Equal(0, records.started);
        Assert.Empty(h.table.layout.total_card_pictures);
        released = true;
        h.until(() => h.table.touch_open, 10, "the first turn");
        Assert.Contains(h.requests, r => r.id == AI_PROTOCOL.DISTRIBUTED_ALL_CARDS);
        Assert.Equal(1, records.started);
    }

    [Fact]
    public void The_table_makes_its_ten_hint_arrows_when_it_is_made_and_ten_more_when_they_run_out()
    {
        var h = new TableHarness(seed: 7);
        var t = h.table;
        // Counts the arrow objects under the table by name, whether shown or hidden, apart from
        // the layout's own list of free ones.
        int Arrows() => t.GameObject.Children.Count(c => c.Name.StartsWith("hint", StringComparison.Ordinal));
        Assert.Equal(10, t.layout.hint_arrows!.Count);
        Assert.Equal(10, Arrows());
        Assert.All(t.GameObject.Children.Where(c => c.Name.StartsWith("hint", StringComparison.Ordinal)), a => Assert.False(a.ActiveSelf));
        // Puts back any arrow in use, so the eleven calls below start from a full pool of ten.
        t.layout.hide_hint_mark();
        for (int i = 0; i < 11; i++) t.layout.show_hint_mark(Vector3.Zero);
        // The eleventh call finds the pool empty and ten more are made: 11 are in use, out of 20
        // objects.
        Assert.Equal((11, 20), (t.layout.enabled_hint_arrows.Count, Arrows()));
        t.layout.hide_hint_mark();
        // Hiding returns the arrows to the pool, so all 20 can be used again.
        Assert.Equal(20, t.layout.hint_arrows.Count);
    }

    [Fact]
    public void The_new_notice_badges_follow_the_hub_at_scene_start_and_when_asked_again()
    {
        bool unseen = true;
        var h = new TableHarness(seed: 7);
        var score = Score.instance!;
        score.new_notice = () => unseen;
        // Changing the answer alone does not move the badges; they follow it when NoticeAlarm asks
        // again.
        score.NoticeAlarm();
        Assert.True(score.InGameAlarm!.ActiveSelf);
        Assert.True(score.InSettingAlarm!.ActiveSelf);
        unseen = false;
        score.NoticeAlarm();
        Assert.False(score.InGameAlarm.ActiveSelf);
        Assert.False(score.InSettingAlarm.ActiveSelf);
        // Without a hub nothing is unseen: the scene starts with both hidden.
        var fresh = new TableHarness(seed: 8);
        fresh.host.Step(2);
        Assert.False(Score.instance!.InGameAlarm!.ActiveSelf);
    }
}
