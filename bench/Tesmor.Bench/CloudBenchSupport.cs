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

    /// <summary>What the machine's host took of its CPU (steal, from /proc/stat) and the load average over a run: a
    /// run during which the host takes much says little about the code, so its figures are printed beside it.</summary>
    public sealed class HostShare
    {
        private readonly long[]? _at = Times();
        private readonly string _load = Load();

        public static HostShare Take() => new();

        public override string ToString()
        {
            var now = Times();
            if (_at is null || now is null) return "host: its share of the CPU not known";
            long total = now.Sum() - _at.Sum(), steal = now[7] - _at[7];
            return FormattableString.Invariant(
                $"host: {100.0 * steal / Math.Max(1, total):F1} % of the machine's CPU taken by the host (steal); load average {_load} at the start, {Load()} at the end");
        }

        // user, nice, system, idle, iowait, irq, softirq, steal (the guest times are counted in user already).
        private static long[]? Times()
        {
            try
            {
                var fields = File.ReadLines("/proc/stat").First().Split(' ', StringSplitOptions.RemoveEmptyEntries);
                return fields.Length > 8 ? [.. fields.Skip(1).Take(8).Select(f => long.Parse(f, System.Globalization.CultureInfo.InvariantCulture))] : null;
            }
            catch (IOException) { return null; }
            catch (UnauthorizedAccessException) { return null; }
        }

        private static string Load()
        {
            try { return File.ReadAllText("/proc/loadavg").Split(' ')[0]; }
            catch (IOException) { return "?"; }
        }
    }

    /// <summary>
    /// Where a run's CPU went: the whole process, its live threads by kind (read from /proc, so Linux only), the
    /// collector, the bytes allocated, and on a local PostgreSQL its server processes. <see cref="Since"/> gives the
    /// difference to an earlier account, as a summary per unit of work. The account of another process (a service
    /// in a process of its own) has its CPU and threads only.
    /// </summary>
    public sealed class CpuAccount
    {
        private readonly double _process, _postgres;
        private readonly Dictionary<string, double> _threads;
        private readonly long _allocated;
        private readonly TimeSpan _paused;
        private readonly int[] _collections;
        private readonly long _at = Stopwatch.GetTimestamp();
        private readonly int? _other;

        private CpuAccount(int? postmaster, int? process)
        {
            _other = process;
            _process = process is int other ? Stat($"/proc/{other}/stat")?.ms ?? double.NaN : Environment.CpuUsage.TotalTime.TotalMilliseconds;
            _threads = ThreadTimes(process is int of ? $"/proc/{of}/task" : "/proc/self/task");
            _allocated = GC.GetTotalAllocatedBytes();
            _paused = GC.GetTotalPauseDuration();
            _collections = [GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2)];
            _postgres = postmaster is int pid ? PostgresTime(pid) : double.NaN;
        }

        /// <summary>The account now; <paramref name="postmaster"/> is a local PostgreSQL's server process, if known;
        /// <paramref name="process"/> another process to account for instead of this one.</summary>
        public static CpuAccount Take(int? postmaster = null, int? process = null) => new(postmaster, process);

        /// <summary>The server process of the PostgreSQL at <paramref name="connection"/> when it runs on this machine
        /// and its data directory can be read; otherwise null (its CPU is then not counted).</summary>
        public static async Task<int?> PostmasterAsync(string connection)
        {
            try
            {
                await using var c = new NpgsqlConnection(connection);
                await c.OpenAsync();
                await using var show = new NpgsqlCommand("SHOW data_directory", c);
                string dir = (string)(await show.ExecuteScalarAsync())!;
                int pid = int.Parse(File.ReadLines(Path.Combine(dir, "postmaster.pid")).First(), System.Globalization.CultureInfo.InvariantCulture);
                return File.Exists($"/proc/{pid}/stat") ? pid : null;
            }
            catch (Exception e) when (e is NpgsqlException or IOException or UnauthorizedAccessException or FormatException or InvalidOperationException)
            {
                return null;
            }
        }

        /// <summary>"X cores, Y ms a UNIT (by thread: …); allocated …; collections …; PostgreSQL …" from this account to now.</summary>
        /// <paramref name="ended"/> names the CPU of threads of the caller's that ended before now.
        public string Since(long units, string unit, int? postmaster = null, (string name, double ms)? ended = null)
        {
            var before = this;
            var now = new CpuAccount(postmaster, _other);
            if (ended is { } e) now._threads[e.name] = now._threads.GetValueOrDefault(e.name) + e.ms;
            double seconds = Ms(before._at, now._at) / 1000;
            double n = Math.Max(1, units);
            double process = now._process - before._process;
            var kinds = now._threads.Select(t => (t.Key, ms: t.Value - before._threads.GetValueOrDefault(t.Key))).Where(t => t.ms > 0).OrderByDescending(t => t.ms).ToList();
            // Threads that ended during the run (pool workers retire when idle) are counted in the process only.
            double gone = process - kinds.Sum(t => t.ms);
            string threads = string.Join(", ", kinds.Select(t => FormattableString.Invariant($"{t.Key} {t.ms / n:F3}")));
            var line = FormattableString.Invariant($"{process / 1000 / seconds:F2} cores, {process / n:F3} ms a {unit} (by thread: {threads}, ended threads {gone / n:F3})");
            if (_other is null)
                line += FormattableString.Invariant(
                    $"; allocated {(now._allocated - before._allocated) / n / 1024:F1} KB a {unit}; collections {now._collections[0] - before._collections[0]}/{now._collections[1] - before._collections[1]}/{now._collections[2] - before._collections[2]}, paused {(now._paused - before._paused).TotalMilliseconds / (seconds * 10):F1} %");
            if (!double.IsNaN(now._postgres) && !double.IsNaN(before._postgres))
                line += FormattableString.Invariant($"; PostgreSQL {(now._postgres - before._postgres) / 1000 / seconds:F2} cores, {(now._postgres - before._postgres) / n:F3} ms a {unit}");
            return line;
        }

        private const double TickMs = 1000.0 / 100; // USER_HZ, 100 on Linux

        // utime + stime of a /proc stat line, in milliseconds, and its name.
        private static (string name, double ms, int parent, double children)? Stat(string path)
        {
            try
            {
                string s = File.ReadAllText(path);
                int open = s.IndexOf('('), close = s.LastIndexOf(')');
                var f = s[(close + 2)..].Split(' ');
                // After the name: state(0) ppid(1) … utime(11) stime(12) cutime(13) cstime(14).
                double Field(int i) => double.Parse(f[i], System.Globalization.CultureInfo.InvariantCulture) * TickMs;
                return (s[(open + 1)..close], Field(11) + Field(12), int.Parse(f[1], System.Globalization.CultureInfo.InvariantCulture), Field(13) + Field(14));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException or ArgumentException)
            {
                return null;
            }
        }

        private static Dictionary<string, double> ThreadTimes(string tasks)
        {
            var kinds = new Dictionary<string, double>();
            if (!Directory.Exists(tasks)) return kinds;
            foreach (var task in Directory.EnumerateDirectories(tasks))
                if (Stat(Path.Combine(task, "stat")) is { } t)
                {
                    // Pool workers, collector threads and the like share a name; the rest are counted by their own.
                    string kind = t.name.Trim();
                    kinds[kind] = kinds.GetValueOrDefault(kind) + t.ms;
                }
            return kinds;
        }

        // The server process, its children (backends, walwriter, …) and the children it has already reaped.
        private static double PostgresTime(int postmaster)
        {
            if (Stat($"/proc/{postmaster}/stat") is not { } main) return double.NaN;
            double ms = main.ms + main.children;
            foreach (var p in Directory.EnumerateDirectories("/proc"))
                if (int.TryParse(Path.GetFileName(p), out _) && Stat(Path.Combine(p, "stat")) is { } s && s.parent == postmaster)
                    ms += s.ms;
            return ms;
        }
    }

    /// <summary>
    /// The runtime's allocation samples (one about every 100 KB) by type, while it is open: where a run's allocated
    /// bytes go, to a hundred kilobytes or so per sample.
    /// </summary>
    public sealed class AllocationSampler : System.Diagnostics.Tracing.EventListener
    {
        private readonly System.Collections.Concurrent.ConcurrentDictionary<string, long> _bytes = new();

        protected override void OnEventSourceCreated(System.Diagnostics.Tracing.EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
                EnableEvents(source, System.Diagnostics.Tracing.EventLevel.Verbose, (System.Diagnostics.Tracing.EventKeywords)0x1); // GC
        }

        protected override void OnEventWritten(System.Diagnostics.Tracing.EventWrittenEventArgs e)
        {
            if (e.EventName is not { } name || !name.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload is null || e.PayloadNames is null) return;
            int type = e.PayloadNames.IndexOf("TypeName"), amount = e.PayloadNames.IndexOf("AllocationAmount64"), kind = e.PayloadNames.IndexOf("AllocationKind");
            if (type < 0 || amount < 0) return;
            // The large and the pinned object heaps' allocations apart from the young generation's.
            string heap = kind < 0 ? "" : Convert.ToInt32(e.Payload[kind], System.Globalization.CultureInfo.InvariantCulture) switch { 1 => " [large]", 2 => " [pinned]", _ => "" };
            _bytes.AddOrUpdate((e.Payload[type] as string ?? "?") + heap, Convert.ToInt64(e.Payload[amount], System.Globalization.CultureInfo.InvariantCulture), (_, b) => b + Convert.ToInt64(e.Payload[amount], System.Globalization.CultureInfo.InvariantCulture));
        }

        /// <summary>"TYPE N KB, …" a unit, the largest first.</summary>
        public string Top(int count, long units) => Top(_bytes, count, units);

        /// <summary>The bytes sampled by type so far.</summary>
        public KeyValuePair<string, long>[] Totals() => [.. _bytes];

        /// <summary>"TYPE N KB, …" a unit of <paramref name="bytes"/> by type, the largest first.</summary>
        public static string Top(IEnumerable<KeyValuePair<string, long>> bytes, int count, long units) => string.Join(", ", bytes.OrderByDescending(b => b.Value).Take(count)
            .Select(b => FormattableString.Invariant($"{b.Key} {b.Value / 1024.0 / Math.Max(1, units):F1} KB")));
    }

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
