using System.Globalization;
using Tesmor.Cloud;
using Tesmor.Game.Foundation.Cloud;
using Tesmor.Game.Foundation.Ui;

namespace Tesmor.Game.Social;

/// <summary>One row of a ranking board: name, tier, score, wins and region name (a query fills only its columns).</summary>
public sealed record RankingRow(string name, int tier, int score, int win, string map);

/// <summary>Which period a board counts: all time, only records written today, only records written this month.</summary>
public enum RankingPeriod { All, Day, Month }

/// <summary>
/// One board query on "UserRanking": the order field, the fields a record needs to be a row, the columns the row fills,
/// the period and whether it selects the player's home region. Day and month boards select the records whose
/// "LastDay"/"LastMonth" is the current one, so a counter of an earlier day never ranks; each board reads through the
/// index of its equality field and its order field and stops at the limit, so nothing is sorted in memory. Only
/// numbers of the order field are read (a text would sort above them), and a row holds counters only.
/// </summary>
public sealed record RankingQuery(string Name, string Order, string[] Needs, string? Score, string? Win, bool Map, RankingPeriod Period, bool Region)
{
    /// <summary>Rows per board.</summary>
    public const int Limit = 10;

    /// <summary>Ids per friend batch.</summary>
    public const int Batch = 10;

    /// <summary>The score ranking's boards.</summary>
    public static readonly RankingQuery LoadRangking = new("LoadRangking", "Score", ["Score", "Win"], "Score", "Win", false, RankingPeriod.All, false);
    public static readonly RankingQuery LoadDayRangking = new("LoadDayRangking", "Day_score", ["Day_score", "Day_win"], "Day_score", "Day_win", false, RankingPeriod.Day, false);
    public static readonly RankingQuery LoadMonthRangking = new("LoadMonthRangking", "Month_score", ["Month_score"], "Month_score", "Month_win", false, RankingPeriod.Month, false);
    public static readonly RankingQuery LoadMapRangking = new("LoadMapRangking", "Month_score", ["Month_score"], "Month_score", "Month_win", false, RankingPeriod.Month, true);

    /// <summary>The user-match ranking's boards.</summary>
    public static readonly RankingQuery LoadMultiRangking = new("LoadMultiRangking", "Multi_win", ["Multi_win"], null, "Multi_win", true, RankingPeriod.All, false);
    public static readonly RankingQuery LoadMultiDayRangking = new("LoadMultiDayRangking", "Multi_Day_win", ["Multi_Day_win"], null, "Multi_Day_win", true, RankingPeriod.Day, false);
    public static readonly RankingQuery LoadMultiMonthRangking = new("LoadMultiMonthRangking", "Multi_Month_win", ["Multi_Month_win"], null, "Multi_Month_win", true, RankingPeriod.Month, false);
    public static readonly RankingQuery LoadMultiMapRangking = new("LoadMultiMapRangking", "Multi_Month_win", ["Multi_Month_win", "Multi_Month_score"], "Multi_Month_score", "Multi_Month_win", false, RankingPeriod.Month, true);

    /// <summary>The friend batches (one record per messenger id, this month's counters).</summary>
    public static readonly RankingQuery LoadFriendRangking = new("LoadFriendRangking", "Month_score", ["Month_score"], "Month_score", "Month_win", false, RankingPeriod.Month, false);
    public static readonly RankingQuery LoadMultiFriendRangking = new("LoadMultiFriendRangking", "Multi_Month_win", ["Multi_Month_win"], null, "Multi_Month_win", true, RankingPeriod.Month, false);

    /// <summary>Every board query.</summary>
    public static readonly RankingQuery[] Boards =
    [
        LoadRangking, LoadDayRangking, LoadMonthRangking, LoadMapRangking,
        LoadMultiRangking, LoadMultiDayRangking, LoadMultiMonthRangking, LoadMultiMapRangking,
    ];

    /// <summary>The period's field and its current value ("LastDay" "yyyyMMdd", "LastMonth" "yyyyMM").</summary>
    public static (string field, string value)? PeriodFilter(RankingPeriod period, DateTime localNow) => period switch
    {
        RankingPeriod.Day => ("LastDay", localNow.ToString("yyyyMMdd", CultureInfo.InvariantCulture)),
        RankingPeriod.Month => ("LastMonth", localNow.ToString("yyyyMM", CultureInfo.InvariantCulture)),
        _ => null,
    };

    /// <summary>Most records one board reads while skipping values no counter holds.</summary>
    public const int MaxRead = 160;

    /// <summary>The board's query: the region first (its index holds the region's rows in order), then the period.</summary>
    public Query Build(CollectionReference ranking, DateTime localNow, int mapCode, int limit = Limit)
    {
        Query q = ranking;
        if (Region) q = q.WhereEqualTo("Map_code", mapCode);
        if (PeriodFilter(Period, localNow) is { } p) q = q.WhereEqualTo(p.field, p.value);
        return q.WhereGreaterThan(Order, -1L).OrderByDescending(Order).Limit(limit);
    }

    /// <summary>The records of a batch of messenger ids in the period, highest first: one "in" query, which the
    /// index of "Kakao" and the order field serves (each id's rows in order, merged).</summary>
    public Query BuildFriend(CollectionReference ranking, IReadOnlyList<string> kakao, DateTime localNow)
    {
        Query q = ranking.WhereIn("Kakao", kakao);
        if (PeriodFilter(Period, localNow) is { } p) q = q.WhereEqualTo(p.field, p.value);
        return q.WhereGreaterThan(Order, -1L).OrderByDescending(Order);
    }

    /// <summary>The row of a record, or null when it lacks a needed field or holds there what no counter reads as
    /// (a missing column, or the text "NaN", counts as 0).</summary>
    public RankingRow? Row(DocumentSnapshot d)
    {
        if (!d.Exists) return null;
        foreach (var f in Needs)
            if (!d.ContainsField(f) || RankingValues.Value(d, f) is null) return null;
        return new RankingRow(Shown.Name(d.GetText("Name")), RankingValues.Value(d, "Tier") ?? 0,
            Score is null ? 0 : RankingValues.Value(d, Score) ?? 0, Win is null ? 0 : RankingValues.Value(d, Win) ?? 0,
            Map ? Shown.Name(RankingValues.Text(d, "Map_name")) : "");
    }

    /// <summary>Runs a board query: its rows in the order the store returned them, one per messenger id.</summary>
    public async Task<List<RankingRow>> RunAsync(DocumentStore users, DateTime localNow, int mapCode)
    {
        // A number above every counter (left from before the service checked them) is skipped; the board then reads
        // further down the same index, so it still shows its ten rows.
        for (var limit = 2 * Limit; ; limit *= 4)
        {
            var snap = await Build(users.Collection("UserRanking"), localNow, mapCode, limit).GetSnapshotAsync().ConfigureAwait(false);
            var rows = RankingValues.OnePerPlayer(snap.Documents, Row).Take(Limit).ToList();
            if (rows.Count == Limit || snap.Count < limit || limit * 4 > MaxRead) return rows;
        }
    }

    /// <summary>Runs one friend batch (at most <see cref="Batch"/> ids): the rows of the ids that have a record.</summary>
    public async Task<List<FriendRankingData>> RunFriendsAsync(DocumentStore users, IReadOnlyList<string> ids, DateTime localNow)
    {
        if (ids.Count > Batch) throw new ArgumentException($"a friend batch holds at most {Batch} ids", nameof(ids));
        if (ids.Count == 0) return new();
        var snap = await BuildFriend(users.Collection("UserRanking"), ids.Distinct().ToList(), localNow).GetSnapshotAsync().ConfigureAwait(false);
        // One row per messenger id (every record of the batch has one): its best record.
        return RankingValues.OnePerPlayer(snap.Documents, Row).Select(r => new FriendRankingData(r.name, r.tier, r.map, r.win, r.score)).ToList();
    }
}
