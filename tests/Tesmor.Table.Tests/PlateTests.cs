using Tesmor.Core.Cards;
using Tesmor.Engine;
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

    [Fact]
    public void A_plate_shows_the_seat_and_counts_each_pile_kind_as_cards_land_there()
    {
        var h = Still(new MemoryTableBook { heart = 1240, my_tier = 7 });
        var mine = h.table.player_info_slots[0]!.GameObject;
        h.host.Step();
        Assert.Equal(("꽃님", "1,240"), (Text(mine, "nickname"), Text(mine, "hearts/heart")));
        // Nothing captured: no count over an empty place.
        Assert.Equal(["", "", ""], new[] { Text(mine, "count0"), Text(mine, "count1"), Text(mine, "count2") });

        var t = h.table;
        foreach (var (month, kind, pos) in new (byte, PAE_TYPE, byte)[] { (0, PAE_TYPE.KWANG, 0), (2, PAE_TYPE.KWANG, 0), (1, PAE_TYPE.TEE, 1) })
        {
            var v = t.deck_cards.Pop();
            var c = t.card_manager.find_card(month, kind, pos)!;
            v.update_card(c, t.get_pelmar_sprite(c));
            t.player_card_manager[0].add(v);
        }
        h.book.heart = 1239;
        h.host.Step();
        Assert.Equal(("광 2", "", "띠 1"), (Text(mine, "count0"), Text(mine, "count1"), Text(mine, "count2")));
        Assert.Equal("1,239", Text(mine, "hearts/heart"));
        // The computer's seat has no hearts to show.
        Assert.False(h.table.player_info_slots[1]!.GameObject.Find("hearts")!.ActiveSelf);
    }

    [Fact]
    public void The_result_table_lists_each_term_then_the_total_and_joins_what_does_not_fit_into_its_last_row()
    {
        var sum = ScoreBreakdown.of(new GameResult(0, 12, 4, 2, 0, 0, 0, 0, 0, 0, 0, 1, 0), 0, true, true, true, true, 80);
        var rows = CPopupGameResult.rows_of(sum);
        Assert.Equal(["점수", "고", "피박", "광박", "멍박", "고박", "흔듦 2번", "4고", "첫 뻑", "연승 보너스", "합계"], rows.Select(r => r.label));
        Assert.Equal(("12점", "× 4", CPopupGameResult.Points(sum.total)), (rows[0].value, rows[6].value, rows[^1].value));

        var h = Still();
        CUIManager.instance.show(UI_PAGE.POPUP_GAME_RESULT);
        var popup = CUIManager.instance.get(UI_PAGE.POPUP_GAME_RESULT)!.GetComponent<CPopupGameResult>()!;
        var many = Enumerable.Range(1, popup.rows.Count + 2).Select(i => new ResultRow("항목" + i, i + "점")).ToList();
        popup.show_rows(many);
        var last = popup.rows[^1];
        Assert.Equal(string.Join(", ", many.Skip(popup.rows.Count - 1).Select(r => r.label)), last.label.Value);
        Assert.Equal(many[^1].value, last.value.Value);
        popup.show_rows(rows.Take(2).ToList());
        Assert.Equal(2, popup.rows.Count(r => r.label.GameObject.Parent!.ActiveSelf));
    }
}
