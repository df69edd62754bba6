using System.Diagnostics;
using Npgsql;

namespace Tesmor.Bench;

/// <summary>Shared helpers of the cloud benchmarks: latency summaries and the raw database baseline.</summary>
internal static class CloudBenchSupport
{
    /// <summary>The PostgreSQL connection from TESMOR_PG, or null (the PostgreSQL half of a run is skipped).</summary>
    public static string? Postgres => Environment.GetEnvironmentVariable("TESMOR_PG") is { Length: > 0 } pg ? pg : null;

    /// <summary>The collector this run uses: in one process with thousands of clients, workstation collections pause
    /// the service for tens of milliseconds several times a second, so figures are only comparable in the same mode.
    /// A deployed service runs with the server collector (DOTNET_gcServer=1).</summary>
    public static string CollectorMode => System.Runtime.GCSettings.IsServerGC ? "server GC" : "workstation GC (set DOTNET_gcServer=1 for the service's mode)";

    /// <summary>The operator credential of a benchmark's own service (it opens the match channels its devices use).</summary>
    public static readonly string OperatorKey = System.Convert.ToHexString(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));

    /// <summary>Limits for a benchmark that registers thousands of devices from one address.</summary>
    public static Tesmor.Cloud.Server.Auth.SignInLimits BenchLimits => new() { RegistrationsPerAddress = int.MaxValue };

    /// <summary>The per-device bounds on listener connections and listeners, lifted: every simulated device of a
    /// benchmark uses the one registered credential.</summary>
    public const int OneDeviceForAll = int.MaxValue;

    /// <summary>Each device's share of the calls, lifted for the same reason.</summary>
    public static Tesmor.Cloud.Server.Hosting.CallShareLimits OneDeviceForAllCalls => new()
    {
        CallsPerDevice = int.MaxValue, WaitingPerDevice = int.MaxValue, ReadsPerDevice = int.MaxValue, Reads = int.MaxValue,
        AnswerBytesPerDevice = long.MaxValue, AnswerBytes = long.MaxValue,
    };

    /// <summary>Milliseconds between two stopwatch timestamps.</summary>
    public static double Ms(long from, long to) => (to - from) * 1000.0 / Stopwatch.Frequency;

    /// <summary>A sorted-sample percentile (nearest rank).</summary>
    public static double Percentile(List<double> samples, double p)
    {
        if (samples.Count == 0) return double.NaN;
        var sorted = samples.Order().ToList();
        int rank = (int)Math.Ceiling(p / 100.0 * sorted.Count) - 1;
        return sorted[Math.Clamp(rank, 0, sorted.Count - 1)];
    }

    /// <summary>"p50 X ms, p99 Y ms, max Z ms (n N)".</summary>
    public static string Summary(List<double> samples) =>
        FormattableString.Invariant($"p50 {Percentile(samples, 50):F2} ms, p99 {Percentile(samples, 99):F2} ms, max {samples.DefaultIfEmpty(double.NaN).Max():F2} ms (n {samples.Count})");

    /// <summary>Round trips of a row write and its NOTIFY in one transaction, to a LISTEN on another connection: what
    /// any durable write-then-notify channel on PostgreSQL costs before a service adds anything.</summary>
    public static async Task<List<double>> PostgresWriteNotifyRoundTrips(string connection, int count)
    {
        await using (var setup = new NpgsqlConnection(connection))
        {
            await setup.OpenAsync();
            await using var create = new NpgsqlCommand("CREATE TABLE IF NOT EXISTS tesmor_bench_channel (id text PRIMARY KEY, body jsonb NOT NULL)", setup);
            await create.ExecuteNonQueryAsync();
        }
        string sql = "INSERT INTO tesmor_bench_channel VALUES ('m', @b::jsonb) ON CONFLICT (id) DO UPDATE SET body = excluded.body; SELECT pg_notify('tesmor_bench', 'x')";
        return await RoundTrips(connection, count, sender => new NpgsqlCommand(sql, sender) { Parameters = { new("b", "{\"n\":1}") } });
    }

    /// <summary>Round trips of a bare NOTIFY from one connection to a LISTEN on another: the floor any listener on PostgreSQL sits on.</summary>
    public static Task<List<double>> PostgresNotifyRoundTrips(string connection, int count) =>
        RoundTrips(connection, count, sender => new NpgsqlCommand("SELECT pg_notify('tesmor_bench', 'x')", sender));

    private static async Task<List<double>> RoundTrips(string connection, int count, Func<NpgsqlConnection, NpgsqlCommand> command)
    {
        await using var listener = new NpgsqlConnection(connection);
        await listener.OpenAsync();
        await using var sender = new NpgsqlConnection(connection);
        await sender.OpenAsync();
        await using (var cmd = new NpgsqlCommand("LISTEN tesmor_bench", listener)) await cmd.ExecuteNonQueryAsync();
        TaskCompletionSource<bool>? pending = null;
        listener.Notification += (_, _) => pending?.TrySetResult(true);
        using var stop = new CancellationTokenSource();
        var wait = Task.Run(async () =>
        {
            try { while (!stop.IsCancellationRequested) await listener.WaitAsync(stop.Token); }
            catch (OperationCanceledException) { }
        });
        var samples = new List<double>(count);
        await using var notify = command(sender);
        for (int i = 0; i < count + 20; i++)
        {
            pending = new TaskCompletionSource<bool>(TaskCreationOptions.RunContinuationsAsynchronously);
            long t0 = Stopwatch.GetTimestamp();
            await notify.ExecuteNonQueryAsync();
            await pending.Task.WaitAsync(TimeSpan.FromSeconds(10));
            if (i >= 20) samples.Add(Ms(t0, Stopwatch.GetTimestamp()));
        }
        stop.Cancel();
        await wait;
        return samples;
    }
}
