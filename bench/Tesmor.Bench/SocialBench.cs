/*
 * Times two social features and turns each result into an exit code, 0 when the goals hold and 1
 * otherwise. The board bench seeds a throwaway database, runs each query once so that its index
 * exists, then times it and checks its plan, so that order matters; one fixed clock feeds both the
 * seeded date stamps and the queries. The frame bench scripts rounds of play on a headless engine
 * and times only the engine's steps. Both sort their samples and read percentiles by index.
 */
using System.Diagnostics;
using System.Globalization;
using Npgsql;
using Tesmor.Cloud;
using Tesmor.Cloud.Engine;
using Tesmor.Cloud.Server.Storage;
using Tesmor.Cloud.Storage;
using Tesmor.Engine;
using Tesmor.Engine.Headless;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Social;

namespace Tesmor.Bench;

/// <summary>
/// The ranking boards on 100,000 ranking records (SQLite, and PostgreSQL with TESMOR_PG): every board query and the
/// friends board (20 friends and the player in batches) timed over many runs (goal: p99 under 20 ms), each board
/// filled (10 rows), and each board's plan checked: it reads the index of its equality and order fields in order
/// and stops at the limit, without a sort.
/// </summary>
public sealed class SocialBoardsBench : IBenchSubject
{
    public string Name => "social-boards";
    public string Summary => "ranking boards on 100,000 records: query p99 ms, rows, plans on SQLite and PostgreSQL [--records N] [--runs N]";

    /// <summary>
    /// Must agree with the stamps Seed writes, "20260305" for the day and "202603" for the month;
    /// moving one without the other changes which records count as current.
    /// </summary>
    private static readonly DateTime Now = new(2026, 3, 5, 12, 0, 0);

    public int Run(string[] args)
    {
        var records = Arg(args, "--records", 100_000);
        var runs = Arg(args, "--runs", 200);
        var ok = Storage("sqlite", records, runs);
        // An empty variable counts as unset. The &= does not short-circuit, so PostgreSQL is
        // measured even after SQLite has missed a goal.
        if (Environment.GetEnvironmentVariable("TESMOR_PG") is { Length: > 0 }) ok &= Storage("postgres", records, runs);
        else Console.WriteLine("  postgres: TESMOR_PG is not set, skipped");
        return ok ? 0 : 1;
    }

    private static int Arg(string[] args, string name, int fallback)
    {
        // The first occurrence counts. A name in last place, with no value after it, gives the
        // fallback; a value that is not an integer throws.
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }

    private static bool Storage(string kind, int records, int runs)
    {
        // Only one of the two gets a value, and the finally block uses whichever is set to decide
        // what to remove.
        string? dir = null, schema = null;
        ICloudStorage storage;
        if (kind == "sqlite")
        {
            dir = Directory.CreateTempSubdirectory("tesmor-social-bench-").FullName;
            storage = SqliteCloudStorage.Open(Path.Combine(dir, "cloud.db"));
        }
        else
        {
            // A fresh name for each run keeps runs on a shared server apart. It holds only
            // letters, digits and an underscore, so it can be quoted as it is in the DROP
            // statement below.
            schema = "sb_" + Guid.NewGuid().ToString("N");
            storage = PostgresCloudStorage.OpenAsync(new NpgsqlConnectionStringBuilder(Environment.GetEnvironmentVariable("TESMOR_PG")) { SearchPath = schema }.ConnectionString).GetAwaiter().GetResult();
        }
        var cloud = new CloudConnection(new EmbeddedBackend(storage));
        var users = cloud.UserStore;
        var ok = true;
        try
        {
            Seed(users, records);
            Console.WriteLine($"{kind}: {records:N0} ranking records");
            // Rounding down to a multiple of 21 picks records whose i / 7 % 3 is 0, which Seed
            // stamps with the current month. With 100,000 records, i = 1 gives 987 ("k987o") and i
            // = 20 gives 19740.
            var friends = Enumerable.Range(1, 20).Select(i => "k" + (i * 21 * 47 % records / 21 * 21) + "o").ToList();
            foreach (var q in RankingQuery.Boards)
            {
                var rows = q.RunAsync(users, Now, 7).GetAwaiter().GetResult();
                var ms = Time(runs, () => q.RunAsync(users, Now, 7).GetAwaiter().GetResult());
                // Built with the same arguments as the timed runs, so the plan checked belongs to
                // the query measured.
                var shape = q.Build(users.Collection("UserRanking"), Now, 7).Spec;
                var (planOk, plan) = Plan(storage, shape);
                // The row count must equal the limit exactly, so a small --records can fail a
                // board by leaving it short, however fast it is.
                var good = rows.Count == RankingQuery.Limit && ms.p99 < 20 && planOk;
                ok &= good;
                Console.WriteLine($"  {q.Name,-24} rows {rows.Count,2}  median {ms.p50:F2} ms  p99 {ms.p99:F2} ms  {plan}  {(good ? "ok" : "NOT OK")}");
            }
            var ids = friends.Append("k0o").ToList();
            var fq = RankingQuery.LoadFriendRangking;
            List<FriendRankingData> Board()
            {
                // Each batch is a query of its own, so the merged rows have to be ordered and cut
                // to the limit again here. This merging is part of the time measured.
                var all = new List<FriendRankingData>();
                for (var i = 0; i < ids.Count; i += RankingQuery.Batch)
                    all.AddRange(fq.RunFriendsAsync(users, ids.Skip(i).Take(RankingQuery.Batch).ToList(), Now).GetAwaiter().GetResult());
                return all.OrderByDescending(r => r.score).Take(RankingQuery.Limit).ToList();
            }
            var fr = Board();
            // The default 200 runs become 40 here, and 20 is the least. With so few samples the
            // p99 is the slowest run.
            var fms = Time(Math.Max(20, runs / 5), () => Board());
            var (fOk, fplan) = Plan(storage, fq.BuildFriend(users.Collection("UserRanking"), ids.Take(RankingQuery.Batch).ToList(), Now).Spec);
            var fgood = fr.Count == RankingQuery.Limit && fms.p99 < 20 && fOk;
            ok &= fgood;
            Console.WriteLine($"  {"friends (20 + own, 3 batches)",-24} rows {fr.Count,2}  median {fms.p50:F2} ms  p99 {fms.p99:F2} ms  {fplan}  {(fgood ? "ok" : "NOT OK")}");
        }
        finally
        {
            // The connection is closed before its directory or schema is removed.
            cloud.DisposeAsync().AsTask().GetAwaiter().GetResult();
            // A directory that cannot be deleted for an I/O error is left behind, so cleanup
            // neither fails the bench nor hides an exception from the measurements.
            if (dir is not null) try { Directory.Delete(dir, true); } catch (IOException) { }
            if (schema is not null)
            {
                using var c = new NpgsqlConnection(Environment.GetEnvironmentVariable("TESMOR_PG"));
                c.Open();
                using var cmd = new NpgsqlCommand($"DROP SCHEMA IF EXISTS \"{schema}\" CASCADE", c);
                cmd.ExecuteNonQuery();
            }
        }
        return ok;
    }

    // Records of 300 regions; a third written this month, a tenth today; a few texts and huge numbers that no board may show.
    private static void Seed(DocumentStore users, int records)
    {
        // The fixed seed gives both databases the same records, so their figures compare.
        var rnd = new Random(7);
        var col = users.Collection("UserRanking");
        for (var b = 0; b < records; b += 400)
        {
            var batch = users.StartBatch();
            for (var i = b; i < Math.Min(records, b + 400); i++)
            {
                var day = i % 10 == 0 ? "20260305" : "20260301";
                var month = i / 7 % 3 == 0 ? "202603" : "202602";
                batch.Set(col.Document("u" + i), new Dictionary<string, object?>
                {
                    ["Kakao"] = "k" + i + "o", ["Name"] = "플레이어" + i, ["Tier"] = 2 + i % 8, ["Map_code"] = i % 300, ["Map_name"] = "동네" + i % 300,
                    ["LastDay"] = day, ["LastMonth"] = month,
                    ["Score"] = i % 5000 == 1 ? "99999999" : rnd.Next(0, 5_000_000), ["Win"] = rnd.Next(0, 3000),
                    ["Day_score"] = rnd.Next(0, 50_000), ["Day_win"] = rnd.Next(0, 30), ["Month_score"] = i % 5000 == 2 ? (object)(1L << 40) : rnd.Next(0, 500_000), ["Month_win"] = rnd.Next(0, 300),
                    ["Multi_win"] = rnd.Next(0, 2000), ["Multi_Day_win"] = rnd.Next(0, 20), ["Multi_Month_win"] = rnd.Next(0, 200), ["Multi_Month_score"] = rnd.Next(0, 90_000),
                });
            }
            batch.CommitAsync().GetAwaiter().GetResult();
        }
        // Each board's first run makes its index.
        foreach (var q in RankingQuery.Boards) q.RunAsync(users, Now, 7).GetAwaiter().GetResult();
        // The friends board is not among the boards looped over above, so it gets its own first
        // run; Plan later asks the storage whether that index exists.
        RankingQuery.LoadFriendRangking.RunFriendsAsync(users, ["k0o"], Now).GetAwaiter().GetResult();
    }

    private static (double p50, double p99) Time(int runs, Action run)
    {
        // Five untimed runs keep first-call costs such as JIT out of the samples.
        for (var i = 0; i < 5; i++) run();
        var ms = new List<double>();
        for (var i = 0; i < runs; i++)
        {
            var t0 = Stopwatch.GetTimestamp();
            run();
            ms.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        ms.Sort();
        // For 200 samples these are indexes 100 and 198, the second slowest; up to 100 samples the
        // second is the maximum. At least one run is needed.
        return (ms[ms.Count / 2], ms[Math.Min(ms.Count - 1, (int)(ms.Count * 0.99))]);
    }

    // The plan chosen with the indexes the store holds, and the database's own plan of that index read.
    private static (bool ok, string text) Plan(ICloudStorage storage, Tesmor.Cloud.Backend.QuerySpec query)
    {
        // An In filter, as in a lookup of many friends, takes precedence over an equality.
        // Equality on LastMonth ordered by Month_score would give the shape
        // "LastMonth,Month_score"; with neither filter the shape is the order field alone.
        var equal = query.Filters.FirstOrDefault(f => f.Op == Tesmor.Cloud.Backend.FilterOp.In)?.Field
            ?? query.Filters.FirstOrDefault(f => f.Op == Tesmor.Cloud.Backend.FilterOp.Equal)?.Field;
        var order = query.Orders[0].Field;
        var shape = equal is null ? order : equal + "," + order;
        var has = storage.HasIndexAsync(query.Project, query.CollectionPath, shape).GetAwaiter().GetResult();
        // The planner is told of this one index only, and only if the storage really holds it, so
        // a missing index shows up as a failed check.
        var plan = QueryPlan.Choose(query, f => f == shape && has);
        var explain = storage switch
        {
            SqliteCloudStorage s => s.ExplainIndexScan(query, shape),
            PostgresCloudStorage p => p.ExplainIndexScanAsync(query, shape).GetAwaiter().GetResult(),
            _ => "",
        };
        // SQLite reports a sort as a temporary B-tree, PostgreSQL as a Sort node followed by its
        // cost.
        var sorted = explain.Contains("TEMP B-TREE", StringComparison.OrdinalIgnoreCase) || explain.Contains("Sort  (", StringComparison.Ordinal) || explain.Contains("Sort (", StringComparison.Ordinal);
        var ok = plan.IndexField == shape && plan.Ordered && !sorted;
        return (ok, $"index {plan.IndexField ?? "none"}{(plan.Ordered ? " in order" : "")}{(sorted ? ", SORTED" : "")}");
    }
}

/// <summary>
/// Main-thread frame times on the headless host while the attendance popup's ten hearts fly and the heart box deals,
/// confirms and reveals, over many rounds (goal: p99 under 4 ms).
/// </summary>
public sealed class SocialFramesBench : IBenchSubject
{
    public string Name => "social-frames";
    public string Summary => "flying hearts and the heart box reveal: main-thread frame ms [--rounds N]";

    public int Run(string[] args)
    {
        // Read only as the first argument, unlike the boards' options. Rounds must exceed three,
        // since the first three give no samples.
        var rounds = args.Length >= 2 && args[0] == "--rounds" ? int.Parse(args[1], CultureInfo.InvariantCulture) : 30;
        var dir = Directory.CreateTempSubdirectory("tesmor-social-frames-").FullName;
        var host = new HeadlessHost(new EngineOptions { DataDirectory = dir, RandomSeed = 1 }) { FailOnError = true };
        var engine = host.Engine;
        engine.MakeCurrent();
        var p = save.instance;
        p.heart = 100;
        var lobby = engine.CreateObject("Lobby");
        SocialLayer.AddTo(engine, lobby);
        host.Step(3);
        var page = HeartPage.instance!;
        var box = EventManager.Ensure(engine).randomHeartBox;
        var ms = new List<double>();
        for (var r = 0; r < rounds; r++)
        {
            page.OnPage();
            box.OnSelectCard(_ => true);
            box.TouchThisCard(r % 3);
            var frames = 0;
            // A round lasts at least 120 frames, then until no hearts are left and the result
            // shows; 400 frames end it regardless.
            while (frames < 400 && (page.count > 0 || page.Flying > 0 || !box.ResultShown || frames < 120))
            {
                // The card touched before the loop is confirmed at frame 60, outside the timed
                // span; the work it causes in later steps is counted.
                if (frames == 60) box.SelectThisCard();
                var t0 = Stopwatch.GetTimestamp();
                host.Step();
                // The first three rounds, one for each card, are warm-up.
                if (r >= 3) ms.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                frames++;
            }
            box.CloseResultPage();
            // Restores the starting hearts so that every round begins from the same balance.
            p.heart = 100;
        }
        try { Directory.Delete(dir, true); } catch (IOException) { }
        ms.Sort();
        double P(double q) => ms[Math.Min(ms.Count - 1, (int)(ms.Count * q))];
        Console.WriteLine($"  hearts and heart box: {ms.Count} frames, median {P(0.5):F3} ms, p99 {P(0.99):F3} ms, max {ms[^1]:F3} ms (goal: p99 under 4 ms)");
        return P(0.99) < 4 ? 0 : 1;
    }
}
