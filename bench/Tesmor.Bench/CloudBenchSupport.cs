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

    /// <summary>A row write and its NOTIFY in one transaction, to a LISTEN on another connection: what one match
    /// message costs PostgreSQL itself, the floor of the service's write-to-listener path.</summary>
    public static Task<RawRoundTrip> PostgresWriteNotify(string connection) => RawRoundTrip.OpenAsync(connection,
        "INSERT INTO tesmor_bench_channel VALUES ('m', @b::jsonb) ON CONFLICT (id) DO UPDATE SET body = excluded.body; SELECT pg_notify('tesmor_bench', 'x')",
        c => c.Parameters.Add(new NpgsqlParameter("b", "{\"n\":1}")));

    /// <summary>A bare NOTIFY from one connection to a LISTEN on another: the floor any listener on PostgreSQL sits on.</summary>
    public static Task<RawRoundTrip> PostgresNotify(string connection) => RawRoundTrip.OpenAsync(connection, "SELECT pg_notify('tesmor_bench', 'x')", null);

    /// <summary>
    /// One raw database round trip at a time, from a command's start to its notification on a listening connection,
    /// so that a benchmark can take its samples between its own and both see the same machine.
    /// </summary>
    public sealed class RawRoundTrip : IAsyncDisposable
    {
        private readonly NpgsqlConnection _listener, _sender;
        private readonly NpgsqlCommand _command;
        private readonly CancellationTokenSource _stop = new();
        private Task _wait = Task.CompletedTask;
        private TaskCompletionSource? _pending;

        private RawRoundTrip(NpgsqlConnection listener, NpgsqlConnection sender, NpgsqlCommand command)
        {
            _listener = listener;
            _sender = sender;
            _command = command;
        }

        public static async Task<RawRoundTrip> OpenAsync(string connection, string sql, Action<NpgsqlCommand>? parameters)
        {
            var listener = new NpgsqlConnection(connection);
            await listener.OpenAsync();
            var sender = new NpgsqlConnection(connection);
            await sender.OpenAsync();
            await using (var create = new NpgsqlCommand("CREATE TABLE IF NOT EXISTS tesmor_bench_channel (id text PRIMARY KEY, body jsonb NOT NULL); LISTEN tesmor_bench", listener))
                await create.ExecuteNonQueryAsync();
            var command = new NpgsqlCommand(sql, sender);
            parameters?.Invoke(command);
            var raw = new RawRoundTrip(listener, sender, command);
            listener.Notification += (_, _) => raw._pending?.TrySetResult();
            raw._wait = Task.Run(async () =>
            {
                try { while (!raw._stop.IsCancellationRequested) await listener.WaitAsync(raw._stop.Token); }
                catch (OperationCanceledException) { }
            });
            for (int i = 0; i < 20; i++)
                await raw.MeasureAsync();
            return raw;
        }

        /// <summary>One round trip, in milliseconds.</summary>
        public async Task<double> MeasureAsync()
        {
            _pending = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            long t0 = Stopwatch.GetTimestamp();
            await _command.ExecuteNonQueryAsync();
            await _pending.Task.WaitAsync(TimeSpan.FromSeconds(10));
            return Ms(t0, Stopwatch.GetTimestamp());
        }

        public async ValueTask DisposeAsync()
        {
            _stop.Cancel();
            await _wait;
            await _command.DisposeAsync();
            await _sender.DisposeAsync();
            await _listener.DisposeAsync();
        }
    }
}
