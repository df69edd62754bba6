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
        Assert.Equal(10, t.player_hand_card_manager[0].get_card_count());
        Assert.Equal(10, t.player_hand_card_manager[1].get_card_count());
        Assert.All(t.player_hand_card_manager[1].cards, c => Assert.True(c.is_back_card()));
        int floor = t.floor_ui_slots.Sum(s => s.get_card_count()) + t.player_card_manager.Sum(p => p.all().Count());
        Assert.True(floor >= 8);
        Assert.Equal(t.total_card_pictures.Count - 20 - floor, t.deck_cards.Count);
        // Every own hand card sits at its hand position, sorted by month.
        var hand = t.player_hand_card_manager[0].cards;
        for (int i = 0; i < hand.Count; i++)
            Assert.Equal(PlayScene.MyHand(i), hand[i].GameObject.LocalPosition);
        Assert.Equal(hand.Select(c => c.card!.number).OrderBy(n => n), hand.Select(c => c.card!.number));
        Assert.Contains(h.requests, r => r.id == AI_PROTOCOL.DISTRIBUTED_ALL_CARDS);
    }

    [Fact]
    public void Each_deal_waits_for_the_step_before_it_and_then_goes_out()
    {
        bool released = false;
        int asked = 0;
        System.Collections.IEnumerator step()
        {
            asked++;
            while (!released) yield return null;
        }
        var h = new TableHarness(seed: 7, env: e => new TableEnvironment { player = e.player, random = e.random, before_deal = step });
        h.until(() => asked == 1, 10, "the deal's step");
        h.host.Step(120);
        Assert.DoesNotContain(h.requests, r => r.id == AI_PROTOCOL.DISTRIBUTED_ALL_CARDS);
        released = true;
        h.until(() => h.table.touch_open, 10, "the first turn");
        Assert.Contains(h.requests, r => r.id == AI_PROTOCOL.DISTRIBUTED_ALL_CARDS);
    }

    [Fact]
    public void The_new_notice_badges_follow_the_hub_at_scene_start_and_when_asked_again()
    {
        bool unseen = true;
        var h = new TableHarness(seed: 7);
        var score = Score.instance!;
        score.new_notice = () => unseen;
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
