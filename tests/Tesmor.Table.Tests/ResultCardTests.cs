using Tesmor.Core.Cards;
using Tesmor.Engine;
using Tesmor.Game.Table;
using Xunit;

namespace Tesmor.Table.Tests;

/// <summary>The result card shared by the single and the online result pages: the strip of the winner's piles and
/// its count-up, the sum broken between its terms, the card sized to what it shows.</summary>
public class ResultCardTests
{
    private static TableHarness Still()
    {
        var h = new TableHarness(1, env: e => new TableEnvironment { player = e.player, start_server = false, nickname = "꽃님" });
        h.table.reset();
        return h;
    }

    private static void Capture(CPlayRoomUI t, int seat, params (byte month, PAE_TYPE kind, byte position)[] cards)
    {
        foreach (var (month, kind, pos) in cards)
        {
            var v = t.layout.deck_cards.Pop();
            var c = t.card_manager.find_card(month, kind, pos)!;
            v.update_card(c, t.get_pelmar_sprite(c));
            t.layout.player_card_manager[seat].add(v);
        }
    }

    private static CPopupGameResult Open()
    {
        CUIManager.instance.show(UI_PAGE.POPUP_GAME_RESULT);
        return CUIManager.instance.get(UI_PAGE.POPUP_GAME_RESULT)!.GetComponent<CPopupGameResult>()!;
    }

    [Fact]
    public void The_strip_lays_the_winners_piles_down_card_by_card_each_chip_counting_up()
    {
        var h = Still();
        var t = h.table;
        Capture(t, 0, (0, PAE_TYPE.KWANG, 0), (2, PAE_TYPE.KWANG, 0), (1, PAE_TYPE.TEE, 1), (10, PAE_TYPE.PEE, 1), (4, PAE_TYPE.PEE, 2));
        Capture(t, 1, (7, PAE_TYPE.YEOL, 1), (5, PAE_TYPE.PEE, 3));
        var page = Open();
        double opened = h.engine.Clock.GameTime;
        page.refresh(1, 7, 0, 7, false, false, false, false, 0, 0, 0, 0, new ScoreChange(0, 0, 7, 7, 5));
        var strip = page.strip!;
        h.host.Step();
        // The winner's piles, the first card only as the card opens.
        Assert.Equal(0, strip.seat);
        Assert.Equal([2, 0, 1, 2], strip.faces.Select(f => f.Count));
        Assert.Equal(("광 1", ""), (strip.Chip(0), strip.Chip(3)));
        Assert.False(strip.done);
        h.until(() => strip.done, 2, "the strip laid down");
        // Every card down well before the score counters start (1 s); the pee chip in the units it scores.
        Assert.True(h.engine.Clock.GameTime - opened < 1);
        Assert.Equal(["광 2", "", "띠 1", "피 3"], Enumerable.Range(0, 4).Select(strip.Chip));

        // A loss shows the piles that won.
        page.refresh(0, 9, 0, 9, false, false, false, false, 0, 0, 0, 0, new ScoreChange(9, 9, 0, 0, 5));
        h.host.Step();
        Assert.Equal(1, strip.seat);
        Assert.Equal([0, 1, 0, 1], strip.faces.Select(f => f.Count));
    }

    [Fact]
    public void The_card_grows_with_its_breakdown_and_keeps_every_line_above_its_button()
    {
        var h = Still();
        var page = Open();
        float Height() => page.GameObject.Find("content")!.GetComponent<RectTransform>()!.Size.Y;
        page.refresh(1, 7, 0, 7, false, false, false, false, 0, 0, 0, 0, new ScoreChange(0, 0, 7, 7, 5));
        float few = Height();
        page.refresh(1, 12, 4, 4_176, true, true, true, true, 2, 1, 1, 80, new ScoreChange(0, 0, 4_176, 4_176, 5));
        float all = Height();
        Assert.True(all > few, $"twelve rows in {all}, two in {few}");
        Assert.True(all <= 1200, "the card fits the canvas");
        var card = page.GameObject.Find("content")!.GetComponent<RectTransform>()!.CanvasRect;
        var button = page.close_button!.GameObject.GetComponent<RectTransform>()!.CanvasRect;
        var lowest = new[] { page.moneyText, page.moneyText2, page.FullscoreText, page.heartText, page.r2r }
            .Max(x => x!.RectTransform.CanvasRect is var r ? r.Y + r.Height : 0);
        Assert.True(lowest <= button.Y, $"the last line ends at {lowest}, the button starts at {button.Y}");
        Assert.True(button.Y + button.Height <= card.Y + card.Height, "the button lies on the card");

        // A replay hides the counters and the button: the card closes up round what is left.
        new[] { page.moneyText2, page.FullscoreText, page.heartText, page.r2r }.ToList().ForEach(x => x!.GameObject.SetActive(false));
        h.host.Step();
        Assert.True(Height() < all);
    }

    public static TheoryData<string, string> Sums => new()
    {
        // Fits: unchanged.
        { "7 +2고= 9점", "7 +2고= 9점" },
        // Broken before a term, never inside one, the total kept with its sign.
        { "11 +3고 + 사용자 대전 이벤트 x4배 + 등급 보너스 50 + 연판 보너스 100 = 238점",
          "11 +3고 + 사용자 대전 이벤트 x4배\n+ 등급 보너스 50 + 연판 보너스 100\n= 238점" },
        // The friend page's terms follow without a space before them.
        { "11 +3고+ 피박+ 광박+ 멍박+ 고박+ 흔듦2- 첫 뻑= 1408점", "11 +3고+ 피박+ 광박+ 멍박+ 고박+ 흔듦2\n- 첫 뻑= 1408점" },
    };

    [Theory]
    [MemberData(nameof(Sums))]
    public void A_sum_too_wide_for_its_box_breaks_only_between_its_terms(string line, string shown)
    {
        // One unit a character: a box of 30.
        Assert.Equal(shown, TermWrap.Wrap(line, s => s.Length, 30));
        Assert.Equal(line.Replace(" ", ""), shown.Replace("\n", "").Replace(" ", ""));
    }
}
