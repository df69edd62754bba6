/*
 * Checks how an online game's result message becomes points, hearts and text. R turns a row of 17
 * numbers into a MultiGameResult; MultiScoring.score derives the base B and the final P from it,
 * and settle turns those into one seat's booking, with streak, tier bonus and heart change.
 * MultiResultText words that booking for the result page, and MultiBook carries streak and counts
 * across the games of a match. The tables hold worked cases, so a change of rule shows up as a
 * changed number.
 */
using Tesmor.Game.Online;
using Tesmor.Game.OnlineTable;
using Xunit;

namespace Tesmor.Table.Tests.OnlineTable;

public sealed class MultiScoringTests
{
    // winner, ws, wg, wpp, wsh, wk, wp, wy, wt, lg, lk, lp, ly, lt, nagari, wsp, lsp
    private static MultiGameResult R(string fields)
    {
        // The message starts with its type, "27", followed by the fields in the order listed
        // above. Split is on single spaces, so a doubled space in a row would add an empty field.
        var msg = new List<string> { "27" };
        msg.AddRange(fields.Split(' '));
        Assert.True(MultiGameResult.TryRead(msg, out var r));
        return r;
    }

    /// <summary>
    /// Each row gives name, fields, B, P and flags. B is the score plus the goes, and each go from
    /// the third on doubles: 8 + 5 = 13, then 13 * 8 = 104. Two shakes, kwang and pee double four
    /// times: 6 * 16 = 96. Three ppuk leave out goes and other doublings but keep draws: 30 * 4 =
    /// 120. A first ppuk moves five after the doubling: 30 * 2 + 5 = 65.
    /// </summary>
    public static TheoryData<string, string, int, long, string> Scores => new()
    {
        { "two goes add, no doubling", "0 7 2 0 0 0 0 0 0 0 0 0 0 0 0 0 0", 9, 9, "" },
        { "three goes double once", "0 8 3 0 0 0 0 0 0 0 0 0 0 0 0 0 0", 11, 22, "" },
        { "five goes double three times", "0 8 5 0 0 0 0 0 0 0 0 0 0 0 0 0 0", 13, 104, "" },
        { "two shakes, kwang and pee flags", "0 6 0 0 2 3 10 0 0 0 0 5 0 0 0 0 0", 6, 96, "pee kwang" },
        { "no pee flag when the loser has no pee", "0 6 0 0 0 0 12 0 0 0 0 0 0 0 0 0 0", 6, 6, "" },
        { "no pee flag when the loser has eight", "0 6 0 0 0 0 10 0 0 0 0 8 0 0 0 0 0", 6, 6, "" },
        { "yeol and tee each double, one meong flag", "0 5 0 0 0 0 0 5 5 0 0 0 0 0 0 0 0", 5, 20, "meong" },
        { "go-back", "0 5 0 0 0 0 0 0 0 2 0 0 0 0 0 0 0", 5, 10, "goback" },
        { "two draws before quadruple", "0 5 0 0 0 0 0 0 0 0 0 0 0 0 2 0 0", 5, 20, "" },
        { "three ppuk: score and draws only", "0 30 4 3 2 3 12 5 0 1 0 3 0 0 2 0 0", 30, 120, "" },
        { "three ppuk still takes the first ppuk's five", "0 30 0 3 0 0 0 0 0 0 0 0 0 0 1 1 0", 30, 65, "" },
        { "own first ppuk adds five", "0 5 0 0 0 0 0 0 0 0 0 0 0 0 0 1 0", 5, 10, "" },
        { "loser's first ppuk takes five, below zero", "0 3 0 0 0 0 0 0 0 0 0 0 0 0 0 0 1", 3, -2, "" },
        { "fields keep their low byte", "0 263 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0", 7, 7, "" },
    };

    [Theory, MemberData(nameof(Scores))]
    public void Score(string _, string fields, int b, long p, string flags)
    {
        var s = MultiScoring.score(R(fields));
        Assert.Equal((b, p), (s.B, s.P));
        // The flags are collected in a fixed order, so a row has to name them as pee, kwang,
        // meong, goback.
        var set = new List<string>();
        if (s.pee) set.Add("pee");
        if (s.kwang) set.Add("kwang");
        if (s.meong) set.Add("meong");
        if (s.goback) set.Add("goback");
        Assert.Equal(flags, string.Join(' ', set));
    }

    /// <summary>
    /// A ranked win books P * 4 plus the tier bonus plus the streak bonus: 22 * 4 + 25 = 113, and
    /// 100 more after one decided game. At a streak of ten the bonus is 500. A ranked loss takes P
    /// less the streak bonus, 160 - 100 = 60, and stops at 0. A P of -2 still books -8 + 25 = 17.
    /// The streak counts wins and losses alike, up to ten; draws and friend games leave it and the
    /// hearts alone.
    /// </summary>
    public static TheoryData<string, string, byte, bool, int, MultiOutcome, int, int, int, int> Settles => new()
    {
        // name, fields, me, ranked, streak before, outcome, points booked, shown, streak after, heart change
        { "ranked win with a tier bonus", "0 8 3 0 0 0 0 0 0 0 0 0 0 0 0 0 0", 0, true, 0, MultiOutcome.Win, 113, 113, 1, -1 },
        { "second decided game earns 100", "0 8 3 0 0 0 0 0 0 0 0 0 0 0 0 0 0", 0, true, 1, MultiOutcome.Win, 213, 213, 2, -1 },
        { "the streak stops at ten", "0 8 3 0 0 0 0 0 0 0 0 0 0 0 0 0 0", 0, true, 10, MultiOutcome.Win, 613, 613, 10, -1 },
        { "ranked loss takes P less the streak bonus", "0 160 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0", 1, true, 1, MultiOutcome.Lose, -60, 60, 2, -1 },
        { "a loss worth less than the streak bonus takes nothing", "0 10 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0", 1, true, 2, MultiOutcome.Lose, 0, 0, 3, -1 },
        { "a win below zero books nothing", "0 3 0 0 0 0 0 0 0 0 0 0 0 0 0 0 1", 0, true, 0, MultiOutcome.Win, 17, 17, 1, -1 },
        { "friend games book nothing", "1 8 3 0 0 0 0 0 0 0 0 0 0 0 0 0 0", 0, false, 3, MultiOutcome.Lose, 0, 22, 3, 0 },
        { "a draw is a draw", "255 0 0 0 0 0 0 0 0 0 0 0 0 0 1 0 0", 0, true, 4, MultiOutcome.Draw, 0, 0, 4, 0 },
    };

    [Theory, MemberData(nameof(Settles))]
    public void Settle(string _, string fields, byte me, bool ranked, int streak, MultiOutcome outcome, int points, int shown, int after, int heart)
    {
        var b = MultiScoring.settle(R(fields), me, ranked, streak, ranked ? 25 : 0, 5);
        Assert.Equal((outcome, points, shown, after, heart), (b.outcome, b.points, b.shown, b.streak_after, b.heart_change));
        // Whatever the row, a win may not cost points and a loss may not earn them.
        if (outcome == MultiOutcome.Win) Assert.True(b.points >= 0);
        if (outcome == MultiOutcome.Lose) Assert.True(b.points <= 0);
    }

    [Fact]
    public void A_ranked_win_line_names_every_piece()
    {
        var r = R("0 8 3 0 0 0 0 0 0 0 0 0 0 0 0 0 0");
        var b = MultiScoring.settle(r, 0, true, 0, 25, 5);
        // The leading 11 is B, with the three goes already in it (8 + 3); "+3고" only names them
        // and is not added again.
        Assert.Equal("11 +3고 + 사용자 대전 이벤트 x4배 + 등급 보너스 25 = 113점", MultiResultText.breakdown(r, b));
        Assert.Equal("이번판 획득 점수 113점", MultiResultText.points(b));
        // Seat 1 lost this friend game, yet the line shows the same 22 points, without the event,
        // tier or streak pieces that only ranked games have.
        var friend = MultiScoring.settle(r, 1, false, 0, 0, 5);
        Assert.Equal("11 +3고= 22점", MultiResultText.breakdown(r, friend));
        Assert.Equal("0 점", MultiResultText.breakdown(R("255 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0"), MultiScoring.settle(R("255 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0"), 0, true, 0, 25, 5)));
    }

    // The winner's first ppuk (wsp) and the loser's (lsp), seen by the winner (seat 0) and by the loser (seat 1).
    [Theory]
    [InlineData(true, 0, "0 5 0 0 0 0 0 0 0 0 0 0 0 0 0 1 0", "+ 첫 뻑", "- 첫 뻑")]
    [InlineData(true, 1, "0 5 0 0 0 0 0 0 0 0 0 0 0 0 0 1 0", "+ 첫 뻑", "- 첫 뻑")]
    [InlineData(true, 1, "0 5 0 0 0 0 0 0 0 0 0 0 0 0 0 0 1", "- 첫 뻑", "+ 첫 뻑")]
    [InlineData(false, 1, "0 5 0 0 0 0 0 0 0 0 0 0 0 0 0 0 1", "+ 첫 뻑", "- 첫 뻑")]
    [InlineData(false, 1, "0 5 0 0 0 0 0 0 0 0 0 0 0 0 0 1 0", "- 첫 뻑", "+ 첫 뻑")]
    public void The_first_ppuk_pieces_of_each_page(bool ranked, byte me, string fields, string shown, string not_shown)
    {
        var r = R(fields);
        // A ranked page signs the first ppuk from the winner's side, so both seats read the same
        // sign. A friend page signs it from the viewer's side: the loser sees a plus for the
        // loser's own ppuk and a minus for the winner's.
        var line = MultiResultText.breakdown(r, MultiScoring.settle(r, me, ranked, 0, 25, 5));
        Assert.Contains(shown, line);
        Assert.DoesNotContain(not_shown, line);
    }

    /// <summary>
    /// In turn: too few fields, a field that is no number, a winner that is neither a seat nor the
    /// 255 of a draw, and a message of another type.
    /// </summary>
    [Theory]
    [InlineData("27 0 1")]
    [InlineData("27 0 x 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0")]
    [InlineData("27 2 5 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0")]
    [InlineData("14 0 5 0 0 0 0 0 0 0 0 0 0 0 0 0 0 0")]
    public void Malformed_results_are_not_read(string text) =>
        Assert.False(MultiGameResult.TryRead(text.Split(' '), out _));

    /// <summary>
    /// Takes a heart for each booked win or loss without checking for zero, so keeping hearts from
    /// going negative is left to the book under test. The score does stop at 0 on a loss.
    /// </summary>
    private sealed class Ledger : IMultiLedger
    {
        public int heart { get; set; }
        public long score;
        public void Multi_Win(int points) { score += points; heart--; }
        public void Multi_Lose(int points) { score = Math.Max(0, score - points); heart--; }
    }

    [Fact]
    public void A_match_books_draws_apart_and_never_leaves_hearts_below_zero()
    {
        var ledger = new Ledger { heart = 1 };
        var book = new MultiBook(ledger, ranked: true, me: 0, opponent_tier: "중수");
        Assert.Equal(0, book.next_streak_bonus);
        // The win gives 22 * 4 + 25 = 113 and spends the only heart.
        book.book(R("0 8 3 0 0 0 0 0 0 0 0 0 0 0 0 0 0"));
        Assert.Equal((0, 113L), (ledger.heart, ledger.score));
        // The banner at the next deal names what that game will book.
        Assert.Equal(100, book.next_streak_bonus);
        // A draw raises draw_count alone. The next bonus stays at 100, because a draw is not a
        // decided game.
        book.book(R("255 0 0 0 0 0 0 0 0 0 0 0 0 0 1 0 0"));
        Assert.Equal((1, 0, 1), (book.win_count, book.lose_count, book.draw_count));
        Assert.Equal(100, book.next_streak_bonus);
        book.book(R("1 8 3 0 0 0 0 0 0 0 0 0 0 0 0 0 0"));
        // The loss is worth 22, less than the streak bonus of 100, so no points are taken. It
        // still counts as a loss, and hearts stay at 0 instead of reaching -1.
        Assert.Equal((0, 113L - 0), (ledger.heart, ledger.score));
        Assert.Equal(1, book.lose_count);
    }

    [Theory]
    [InlineData("하수", 10)]
    [InlineData("신", 1000)]
    [InlineData("전설", 400)]
    [InlineData("", 0)]
    [InlineData("왕", 0)]
    // The bonus goes by the tier's name alone: a tier number is none of the seven names.
    [InlineData("7", 0)]
    [InlineData("3", 0)]
    public void Tier_scores(string name, int score) => Assert.Equal(score, Multi_Tier.score_of(name));

    [Fact]
    public void Counts_and_countdowns()
    {
        var steps = MultiResultText.count_up(0, 12345).ToList();
        // The count must land exactly on the target, however large its steps are, and equal ends
        // give no steps at all.
        Assert.Equal(12345, steps[^1]);
        Assert.Equal(3 + 84 + 85 + 95, steps.Count);
        Assert.Empty(MultiResultText.count_up(50, 50));
        Assert.Equal("10초 뒤 자동으로\n재시작합니다.", MultiResultText.restart(10));
        Assert.Equal("0초 후 자동으로\n종료됩니다", MultiResultText.exit(0));
        Assert.Equal("등급 :하수  + 10점", Multi_Tier.line("하수", 10));
    }

    /// <summary>
    /// A reserved leave exits whatever the hearts. Running out of hearts ends only a ranked game,
    /// as friend games cost none.
    /// </summary>
    [Theory]
    [InlineData(true, false, 5, true)]
    [InlineData(false, true, 0, true)]
    [InlineData(false, true, 1, false)]
    [InlineData(false, false, 0, false)]
    public void The_page_exits_on_a_reserved_leave_or_no_heart_for_a_ranked_game(bool out_ready, bool ranked, int hearts, bool exits) =>
        Assert.Equal(exits, MultiResultText.exits(out_ready, ranked, hearts));
}
