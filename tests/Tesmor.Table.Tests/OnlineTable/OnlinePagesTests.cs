/*
 * Drives the guest's intro, first-player draw, tier popup and result page by feeding room messages
 * and stepping a headless engine, then reads back what the pages show and what the table sent. The
 * constructor joins a table, a ledger and a scene, and xunit builds a fresh instance for each
 * case, so no instance state passes between tests. Tests that need another setup build a second
 * instance and work through it as t. Message order matters: a seat comes before the draw or the
 * deal, and a result needs a finished deal. Durations are measured on the engine's game clock.
 */
using System.Globalization;
using Tesmor.Engine;
using Tesmor.Engine.Headless;
using Tesmor.Game.Online;
using Tesmor.Game.OnlineTable;
using Xunit;

namespace Tesmor.Table.Tests.OnlineTable;

/// <summary>The online table's own pages on the headless clock: the versus intro, the first-player draw, the result
/// page's score counts.</summary>
public sealed class OnlinePagesTests
{
    // A ledger that books as the player file does: a loss lowers each score, stopping at 0.
    private sealed class Ledger : IMultiLedger
    {
        public int heart { get; set; } = 5;
        /// <summary>
        /// Small enough that a ranked loss of more than 10 points reaches the floor of 0.
        /// </summary>
        public int day_score { get; set; } = 10;
        public int full_score { get; set; } = 5000;
        /// <summary>
        /// Shown on the ranked result page; neither booking method changes it, so it still reads 37
        /// after a win.
        /// </summary>
        public int multi_win_count { get; set; } = 37;
        public void Multi_Win(int points)
        {
            day_score += points;
            full_score += points;
        }
        public void Multi_Lose(int points)
        {
            // With 10 points held and a loss of 50 this gives 0, not -40, so fewer points can come
            // off than were lost.
            day_score = Math.Max(0, day_score - points);
            full_score = Math.Max(0, full_score - points);
        }
    }

    /// <summary>
    /// The first four values are this player's two region names, nickname and tier, the last four
    /// the opponent's. One tier is given as a number and the other as a name, which covers both
    /// forms in one intro.
    /// </summary>
    private static readonly MultiIntro Who = new("서울", "종로구", "나", "7", "부산", "해운대구", "상대", "전설");

    private readonly HeadlessHost host = new();
    private readonly MultiGameUI online;
    private readonly MultiPages pages;
    private readonly List<string> sent = new();
    private readonly Ledger ledger = new();

    /// <summary>
    /// The setup xunit uses for each test: a ranked match without an intro, so the draw page is
    /// free to open at once.
    /// </summary>
    public OnlinePagesTests() : this(true, null) { }

    private OnlinePagesTests(bool ranked, MultiIntro? intro, string tier = "고수")
    {
        // The callback takes the place of the room: each outgoing message is kept in sent as its
        // fields joined by commas, the same form feed takes.
        online = new MultiGameUI(new MultiTableSetup { host = false, ranked = ranked, ledger = ledger, intro = intro, opponent_tier = tier },
            m => sent.Add(string.Join(",", m)));
        host.FailOnError = false;
        host.Engine.MakeCurrent();
        host.Engine.Scenes.Register(MultiRoomScene.Name, e => MultiRoomScene.Build(e, online));
        // The table exists only once the scene is built, so pages can be looked up only after this
        // load.
        host.Engine.Scenes.LoadSceneNow(MultiRoomScene.Name);
        pages = online.table!.GameObject.GetComponent<MultiPages>()!;
    }

    /// <summary>
    /// Hands one room message straight to the table and runs two frames, so a measurement started
    /// before a feed includes those frames.
    /// </summary>
    private void feed(string text)
    {
        // A test may have two engines alive, its own and that of t, so the one being fed is made
        // current first.
        host.Engine.MakeCurrent();
        online.on_message([.. text.Split(',')]);
        host.Step(2);
    }

    // The guest's seat and a deal, played to its end: a result needs a game dealt.
    private void seat_and_deal()
    {
        feed(GuestDeal.Seat);
        feed(GuestDeal.Deal);
        // The deal is animated, and a message fed before the table is idle would wait behind it.
        host.RunUntil(() => online.idle, what: "the deal");
    }

    /// <summary>
    /// Game time stands still while TimeScale is 0, so durations measured with it leave pauses out.
    /// </summary>
    private double now => host.Engine.Clock.GameTime;

    [Fact]
    public void The_intro_slides_both_boards_in_then_closes_and_only_then_the_draw_opens()
    {
        var t = new OnlinePagesTests(true, Who);
        var fx = t.pages.intro!;
        Assert.True(fx.running);
        Assert.Equal(Multi_Effect.MyFrom, fx.my_bord!.LocalPosition);
        Assert.Equal("서울 종로구", fx.my_dong!.Value);
        // "7" and "전설" are the same badge.
        Assert.Equal("전설", fx.my_tier!.Value);
        Assert.Equal("전설", fx.other_tier!.Value);
        // Read before the two feeds, so their four frames count in the times below.
        double start = t.now;
        t.feed("2,1");
        t.feed("82,255,255,255");
        double? my_in = null, other_moves = null, line_moves = null, ended = null;
        // Six seconds bound the wait. A moment that never comes stays null, and the -1 put in its
        // place below falls outside its range and fails the test.
        while (t.now - start < 6 && ended is null)
        {
            t.host.Step();
            double at = t.now - start;
            // The null check keeps the first frame on which the change is seen; later frames do
            // not overwrite it.
            if (my_in is null && fx.my_bord.LocalPosition == Multi_Effect.MyTo) my_in = at;
            if (other_moves is null && fx.other_bord!.LocalPosition != Multi_Effect.OtherFrom) other_moves = at;
            if (line_moves is null && fx.line!.LocalPosition != Multi_Effect.LineFrom) line_moves = at;
            if (!fx.running) ended = at;
            // The draw waits for the intro: its page stays shut and the room hears nothing of it.
            if (fx.running) Assert.False(t.pages.draw!.GameObject.ActiveSelf);
        }
        // A board covers its way at its speed, yet each move lasts 0.75 s: the boards come one after the other,
        // then a pause of a quarter second before the mark; the whole intro takes about four seconds.
        Assert.InRange(my_in ?? -1, 0.1, 0.2);
        // The other board starts once the first move has used up its 0.75 s, although the first
        // board was in place by 0.2 s.
        Assert.InRange(other_moves ?? -1, 0.75, 0.82);
        // Two board moves of 0.75 s and the pause of 0.25 s add up to 1.75 s.
        Assert.InRange(line_moves ?? -1, 1.75, 1.85);
        Assert.InRange(ended ?? -1, 3.9, 4.3);
        Assert.Equal(31f, fx.line!.LocalScale.X, 0.01f);
        Assert.False(fx.GameObject.ActiveSelf);
        t.host.Step(3);
        Assert.True(t.pages.draw!.GameObject.ActiveSelf);
        // 81 answers the seat message; 83 answers 82 and goes out only when the draw page opens
        // after the intro.
        Assert.Equal(["81", "83"], t.sent);
    }

    [Fact]
    public void The_plates_carry_both_players_regions()
    {
        var t = new OnlinePagesTests(true, Who);
        Assert.Equal(("서울 종로구", "부산 해운대구"), (t.pages.my_map!.Text, t.pages.other_map!.Text));
        Assert.True(t.pages.my_map.GameObject.ActiveInHierarchy && t.pages.other_map.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void A_paused_match_keeps_the_intro_frozen_and_paused()
    {
        var t = new OnlinePagesTests(true, Who);
        t.host.Engine.Clock.TimeScale = 0;
        // 360 frames are six seconds at sixty a second, longer than the whole intro, so an intro
        // running on real time would have ended by now.
        for (int frame = 0; frame < 60 * 6; frame++) t.host.Step();
        // Fails if the intro sets the clock going again on its own while the match is paused.
        Assert.Equal(0, t.host.Engine.Clock.TimeScale);
        Assert.True(t.pages.intro!.running);
        Assert.Equal(Multi_Effect.MyFrom, t.pages.intro.my_bord!.LocalPosition);
        t.host.Engine.Clock.TimeScale = 1;
        // The intro still has its whole length to play, and 4.5 s is past the 4.3 s allowed for
        // it.
        t.host.RunFor(4.5);
        Assert.False(t.pages.intro.running);
    }

    /// <summary>
    /// The numbers fit a badge of the number less 2: 3 gives 1, 7 gives 5, 9 gives 7. A name gives
    /// the same badge as its number. The values 2 and 10 lie just outside the range and give null,
    /// as do an empty, missing or unknown name.
    /// </summary>
    [Theory]
    [InlineData("3", 1)]
    [InlineData("하수", 1)]
    [InlineData("7", 5)]
    [InlineData("전설", 5)]
    [InlineData("신", 7)]
    [InlineData("9", 7)]
    [InlineData("", null)]
    [InlineData(null, null)]
    [InlineData("2", null)]
    [InlineData("10", null)]
    [InlineData("왕", null)]
    public void A_tier_shows_its_badge_by_name_or_number(string? tier, int? badge) => Assert.Equal(badge, Multi_Effect.badge(tier));

    [Fact]
    public void No_intro_leaves_the_draw_to_open_at_once()
    {
        feed("2,1");
        // The page must open within the feed's own two frames, as no further time is run before
        // the check.
        feed("82,255,255,255");
        Assert.True(pages.draw!.GameObject.ActiveSelf);
        Assert.Equal(["81", "83"], sent);
    }

    private static bool pressable(MultiSetFirstUser draw, int slot) => draw.slots[slot].GetComponent<Button>()!.Interactable;

    [Fact]
    public void Draw_cards_turn_over_when_picked_a_taken_one_is_refused_and_the_outcome_marks_both()
    {
        var draw = pages.draw!;
        var back = online.table!.back_image;
        // This seats the guest in seat 1, so 84,0 and 87,0 below concern the other player and 84,1
        // and 87,1 this one.
        feed("2,1");
        feed("82,255,255,255");
        Assert.All(draw.slots, s => Assert.Same(back, s.Sprite));
        // While the other seat picks, nothing can be pressed.
        feed("84,0");
        Assert.All(Enumerable.Range(0, 3), i => Assert.False(pressable(draw, i)));
        Assert.True(draw.panel!.ActiveSelf);
        // After the id come the seat, the slot and the card: seat 0 took slot 0 and drew 7 KWANG
        // 0.
        feed("87,0,0,7,KWANG,0");
        // The other's card turns over within its turn time; until halfway it still shows its back.
        Assert.Same(back, draw.slots[0].Sprite);
        host.RunFor(MultiSetFirstUser.TurnSeconds + 0.05);
        Assert.Same(online.table.get_pelmar_sprite(new Core.Cards.CCard(7, Core.Cards.PAE_TYPE.KWANG, 0)), draw.slots[0].Sprite);
        // A finished turn must leave the card at its full width.
        Assert.Equal(1f, draw.slots[0].GameObject.LocalScale.X);
        feed("84,1");
        Assert.False(draw.panel.ActiveSelf);
        Assert.Equal([false, true, true], Enumerable.Range(0, 3).Select(i => pressable(draw, i)));
        Assert.Equal("선을 정할 카드를 선택하세요", draw.main_text!.Value);
        // Slot 0 belongs to the other player by now, so pressing it must send no 86.
        host.PressUi(draw.slots[0].GameObject);
        host.Step(2);
        Assert.DoesNotContain(sent, m => m.StartsWith("86,", StringComparison.Ordinal));
        host.PressUi(draw.slots[2].GameObject);
        host.Step(2);
        Assert.Contains("86,2", sent);
        // Once picked, nothing more can be pressed.
        Assert.All(Enumerable.Range(0, 3), i => Assert.False(pressable(draw, i)));
        feed("87,1,2,2,YEOL,0");
        Assert.Contains("88", sent);
        feed("89,1");
        double start = now;
        host.RunUntil(() => draw.marks[2].Value == "선");
        // The feed ran two frames before start was read, hence a lower bound a little under one
        // second.
        Assert.InRange(now - start, 0.95, 1.1);
        Assert.Equal("선", draw.marks[2].Value);
        // Seat 1 was named first, so its slot 2 reads 선 and the other player's slot 0 reads 후;
        // slot 1, which nobody picked, keeps its mark hidden.
        Assert.Equal("후", draw.marks[0].Value);
        Assert.False(draw.marks[1].GameObject.Parent!.ActiveSelf);
        Assert.Equal("선이 되었습니다.", draw.main_text.Value);
        host.RunUntil(() => !draw.GameObject.ActiveSelf);
        Assert.InRange(now - start, 2.45, 2.6);
        Assert.Equal("10", sent[^1]);
    }

    /// <summary>
    /// A null line stands for no popup, as in an unranked match; an empty line means a popup
    /// without badge or bonus. For 고수 the text and Tier_score both carry 50, for 신 both carry 1000.
    /// </summary>
    [Theory]
    [InlineData(true, "고수", "등급 :고수  + 50점", 50)]
    [InlineData(true, "신", "등급 :신  + 1000점", 1000)]
    [InlineData(true, "", "", 0)]
    [InlineData(true, "2", "", 0)]
    [InlineData(false, "고수", null, 0)]
    public void A_ranked_match_opens_with_the_tier_bonus_popup_for_its_seconds_of_game_time(bool ranked, string tier, string? line, int bonus)
    {
        var t = new OnlinePagesTests(ranked, null, tier);
        t.host.Step();
        var popup = t.pages.tier!;
        Assert.Equal(line is not null, popup.tier_bonus_image.ActiveSelf);
        Assert.Equal(bonus, popup.Tier_score);
        if (line is null) return;
        // A name that is none of the seven shows the popup with no badge and its line unchanged.
        Assert.Equal(line, popup.tier_text.Value);
        Assert.Equal(line.Length > 0, popup.badge.GameObject.ActiveSelf);
        double start = t.now;
        t.host.RunUntil(() => !popup.tier_bonus_image.ActiveSelf);
        // The popup was up for a frame before start was read, so the measured time may fall
        // slightly short of PopupSeconds.
        Assert.InRange(t.now - start, Multi_Tier.PopupSeconds - 0.1, Multi_Tier.PopupSeconds + 0.05);
    }

    [Fact]
    public void The_tier_bonus_popup_and_the_first_player_draw_open_together_and_cover_nothing_of_each_other()
    {
        var t = new OnlinePagesTests(true, null, "고수");
        t.host.Step();
        t.feed("2,1");
        t.feed("82,255,255,255");
        var popup = t.pages.tier!.tier_bonus_image;
        var draw = t.pages.draw!.GameObject;
        Assert.True(popup.ActiveSelf);
        Assert.True(draw.ActiveSelf);
        // Both rectangles are taken in canvas coordinates, without which their intersection would
        // mean nothing.
        var drawn = draw.Find("frame")!.GetComponent<RectTransform>()!.CanvasRect;
        var over = popup.GetComponent<RectTransform>()!.CanvasRect.Intersect(drawn);
        // A zero width or height passes, so the two may touch along an edge.
        Assert.True(over.Width * over.Height == 0, $"the tier popup covers the draw's page by {over}");
    }

    [Fact]
    public void The_ranked_page_names_the_players_online_wins_over_all_matches()
    {
        seat_and_deal();
        feed("27,1,8,3,0,0,0,0,0,0,0,0,0,0,0,0,0,0");
        Assert.Equal("사용자 대전 승리 횟수 37 승", pages.result_lines[5].Value);
    }

    [Fact]
    public void The_own_pick_shows_at_once_in_the_slot_pressed_and_the_others_pick_carries_its_mark()
    {
        var draw = pages.draw!;
        feed("2,1");
        feed("82,255,255,255");
        feed("84,0");
        feed("87,0,1,7,KWANG,0");
        // The other's card: its mark says whose it is, and it cannot be pressed.
        Assert.Equal(MultiSetFirstUser.OtherMark, draw.marks[1].Value);
        Assert.True(draw.marks[1].GameObject.Parent!.ActiveSelf);
        feed("84,1");
        Assert.False(pressable(draw, 1));
        host.PressUi(draw.slots[2].GameObject);
        // No answer is fed between the press and the checks, so the mark can come only from the
        // press itself.
        host.Step();
        // Before the room answers, the pressed card is marked as this player's.
        Assert.Contains("86,2", sent);
        Assert.Equal(MultiSetFirstUser.MineMark, draw.marks[2].Value);
        Assert.True(draw.marks[2].GameObject.Parent!.ActiveSelf);
        Assert.False(draw.marks[0].GameObject.Parent!.ActiveSelf);
        feed("87,1,2,2,YEOL,0");
        host.RunFor(MultiSetFirstUser.TurnSeconds + 0.05);
        Assert.Same(online.table!.get_pelmar_sprite(new Core.Cards.CCard(2, Core.Cards.PAE_TYPE.YEOL, 0)), draw.slots[2].Sprite);
        // Neither player picked slot 0, so it keeps its back.
        Assert.Same(online.table.back_image, draw.slots[0].Sprite);
    }

    [Fact]
    public void The_sample_scenes_show_the_players_and_the_picked_cards_as_a_player_sees_them()
    {
        var h = new HeadlessHost();
        h.Engine.MakeCurrent();
        Game.Visual.VisualScenes.RegisterOn(h.Engine);
        h.Engine.Scenes.LoadSceneNow("online-dealt");
        h.Step(3);
        var found = new List<Game.Table.SeatPlate>();
        h.Engine.FindObjectsOfType(found);
        // Sorted so that the check does not depend on the order in which the search finds the
        // plates.
        var plates = found.Select(p => p.nickname!.Text).Order().ToList();
        Assert.Equal(["꽃놀이", "타짜"], plates);
        h.Engine.Scenes.LoadSceneNow("online-draw-result");
        h.Step(3);
        var draw = h.Engine.FindObjectOfType<MultiSetFirstUser>()!;
        var table = h.Engine.FindObjectOfType<Game.Table.CPlayRoomUI>()!;
        Assert.Same(table.get_pelmar_sprite(new Core.Cards.CCard(7, Core.Cards.PAE_TYPE.KWANG, 0)), draw.slots[0].Sprite);
        Assert.Same(table.get_pelmar_sprite(new Core.Cards.CCard(2, Core.Cards.PAE_TYPE.YEOL, 0)), draw.slots[2].Sprite);
        Assert.Equal(("후", "선"), (draw.marks[2].Value, draw.marks[0].Value));
    }

    /// <summary>
    /// Takes what follows the last space or 수, so "점수 50" gives 50. A line with neither is parsed
    /// whole; a unit or a thousands separator after that point makes the parse throw.
    /// </summary>
    private static long number(string line) => long.Parse(line[(line.LastIndexOfAny([' ', '수']) + 1)..], CultureInfo.InvariantCulture);

    // Results from seat 1's side: a ranked win, a ranked loss floored at 0 (a day of 10 less a larger loss), a
    // friend loss and a draw; the page counts to what the ledger now holds and the friend and draw pages move nothing.
    [Theory]
    [InlineData(true, "27,1,8,3,0,0,0,0,0,0,0,0,0,0,0,0,0,0", MultiOutcome.Win)]
    [InlineData(true, "27,0,8,3,0,0,0,0,0,0,0,0,0,0,0,0,0,0", MultiOutcome.Lose)]
    [InlineData(false, "27,0,8,3,0,0,0,0,0,0,0,0,0,0,0,0,0,0", MultiOutcome.Lose)]
    [InlineData(true, "27,255,0,0,0,0,0,0,0,0,0,0,0,0,0,1,0,0", MultiOutcome.Draw)]
    public void The_score_lines_count_from_before_the_game_to_the_booked_scores(bool ranked, string result, MultiOutcome outcome)
    {
        var t = new OnlinePagesTests(ranked, null);
        t.seat_and_deal();
        // Read before the result is fed, because the feed books it in the ledger while the page
        // still shows the old scores.
        int day = t.ledger.day_score, full = t.ledger.full_score;
        t.feed(result);
        var lines = t.pages.result_lines;
        Assert.Equal(day, number(lines[3].Value));
        Assert.Equal(full, number(lines[4].Value));
        var booked = t.online.book!.last!.Value;
        Assert.Equal(outcome, booked.outcome);
        if (ranked && outcome == MultiOutcome.Lose) Assert.Equal(0, t.ledger.day_score);
        // A friend match and a draw leave the ledger alone, so their count starts and ends on the
        // same numbers.
        if (!ranked || booked.outcome == MultiOutcome.Draw) Assert.Equal((day, full), (t.ledger.day_score, t.ledger.full_score));
        else Assert.NotEqual(full, t.ledger.full_score);
        // The count ends well within the restart countdown, on the booked values.
        t.host.RunFor(8);
        // The page still being open shows that the restart countdown has not run out, so the lines
        // read next belong to this result.
        Assert.True(t.pages.result_page!.ActiveSelf);
        Assert.Equal(t.ledger.day_score, number(lines[3].Value));
        Assert.Equal(t.ledger.full_score, number(lines[4].Value));
        Assert.Equal(t.pages.scores.day_after, t.ledger.day_score);
    }
}
