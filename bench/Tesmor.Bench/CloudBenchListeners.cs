using System.Collections.Concurrent;
using System.Diagnostics;
using Tesmor.Cloud;
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Remote;
using Tesmor.Cloud.Server.Hosting;
using static Tesmor.Bench.CloudBenchSupport;

namespace Tesmor.Bench;

/// <summary>
/// Many listeners of one shape beside another device: "tree" is one connection with 256 listeners of the last child
/// (by key) of a 10,000-child node; "query" is four devices with 256 listeners each of a top-3 query whose leader
/// drops out on every write (so only the storage can say what comes in). With --distinct each listener has a
/// length of its own (the last 1, 2, … 256 children, the top 1 … 256), so no two share their work. The operator
/// writes the records, which devices may read: a public node of the tree and public documents. Each step writes
/// there and then a small document another device listens to, and reports
/// how late the other device's events are (write to event), how late the last heavy listener is, and the service's
/// managed heap after. Loopback only, bounded by the write count.
/// </summary>
public sealed class CloudBenchListeners : IBenchSubject
{
    public string Name => "cloud-listeners";
    public string Summary => "many listeners of one node or query shape beside another device [--shape tree|query] [--writes 100] [--distinct]";

    public int Run(string[] args)
    {
        string shape = "tree";
        int writes = 100;
        bool distinct = args.Contains("--distinct");
        args = [.. args.Where(a => a != "--distinct")];
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--shape": shape = args[i + 1]; break;
                case "--writes": writes = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture); break;
            }
        }
        return RunAsync(shape, Math.Clamp(writes, 10, 1000), distinct).GetAwaiter().GetResult();
    }

    private const string Node = "/users/bench/big";
    private const string Boards = "GameManager/bench/Boards";
    private const string Side = "GameManager/bench/side/other";

    private static async Task<int> RunAsync(string shape, int writes, bool distinct)
    {
        string dir = Path.Combine(Path.GetTempPath(), "tesmor-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            await using var service = await ServiceHost.StartAsync(new ServiceSettings
            {
                Database = "sqlite:" + Path.Combine(dir, "listeners.db"), Urls = "http://127.0.0.1:0", SignInLimits = BenchLimits,
                OperatorKey = CloudBenchSupport.OperatorKey,
            });
            var writer = RemoteBackend.ForOperator(service.Address, CloudBenchSupport.OperatorKey);
            var heavy = new List<RemoteBackend>();
            var subs = new List<IBackendSubscription>();
            var heavyLate = new ConcurrentBag<double>();
            var heavyReady = new CountdownEvent(shape == "tree" ? 256 : 4 * 256);
            var step = new long[1];
            if (shape == "tree")
            {
                var children = Enumerable.Range(0, 10_000).ToDictionary(i => $"c{i:D5}", i => (object?)new Dictionary<string, object?> { ["n"] = i });
                await writer.CommitAsync(CommitRequest.OfTree(new TreeWrite(Node, CloudValue.From(children))));
                var b = RemoteBackend.WithDeviceCredential(service.Address, await RemoteBackend.RegisterAsync(service.Address));
                heavy.Add(b);
                for (int i = 0; i < 256; i++)
                    subs.Add(b.Subscribe(new ListenTarget.TreeChildren(Node, new TreeQuerySpec(TreeOrder.Key, null, null, distinct ? i + 1 : 1)), 0, new Sink(heavyReady, _ => heavyLate.Add(Ms(Volatile.Read(ref step[0]), Stopwatch.GetTimestamp())))));
            }
            else
            {
                await writer.CommitAsync(CommitRequest.Of([.. Enumerable.Range(0, 500).Select(i => Doc($"{Boards}/b{i:D3}", i))]));
                QuerySpec Top(int i) => new(CloudProjects.Third, Boards, [], [new QueryOrder("n", true)], distinct ? i + 1 : 3);
                for (int c = 0; c < 4; c++)
                {
                    var b = RemoteBackend.WithDeviceCredential(service.Address, await RemoteBackend.RegisterAsync(service.Address));
                    heavy.Add(b);
                    for (int i = 0; i < 256; i++)
                        subs.Add(b.Subscribe(new ListenTarget.Query(Top(i)), 0, new Sink(heavyReady, _ => heavyLate.Add(Ms(Volatile.Read(ref step[0]), Stopwatch.GetTimestamp())))));
                }
            }
            if (!heavyReady.Wait(TimeSpan.FromSeconds(120))) throw new TimeoutException("the listeners did not attach");

            var other = RemoteBackend.WithDeviceCredential(service.Address, await RemoteBackend.RegisterAsync(service.Address));
            var otherLate = new ConcurrentBag<double>();
            var otherReady = new CountdownEvent(1);
            var arrived = new SemaphoreSlim(0);
            subs.Add(other.Subscribe(new ListenTarget.Document(CloudProjects.Third, Side), 0, new Sink(otherReady, e =>
            {
                if (e.Upserts.Count > 0)
                {
                    otherLate.Add(Ms(e.Upserts[0].Fields!.Fields["t"].AsInteger, Stopwatch.GetTimestamp()));
                    arrived.Release();
                }
            })));
            if (!otherReady.Wait(TimeSpan.FromSeconds(60))) throw new TimeoutException("the other listener did not attach");

            Console.WriteLine($"cloud-listeners {shape}: {CollectorMode}");
            for (int i = 0; i < writes; i++)
            {
                Volatile.Write(ref step[0], Stopwatch.GetTimestamp());
                if (shape == "tree")
                    await writer.CommitAsync(CommitRequest.OfTree(new TreeWrite($"{Node}/z{i:D5}", CloudValue.From(new Dictionary<string, object?> { ["n"] = (long)i }))));
                else
                    await writer.CommitAsync(CommitRequest.Of(Doc($"{Boards}/b{499 - i % 500:D3}", -1 - i)));
                await writer.CommitAsync(CommitRequest.Of(new DocumentWrite(CloudProjects.Third, Side, WriteKind.Set,
                    CloudValue.From(new Dictionary<string, object?> { ["t"] = Stopwatch.GetTimestamp() }))));
                if (!await arrived.WaitAsync(TimeSpan.FromSeconds(120))) throw new TimeoutException("the other device's event did not come");
            }
            // Heavy listeners' lateness is from the start of the step they saw (each event counts once per listener).
            for (int w = 0; w < 100 && heavyLate.Count < writes * (shape == "tree" ? 256 : 1024); w++) await Task.Delay(100);
            GC.Collect();
            Console.WriteLine(FormattableString.Invariant($"cloud-listeners {shape}: other device {Summary([.. otherLate])}"));
            Console.WriteLine(FormattableString.Invariant($"    heavy listeners: {Summary([.. heavyLate])}; managed heap after {GC.GetTotalMemory(true) / (1 << 20)} MiB"));
            foreach (var s in subs) s.Dispose();
            foreach (var b in heavy) await b.DisposeAsync();
            await other.DisposeAsync();
            await writer.DisposeAsync();
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static DocumentWrite Doc(string path, long n) => new(CloudProjects.Third, path, WriteKind.Set,
        CloudValue.From(new Dictionary<string, object?> { ["n"] = n }));

    private sealed class Sink(CountdownEvent ready, Action<ListenEvent> seen) : IListenSink
    {
        private int _first;

        public void OnEvent(ListenEvent e)
        {
            if (Interlocked.Exchange(ref _first, 1) == 0)
            {
                ready.Signal();
                return;
            }
            seen(e);
        }

        public void OnError(CloudException error) => Console.Error.WriteLine("cloud-listeners: a listener failed: " + error.Message);
    }
}
