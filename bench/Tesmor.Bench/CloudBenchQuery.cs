/*
 * Times a top-100 query, ordered by score descending, on freshly seeded records, first in a SQLite
 * file and then in PostgreSQL if a connection is configured. Run parses the record count, and
 * RunAsync owns the temporary directory and opens the storages. Measure seeds, indexes and samples
 * one storage through an embedded backend, without starting a service host.
 */
using System.Diagnostics;
using Tesmor.Cloud;
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Engine;
using Tesmor.Cloud.Server.Storage;
using Tesmor.Cloud.Storage;
using static Tesmor.Bench.CloudBenchSupport;

namespace Tesmor.Bench;

/// <summary>A ranking query (order by score descending, limit 100) over 100,000 user records, indexed, on both stores.</summary>
public sealed class CloudBenchQuery : IBenchSubject
{
    public string Name => "cloud-query";
    public string Summary => "ranking query over 100,000 records on SQLite and PostgreSQL [--records N]";

    public int Run(string[] args)
    {
        // The option counts only as the first argument; anything else runs with 100,000 records.
        int records = args.Length >= 2 && args[0] == "--records" ? int.Parse(args[1], System.Globalization.CultureInfo.InvariantCulture) : 100_000;
        return RunAsync(records).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(int records)
    {
        string dir = Path.Combine(Path.GetTempPath(), "tesmor-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            await Measure("sqlite", SqliteCloudStorage.Open(Path.Combine(dir, "q.db")), records);
            if (Postgres is { } pg) await Measure("postgres", await PostgresCloudStorage.OpenAsync(pg), records);
            else Console.WriteLine("cloud-query postgres: skipped (TESMOR_PG is not set)");
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    private static async Task Measure(string name, ICloudStorage storage, int records)
    {
        await using var backend = new EmbeddedBackend(storage);
        // The random suffix keeps records of earlier runs in a lasting PostgreSQL database out of
        // this query.
        string collection = "UserRanking" + Guid.NewGuid().ToString("N")[..8];
        // The fixed seed gives both stores the same scores and tiers.
        var random = new Random(7);
        long seedStart = Stopwatch.GetTimestamp();
        // Each commit stays within the batch limit; the last one takes only the remainder.
        for (int start = 0; start < records; start += CloudLimits.MaxBatchWrites)
        {
            var writes = Enumerable.Range(start, Math.Min(CloudLimits.MaxBatchWrites, records - start)).Select(i =>
                new DocumentWrite(CloudProjects.Secondary, $"{collection}/u{i}", WriteKind.Set, CloudValue.FromFields(new Dictionary<string, object?>
                {
                    ["score"] = random.Next(0, 1_000_000), ["nickname"] = $"player{i}", ["tier"] = random.Next(2, 10), ["map_code"] = "08",
                }))).ToArray();
            await backend.CommitAsync(CommitRequest.Of(writes));
        }
        double seedMs = Ms(seedStart, Stopwatch.GetTimestamp());
        // The index is built after the seeding time is taken, so that figure leaves it out.
        await backend.EnsureIndexAsync(CloudProjects.Secondary, collection, "score");
        var query = new QuerySpec(CloudProjects.Secondary, collection, [], [new QueryOrder("score", true)], 100);
        var samples = new List<double>();
        // The first 10 of the 60 rounds are warm-up, which leaves 50 samples.
        for (int i = 0; i < 60; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            var r = await backend.QueryAsync(query);
            double ms = Ms(t0, Stopwatch.GetTimestamp());
            // With fewer than 100 records all must come back: 40 records, 40 documents.
            if (r.Documents.Count != Math.Min(100, records)) throw new InvalidOperationException("the ranking query returned the wrong count");
            if (i >= 10) samples.Add(ms);
        }
        Console.WriteLine(FormattableString.Invariant($"cloud-query {name}: {records} records seeded in {seedMs / 1000:F1} s; top 100 by score: {Summary(samples)}"));
    }
}
