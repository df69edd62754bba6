using System.Diagnostics;
using Tesmor.Cloud;
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Server.Storage;
using static Tesmor.Bench.CloudBenchSupport;

namespace Tesmor.Bench;

/// <summary>
/// The PostgreSQL writer alone, without HTTP or listeners: W writers each replace-writing their own document as fast as
/// their acknowledgements come back, for a few seconds; reports commits per second and the acknowledgement latency.
/// </summary>
public sealed class CloudBenchWriter : IBenchSubject
{
    public string Name => "cloud-writer";
    public string Summary => "commit throughput of the PostgreSQL writer alone [--writers 64] [--seconds 5]";

    public int Run(string[] args)
    {
        int writers = 64, seconds = 5;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            if (args[i] == "--writers") writers = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
            if (args[i] == "--seconds") seconds = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture);
        }
        if (Postgres is null)
        {
            Console.WriteLine("cloud-writer: skipped (TESMOR_PG is not set)");
            return 0;
        }
        return RunAsync(Postgres, writers, Math.Clamp(seconds, 1, 60)).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(string pg, int writers, int seconds)
    {
        await using var storage = await PostgresCloudStorage.OpenAsync(pg);
        string run = Guid.NewGuid().ToString("N")[..8];
        var acks = new List<double>[writers];
        long stopAt = Stopwatch.GetTimestamp() + seconds * Stopwatch.Frequency;
        await Task.WhenAll(Enumerable.Range(0, writers).Select(w => Task.Run(async () =>
        {
            var mine = acks[w] = [];
            for (long n = 0; Stopwatch.GetTimestamp() < stopAt; n++)
            {
                long t0 = Stopwatch.GetTimestamp();
                await storage.CommitAsync(CommitRequest.Of(new DocumentWrite(CloudProjects.Third, $"MultiRoom/{run}-{w}/host/message", WriteKind.Set,
                    CloudValue.FromFields(new Dictionary<string, object?> { ["n"] = n, ["data"] = "10|3|27|1" }))));
                mine.Add(Ms(t0, Stopwatch.GetTimestamp()));
            }
        })));
        var all = acks.SelectMany(a => a).ToList();
        Console.WriteLine(FormattableString.Invariant($"cloud-writer {writers} writers: {all.Count / (double)seconds:F0} commits/s; acknowledged: {Summary(all)}"));
        Console.WriteLine($"    writer: {storage.Timings.TakeReport()}");
        return 0;
    }
}
