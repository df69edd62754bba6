/*
 * Measures the game records in four stages that share only the process: local file writes, the
 * feed page, a replay and the feed queries. The two screen stages each build a headless host with
 * an embedded cloud through Host, time single steps and hand the samples to Report. The query
 * stage seeds a fresh collection in each available database, then checks both the chosen index and
 * the latency. A stage returns false when it misses its goal, and throws when what it measures did
 * not happen at all, since its figures would then mean nothing.
 */
using System.Diagnostics;
using Tesmor.Cloud;
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Engine;
using Tesmor.Cloud.Server.Storage;
using Tesmor.Cloud.Storage;
using Tesmor.Engine;
using Tesmor.Engine.Headless;
using Tesmor.Game.Foundation.Cloud;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Records;
using static Tesmor.Bench.CloudBenchSupport;

namespace Tesmor.Bench;

/// <summary>
/// The game records: writing the local file with 50 records (goal under 10 ms); the feed page filling its 30 rows
/// and a replay at x3, main-thread frame times on the headless host (goal: p99 under 4 ms); the five feed queries
/// over 100,000 public records on SQLite and PostgreSQL (goal: p99 under 20 ms), each read through its index in
/// order without a sort, which is checked on the plans.
/// </summary>
public sealed class RecordsBench : IBenchSubject
{
    public string Name => "records";
    public string Summary => "local record file, feed page and x3 replay frame ms, feed queries over 100,000 records [--records N]";

    public int Run(string[] args)
    {
        int records = args.Length >= 2 && args[0] == "--records" ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 100_000;
        // The results are joined with &=, which does not short-circuit, so a missed goal still
        // lets the later stages run and print. An exception does end the run.
        bool ok = LocalFile();
        ok &= FeedPage();
        ok &= Replay();
        ok &= Queries(records).GetAwaiter().GetResult();
        return ok ? 0 : 1;
    }

    private static string TempDir() => Directory.CreateTempSubdirectory("tesmor-records-bench").FullName;

    private static bool LocalFile()
    {
        var dir = TempDir();
        var sample = RecordVisualScenes.Sample();
        // Clones the sample once per entry, so the list holds 50 separate records and not one
        // reference repeated 50 times.
        var list = Enumerable.Range(0, 50).Select(_ => RecodePlayManager.CloneList([sample])[0]).ToList();
        var store = new RecodeStore(dir);
        var ms = new List<double>();
        for (int i = 0; i < 60; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            if (!store.Write(list)) throw new InvalidOperationException("the record file was not written");
            // The first 10 of 60 writes are warm-up and are not kept, which leaves 50 samples.
            if (i >= 10) ms.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        // The size has to be read before the next line removes the directory.
        long size = new FileInfo(store.Path).Length;
        Directory.Delete(dir, true);
        ms.Sort();
        // With 50 samples the index is (int)49.5 = 49, the last one, so the goal is in effect held
        // against the slowest write.
        double p99 = ms[(int)(ms.Count * 0.99)];
        Console.WriteLine(FormattableString.Invariant($"records local file: 50 records ({size / 1024} KiB) written in median {ms[ms.Count / 2]:F2} ms, p99 {p99:F2} ms (goal: under 10 ms)"));
        return p99 < 10;
    }

    /// <summary>
    /// Builds the engine, cloud and player that a screen stage needs. The caller owns the result
    /// and must detach the cloud from the engine and then dispose it.
    /// </summary>
    private static (HeadlessHost host, CloudConnection cloud, string dir) Host()
    {
        var dir = TempDir();
        var host = new HeadlessHost(new EngineOptions { DataDirectory = dir, RandomSeed = 1 }) { FailOnError = true };
        // Comes before the cloud is attached and the player's save is filled in, so that both
        // happen with this engine current.
        host.Engine.MakeCurrent();
        // Cloud callbacks are posted to the engine's dispatcher, so they run only when a host step
        // or Pump drains it.
        var cloud = CloudConnection.OpenEmbedded(Path.Combine(dir, "cloud.db"), new CloudDispatcher(host.Engine.Dispatcher.Post));
        AppCloud.Attach(host.Engine, cloud);
        var p = save.instance;
        (p.userId, p.kakao_Id, p.id, p.my_do_name, p.my_map_name, p.my_map_code) = ("bench1o", "k42", "벤치", "서울", "역삼동", 1234);
        return (host, cloud, dir);
    }

    private static bool FeedPage()
    {
        var (host, cloud, dir) = Host();
        var json = RecodeJson.Write(RecordVisualScenes.Sample());
        // Seeds 60 documents, twice what the page shows, so a full page is available. Views rise
        // with i while times go back a minute each, so ordering by views and by time gives
        // opposite results.
        var batch = cloud.UserStore.StartBatch();
        for (int i = 0; i < 60; i++)
            batch.Set(cloud.UserStore.Collection(RecodeCloud.Feed).Document("d" + i), new Dictionary<string, object?>
            {
                ["recode"] = json, ["user"] = "k" + i, ["user_name"] = "플레이어" + i, ["user_map"] = "서울 강남구", ["title"] = "재밌는 판 " + i,
                ["view"] = (long)i, ["heart"] = 0L, ["time"] = DateTime.UtcNow.AddMinutes(-i), ["map_code"] = 1234L, ["mode"] = "ai",
            });
        // The commit is pumped to its end before the page exists, so the first opening already
        // finds all the documents.
        Pump(host, batch.CommitAsync());
        RecodePlayManager.Ensure(host.Engine, dir);
        var page = VistrelManager.AddTo(host.Engine);
        host.Step(3);
        var frames = new List<double>();
        // Opens and closes the page 43 times; the first 3 rounds are warm-up, so 40 rounds reach
        // the report.
        for (int n = 0; n < 43; n++)
        {
            var round = new List<double>();
            long t0 = Stopwatch.GetTimestamp();
            // The opening call is timed as a sample of its own, because its work also holds up the
            // main thread.
            page.OnVistrel();
            round.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            // Stays at -1 until the page is full, becomes 0 on that frame and then counts ten
            // more, so the frames just after filling are measured too.
            int after = -1;
            while (after < 10)
            {
                t0 = Stopwatch.GetTimestamp();
                host.Step();
                round.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                // Full means ready with all the rows active. Until then the thread sleeps only
                // when the dispatcher has nothing pending, which gives background work time; the
                // sample is already taken, so the sleep is not in it.
                if (after >= 0 || (page.ready && page.feed_rows.Count(r => r.GameObject.ActiveSelf) == VistrelManager.Rows)) after++;
                else if (host.Engine.Dispatcher.Pending == 0) Thread.Sleep(1);
            }
            // Closing and the two steps after it are untimed; they let the page settle before it
            // is opened again.
            page.CloseVistrel();
            host.Step(2);
            if (n >= 3) frames.AddRange(round);
        }
        AppCloud.Detach(host.Engine);
        cloud.DisposeAsync().AsTask().GetAwaiter().GetResult();
        return Report("records feed page, 30 rows", frames);
    }

    private static bool Replay()
    {
        var (host, cloud, _) = Host();
        host.Engine.Scenes.Register(ReplayScene.Name, e => ReplayScene.Build(e, RecordVisualScenes.Sample()));
        host.Engine.Scenes.LoadSceneNow(ReplayScene.Name);
        // The instance is read only after the scene has been loaded, since loading is what builds
        // the replay screen.
        var screen = ShowReplay.instance!;
        host.Step();
        // Two presses bring the replay to the x3 speed that the report line names.
        screen.ReplaySpeed();
        screen.ReplaySpeed();
        var frames = new List<double>();
        int shown = 0;
        screen.game_shown += (_, _) => shown++;
        // Runs until two results have been shown or 3,000 frames have passed. The first 60 frames
        // are left out as warm-up, so at most 2,940 are reported.
        for (int i = 0; i < 3000 && shown < 2; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            host.Step();
            if (i >= 60) frames.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        AppCloud.Detach(host.Engine);
        cloud.DisposeAsync().AsTask().GetAwaiter().GetResult();
        // Without a single result the frames would not cover a replay through to its end, so no
        // figure is given. The cloud is already detached and disposed at this point.
        if (shown == 0) throw new InvalidOperationException("the replay showed no result");
        return Report($"records replay at x3 ({shown} results)", frames);
    }

    /// <summary>
    /// Sorts the caller's list in place and needs at least one sample, because an empty list would
    /// give index -1.
    /// </summary>
    private static bool Report(string what, List<double> ms)
    {
        ms.Sort();
        // Rounds the position down and caps it at the last sample: for 150 frames, p99 reads index
        // 148, the second slowest.
        double P(double q) => ms[Math.Min(ms.Count - 1, (int)(ms.Count * q))];
        Console.WriteLine(FormattableString.Invariant($"{what}: {ms.Count} frames, median {P(0.5):F3} ms, p99 {P(0.99):F3} ms, max {ms[^1]:F3} ms (goal: p99 under 4 ms)"));
        return P(0.99) < 4;
    }

    /// <summary>
    /// Waits for a task whose completion may depend on callbacks posted to this thread's
    /// dispatcher. Simply blocking on the task would leave those callbacks unrun and could hang.
    /// </summary>
    private static void Pump(HeadlessHost host, Task t)
    {
        while (!t.IsCompleted)
        {
            host.Engine.Dispatcher.Drain();
            Thread.Sleep(1);
        }
        // The task is complete here, so this does not wait; it rethrows the task's exception if it
        // failed.
        t.GetAwaiter().GetResult();
    }

    /// <summary>The feed's indexes: what the five tab queries read through.</summary>
    public static readonly string[] Indexes = ["view", "time", "map_code,time", "user,time"];

    private static async Task<bool> Queries(int records)
    {
        var dir = TempDir();
        try
        {
            bool ok = await Measure("sqlite", SqliteCloudStorage.Open(Path.Combine(dir, "feed.db")), records);
            // PostgreSQL is measured only when a connection is configured; skipping it leaves the
            // result to SQLite alone.
            if (Postgres is { } pg) ok &= await Measure("postgres", await PostgresCloudStorage.OpenAsync(pg), records);
            else Console.WriteLine("records feed queries postgres: skipped (TESMOR_PG is not set)");
            return ok;
        }
        finally
        {
            // Measure has disposed its backend by now, on success or failure. A file that still
            // cannot be deleted must not replace the benchmark's result, so an IOException is
            // ignored.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    private static async Task<bool> Measure(string name, ICloudStorage storage, int records)
    {
        await using var backend = new EmbeddedBackend(storage);
        // A collection of its own per run, so runs on one database never mix.
        string feed = RecodeCloud.Feed + Guid.NewGuid().ToString("N")[..8];
        // The fixed seed gives every run the same views and record ages relative to now.
        var random = new Random(7);
        var json = "{\"mode\":\"ai\",\"ai_recode\":[{\"ai_recode\":[{\"time\":0,\"packet\":[\"11\",\"0\",\"8\",\"x\"]}]}]}";
        var now = DateTime.UtcNow;
        // The indexes are created before any record is written, so the seeding time includes
        // keeping them up to date.
        foreach (var f in Indexes) await backend.EnsureIndexAsync(CloudProjects.Secondary, feed, f);
        long seed0 = Stopwatch.GetTimestamp();
        for (int start = 0; start < records; start += CloudLimits.MaxBatchWrites)
        {
            // The last batch takes only the remainder. Users repeat every 5,000 records and map
            // codes every 250, so 100,000 records give 20 per user and 400 per code. Map code 1042
            // and user u42 first occur at i = 42, so a run needs at least 43 records for those
            // queries to find anything.
            var writes = Enumerable.Range(start, Math.Min(CloudLimits.MaxBatchWrites, records - start)).Select(i =>
                new DocumentWrite(CloudProjects.Secondary, $"{feed}/d{i}", WriteKind.Set, CloudValue.FromFields(new Dictionary<string, object?>
                {
                    ["recode"] = json, ["user"] = "u" + i % 5000, ["user_name"] = "p" + i, ["title"] = "t" + i, ["view"] = (long)random.Next(0, 100_000),
                    ["heart"] = 0L, ["time"] = now.AddSeconds(-random.Next(0, 90 * 86400)), ["map_code"] = (long)(1000 + i % 250), ["mode"] = "ai",
                }))).ToArray();
            await backend.CommitAsync(CommitRequest.Of(writes));
        }
        double seedS = Stopwatch.GetElapsedTime(seed0).TotalSeconds;
        // Record times spread evenly over 90 days, so a 30-day cutoff keeps about a third of them.
        var since = CloudValue.Timestamp(CloudTimestamp.FromDateTime(now.AddDays(-30)));
        // Picks u0, u37 and so on up to u333, ten different users among the 5,000.
        var friends = Enumerable.Range(0, 10).Select(i => CloudValue.Text("u" + i * 37)).ToArray();
        // Each tab is paired with the index it must be read through, spelled exactly as in Indexes
        // because the names are compared as strings. The heart tab orders by view, not by the
        // heart field.
        var queries = new (string tab, QuerySpec q, string index)[]
        {
            ("heart", new QuerySpec(CloudProjects.Secondary, feed, [], [new QueryOrder("view", true)], 30), "view"),
            ("map", new QuerySpec(CloudProjects.Secondary, feed, [new QueryFilter("map_code", FilterOp.Equal, CloudValue.Integer(1042))], [new QueryOrder("time", true)], 30), "map_code,time"),
            ("time", new QuerySpec(CloudProjects.Secondary, feed, [new QueryFilter("time", FilterOp.GreaterThan, since)], [new QueryOrder("time", true)], 30), "time"),
            ("my", new QuerySpec(CloudProjects.Secondary, feed, [new QueryFilter("user", FilterOp.Equal, CloudValue.Text("u42"))], [new QueryOrder("time", true)], 30), "user,time"),
        };
        // The friend tab: a batch of ten ids, one ordered read per id, merged.
        var batch = friends.Select(f => new QuerySpec(CloudProjects.Secondary, feed, [new QueryFilter("user", FilterOp.Equal, f)], [new QueryOrder("time", true)], 31)).ToArray();
        bool ok = true;
        foreach (var (tab, q, index) in queries)
        {
            // The planner is told which indexes exist through the predicate, so its choice can be
            // checked apart from what the database itself reports below.
            var plan = QueryPlan.Choose(q, f => Indexes.Contains(f));
            string explain = storage switch
            {
                SqliteCloudStorage s => s.ExplainIndexScan(q, index),
                PostgresCloudStorage p => await p.ExplainIndexScanAsync(q, index),
                _ => "",
            };
            // SQLite reports a sort step as a temporary B-tree and PostgreSQL as a Sort node;
            // either one means the index did not supply the order.
            bool sorts = explain.Contains("TEMP B-TREE", StringComparison.OrdinalIgnoreCase) || explain.Contains("Sort", StringComparison.Ordinal);
            // Speed alone does not pass: the planner must pick the expected index and call the
            // read ordered, and the database must not sort.
            bool planned = plan.IndexField == index && plan.Ordered && !sorts;
            var ms = new List<double>();
            for (int i = 0; i < 60; i++)
            {
                long t0 = Stopwatch.GetTimestamp();
                var r = await backend.QueryAsync(q);
                if (i >= 10) ms.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                // An empty answer would be quick for the wrong reason, so it ends the run instead
                // of counting as a good time.
                if (r.Documents.Count == 0) throw new InvalidOperationException($"the {tab} query found nothing");
            }
            ms.Sort();
            double p99 = ms[Math.Min(ms.Count - 1, (int)(ms.Count * 0.99))];
            Console.WriteLine(FormattableString.Invariant($"records feed query {name} {tab}: index {plan.IndexField ?? "none"}, ordered {plan.Ordered}, no sort {!sorts}; {Summary(ms)} (goal: p99 under 20 ms)"));
            ok &= planned && p99 < 20;
        }
        {
            // The ten queries differ only in the user id, so the plan of the first stands for them
            // all.
            var plan = QueryPlan.Choose(batch[0], f => Indexes.Contains(f));
            var ms = new List<double>();
            for (int i = 0; i < 60; i++)
            {
                // One sample covers all ten reads, made one after another, so the 20 ms goal
                // applies to the whole batch. The answers are only collected, so merging their
                // rows is not in the figure.
                long t0 = Stopwatch.GetTimestamp();
                var answers = new List<QueryReadResult>();
                foreach (var q in batch) answers.Add(await backend.QueryAsync(q));
                if (i >= 10) ms.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                // Single friends may have no records in a small run; only a batch that is empty as
                // a whole is an error.
                if (answers.Sum(a => a.Documents.Count) == 0) throw new InvalidOperationException("the friend batch found nothing");
            }
            double p99 = Percentile(ms, 99);
            Console.WriteLine(FormattableString.Invariant($"records feed query {name} friend (batch of 10 ids): index {plan.IndexField ?? "none"}, ordered {plan.Ordered}; {Summary(ms)} (goal: p99 under 20 ms)"));
            ok &= plan.IndexField == "user,time" && p99 < 20;
        }
        Console.WriteLine(FormattableString.Invariant($"records feed queries {name}: {records} records seeded in {seedS:F1} s"));
        return ok;
    }
}
