/*
 * Exercises the ranking board through its tab handlers, against records the tests store in
 * "UserRanking". A test fills the save and the store, opens a ranking with OnSelectAI or
 * OnSelectMulti, waits until ready is set together with the tab's flag, and then reads the rows.
 * Clicks made while a query is pending are ignored, so the wait has to come before the next tab is
 * chosen. The test of the own row needs no lobby: it calls OwnRow directly on a save.
 */
using Tesmor.Engine;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Social;

namespace Tesmor.Lobby.Tests;

public sealed class RankingBoardTests
{
    /// <summary>
    /// The name is "n" and the messenger id, so a row such as "nf19o" tells which record it came
    /// from. The day and month match the device's date of 2026-03-05.
    /// </summary>
    private static Dictionary<string, object?> Rec(string kakao, int month, int multi) => Lobby.Fields(("Kakao", kakao), ("Name", "n" + kakao), ("Tier", 5),
        ("Map_code", 1), ("LastMonth", "202603"), ("LastDay", "20260305"), ("Month_score", month), ("Month_win", 1), ("Multi_Month_win", multi), ("Map_name", "동"));

    [Fact]
    public async Task The_friends_tab_reads_twenty_friends_and_the_player_in_three_batches_and_shows_the_best_ten()
    {
        await using var l = new Lobby(p =>
        {
            p.my_friends_id_list.AddRange(Enumerable.Range(0, 20).Select(i => "f" + i + "o"));
            (p.month_win_count, p.month_score, p.my_tier, p.my_tier_level) = (4, 444, 9, "신");
        });
        var ranking = l.Cloud.UserStore.Collection("UserRanking");
        // Friend i has the month score 100 + 10 × i, so f19 leads the friends with 290, and the
        // player's record with 1000 comes before them.
        for (var i = 0; i < 20; i++) l.Wait(ranking.Document("d" + i).SetAsync(Rec("f" + i + "o", 100 + i * 10, i)));
        l.Wait(ranking.Document("me").SetAsync(Rec("123o", 1000, 0)));
        var r = RankingManager.instance!;
        r.OnSelectAI();
        l.Until(() => r.ready && r.Day, "the day tab");
        // The shown tab and any tab while a query is pending do nothing.
        r.OnDay();
        // Of the three clicks this one starts a query: the day tab is already shown, and OnMonth
        // comes while the friends query is pending.
        r.OnFriend();
        r.OnMonth();
        Assert.True(r.Friend && !r.Month && !r.ready);
        l.Until(() => r.ready, "the friends tab");
        // Twenty friends and the player make 21 ids, and at ten ids to a batch that is 10 + 10 +
        // 1.
        Assert.Equal(3, r.FriendBatches);
        Assert.Equal(["n123o", "nf19o", "nf18o", "nf17o", "nf16o", "nf15o", "nf14o", "nf13o", "nf12o", "nf11o"], r.ShownRows);
        // The own row comes from the save and not from the stored record: it shows 4 and 444,
        // though the record has 1 and 1000.
        Assert.Equal(("승리", "점수", "4", "444"), (r.read_win.Value, r.read_score.Value, r.me_win.Value, r.me_score.Value));
        Assert.Equal(11, r.tierDestroyList.Count);

        // Closing while a batch is on its way leaves the closed board empty.
        r.OnSelectMulti();
        l.Until(() => r.ready && r.Day, "the multi day tab");
        r.OnFriend();
        r.CloseRankingBoard();
        // These steps give the late answer time to arrive after the close, when it must add no
        // rows.
        l.Host.Step(30);
        Assert.Empty(r.ShownRows);
        Assert.Equal("", r.Selete_Ranking);
        Assert.False(r.Friend);
    }

    [Theory]
    [InlineData("a huge name", "long", "동")]
    [InlineData("a name with line breaks", "하나\n둘\r\n셋", "동")]
    [InlineData("a huge region", "이웃", "huge")]
    [InlineData("a region with line breaks", "이웃", "역삼동\n\n\n")]
    public async Task A_hostile_name_or_region_shows_as_one_short_line_on_its_row(string label, string name, string region)
    {
        _ = label;
        // The attribute holds only a marker and the 100,000 syllables are made here, which keeps
        // the case names short.
        string Big(string s) => s is "long" or "huge" ? new string('가', 100_000) : s;
        await using var l = new Lobby(p => p.my_friends_id_list.Add("fo"));
        l.Wait(l.Cloud.UserStore.Collection("UserRanking").Document("d").SetAsync(Lobby.Fields(("Kakao", "fo"), ("Name", Big(name)), ("Tier", 5),
            ("Map_code", 1), ("LastMonth", "202603"), ("LastDay", "20260305"), ("Multi_Day_win", 3), ("Map_name", Big(region)))));
        var r = RankingManager.instance!;
        r.OnSelectMulti();
        l.Until(() => r.ready && r.Day, "the multi day tab");
        Assert.Single(r.ShownRows);
        var texts = new List<UIText>();
        r.rowList[0].GetComponentsInChildren(texts);
        // The failure message is cut to 60 characters, so a huge value does not flood the report.
        Assert.All(texts, t => Assert.True(t.Value.Length <= 40 && !t.Value.Contains('\n') && !t.Value.Contains('\r'), t.Value[..Math.Min(60, t.Value.Length)]));
    }

    [Fact]
    public async Task The_day_and_month_tabs_read_the_periods_of_the_records_day_not_the_devices_date()
    {
        // The device's clock reads 2026-03-05; the record's day (decided on a service's clock) is 2026-05-20.
        await using var l = new Lobby(p => p.day_time = "2026-05-20");
        var ranking = l.Cloud.UserStore.Collection("UserRanking");
        // The two records have the same counters and differ in their period, so a board that went
        // by the device's date would list "device" and not "today".
        foreach (var (who, day, month) in new[] { ("today", "20260520", "202605"), ("device", "20260305", "202603") })
            l.Wait(ranking.Document(who).SetAsync(Lobby.Fields(("Kakao", who + "o"), ("Name", who), ("Tier", 5), ("Map_code", 1), ("Map_name", "동"),
                ("LastDay", day), ("LastMonth", month), ("Day_score", 1), ("Day_win", 1), ("Month_score", 1), ("Month_win", 1))));
        var r = RankingManager.instance!;
        r.OnSelectAI();
        l.Until(() => r.ready && r.Day, "the day tab");
        Assert.Equal(["today"], r.ShownRows);
        r.OnMonth();
        l.Until(() => r.ready && r.Month, "the month tab");
        Assert.Equal(["today"], r.ShownRows);
    }

    [Fact]
    public void The_own_row_shows_the_counters_of_each_tab_and_ranking()
    {
        // The ten counters have ten different values, so a tab that read the wrong one would show
        // a wrong number.
        var p = new save
        {
            day_win_count = 1, day_score = 2, month_win_count = 3, month_score = 4, full_win_count = 5, full_score = 6,
            day_multi_win_count = 7, month_multi_win_count = 8, multi_win_count = 9, month_multi_score = 10, my_map_name = "동",
        };
        // Friend and Map use the month's counters. In the "Multi" ranking the columns are region
        // and wins, except on Map, which shows wins and score, here 8 and 10.
        var cases = new (RankingManager.RankTab tab, string ranking, (string, string, string, string) row)[]
        {
            (RankingManager.RankTab.Day, "Default", ("승리", "점수", "1", "2")),
            (RankingManager.RankTab.Month, "Default", ("승리", "점수", "3", "4")),
            (RankingManager.RankTab.Friend, "Default", ("승리", "점수", "3", "4")),
            (RankingManager.RankTab.All, "Default", ("승리", "점수", "5", "6")),
            (RankingManager.RankTab.Map, "Default", ("승리", "점수", "3", "4")),
            (RankingManager.RankTab.Day, "Multi", ("동네", "승리", "동", "7")),
            (RankingManager.RankTab.Month, "Multi", ("동네", "승리", "동", "8")),
            (RankingManager.RankTab.Friend, "Multi", ("동네", "승리", "동", "8")),
            (RankingManager.RankTab.All, "Multi", ("동네", "승리", "동", "9")),
            (RankingManager.RankTab.Map, "Multi", ("승리", "점수", "8", "10")),
        };
        foreach (var (tab, ranking, row) in cases) Assert.Equal(row, RankingManager.OwnRow(tab, ranking, p));
    }
}
