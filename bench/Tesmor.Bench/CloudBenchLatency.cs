using System.Diagnostics;
using Tesmor.Cloud;
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Remote;
using Tesmor.Cloud.Server.Hosting;
using static Tesmor.Bench.CloudBenchSupport;

namespace Tesmor.Bench;

/// <summary>
/// The match-channel pattern: one device replace-writes a document, another listens; the time from the start of the
/// write to the listener's snapshot, over loopback through the service, on SQLite and (with TESMOR_PG) PostgreSQL,
/// beside a bare PostgreSQL LISTEN/NOTIFY round trip and a raw row write + NOTIFY, each sampled right after each
/// service sample, so that on a busy machine the ratio compares round trips that saw the same load.
/// </summary>
public sealed class CloudBenchLatency : IBenchSubject
{
    public string Name => "cloud-latency";
    public string Summary => "write-to-listener latency of the match channel through the service [--count N]";

    public int Run(string[] args)
    {
        int count = args.Length >= 2 && args[0] == "--count" ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 2000;
        return RunAsync(count).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int count)
    {
        string dir = Path.Combine(Path.GetTempPath(), "tesmor-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            Console.WriteLine($"cloud-latency: {CollectorMode}");
            var (sqlite, sqliteAck, _, _) = await Measure("sqlite:" + Path.Combine(dir, "bench.db"), dir, count, null);
            Console.WriteLine($"cloud-latency sqlite:     {Summary(sqlite)}; write acknowledged: {Summary(sqliteAck)}");
            if (Postgres is { } pg)
            {
                await using var rawNotify = await PostgresNotify(pg);
                await using var rawWriteNotify = await PostgresWriteNotify(pg);
                var (viaService, pgAck, raw, rawWrite) = await Measure("postgres:" + pg, dir, count, (rawNotify, rawWriteNotify));
                Console.WriteLine($"cloud-latency postgres:   {Summary(viaService)}; write acknowledged: {Summary(pgAck)}");
                Console.WriteLine($"raw LISTEN/NOTIFY:        {Summary(raw)}");
                Console.WriteLine($"raw row write + NOTIFY:   {Summary(rawWrite)}");
                Console.WriteLine(FormattableString.Invariant(
                    $"ratio service/raw NOTIFY: p50 {Percentile(viaService, 50) / Percentile(raw, 50):F2}x, p99 {Percentile(viaService, 99) / Percentile(raw, 99):F2}x; service/raw write+NOTIFY: p50 {Percentile(viaService, 50) / Percentile(rawWrite, 50):F2}x, p99 {Percentile(viaService, 99) / Percentile(rawWrite, 99):F2}x"));
            }
            else
            {
                Console.WriteLine("cloud-latency postgres:   skipped (TESMOR_PG is not set)");
            }
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static async Task<(List<double> Listener, List<double> Ack, List<double> RawNotify, List<double> RawWrite)> Measure(string database, string dir, int count,
        (RawRoundTrip Notify, RawRoundTrip Write)? baseline)
    {
        await using var service = await ServiceHost.StartAsync(new ServiceSettings { Database = database, Urls = "http://127.0.0.1:0", SignInLimits = CloudBenchSupport.BenchLimits,
                MaxListenConnectionsPerDevice = CloudBenchSupport.OneDeviceForAll, MaxSubscriptionsPerDevice = CloudBenchSupport.OneDeviceForAll, OperatorKey = null });
        await using var host = new CloudConnection(await RemoteBackend.ConnectDeviceAsync(service.Address, Path.Combine(dir, "host-" + Guid.NewGuid().ToString("N"))));
        await using var guest = new CloudConnection(await RemoteBackend.ConnectDeviceAsync(service.Address, Path.Combine(dir, "guest-" + Guid.NewGuid().ToString("N"))));
        // The match record at the host's id lists its two players, as a host writes it.
        var ids = new List<string>();
        foreach (var c in new[] { host, guest })
            ids.Add((await c.Backend.SignInAsync(new CloudCredentials("device", "", ""))).UserId);
        string room = $"MultiRoom/{ids[0]}";
        // The host writes the match's side document (a player writes only the match's own documents), the guest listens.
        string path = room + "/Emoticon/protocol";
        await host.MatchStore.Document(room).SetAsync(new Dictionary<string, object?> { ["members"] = ids.Cast<object?>().ToList(), ["guest"] = ids[1] });
        var doc = host.MatchStore.Document(path);
        // The host listens to its own inbox, as a match's host does (a device that listens may write over that connection).
        var hostListening = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        using var inbox = host.MatchStore.Document(room + "/guest/protocol").Listen(_ => hostListening.TrySetResult());
        await hostListening.Task.WaitAsync(TimeSpan.FromSeconds(30));

        TaskCompletionSource<long>? pending = null;
        long expected = -1;
        using var reg = guest.MatchStore.Document(path).Listen(s =>
        {
            if (s.Exists && s.GetValue<long>("n") == Volatile.Read(ref expected)) pending?.TrySetResult(Stopwatch.GetTimestamp());
        });
        var samples = new List<double>(count);
        var acks = new List<double>(count);
        var rawNotify = new List<double>(count);
        var rawWrite = new List<double>(count);
        const int warmup = 200;
        for (int i = 0; i < count + warmup; i++)
        {
            pending = new TaskCompletionSource<long>(TaskCreationOptions.RunContinuationsAsynchronously);
            Volatile.Write(ref expected, i);
            long t0 = Stopwatch.GetTimestamp();
            await doc.SetAsync(new Dictionary<string, object?> { ["n"] = i, ["data"] = "10|3|27|1" });
            long acked = Stopwatch.GetTimestamp();
            long arrived = await pending.Task.WaitAsync(TimeSpan.FromSeconds(30));
            if (i >= warmup)
            {
                samples.Add(Ms(t0, arrived));
                acks.Add(Ms(t0, acked));
                if (baseline is var (notify, write))
                {
                    rawNotify.Add(await notify.MeasureAsync());
                    rawWrite.Add(await write.MeasureAsync());
                }
            }
        }
        Console.WriteLine($"    writer ({database.Split(':')[0]}): {CloudBenchLoad.WriterReport(service)}");
        return (samples, acks, rawNotify, rawWrite);
    }
}
