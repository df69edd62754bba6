using System.Diagnostics;
using Tesmor.Cloud;
using Tesmor.Cloud.Engine;
using Tesmor.Cloud.Storage;
using Tesmor.Engine;
using Tesmor.Engine.Headless;
using Tesmor.Game.Foundation.Cloud;
using Tesmor.Game.Foundation.Save;
using Tesmor.Game.Lobby;
using Tesmor.Game.Lobby.Web;
using Tesmor.Game.Social;
using Tesmor.Game.Start;

namespace Tesmor.Bench;

/// <summary>
/// Opening the lobby's heavy pages on the headless host over an embedded store: the web ranking with 100 rows (of
/// 5,000 ranking records in 17 provinces) and the inquiry chat with 200 lines. Reports main-thread frame times from
/// the open to ten frames after the data is shown (goal: p99 under 4 ms), and checks that the ranking query reads
/// its rows through the province-and-score index, in order, without a sort.
/// </summary>
public sealed class LobbyBench : IBenchSubject
{
    public string Name => "lobby-pages";
    public string Summary => "ranking page with 100 rows and chat with 200 lines: main-thread frame ms; ranking index use [--opens N]";

    private sealed class Ok : IWebProbe
    {
        public Task<int> PostAsync(string address) => Task.FromResult(200);
    }

    public int Run(string[] args)
    {
        var opens = args.Length >= 2 && args[0] == "--opens" ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 40;
        var dir = Path.Combine(Path.GetTempPath(), "tesmor-lobby-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var host = new HeadlessHost(new EngineOptions { DataDirectory = dir, RandomSeed = 1 }) { FailOnError = true };
        var engine = host.Engine;
        engine.MakeCurrent();
        var cloud = CloudConnection.OpenEmbedded(Path.Combine(dir, "cloud.db"), new CloudDispatcher(engine.Dispatcher.Post));
        AppCloud.Attach(engine, cloud);
        LobbyServices.Probe = new Ok();
        var p = save.instance;
        (p.userId, p.kakao_Id, p.id, p.my_do_code, p.my_do_name, p.my_map_code, p.my_map_name) = ("bench1o", "k42", "벤치", "11", "서울", 1234, "역삼동");
        Seed(cloud, host);
        ManagerPage.instance.settings.PageBase = "http://127.0.0.1/pages/";
        LobbyScene.AddTo(engine);
        host.Step(5);

        var rank = RankingManager.instance!;
        var rankFrames = Measure(host, opens, () => rank.OnSelectRank(), () => rank.Ranking.View is { Loaded: true } v && ((RankingPage)v).Rows.Count == 100, rank.close_ranking_page);
        var hub = ManagerPage.instance;
        var chatFrames = Measure(host, opens, hub.OnChattingPage, () => hub.delete_chat_List.Count == 200, hub.CloseChattingPage);
        Report("ranking 100 rows", rankFrames);
        Report("chat 200 lines", chatFrames);

        var storage = (SqliteCloudStorage)((EmbeddedBackend)cloud.Backend).Storage;
        var query = cloud.UserStore.Collection("UserRanking").WhereEqualTo("Top_Map_code", "11").OrderByDescending("Score").Limit(RankingPage.Limit).Spec;
        var indexes = new HashSet<string>(StringComparer.Ordinal);
        foreach (var f in new[] { "Top_Map_code,Score", "Score", "Top_Map_code" })
            if (storage.HasIndexAsync("Secondary", "UserRanking", f).GetAwaiter().GetResult()) indexes.Add(f);
        var plan = QueryPlan.Choose(query, indexes.Contains);
        var explain = storage.ExplainIndexScan(query, "Top_Map_code,Score");
        var ok = plan.IndexField == "Top_Map_code,Score" && plan.Ordered && !explain.Contains("TEMP B-TREE", StringComparison.OrdinalIgnoreCase);
        Console.WriteLine($"  ranking query: index {plan.IndexField ?? "none"}, ordered {plan.Ordered}, limit {RankingPage.Limit}; SQLite: {explain.Replace('\n', ';')}");
        Console.WriteLine(ok ? "  index use: ok (reads the province's rows in score order and stops at the limit)" : "  index use: NOT OK");
        AppCloud.Detach(engine);
        cloud.DisposeAsync().AsTask().GetAwaiter().GetResult();
        try { Directory.Delete(dir, true); } catch (IOException) { }
        return ok ? 0 : 1;
    }

    private static void Seed(CloudConnection cloud, HeadlessHost host)
    {
        var users = cloud.UserStore;
        var rnd = new Random(7);
        for (var b = 0; b < 10; b++)
        {
            var batch = users.StartBatch();
            for (var i = b * 500; i < b * 500 + 500; i++)
                batch.Set(users.Collection("UserRanking").Document("u" + i), new Dictionary<string, object?>
                {
                    ["Kakao"] = i == 42 ? "k42" : "k" + i, ["Name"] = "플레이어" + i, ["Top_Map_code"] = (11 + i % 17).ToString(System.Globalization.CultureInfo.InvariantCulture),
                    ["Map_code"] = 1000 + i % 300, ["Map_name"] = "동네" + i % 300, ["Score"] = rnd.Next(0, 5_000_000), ["Tier"] = 2 + i % 8,
                });
            Pump(host, batch.CommitAsync());
        }
        var qa = users.Collection("QAchatting").Document("bench1o").Collection("QA");
        var lines = users.StartBatch();
        for (var i = 0; i < 200; i++)
            lines.Set(qa.Document("m" + i.ToString("D3", System.Globalization.CultureInfo.InvariantCulture)), new Dictionary<string, object?>
            {
                ["msg"] = i % 3 == 0 ? "문의드립니다. 어제 받은 하트가 보이지 않아요. 확인 부탁드립니다." : "확인해 보겠습니다 " + i, ["time"] = (double)(1000 + i), ["player"] = i % 2,
            });
        Pump(host, lines.CommitAsync());
        // The first ordered query makes its index; run it once before measuring.
        Pump(host, users.Collection("UserRanking").WhereEqualTo("Top_Map_code", "11").OrderByDescending("Score").Limit(RankingPage.Limit).GetSnapshotAsync());
    }

    private static void Pump(HeadlessHost host, Task t)
    {
        while (!t.IsCompleted)
        {
            host.Engine.Dispatcher.Drain();
            Thread.Sleep(1);
        }
        t.GetAwaiter().GetResult();
    }

    // Frame times from the open until ten frames after the page shows its data, over several opens.
    private static List<double> Measure(HeadlessHost host, int opens, Action open, Func<bool> shown, Action close)
    {
        var samples = new List<double>();
        for (var n = 0; n < opens + 3; n++)
        {
            var round = new List<double>();
            var t0 = Stopwatch.GetTimestamp();
            open();
            round.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            var after = -1;
            while (after < 10)
            {
                t0 = Stopwatch.GetTimestamp();
                host.Step();
                round.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                if (after >= 0 || shown()) after++;
                else if (host.Engine.Dispatcher.Pending == 0) Thread.Sleep(1);
            }
            close();
            host.Step(2);
            if (n >= 3) samples.AddRange(round);   // the first opens warm the JIT
        }
        return samples;
    }

    private static void Report(string what, List<double> ms)
    {
        ms.Sort();
        double P(double q) => ms[Math.Min(ms.Count - 1, (int)(ms.Count * q))];
        Console.WriteLine($"  {what}: {ms.Count} frames, median {P(0.5):F3} ms, p99 {P(0.99):F3} ms, max {ms[^1]:F3} ms (goal: p99 under 4 ms)");
    }
}
