/*
 * Runs the ranking queries against real storage, on SQLite in a temporary directory and on
 * PostgreSQL in a schema of its own. Open gives a test its connection together with a drop
 * function, which the test calls in a finally block so that cleanup runs even after a failed
 * assertion. One test stores records with stale, missing and odd values and compares the boards'
 * rows; the other looks at a single friend batch and the index plan behind it. Where PostgreSQL is
 * not configured outside CI, Open returns null and the test ends without checking anything.
 */
using Npgsql;
using Tesmor.Cloud;
using Tesmor.Cloud.Engine;
using Tesmor.Cloud.Server.Storage;
using Tesmor.Cloud.Storage;
using Tesmor.Game.Social;

namespace Tesmor.Lobby.Tests;

/// <summary>The board queries' order and filters, on both storages.</summary>
public sealed class RankingQueryTests
{
    public static TheoryData<string> Kinds => new() { "sqlite", "postgres" };

    /// <summary>
    /// In the form the records use, this is the day "20260305" and the month "202603".
    /// </summary>
    private static readonly DateTime Now = new(2026, 3, 5, 12, 0, 0);

    /// <summary>An embedded connection over a fresh storage of the kind, or null when PostgreSQL is not configured here.</summary>
    internal static async Task<(CloudConnection cloud, Func<Task> drop)?> Open(string kind)
    {
        if (kind == "sqlite")
        {
            var dir = Directory.CreateTempSubdirectory("tesmor-rank-").FullName;
            var c = new CloudConnection(new EmbeddedBackend(SqliteCloudStorage.Open(Path.Combine(dir, "cloud.db"))));
            // The connection is disposed first, since an open database file can block the delete.
            // An IOException then leaves the directory behind but does not fail the test.
            return (c, async () => { await c.DisposeAsync(); try { Directory.Delete(dir, true); } catch (IOException) { } });
        }
        var pg = Environment.GetEnvironmentVariable("TESMOR_PG");
        if (string.IsNullOrEmpty(pg))
        {
            // A CI run must not skip the PostgreSQL cases unnoticed, so there the missing setting
            // throws.
            if (Environment.GetEnvironmentVariable("CI") == "true") throw new InvalidOperationException("TESMOR_PG is not set");
            return null;
        }
        // A random name keeps runs on one server apart, and the search path points the storage's
        // connection at the new schema.
        var schema = "r_" + Guid.NewGuid().ToString("N");
        var cs = new NpgsqlConnectionStringBuilder(pg) { SearchPath = schema }.ConnectionString;
        var cloud = new CloudConnection(new EmbeddedBackend(await PostgresCloudStorage.OpenAsync(cs)));
        return (cloud, async () =>
        {
            await cloud.DisposeAsync();
            // The drop goes through the plain connection string and runs only after the cloud
            // connection is disposed. CASCADE removes what the schema holds along with it.
            await using var conn = new NpgsqlConnection(pg);
            await conn.OpenAsync();
            await using var cmd = new NpgsqlCommand($"DROP SCHEMA IF EXISTS \"{schema}\" CASCADE", conn);
            await cmd.ExecuteNonQueryAsync();
        });
    }

    /// <summary>
    /// The messenger id is the name and "o", so "a" gives "ao". A counter that is not passed stays
    /// missing from the record, which some cases rely on.
    /// </summary>
    private static Dictionary<string, object?> Rec(string name, int map, string day, string month, params (string f, object? v)[] counters)
    {
        var d = new Dictionary<string, object?> { ["Name"] = name, ["Kakao"] = name + "o", ["Tier"] = 5, ["Map_code"] = map, ["Map_name"] = "동" + map, ["LastDay"] = day, ["LastMonth"] = month };
        foreach (var (f, v) in counters) d[f] = v;
        return d;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Each_board_ranks_its_field_highest_first_counting_only_the_current_day_or_month_and_numbers(string kind)
    {
        if (await Open(kind) is not var (cloud, drop)) return;
        try
        {
            var users = cloud.UserStore;
            var ranking = users.Collection("UserRanking");
            var today = "20260305"; var yesterday = "20260304"; var month = "202603"; var lastMonth = "202602";
            var records = new Dictionary<string, Dictionary<string, object?>>
            {
                ["a"] = Rec("a", 1, today, month, ("Score", 500), ("Win", 5), ("Day_score", 50), ("Day_win", 1), ("Month_score", 300), ("Month_win", 3), ("Multi_win", 2), ("Multi_Day_win", 2), ("Multi_Month_win", 2), ("Multi_Month_score", 20)),
                // The same player's other device (its messenger id is "a"'s), lower everywhere: the player ranks once.
                ["a2"] = Rec("a", 1, today, month, ("Score", 400), ("Win", 4), ("Day_score", 40), ("Day_win", 1), ("Month_score", 290), ("Month_win", 2), ("Multi_win", 1), ("Multi_Day_win", 1), ("Multi_Month_win", 1), ("Multi_Month_score", 10)),
                ["b"] = Rec("b", 1, today, month, ("Score", 900), ("Win", 9), ("Day_score", 90), ("Day_win", 2), ("Month_score", 100), ("Month_win", 1), ("Multi_win", 7), ("Multi_Day_win", 1), ("Multi_Month_win", 5), ("Multi_Month_score", 50)),
                // Counters of an earlier day and month: only the all-time boards count them.
                ["old"] = Rec("old", 1, yesterday, lastMonth, ("Score", 700), ("Win", 7), ("Day_score", 999), ("Day_win", 9), ("Month_score", 999), ("Month_win", 9), ("Multi_win", 3), ("Multi_Day_win", 9), ("Multi_Month_win", 9), ("Multi_Month_score", 90)),
                // Another region.
                ["far"] = Rec("far", 2, today, month, ("Score", 100), ("Win", 1), ("Day_score", 10), ("Day_win", 1), ("Month_score", 200), ("Month_win", 2), ("Multi_win", 1), ("Multi_Day_win", 3), ("Multi_Month_win", 3), ("Multi_Month_score", 30)),
                // Values no counter holds: a text sorts above every number, a huge number above every counter.
                ["text"] = Rec("text", 1, today, month, ("Score", "99999"), ("Win", 1), ("Day_score", "9"), ("Day_win", 1), ("Month_score", "9"), ("Multi_win", "9"), ("Multi_Month_win", "9")),
                ["huge"] = Rec("huge", 1, today, month, ("Score", 1L << 62), ("Win", 1), ("Month_score", 1L << 40), ("Multi_win", -3)),
                // A record without "Win" is no row of the all-time score board; the region user-match board needs both fields.
                ["nowin"] = Rec("nowin", 1, today, month, ("Score", 800), ("Multi_Month_win", 4)),
                // The text "NaN" in a counter, and a counter missing, count as 0.
                ["nan"] = Rec("nan", 1, today, month, ("Score", 600), ("Win", "NaN"), ("Month_score", 250)),
            };
            foreach (var (id, f) in records) await ranking.Document(id).SetAsync(f);
            // Names and values stand side by side for the reader, but the checks sort both, so the
            // order within a case does not matter.
            var cases = new (RankingQuery q, string[] names, int[] values)[]
            {
                (RankingQuery.LoadRangking, ["b", "a", "old", "far", "nan"], [900, 500, 700, 100, 600]),
                (RankingQuery.LoadDayRangking, ["b", "a", "far"], [90, 50, 10]),
                (RankingQuery.LoadMonthRangking, ["a", "far", "b", "nan"], [300, 200, 100, 250]),
                (RankingQuery.LoadMapRangking, ["a", "b", "nan"], [300, 100, 250]),
                (RankingQuery.LoadMultiRangking, ["b", "old", "a", "far"], [7, 3, 2, 1]),
                (RankingQuery.LoadMultiDayRangking, ["far", "a", "b"], [3, 2, 1]),
                (RankingQuery.LoadMultiMonthRangking, ["b", "nowin", "far", "a"], [5, 4, 3, 2]),
                (RankingQuery.LoadMultiMapRangking, ["b", "a"], [5, 2]),
            };
            foreach (var (q, names, values) in cases)
            {
                // The 1 is the region: the region boards list records with Map_code 1 and leave
                // out "far", which has 2.
                var rows = await q.RunAsync(users, Now, 1);
                // Sorted names are compared as whole sequences, so a player listed twice fails
                // too, as "a" would be if the record "a2" also gave a row.
                Assert.True(names.OrderBy(n => n).SequenceEqual(rows.Select(r => r.name).OrderBy(n => n)), $"{q.Name}: {string.Join(",", rows.Select(r => r.name))}");
                // A board sorts by its score or by its wins, and the value compared has to be the
                // one it sorts on.
                var shown = rows.Select(r => q.Order == q.Score ? r.score : r.win).ToArray();
                Assert.True(shown.SequenceEqual(shown.OrderByDescending(v => v)), $"{q.Name} is not highest first: {string.Join(",", shown)}");
                Assert.True(values.OrderByDescending(v => v).SequenceEqual(shown), $"{q.Name}: {string.Join(",", shown)}");
                Assert.All(rows, r => Assert.Equal(5, r.tier));
                if (q.Map) Assert.All(rows, r => Assert.StartsWith("동", r.map));
                // On the all-time board the "Win" of "nan" is a text, and on the month boards its
                // "Month_win" is missing; both must read as 0.
                if (rows.FirstOrDefault(r => r.name == "nan") is { } nan) Assert.Equal(0, nan.win);
            }
            // A friend batch: one record per id, this month's, ids without one give none.
            var friends = await RankingQuery.LoadFriendRangking.RunFriendsAsync(users, ["ao", "oldo", "faro", "nobodyo"], Now);
            // "oldo" has only last month's record and "nobodyo" has none, so two of the four ids
            // give a row. For "ao" the next check wants 300, the better of its two records with
            // 300 and 290.
            Assert.Equal(["a", "far"], friends.Select(r => r.id).OrderBy(n => n));
            Assert.Equal(300, friends.Single(r => r.id == "a").score);
            // Eleven ids are one over the limit of a batch. GetResult rethrows the exception
            // itself and not an AggregateException, so the check holds whether the call or its
            // task throws.
            Assert.Throws<ArgumentException>(() => { _ = RankingQuery.LoadFriendRangking.RunFriendsAsync(users, [.. Enumerable.Range(0, 11).Select(i => "k" + i)], Now).GetAwaiter().GetResult(); });
        }
        finally { await drop(); }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task A_friend_batch_is_one_in_query_read_through_the_messenger_id_index_highest_first(string kind)
    {
        if (await Open(kind) is not var (cloud, drop)) return;
        try
        {
            var users = cloud.UserStore;
            var ranking = users.Collection("UserRanking");
            // Ten friends' records of this month and crowds of others: a batch reads only its ids' rows.
            var batch = users.StartBatch();
            // As 37 and 101 share no factor, i * 37 % 101 differs for the first 101 values of i,
            // so the ten friends have no ties. p3 gets last month and must be missing from the
            // result.
            for (var i = 0; i < 200; i++)
                batch.Set(ranking.Document("p" + i), Rec("p" + i, 1, "20260305", i == 3 ? "202602" : "202603", ("Month_score", i * 37 % 101), ("Month_win", i)));
            // A second record under a friend's messenger id counts once, with the better score.
            var dup = Rec("dup", 1, "20260305", "202603", ("Month_score", 1));
            // p5 has 5 × 37 % 101 = 84, so the score of 1 in this second record must lose.
            dup["Kakao"] = "p5o";
            batch.Set(ranking.Document("dup"), dup);
            await batch.CommitAsync();
            var ids = Enumerable.Range(0, 10).Select(i => "p" + i + "o").ToList();
            var rows = await RankingQuery.LoadFriendRangking.RunFriendsAsync(users, ids, Now);
            // Nine rows are left without p3, from p8 with 94, p5 with 84 and p2 with 74 down to
            // p0, whose score of 0 still gives a row.
            var expected = Enumerable.Range(0, 10).Where(i => i != 3).Select(i => (name: "p" + i, score: i * 37 % 101))
                .OrderByDescending(r => r.score).ToList();
            Assert.Equal(expected.Select(r => r.name), rows.Select(r => r.id));
            Assert.Equal(expected.Select(r => r.score), rows.Select(r => r.score));

            var storage = ((EmbeddedBackend)cloud.Backend).Storage;
            var shape = RankingQuery.LoadFriendRangking.BuildFriend(ranking, ids, Now).Spec;
            Assert.True(await storage.HasIndexAsync(shape.Project, "UserRanking", "Kakao,Month_score"));
            // The planner is told that only the index on Kakao and Month_score exists. It must
            // choose that index with ten ranges, one for each id, and report the result as
            // ordered.
            var plan = QueryPlan.Choose(shape, f => f == "Kakao,Month_score");
            Assert.Equal(("Kakao,Month_score", true, 10), (plan.IndexField, plan.Ordered, plan.Ranges.Count));
        }
        finally { await drop(); }
    }
}
