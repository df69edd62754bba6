using System.Diagnostics;
using Tesmor.Cloud;
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Remote;
using Tesmor.Cloud.Server.Hosting;
using static Tesmor.Bench.CloudBenchSupport;

namespace Tesmor.Bench;

/// <summary>
/// The service's cost with nobody searching: one node over a store holding the presences and searches of devices
/// that left without taking them away, idle for a while; reports the process's CPU over that time (a share of one
/// core) and what it was busy with. The matchmaker follows changes, so stale records should cost nothing.
/// </summary>
public sealed class MatchmakerIdleBench : IBenchSubject
{
    public string Name => "matchmaker-idle";
    public string Summary => "the node's CPU with stale matching records and nobody searching [--db sqlite|postgres] [--records 3000] [--seconds 20]";

    public int Run(string[] args)
    {
        string db = "sqlite";
        int records = 3000;
        double seconds = 20;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            switch (args[i])
            {
                case "--db": db = args[i + 1]; break;
                case "--records": records = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture); break;
            }
        }
        if (db == "postgres" && Postgres is null)
        {
            Console.WriteLine("matchmaker-idle postgres: skipped (TESMOR_PG is not set)");
            return 0;
        }
        return RunAsync(db, records, TimeSpan.FromSeconds(seconds)).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(string db, int records, TimeSpan idle)
    {
        string dir = Path.Combine(Path.GetTempPath(), "tesmor-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string key = Tesmor.Cloud.Server.Auth.Secrets.NewCredential();
            string database = db == "postgres"
                ? "postgres:" + new Npgsql.NpgsqlConnectionStringBuilder(Postgres) { SearchPath = "idle_" + Guid.NewGuid().ToString("N")[..12] }.ConnectionString
                : "sqlite:" + Path.Combine(dir, "idle.db");
            await using var service = await ServiceHost.StartAsync(new ServiceSettings { Database = database, Urls = "http://127.0.0.1:0", OperatorKey = key });
            await using var op = RemoteBackend.ForOperator(service.Address, key);
            // Devices gone without a word: idle presences, and searches whose presence is gone or that were served.
            for (int start = 0; start < records; start += 250)
            {
                var writes = new List<DocumentWrite>();
                for (int i = start; i < Math.Min(records, start + 250); i++)
                {
                    string id = "gone" + i;
                    writes.Add(new DocumentWrite(CloudProjects.Third, $"OnlineUser/{id}", WriteKind.Set, CloudValue.FromFields([
                        new("user", id), new("score", 1150L), new("status", i % 3 == 0 ? "4/k" + i : "0"), new("version", "1.0"), new("game", "pelmar_game")])));
                    if (i % 2 == 0)
                        writes.Add(new DocumentWrite(CloudProjects.Third, $"MatchingRoom/{id}", WriteKind.Set, CloudValue.FromFields([
                            new("key", "k" + i), new("accountID", id), new("roomID", id), new("bonus_card", 3L), new("per_point_money", 1000L)])));
                }
                await op.CommitAsync(new CommitRequest(writes, []));
            }
            var self = Process.GetCurrentProcess();
            // The matchmaker takes in what was written; from then on nothing changes.
            await Task.Delay(TimeSpan.FromSeconds(2));
            self.Refresh();
            var cpu = self.TotalProcessorTime;
            long looks = service.MatchmakerLooks;
            var clock = Stopwatch.StartNew();
            await Task.Delay(idle);
            self.Refresh();
            double share = (self.TotalProcessorTime - cpu).TotalSeconds / clock.Elapsed.TotalSeconds;
            Console.WriteLine(FormattableString.Invariant(
                $"matchmaker-idle {db}: {records} stale presences, {(records + 1) / 2} searches, nobody searching: the node {share * 100:F1} % of a core over {clock.Elapsed.TotalSeconds:F0} s, the matchmaker {service.MatchmakerLooks - looks} looks"));
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
