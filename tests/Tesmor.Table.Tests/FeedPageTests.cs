/*
 * Checks the small text and layout rules behind the rows of the record pages, first directly on
 * RowRules and then through rows built by VistrelManager. The direct tests take fixed input such
 * as a minute count, a mode name or a text length. The last two make a headless host current
 * before adding the page, then read back positions, colours or the visible rows.
 */
using Tesmor.Engine;
using Tesmor.Engine.Headless;
using Tesmor.Game.Records;
using Xunit;

namespace Tesmor.Table.Tests;

public class FeedPageTests
{
    private static readonly DateTime Now = new(2026, 12, 18, 21, 0, 0);

    /// <summary>
    /// Days are used up to and including 30; after that months of 30 days count, rounded down, so
    /// 45 days are one month and 365 / 30 gives 12. By 400 days the text is in years. An upload
    /// time in the future counts as 0 minutes.
    /// </summary>
    [Theory]
    [InlineData(30, "30분 전")]
    [InlineData(90, "1시간 전")]
    [InlineData(60 * 24 * 30, "30일 전")]
    [InlineData(60 * 24 * 31, "1달 전")]
    [InlineData(60 * 24 * 45, "1달 전")]
    [InlineData(60 * 24 * 365, "12달 전")]
    [InlineData(60 * 24 * 400, "1년 전")]
    [InlineData(-5, "0분 전")]
    public void The_age_of_an_upload(int minutes, string text)
    {
        var offset = TimeSpan.FromHours(9);
        // The stored time is UTC while Now is local, so the nine hours are taken off first and
        // then the age.
        var utc = (Now - offset).AddMinutes(-minutes);
        Assert.Equal(text, RowRules.Age(utc.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture), Now, offset));
        // A time that cannot be parsed gives an empty text, not an exception.
        Assert.Equal("", RowRules.Age("yesterday", Now, offset));
    }

    [Theory]
    [InlineData("friend", "친구 대전", 0, 165, 0)]
    [InlineData("multi", "사용자 대전", 0, 100, 255)]
    [InlineData("ai", "", 255, 255, 255)]
    public void The_mode_text_and_colour(string mode, string text, int r, int g, int b)
    {
        var (t, c) = RowRules.Mode(mode);
        Assert.Equal(text, t);
        Assert.Equal(Color.FromBytes((byte)r, (byte)g, (byte)b), c);
    }

    [Theory]
    [InlineData("12345", -10f, 1f)]
    [InlineData("7", 70f, 1f)]
    [InlineData("1234567890", -110f, 2f)]
    public void The_heart_beside_the_count(string count, float x, float scale) => Assert.Equal((x, scale), RowRules.Heart(count.Length));

    /// <summary>
    /// The text has eight characters, with its two spaces counted.
    /// </summary>
    [Fact]
    public void The_badge_beside_an_eight_character_result() => Assert.Equal(-110f, RowRules.BadgeX("4전 3승 1패".Length));

    [Fact]
    public void A_feed_row_lays_its_badge_and_heart_out_by_the_lengths_of_its_texts()
    {
        var host = new HeadlessHost(new EngineOptions { DataDirectory = TestTemp.NewPath("row"), RandomSeed = 1 });
        host.Engine.MakeCurrent();
        var page = VistrelManager.AddTo(host.Engine);
        var record = new GameRecode { key = "k", mode = "multi", win_lose = "4전 3승 1패" };
        var row = page.feed_rows[0];
        row.Show(new VistrelRecodeData(record, "d", "8o", "t", "2026-12-18 11:00:00", "a", "b", "c", "d", 12345), new DateTime(2026, 12, 18, 21, 0, 0), TimeSpan.FromHours(9));
        // The result text is eight characters long and the count 12345 has five digits, so the
        // badge sits at -110 and the heart at -10, as in the rules above.
        Assert.Equal(new System.Numerics.Vector3(-110, -30, 0), row.badge!.LocalPosition);
        Assert.Equal((new System.Numerics.Vector3(-10, -30, 0), new System.Numerics.Vector3(1, 1, 0)), (row.heart!.LocalPosition, row.heart.LocalScale));
        Assert.Equal("사용자 대전", row.mode!.Value);
    }

    [Fact]
    public void Twelve_local_records_show_newest_first_in_pages_of_five()
    {
        var dir = TestTemp.NewPath("records");
        var host = new HeadlessHost(new EngineOptions { DataDirectory = dir, RandomSeed = 1 });
        host.Engine.MakeCurrent();
        var keeper = RecodePlayManager.Ensure(host.Engine, dir);
        for (int i = 1; i <= 12; i++)
            keeper.my_playRecode_List.Add(new GameRecode { key = "k" + i, mode = "ai", win_lose = "승리 획득 점수 " + i, ai_recode = [new AIGameRecode { play_time = "t" + i }] });
        var page = VistrelManager.AddTo(host.Engine);
        host.Step();
        page.OnMyPlayPage();
        string Shown() => string.Join(" ", page.my_rows.Where(r => r.GameObject.ActiveSelf).Select(r => r.time!.Value));
        var pages = new List<(string rows, bool next, bool prev)>();
        for (int i = 0; i < 3; i++)
        {
            pages.Add((Shown(), page.next!.ActiveSelf, page.prev!.ActiveSelf));
            // The third call is made on the last page, where there is no next one. It must not
            // move on, or the OnPrev below would show t2 t1 instead of the middle page.
            page.OnNext();
        }
        // Twelve records in fives make pages of 5, 5 and 2, with the previous button hidden on the
        // first page and the next button on the last.
        Assert.Equal([("t12 t11 t10 t9 t8", true, false), ("t7 t6 t5 t4 t3", true, true), ("t2 t1", false, true)], pages);
        page.OnPrev();
        Assert.Equal("t7 t6 t5 t4 t3", Shown());
    }
}
