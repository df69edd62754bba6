using System.Collections.Concurrent;
using System.Diagnostics;
using Tesmor.Cloud;
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Remote;
using Tesmor.Cloud.Server.Hosting;
using static Tesmor.Bench.CloudBenchSupport;

namespace Tesmor.Bench;

/// <summary>
/// Load on one node: N simulated matches, each two devices (their own connections) sending one channel message a
/// second to each other, for a ladder of N; reports write-to-listener p50/p99 and lost messages for each step, and the
/// knee (the first step past p99 50 ms or with a loss). With --shared both devices of a match write one document
/// (two writers per document) and each listens to it for the other's messages; a commit acknowledged after more
/// than 1 s also marks the knee. Loopback only, bounded by the ladder and the step length.
/// </summary>
public sealed class CloudBenchLoad : IBenchSubject
{
    public string Name => "cloud-load";
    public string Summary => "concurrent matches on one node [--db sqlite|postgres] [--matches 250,500,1000] [--seconds 12] [--shared]";

    public int Run(string[] args)
    {
        string db = "sqlite";
        int[] ladder = [250, 500, 1000];
        int seconds = 12;
        bool shared = args.Contains("--shared");
        args = [.. args.Where(a => a != "--shared")];
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--db": db = args[i + 1]; break;
                case "--matches": ladder = [.. args[i + 1].Split(',').Select(s => int.Parse(s, System.Globalization.CultureInfo.InvariantCulture))]; break;
                case "--seconds": seconds = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture); break;
            }
        }
        if (db == "postgres" && Postgres is null)
        {
            Console.WriteLine("cloud-load postgres: skipped (TESMOR_PG is not set)");
            return 0;
        }
        return RunAsync(db, ladder, Math.Clamp(seconds, 3, 60), shared).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(string db, int[] ladder, int seconds, bool shared)
    {
        string dir = Path.Combine(Path.GetTempPath(), "tesmor-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string database = db == "postgres" ? "postgres:" + Postgres : "sqlite:" + Path.Combine(dir, "load.db");
            await using var service = await ServiceHost.StartAsync(new ServiceSettings { Database = database, Urls = "http://127.0.0.1:0", SignInLimits = CloudBenchSupport.BenchLimits,
                MaxListenConnectionsPerDevice = CloudBenchSupport.OneDeviceForAll, MaxSubscriptionsPerDevice = CloudBenchSupport.OneDeviceForAll, OperatorKey = CloudBenchSupport.OperatorKey,
                CallShare = CloudBenchSupport.OneDeviceForAllCalls });
            string credential = await RemoteBackend.RegisterAsync(service.Address);
            if (shared)
                db += " shared";
            Console.WriteLine($"cloud-load {db}: {CollectorMode}");
            int? knee = null;
            foreach (int matches in ladder)
            {
                WriterReport(service); // the step's figures start clean
                var cpu0 = Environment.CpuUsage.TotalTime;
                int gcs0 = GC.CollectionCount(0);
                var (latencies, acks, sent, received) = await Step(service.Address, credential, matches, seconds, shared);
                double cpuMs = (Environment.CpuUsage.TotalTime - cpu0).TotalMilliseconds;
                bool ok = sent == received && Percentile(latencies, 99) < 50 && (acks.Count == 0 || acks.Max() <= 1000);
                Console.WriteLine(FormattableString.Invariant(
                    $"cloud-load {db} {matches,5} matches: {Summary(latencies)}; sent {sent}, lost {sent - received}{(ok ? "" : "  <- over the goal")}"));
                // The devices run in this process too: the CPU is the service's and theirs.
                Console.WriteLine(FormattableString.Invariant(
                    $"    process CPU {cpuMs / 1000 / seconds:F2} cores, {cpuMs / Math.Max(1, sent):F2} ms a message (service and devices); {GC.CollectionCount(0) - gcs0} collections"));
                Console.WriteLine($"    write acknowledged: {Summary(acks)}");
                Console.WriteLine($"    writer: {WriterReport(service)}");
                if (!ok)
                {
                    knee = matches;
                    break;
                }
            }
            Console.WriteLine(knee is int k ? $"cloud-load {db}: knee at {k} matches" : $"cloud-load {db}: no knee up to {ladder[^1]} matches");
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>The writer's stage timings since the last call.</summary>
    internal static string WriterReport(ServiceHost service) => Timings(service)?.TakeReport() ?? "no timings";

    /// <summary>The writer's timings of the service's storage, if it keeps them.</summary>
    internal static Tesmor.Cloud.Storage.WriterTimings? Timings(ServiceHost service) => service.WriterTimings;

    /// <summary>Each match channel's document lists its players (here the one bench device, as the guest) before they
    /// write it; the operator opens them (a device hosts one match, at its own id). A player writes only the match's
    /// own documents: the two directions are its two side documents ("Emoticon", "chatting"), a shared channel the
    /// first. Deciding a guest's write at a match not at its own id reads the match record.</summary>
    internal static async Task OpenMatchesAsync(Uri address, string credential, string run, int matches)
    {
        await using var b = RemoteBackend.WithDeviceCredential(address, credential);
        var player = CloudValue.Text((await b.SignInAsync(new CloudCredentials("device", "", ""))).UserId + "o");
        await using var op = RemoteBackend.ForOperator(address, CloudBenchSupport.OperatorKey);
        for (int m = 0; m < matches; m += 200)
            await op.CommitAsync(new CommitRequest([.. Enumerable.Range(m, Math.Min(200, matches - m)).Select(i => new DocumentWrite(CloudProjects.Third,
                $"MultiRoom/{run}-{i}", WriteKind.Set, CloudValue.Map([KeyValuePair.Create("members", CloudValue.List([player])), KeyValuePair.Create("guest", player)])))], []));
    }

    private static async Task<(List<double> Latencies, List<double> Acks, long Sent, long Received)> Step(Uri address, string credential, int matches, int seconds, bool shared)
    {
        var latencies = new ConcurrentBag<double>();
        var acks = new ConcurrentBag<double>();
        long sent = 0, received = 0;
        string run = Guid.NewGuid().ToString("N")[..8];
        var backends = new List<RemoteBackend>(matches * 2);
        var subs = new List<IBackendSubscription>(matches * 2);
        var attached = new CountdownEvent(matches * 2);
        await OpenMatchesAsync(address, credential, run, matches);
        for (int m = 0; m < matches; m++)
        {
            foreach (string side in new[] { "host", "guest" })
            {
                var b = RemoteBackend.WithDeviceCredential(address, credential);
                backends.Add(b);
                string inbox = $"MultiRoom/{run}-{m}/{(shared || side == "guest" ? "Emoticon" : "chatting")}/protocol";
                subs.Add(b.Subscribe(new ListenTarget.Document(CloudProjects.Third, inbox), 0, new Sink(latencies, () => Interlocked.Increment(ref received), attached, side)));
            }
        }
        if (!attached.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException("listeners did not attach");

        using var stop = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        var senders = new List<Task>(matches * 2);
        for (int m = 0; m < matches; m++)
        {
            for (int s = 0; s < 2; s++)
            {
                var b = backends[m * 2 + s];
                string outbox = $"MultiRoom/{run}-{m}/{(shared || s == 0 ? "Emoticon" : "chatting")}/protocol";
                string from = s == 0 ? "host" : "guest";
                int offset = Random.Shared.Next(1000);
                senders.Add(Task.Run(async () =>
                {
                    try
                    {
                        await Task.Delay(offset, stop.Token);
                        using var timer = new PeriodicTimer(TimeSpan.FromSeconds(1));
                        long n = 0;
                        do
                        {
                            long t0 = Stopwatch.GetTimestamp();
                            await b.CommitAsync(CommitRequest.Of(new DocumentWrite(CloudProjects.Third, outbox, WriteKind.Set,
                                CloudValue.FromFields(new Dictionary<string, object?> { ["n"] = ++n, ["t"] = t0, ["data"] = "10|3|27|1", ["from"] = from }))));
                            acks.Add(Ms(t0, Stopwatch.GetTimestamp()));
                            Interlocked.Increment(ref sent);
                        }
                        while (await timer.WaitForNextTickAsync(stop.Token));
                    }
                    catch (OperationCanceledException) { }
                }));
            }
        }
        await Task.WhenAll(senders);
        // Let the last messages land before counting.
        for (int i = 0; i < 50 && Interlocked.Read(ref received) < Interlocked.Read(ref sent); i++) await Task.Delay(100);
        foreach (var sub in subs) sub.Dispose();
        foreach (var b in backends) await b.DisposeAsync();
        return ([.. latencies], [.. acks], Interlocked.Read(ref sent), Interlocked.Read(ref received));
    }

    // Counts the other side's messages (on a shared document a device also sees its own).
    private sealed class Sink(ConcurrentBag<double> latencies, Action counted, CountdownEvent attached, string side) : IListenSink
    {
        private int _first;

        public void OnEvent(ListenEvent e)
        {
            if (Interlocked.Exchange(ref _first, 1) == 0) attached.Signal();
            if (e.Reset) return;
            foreach (var d in e.Upserts)
            {
                if (d.Fields is null || d.Fields.Fields["from"].AsText == side) continue;
                latencies.Add(Ms(d.Fields.Fields["t"].AsInteger, Stopwatch.GetTimestamp()));
                counted();
            }
        }

        public void OnError(CloudException error) => Console.Error.WriteLine("cloud-load: a listener failed: " + error.Message);
    }
}
