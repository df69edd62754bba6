using System.Collections.Concurrent;
using System.Diagnostics;
using Tesmor.Cloud;
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Remote;
using Tesmor.Cloud.Server.Hosting;
using Tesmor.Game.Online;
using static Tesmor.Bench.CloudBenchSupport;

namespace Tesmor.Bench;

/// <summary>
/// Whole online matches on one node: N pairs of devices (each its own registered device and connection) search at
/// once, the service's matchmaker pairs them, and each pair plays G games through the match channel with bot tables.
/// Reports the guest's round trip (a request written to the room's next message read back, both tables updated),
/// p50/p99, and checks that every device played exactly one match, against the device that played it, with the
/// same results on both sides and nothing lost. Loopback only, bounded by N, G and a time limit.
/// </summary>
public sealed class OnlineMatchBench : IBenchSubject
{
    public string Name => "online-match";
    public string Summary => "whole online matches on one node [--db sqlite|postgres] [--matches 1000] [--games 2]";

    public int Run(string[] args)
    {
        string db = "sqlite";
        int matches = 1000, games = 2;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--db": db = args[i + 1]; break;
                case "--matches": matches = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--games": games = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture); break;
            }
        }
        if (db == "postgres" && Postgres is null)
        {
            Console.WriteLine("online-match postgres: skipped (TESMOR_PG is not set)");
            return 0;
        }
        return RunAsync(db, Math.Clamp(matches, 1, 2000), Math.Clamp(games, 1, 20)).GetAwaiter().GetResult();
    }

    private sealed class Device
    {
        public required DeviceContext context;
        public required HeadlessMatch match;
        public readonly List<string> results = new();
        public int moves;
        public MultiManager? ended;
        public long sent_at;
        public double next_try;
    }

    private static async Task<int> RunAsync(string db, int matches, int games)
    {
        string dir = Path.Combine(Path.GetTempPath(), "tesmor-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var connections = new List<CloudConnection>();
        try
        {
            string database = db == "postgres" ? "postgres:" + Postgres : "sqlite:" + Path.Combine(dir, "match.db");
            await using var service = await ServiceHost.StartAsync(new ServiceSettings { Database = database, Urls = "http://127.0.0.1:0", SignInLimits = BenchLimits });
            Console.WriteLine($"online-match {db}: {matches} matches of {games} games, {CollectorMode}");
            int threads = Math.Max(2, Environment.ProcessorCount / 2);
            var queues = Enumerable.Range(0, threads).Select(_ => new ManualDispatcher()).ToArray();
            var devices = new List<Device>(matches * 2);
            var trips = new ConcurrentBag<double>();
            for (int i = 0; i < matches * 2; i++)
            {
                var queue = queues[i % threads];
                var backend = RemoteBackend.WithDeviceCredential(service.Address, await RemoteBackend.RegisterAsync(service.Address));
                var cloud = new CloudConnection(backend, queue.Dispatcher);
                connections.Add(cloud);
                string id = (await backend.SignInAsync(new CloudCredentials("device", "", ""))).UserId;
                var context = new DeviceContext(cloud, id, new MatchPlayer { userId = id, nickname = "b" + i }, MatchClock.Real(), queue.RunPending);
                var d = new Device { context = context, match = new HeadlessMatch(context, games, (ulong)i + 1) };
                d.match.GameEnded += g => d.results.Add(string.Join('/', g.result));
                d.match.MatchEnded += m => d.ended = m;
                context.MoveToMatch += _ => d.moves++;
                d.match.RequestSent += () => { if (!context.id.host) d.sent_at = Stopwatch.GetTimestamp(); };
                d.match.MessageTaken += () =>
                {
                    if (d.sent_at == 0) return;
                    trips.Add(Ms(d.sent_at, Stopwatch.GetTimestamp()));
                    d.sent_at = 0;
                };
                devices.Add(d);
            }
            var start = Stopwatch.GetTimestamp();
            var limit = TimeSpan.FromMinutes(10);
            var workers = Enumerable.Range(0, threads).Select(t => Task.Factory.StartNew(() =>
            {
                var mine = devices.Where((_, i) => i % threads == t).ToList();
                queues[t].RunPending();
                foreach (var d in mine)
                {
                    d.context.random.Initialize();
                    d.next_try = d.context.clock.now + 0.5;
                }
                while (mine.Any(d => d.ended is null) && Stopwatch.GetElapsedTime(start) < limit)
                {
                    int ran = queues[t].RunPending();
                    foreach (var d in mine)
                    {
                        ran += d.context.clock.Pump();
                        if (d.context.match is { } m) ran += m.Pump();
                        // A device that is neither searching nor matched searches (again).
                        if (d.ended is null && d.match.manager is null && !d.context.id.on && d.context.clock.now >= d.next_try)
                        {
                            d.context.random.pages.can_not_find_Page = false;
                            d.context.random.MatchingStart();
                            d.next_try = d.context.clock.now + 1;
                        }
                    }
                    if (ran == 0) queues[t].WaitForWork(TimeSpan.FromMilliseconds(1));
                }
                // The last writes (the leaves) reach the service.
                var until = Stopwatch.GetTimestamp() + Stopwatch.Frequency;
                while (Stopwatch.GetTimestamp() < until)
                    if (queues[t].RunPending() == 0) Thread.Sleep(2);
            }, TaskCreationOptions.LongRunning)).ToArray();
            while (!Task.WhenAll(workers).Wait(TimeSpan.FromSeconds(10)))
                Console.Error.WriteLine(FormattableString.Invariant(
                    $"online-match: {devices.Count(d => d.ended is not null)} devices done, {devices.Count(d => d.match.manager is not null)} playing, {devices.Count(d => d.context.random.search)} searching, {devices.Count(d => d.context.id.on)} busy, {trips.Count} round trips"));
            double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;

            var byId = devices.ToDictionary(d => d.context.service_id);
            int done = 0, disagree = 0, twice = 0, wrong_pair = 0, unfinished = 0;
            foreach (var d in devices)
            {
                if (d.moves > 1) twice++;
                if (d.ended is not { end: MATCH_END.LEFT } || d.results.Count != games) { unfinished++; continue; }
                done++;
                var other = byId[d.ended.other_id];
                if (other.ended?.other_id != d.context.service_id) wrong_pair++;
                if (other.ended is { end: MATCH_END.LEFT } && !other.results.SequenceEqual(d.results)) disagree++;
            }
            foreach (var g in devices.Where(d => d.ended is not null).GroupBy(d => d.ended!.end))
                Console.WriteLine($"    ended {g.Key}: {g.Count()}{(g.First().ended!.error is { } e ? " (first error: " + e + ")" : "")}");
            var t = trips.ToList();
            Console.WriteLine($"    writer ({db}): {CloudBenchLoad.WriterReport(service)}");
            Console.WriteLine(FormattableString.Invariant(
                $"online-match {db}: guest round trip {Summary(t)}  (goal p99 < 20 ms){(Percentile(t, 99) < 20 ? "" : "  <- over the goal")}"));
            Console.WriteLine(FormattableString.Invariant(
                $"online-match {db}: {done / 2} of {matches} matches played to the end in {seconds:F1} s; unfinished devices {unfinished}, paired twice {twice}, wrong pairs {wrong_pair}, results differing {disagree}"));
            return unfinished == 0 && twice == 0 && wrong_pair == 0 && disagree == 0 ? 0 : 1;
        }
        finally
        {
            foreach (var c in connections) await c.DisposeAsync();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
