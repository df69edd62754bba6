/*
 * Checks the settlement of a game against sums worked out by hand. Settlement.settle takes a
 * result, the seat it is seen from and the streak before the game; settle_puck does the same for a
 * game won by three ppuks. Both return the points to book, the streak to record, the streak
 * afterwards and a breakdown whose text shows the sum. The last tests cover the result popup's
 * counter steps and the streak banner.
 */
using Tesmor.Game.Table;
using Xunit;

namespace Tesmor.Table.Tests;

public class SettlementTests
{
    /// <summary>
    /// Builds a result from only the values a case is about. By default seat 0 wins with 7, and the
    /// loser's 5 pee and 1 yeol go with a winner's 0 of each, so no doubling applies. The arguments
    /// ws and ls belong to winner and loser, not to fixed seats.
    /// </summary>
    private static GameResult R(byte winner = 0, int score = 7, int go = 0, int shake = 0, int kwang = 0, int pee = 0,
        int yeol = 0, int lgo = 0, int lkwang = 0, int lpee = 5, int lyeol = 1, int ws = 0, int ls = 0) =>
        new(winner, score, go, shake, kwang, pee, yeol, lgo, lkwang, lpee, lyeol, ws, ls);

    /// <summary>
    /// Goes are added first, then the doublings apply: three goes give (7 + 3) × 2 = 20, four give
    /// (7 + 4) × 4 = 44. A start ppuk adds or takes 30 after that. The streak bonus comes before
    /// the floor at 0, so 8 − 30 + 20 = −2 books 0 and not 20.
    /// </summary>
    public static TheoryData<string, GameResult, int, int, int, int> Cases => new()
    {
        // name, result, streak before, points, streak recorded, streak after
        { "two goes add two points", R(go: 2), 0, 9, 0, 1 },
        { "three goes double", R(go: 3), 0, 20, 0, 1 },
        { "four goes quadruple", R(go: 4), 0, 44, 0, 1 },
        { "shake, kwang bak and pee bak", R(score: 5, shake: 1, kwang: 3, lkwang: 0, pee: 10, lpee: 3), 0, 40, 0, 1 },
        { "a loser without pee is no pee bak", R(score: 5, pee: 12, lpee: 0), 0, 5, 0, 1 },
        { "a loser with eight pee is no pee bak", R(score: 5, pee: 10, lpee: 8), 0, 5, 0, 1 },
        { "yeol bak", R(score: 6, yeol: 5, lyeol: 0), 0, 12, 0, 1 },
        { "go bak", R(score: 6, lgo: 1), 0, 12, 0, 1 },
        { "winner's start ppuk", R(score: 6, ws: 1), 0, 36, 0, 1 },
        { "a win against the loser's start ppuk books no negative points", R(score: 7, ls: 1), 0, 0, 0, 1 },
        { "a streak bonus over a negative sum is still floored", R(score: 8, ls: 1), 1, 0, 1, 2 },
        { "both start ppuks cancel", R(score: 8, ws: 1, ls: 1), 0, 8, 0, 1 },
        { "streak 2 adds 40", R(score: 7), 2, 47, 2, 3 },
        { "streak 6 adds 640 and stays", R(score: 7), 6, 647, 6, 6 },
        { "a loss resets the streak", R(winner: 1, score: 10), 4, 10, 0, 0 },
        { "a loss with the player's start ppuk never raises the player's score", R(winner: 1, score: 10, ls: 1), 0, 0, 0, 0 },
        { "two shakes quadruple", R(score: 5, shake: 2), 0, 20, 0, 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Settles_a_game_decided_by_score(string name, GameResult r, int streak, int points, int recorded, int after)
    {
        // Seen from seat 0, so a result with winner 1 is a loss. Points are the positive amount
        // lost in that case.
        var s = Settlement.settle(r, 0, streak);
        Assert.True(points == s.points, $"{name}: {s.points}");
        Assert.Equal(recorded, s.streak_recorded);
        Assert.Equal(after, s.streak_after);
    }

    [Theory]
    [InlineData(0, 2, 0, 0, 7 + 40, 2, 3)]   // a three-ppuk win at streak 2 records 2, as a score win does
    [InlineData(0, 0, 1, 0, 37, 0, 1)]
    [InlineData(1, 3, 0, 1, 0, 0, 0)]
    public void Settles_a_three_ppuk_game(byte winner, int streak, int ws, int ls, int points, int recorded, int after)
    {
        // The 7 is the base score and the 0 the seat seen from. The last row is a loss: 7 − 30 is
        // below 0, so nothing is booked and the streak of 3 ends.
        var s = Settlement.settle_puck(winner, 7, ws, ls, 0, streak);
        Assert.Equal(points, s.points);
        Assert.Equal(recorded, s.streak_recorded);
        Assert.Equal(after, s.streak_after);
    }

    /// <summary>
    /// The streak bonus stays outside the doublings: (10 + 1) × 2 × 2 + 40 = 84. Brackets appear
    /// only where goes are added before a multiplication, and the minus is the sign −, not a
    /// hyphen.
    /// </summary>
    public static TheoryData<string, GameResult, byte, int, string> Lines => new()
    {
        // name, result, seat seen from, streak before, the line
        { "goes add", R(go: 2), 0, 0, "7 + 2고 = 9점" },
        { "doublings multiply the base and the goes", R(score: 10, go: 1, shake: 1, pee: 10, lpee: 3), 0, 2, "(10 + 1고) × 2 피박 × 2 흔듦 + 40 연승 보너스 = 84점" },
        { "two shakes and three goes", R(score: 5, go: 3, shake: 2), 0, 0, "(5 + 3고) × 4 흔듦 2번 × 2 3고 = 64점" },
        { "a first ppuk shows its 30 points", R(score: 6, ws: 1), 0, 0, "6 + 30 첫 뻑 = 36점" },
        { "a win below 0 books 0", R(score: 8, ls: 1), 0, 1, "8 − 30 상대 첫 뻑 + 20 연승 보너스 = −2 → 0점" },
        { "a loss names whose ppuk it was", R(winner: 1, score: 40, ws: 1, ls: 1), 0, 3, "40 + 30 상대 첫 뻑 − 30 첫 뻑 = 40점" },
        { "kwang, yeol and go bak", R(score: 3, kwang: 3, lkwang: 0, yeol: 5, lyeol: 0, lgo: 1), 0, 0, "3 × 2 광박 × 2 멍박 × 2 고박 = 24점" },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void The_result_line_is_the_sum_as_computed(string name, GameResult r, byte me, int streak, string line)
    {
        var s = Settlement.settle(r, me, streak);
        Assert.True(line == s.breakdown!.text(), $"{name}: {s.breakdown.text()}");
        // The total is the booked amount after the floor; the negative sum appears only in the
        // text.
        Assert.Equal(s.points, s.breakdown.total);
    }

    [Fact]
    public void The_three_ppuk_line_starts_with_its_score()
    {
        Assert.Equal("3뻑 7 + 30 첫 뻑 = 37점", Settlement.settle_puck(0, 7, 1, 0, 0, 0).breakdown!.text());
        var loss = Settlement.settle_puck(1, 7, 0, 1, 0, 2).breakdown!;
        Assert.Equal("3뻑 7 − 30 첫 뻑 = −23 → 0점", loss.text());
        // A term keeps its sign in op and a positive value. The streak of 2 leaves no term,
        // because a loss earns no bonus.
        Assert.Equal([("3뻑", "", 7), ("첫 뻑", "−", 30)], loss.terms.Select(t => (t.label, t.op, t.value)));
    }

    /// <summary>
    /// The bounds belong to the smaller step: exactly 100 left goes down by 1 and exactly 10000 by
    /// 100, while 150 and 12000 still take 10 and 1000.
    /// </summary>
    [Theory]
    [InlineData(150, 10)]
    [InlineData(100, 1)]
    [InlineData(12000, 1000)]
    [InlineData(10000, 100)]
    public void Counters_step_down_as_the_rest_shrinks(int left, int step) => Assert.Equal(step, CPopupGameResult.step_for(left));

    /// <summary>
    /// The bonus is 20 at streak 1 and 640 at 6, where the streak no longer grows. The banner then
    /// names no next number and speaks of keeping the streak.
    /// </summary>
    [Fact]
    public void Streak_banner_texts()
    {
        Assert.Equal(("2", "이번 판 승리 시\n 연승 보너스", "+ 20점"), StraightBonus.win_texts(1));
        Assert.Equal(("", "이번 판 승리 시\n 연승 유지 보너스", "+ 640점"), StraightBonus.win_texts(6));
    }
}
