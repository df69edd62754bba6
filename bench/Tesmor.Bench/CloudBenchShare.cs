/*
 * Measures how much one device's heavy reading slows another device on a node that runs as a child
 * process. RunAsync starts the node through Serve, seeds the heavy device's collection, and times
 * the other device with RoundTrips, first quiet and then while raw HTTP readers fetch the whole
 * collection in a loop. A watcher task samples the node's resident memory meanwhile, and one
 * cancellation source stops both readers and watcher. Cleanup must run in order: the node stops
 * first, then the PostgreSQL schema is dropped and the directory deleted.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Npgsql;
using Tesmor.Cloud;
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Remote;
using static Tesmor.Bench.CloudBenchSupport;

namespace Tesmor.Bench;

/// <summary>
/// One device's fair share of a node: a real `tesmor serve` (a child process, the server collector) on SQLite or
/// PostgreSQL; one device reads its own collection of 16 documents of 1 MiB whole, on 32 connections at once, while
/// another device commits and reads back a small record of its own in a loop. Reports the other device's commit+get
/// round trip quiet and under the readers (p50, p99), the readers' answers, and the node's resident memory before,
/// at its peak during the load and 60 s after it. Arguments: [--db sqlite|postgres] [--readers N] [--seconds S]
/// [--after S] [--program PATH] (the tesmor.dll beside the benchmark by default).
/// </summary>
public sealed class CloudBenchShare : IBenchSubject
{
    public string Name => "cloud-share";
    public string Summary => "another device's round trip and the node's memory under one device's 32 whole-collection readers [--db sqlite|postgres]";

    private const int Documents = 16;

    // A document of just under 1 MiB in its stored form.
    private const int DocumentChars = (1 << 20) - 512;

    public int Run(string[] args)
    {
        string db = "sqlite", program = Path.Combine(AppContext.BaseDirectory, "tesmor.dll");
        int readers = 32, seconds = 20, after = 60;
        // Arguments are read as name and value pairs; an unknown pair is skipped, and so is a last
        // name without a value.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--db": db = args[i + 1]; break;
                case "--readers": readers = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--seconds": seconds = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--after": after = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--program": program = Path.GetFullPath(args[i + 1]); break;
            }
        }
        if (db == "postgres" && Postgres is null)
        {
            Console.WriteLine("cloud-share postgres: skipped (TESMOR_PG is not set)");
            return 0;
        }
        return RunAsync(db, program, readers, seconds, after).GetAwaiter().GetResult();
    }

    private static async Task<int> RunAsync(string db, string program, int readers, int seconds, int after)
    {
        string dir = Path.Combine(Path.GetTempPath(), "tesmor-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // On PostgreSQL the run gets a schema of its own, so that dropping it at the end removes
        // what the node stored without touching the rest of the database.
        string? schema = db == "postgres" ? "bench_share_" + Guid.NewGuid().ToString("N")[..12] : null;
        string database = schema is not null
            ? "postgres:" + new NpgsqlConnectionStringBuilder(Postgres) { SearchPath = schema }.ConnectionString
            : "sqlite:" + Path.Combine(dir, "share.db");
        // Disposal only releases the process handle; the finally block below stops the node before
        // that happens.
        using var serve = await Serve.StartAsync(program, database, dir);
        try
        {
            var address = serve.Address;
            // Each device has its own directory, hence its own identity; the readers load the
            // heavy device's credential from there again.
            await using var heavy = await RemoteBackend.ConnectDeviceAsync(address, Path.Combine(dir, "heavy"));
            await using var other = await RemoteBackend.ConnectDeviceAsync(address, Path.Combine(dir, "other"));
            string heavyId = (await heavy.SignInAsync(new CloudCredentials("device", "", ""))).UserId + "o";
            string otherId = (await other.SignInAsync(new CloudCredentials("device", "", ""))).UserId + "o";
            string collection = $"user_Data/{heavyId}/data_History";
            string blob = new('x', DocumentChars);
            // One document for each commit, so that no request carries more than about 1 MiB of
            // text.
            for (int i = 0; i < Documents; i++)
                await heavy.CommitAsync(CommitRequest.Of(new DocumentWrite(CloudProjects.Secondary, $"{collection}/d{i:00}", WriteKind.Set,
                    CloudValue.Map([KeyValuePair.Create("blob", CloudValue.Text(blob))]))));

            // Taken after seeding, so the starting figure already holds whatever memory the
            // seeding left in the node.
            long before = serve.Rss();
            // The quiet phase lasts half the load phase but at least 5 s: 20 gives 10 s, 6 gives 5
            // s.
            var quiet = await RoundTrips(other, otherId, TimeSpan.FromSeconds(Math.Max(5, seconds / 2)));
            using var stop = new CancellationTokenSource();
            // Only the watcher writes this once it runs, and it is read after the watcher has been
            // awaited, so it needs no lock.
            long peak = before;
            var watch = Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    // Sampled about four times a second; a shorter peak between two samples can be
                    // missed.
                    peak = Math.Max(peak, serve.Rss());
                    try { await Task.Delay(250, stop.Token); } catch (OperationCanceledException) { }
                }
            });
            // The readers send this credential themselves, so the node sees them as the same
            // device that owns the collection.
            var credential = DeviceCredential.Load(Path.Combine(dir, "heavy"), address)!;
            var answers = new long[3]; // whole answers, refusals, failures
            long bytes = 0;
            // The connection limit lies above the reader count (36 for 32 readers), so no reader
            // waits in the client for another's connection.
            using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = readers + 4, UseProxy = false }) { BaseAddress = address, Timeout = TimeSpan.FromMinutes(5) };
            // Built once and shared by the readers, which only send it.
            var query = QueryBody(collection);
            var load = Enumerable.Range(0, readers).Select(_ => Task.Run(async () =>
            {
                while (!stop.IsCancellationRequested)
                {
                    try
                    {
                        using var request = new HttpRequestMessage(HttpMethod.Post, "v1/call") { Content = new ByteArrayContent(query) };
                        request.Content.Headers.ContentType = new("application/json");
                        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + credential);
                        // Returns at the headers; the body is then drained in pieces, so this
                        // process never holds a whole 16 MiB answer.
                        using var r = await http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, stop.Token);
                        await using var body = await r.Content.ReadAsStreamAsync(stop.Token);
                        var buffer = new byte[81920];
                        // Bytes are counted as they arrive, so the throughput also includes
                        // refusal bodies and answers cut off by the stop.
                        int n;
                        while ((n = await body.ReadAsync(buffer, stop.Token)) > 0) Interlocked.Add(ref bytes, n);
                        // Counted only after the body has ended: 200 goes to slot 0, 429 to slot
                        // 1, any other status to slot 2.
                        Interlocked.Increment(ref answers[r.StatusCode == HttpStatusCode.OK ? 0 : r.StatusCode == HttpStatusCode.TooManyRequests ? 1 : 2]);
                        // Without this pause a refused reader would ask again at once and flood
                        // the node with requests that are only refused.
                        if (r.StatusCode == HttpStatusCode.TooManyRequests) await Task.Delay(100, stop.Token);
                    }
                    catch (OperationCanceledException) when (stop.IsCancellationRequested) { }
                    catch (HttpRequestException) { Interlocked.Increment(ref answers[2]); }
                }
            })).ToList();
            // The readers run for exactly as long as this measurement; the stop comes right after
            // it.
            var loaded = await RoundTrips(other, otherId, TimeSpan.FromSeconds(seconds));
            stop.Cancel();
            // Readers and watcher must have ended before their counters are read and the client is
            // disposed.
            await Task.WhenAll(load);
            await watch;
            // The readers are gone: their connections close.
            http.Dispose();
            long ended = serve.Rss();
            await Task.Delay(TimeSpan.FromSeconds(after));
            long later = serve.Rss();

            Console.WriteLine($"cloud-share {db}: {readers} readers of {Documents} x 1 MiB on one device; {Environment.ProcessorCount} cores; the node with the server collector");
            Console.WriteLine($"  other device commit+get, quiet:        {Summary(quiet)}");
            Console.WriteLine($"  other device commit+get, under load:   {Summary(loaded)}");
            Console.WriteLine(FormattableString.Invariant(
                $"  ratio loaded/quiet: p50 {Percentile(loaded, 50) / Percentile(quiet, 50):F1}x, p99 {Percentile(loaded, 99) / Percentile(quiet, 99):F1}x"));
            // Throughput is bytes over the load seconds: 32 whole answers of 16 MiB in 20 s are
            // 512 / 20, printed as 26 MiB/s.
            Console.WriteLine(FormattableString.Invariant(
                $"  readers: {answers[0]} whole answers ({bytes / (double)(1 << 20) / seconds:F0} MiB/s), {answers[1]} refused 429, {answers[2]} failed"));
            Console.WriteLine(FormattableString.Invariant(
                $"  node RSS: {Mb(before)} MB before, {Mb(peak)} MB at the peak, {Mb(ended)} MB as the load ended, {Mb(later)} MB {after} s after"));
            return 0;
        }
        finally
        {
            // The node must be down first, as it works with the schema and the files removed
            // below.
            await serve.StopAsync();
            if (schema is not null)
            {
                await using var c = new NpgsqlConnection(Postgres);
                await c.OpenAsync();
                await using var drop = new NpgsqlCommand($"DROP SCHEMA IF EXISTS \"{schema}\" CASCADE", c);
                await drop.ExecuteNonQueryAsync();
            }
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// The shift divides by 1,048,576 and drops the fraction, so 1,600,000 bytes show as 1.
    /// </summary>
    private static long Mb(long bytes) => bytes >> 20;

    /// <summary>
    /// Writes the call body by hand around the shared query codec. The query has no filter, order
    /// or limit, so an answer holds all 16 documents.
    /// </summary>
    private static byte[] QueryBody(string collection)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        // The writer must be disposed before the buffer is read, since that flushes its last
        // bytes.
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("op", "query");
            w.WritePropertyName("query");
            WireCodec.WriteQuery(w, new QuerySpec(CloudProjects.Secondary, collection, [], [], null, false));
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Commit then get of the device's own small record, one after another, for a while.</summary>
    private static async Task<List<double>> RoundTrips(RemoteBackend device, string id, TimeSpan length)
    {
        var samples = new List<double>();
        // The end in stopwatch ticks: at a frequency of 1,000,000,000, 20 s are 20,000,000,000
        // ticks. It is checked only between rounds, so the last round may run past it.
        var end = Stopwatch.GetTimestamp() + (long)(length.TotalSeconds * Stopwatch.Frequency);
        for (long n = 0; Stopwatch.GetTimestamp() < end; n++)
        {
            long t0 = Stopwatch.GetTimestamp();
            // The counter makes each commit carry a new value: n0, n1, n2.
            await device.CommitAsync(CommitRequest.Of(new DocumentWrite(CloudProjects.Secondary, "Users/" + id, WriteKind.Merge,
                CloudValue.Map([KeyValuePair.Create("Name", CloudValue.Text("n" + n.ToString(CultureInfo.InvariantCulture)))]))));
            // The answer is not examined; only the time until it arrives counts.
            await device.GetDocumentsAsync(CloudProjects.Secondary, ["Users/" + id]);
            samples.Add(Ms(t0, Stopwatch.GetTimestamp()));
        }
        return samples;
    }

    /// <summary>A `tesmor serve` child process on a free loopback port.</summary>
    private sealed class Serve : IDisposable
    {
        private readonly Process _process;

        /// <summary>
        /// Private, so an instance comes only from StartAsync, after the node has said that it
        /// listens.
        /// </summary>
        private Serve(Process process, Uri address)
        {
            _process = process;
            Address = address;
        }

        public Uri Address { get; }

        public static async Task<Serve> StartAsync(string program, string database, string dir)
        {
            int port;
            // Port 0 lets the system pick a free port; the probe closes at the end of this block
            // so that the node can bind it.
            using (var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0))
            {
                probe.Start();
                port = ((IPEndPoint)probe.LocalEndpoint).Port;
            }
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // The argument list passes each value as it is, so spaces or semicolons in a
            // connection string need no quoting.
            foreach (var a in new[] { program, "serve", "--db", database, "--urls", $"http://127.0.0.1:{port}" }) start.ArgumentList.Add(a);
            // Switches the child to the server garbage collector, which the memory figures depend
            // on.
            start.Environment["DOTNET_gcServer"] = "1";
            start.Environment["TESMOR_OPERATOR_KEY"] = OperatorKey;
            // Whatever the node keeps under its home directory lands in the run's directory and is
            // deleted with it.
            start.Environment["HOME"] = dir;
            var process = Process.Start(start)!;
            var listening = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            // The start is recognised by this text in the node's output; if the wording changes
            // there, the wait below ends in a timeout.
            process.OutputDataReceived += (_, e) => { if (e.Data?.Contains("listening on", StringComparison.Ordinal) == true) listening.TrySetResult(); };
            // The text is dropped, but the pipe must still be read, or a full one would block the
            // node.
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            // Ends at the first of three: the listening line, an early exit of the child, or a
            // timeout after 60 s. The check below tells the first two apart.
            await Task.WhenAny(listening.Task, process.WaitForExitAsync()).WaitAsync(TimeSpan.FromSeconds(60));
            if (!listening.Task.IsCompleted) throw new InvalidOperationException("tesmor serve did not start");
            return new Serve(process, new Uri($"http://127.0.0.1:{port}/"));
        }

        /// <summary>The process's resident memory, in bytes.</summary>
        public long Rss()
        {
            // Reads Linux's procfs. A line "VmRSS:   51200 kB" is cut after the colon, trimmed and
            // split to 51200, then multiplied by 1024 to 52,428,800 bytes.
            foreach (var line in File.ReadLines($"/proc/{_process.Id}/status"))
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                    return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
            // Without a VmRSS line the result is 0, which cannot raise the peak.
            return 0;
        }

        public async Task StopAsync()
        {
            if (_process.HasExited) return;
            // SIGTERM: the node stops in order.
            using var kill = Process.Start("kill", ["-TERM", _process.Id.ToString(CultureInfo.InvariantCulture)]);
            // Waits only for the kill command itself; the node's own exit is awaited next, for up
            // to 20 s before it is killed outright.
            await kill!.WaitForExitAsync();
            try { await _process.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(20)); }
            catch (TimeoutException) { _process.Kill(); }
        }

        public void Dispose() => _process.Dispose();
    }
}
