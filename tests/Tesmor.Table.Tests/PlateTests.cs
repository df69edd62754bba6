using Tesmor.Core.Cards;
using Tesmor.Engine;
using Tesmor.Game.Foundation.Ui;
using Tesmor.Game.Table;
using Xunit;

namespace Tesmor.Table.Tests;

public class PlateTests
{
    private static TableHarness Still(MemoryTableBook? book = null)
    {
        var h = new TableHarness(1, book, env: e => new TableEnvironment { player = e.player, start_server = false, nickname = "꽃님" });
        h.table.reset();
        return h;
    }

    private static string Text(GameObject plate, string path) => plate.Find(path)!.GetComponent<WorldText>()!.Text;

    [Theory]
    [InlineData("a huge name", "huge", "huge")]
    [InlineData("a name with line breaks", "하나\n둘\r\n셋", "하나 둘 셋")]
    [InlineData("an honest name", "상대방", "상대방")]
    public void A_plate_shows_another_players_name_on_one_line_cut_to_a_bound(string label, string name, string shown)
    {
        _ = label;
        var h = Still();
        var other = h.table.layout.player_info_slots[1]!.GameObject;
        other.GetComponent<SeatPlate>()!.Set(name == "huge" ? new string('가', 100_000) : name, 3, null);
        h.host.Step();
        if (shown != "huge")
        {
            Assert.Equal(shown, Text(other, "nickname"));
            return;
        }
        // Cut to the bound, then to one line of the plate.
        var v = Text(other, "nickname");
        Assert.EndsWith("…", v, StringComparison.Ordinal);
        Assert.StartsWith(v.TrimEnd('…'), new string('가', Shown.MaxName), StringComparison.Ordinal);
        Assert.True(h.host.TextMetrics.Measure(v, 19).X <= SeatPlate.NameWidth);
    }

    [Fact]
    public void A_plate_shows_the_seat_and_counts_each_pile_kind_as_cards_land_there()
    {
        var h = Still(new MemoryTableBook { heart = 1240, my_tier = 7 });
        var mine = h.table.layout.player_info_slots[0]!.GameObject;
        h.host.Step();
        Assert.Equal(("꽃님", "1,240"), (Text(mine, "nickname"), Text(mine, "hearts/heart")));
        // Nothing captured: no count and no chip over an empty place.
        Assert.Equal(["", "", "", ""], new[] { Text(mine, "count0"), Text(mine, "count1"), Text(mine, "count2"), Text(mine, "count3") });
        Assert.DoesNotContain(Enumerable.Range(0, 4), k => mine.Find("chip" + k)!.ActiveSelf);

        var t = h.table;
        foreach (var (month, kind, pos) in new (byte, PAE_TYPE, byte)[]
                 { (0, PAE_TYPE.KWANG, 0), (2, PAE_TYPE.KWANG, 0), (1, PAE_TYPE.TEE, 1), (10, PAE_TYPE.PEE, 1), (4, PAE_TYPE.PEE, 2) })
        {
            var v = t.layout.deck_cards.Pop();
            var c = t.card_manager.find_card(month, kind, pos)!;
            v.update_card(c, t.get_pelmar_sprite(c));
            t.layout.player_card_manager[0].add(v);
        }
        h.book.heart = 1239;
        h.host.Step();
        Assert.Equal(("광 2", "", "띠 1"), (Text(mine, "count0"), Text(mine, "count1"), Text(mine, "count2")));
        // The pee pile is labelled too, in the units it scores: a double pee and a pee are three.
        Assert.Equal("피 3", Text(mine, "count3"));
        Assert.Equal([true, false, true, true], Enumerable.Range(0, 4).Select(k => mine.Find("chip" + k)!.ActiveSelf));
        Assert.Equal("1,239", Text(mine, "hearts/heart"));
        // The computer's seat has no hearts to show.
        Assert.False(h.table.layout.player_info_slots[1]!.GameObject.Find("hearts")!.ActiveSelf);
    }

    [Fact]
    public void Both_badges_follow_a_promotion_while_the_table_stays()
    {
        // The computer plays at the player's tier: a game that promotes the player changes both badges for the next.
        var h = Still(new MemoryTableBook { my_tier = 2 });
        string?[] Badges() => [.. Enumerable.Range(0, 2).Select(s => h.table.layout.player_info_slots[s]!.GameObject.Find("badge")!.GetComponent<SpriteRenderer>())
            .Select(b => b!.Enabled ? b.Sprite?.Name : null)];
        h.host.Step();
        Assert.Equal([Icons.Badge(2), Icons.Badge(2)], Badges());
        h.book.my_tier = 3;
        h.host.Step();
        Assert.Equal([Icons.Badge(3), Icons.Badge(3)], Badges());
    }

    [Fact]
    public void The_result_table_shows_every_term_and_as_its_total_the_points_it_is_handed()
    {
        var h = Still();
        CUIManager.instance.show(UI_PAGE.POPUP_GAME_RESULT);
        var popup = CUIManager.instance.get(UI_PAGE.POPUP_GAME_RESULT)!.GetComponent<CPopupGameResult>()!;
        List<(string, string)> Shown() =>
            popup.rows.Where(r => r.label.GameObject.Parent!.ActiveSelf).Select(r => (r.label.Value, r.value.Value)).ToList();

        // Every kind of term at once, both first ppuks included: twelve rows, none merged.
        popup.refresh(1, 12, 4, 4_176, true, true, true, true, 2, 1, 1, 80, new ScoreChange(0, 0, 4_176, 4_176, 5));
        Assert.Equal(["점수", "고", "피박", "광박", "멍박", "고박", "흔듦 2번", "4고", "첫 뻑", "상대 첫 뻑", "연승 보너스", "합계"], Shown().Select(r => r.Item1));
        Assert.Equal([("점수", "12점"), ("흔듦 2번", "× 4"), ("연승 보너스", "+ 80점"), ("합계", "4176점")], Shown().Where((_, i) => i is 0 or 6 or 10 or 11));
        Assert.Equal("이번판 획득 점수 4176점", popup.moneyText!.Value);

        // The total is what was booked, not the terms worked out again.
        popup.refresh(1, 12, 4, 3_840, true, true, true, true, 2, 1, 0, 80, new ScoreChange(0, 0, 3_840, 3_840, 5));
        Assert.Equal(("합계", "3840점"), Shown()[^1]);
        Assert.Equal(3_840, popup.Finalscore);
        Assert.EndsWith("= 3840점", popup.Stext!.Value);

        // A three-ppuk win is handed its booked points with the streak bonus in them: the bonus is counted once.
        popup.puckgame(1, 47, 0, 0, 20, new ScoreChange(0, 0, 47, 47, 5));
        Assert.Equal([("3뻑", "27점"), ("연승 보너스", "+ 20점"), ("합계", "47점")], Shown());
        Assert.Equal("이번판 획득 점수 47점", popup.moneyText.Value);
        popup.puckgame(0, 37, 1, 0, 0, new ScoreChange(100, 100, 63, 63, 5));
        Assert.Equal([("3뻑", "7점"), ("상대 첫 뻑", "+ 30점"), ("합계", "37점")], Shown());
        Assert.Equal("이번판 잃은 점수 37점", popup.moneyText.Value);
    }
}
