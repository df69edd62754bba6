using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.CompilerServices;
using Tesmor.Cloud;
using Tesmor.Cloud.Backend;
using Tesmor.Cloud.Remote;
using Tesmor.Cloud.Server.Hosting;
using Tesmor.Desktop.Autoplay;
using Tesmor.Game.Online;
using static Tesmor.Bench.CloudBenchSupport;

namespace Tesmor.Bench;

/// <summary>
/// Whole online matches on one node: N pairs of devices (each its own registered device and connection) search at
/// once, the service's matchmaker pairs them, and each pair plays G games through the match channel with bot tables.
/// Reports the guest's round trip (a request written to the room's next message read back, both tables updated;
/// a trip during which the host's table asked something is left out, as the room may have waited on the host), p50/p99, and checks that every device played exactly one match, against the device that played it, with the
/// same results on both sides and nothing lost. Loopback only, bounded by N, G and a time limit. Several N run one
/// after the other, each on a fresh node. Bot tables answer at once, so without <c>--think</c> every match asks as
/// fast as the node answers and the round trip measures a saturated node; with <c>--think S</c> each request goes
/// out S seconds after the table made it, as a player's would, and the round trip is that of a node carrying N
/// matches at play speed. The round trip is also given over the trips made while at least 90% of the N matches were
/// under way (the start and the end of a run have fewer). With <c>--scene</c> each seat plays through the "MultiRoom"
/// scene on a headless engine (pressing what shows) with a tallying ledger, and every pair's books must mirror each
/// other (the host's wins the guest's losses) over all the games; the round trip is then not measured. The service
/// runs in the bench's process, sharing its heap and collections with the devices, unless <c>--service-process</c>
/// runs it as deployed, as <c>tesmor serve</c> in a process of its own (see <see cref="ServiceProcess"/>; with
/// <c>--service-env NAME=VALUE,…</c> set in its environment over the script's), its pauses then reported apart from
/// the devices'.
/// </summary>
public sealed class OnlineMatchBench : IBenchSubject
{
    public string Name => "online-match";
    public string Summary => "whole online matches on one node [--db sqlite|postgres] [--matches 10,100,1000] [--games 2] [--think 0.5] [--scene] [--allocations] [--service-process [--service-env NAME=VALUE,...] [--service-port 54110] [--devices-collect]]";

    public int Run(string[] args)
    {
        string db = "sqlite";
        int[] matches = [1000];
        int games = 2;
        double think = 0;
        bool scene = args.Contains("--scene");
        bool allocations = args.Contains("--allocations");
        bool apart = args.Contains("--service-process");
        bool devicesCollect = args.Contains("--devices-collect");
        int port = 54110;
        var environment = new List<KeyValuePair<string, string>>();
        for (int i = 0; i + 1 < args.Length; i++)
        {
            switch (args[i])
            {
                case "--db": db = args[i + 1]; break;
                case "--matches": matches = [.. args[i + 1].Split(',').Select(n => Math.Clamp(int.Parse(n, System.Globalization.CultureInfo.InvariantCulture), 1, 2000))]; break;
                case "--think": think = Math.Clamp(double.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture), 0, 10); break;
                case "--games": games = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--service-port": port = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--service-env":
                    foreach (var pair in args[i + 1].Split(',', StringSplitOptions.RemoveEmptyEntries))
                    {
                        int eq = pair.IndexOf('=', StringComparison.Ordinal);
                        if (eq <= 0) throw new ArgumentException($"--service-env takes NAME=VALUE,…, not '{pair}'");
                        environment.Add(new(pair[..eq], pair[(eq + 1)..]));
                    }
                    break;
            }
        }
        if (db == "postgres" && Postgres is null)
        {
            Console.WriteLine("online-match postgres: skipped (TESMOR_PG is not set)");
            return 0;
        }
        int failed = 0;
        var split = apart ? new Apart(port, environment, !devicesCollect) : null;
        foreach (int n in matches) failed |= RunAsync(db, n, Math.Clamp(games, 1, 20), think, scene, allocations, split).GetAwaiter().GetResult();
        return failed;
    }

    /// <summary>The service in a process of its own: its port, what its environment sets over the script's, and whether
    /// the devices' process holds its collections off while the matches are played.</summary>
    private sealed record Apart(int Port, List<KeyValuePair<string, string>> Environment, bool HoldCollections);

    // What the devices of a match allocate in a game, with room to spare (about 1.2 MB at 1,000 matches).
    private const long DeviceBytesPerMatchGame = 3L << 19;

    // With the service in its own process the devices' collections are the bench's, not the product's: thousands of
    // devices in one heap collect every second or so, each pause stopping every device at once for tens of
    // milliseconds. What the run will allocate is set aside before it starts (a region without collections), so the
    // round trips measure the service; a run that allocates more collects again from then on (its pauses are
    // reported). The bytes set aside, or 0 when the runtime could not have them.
    private static long HoldCollections(int matches, int games)
    {
        long bytes = Math.Clamp(matches * (long)games * DeviceBytesPerMatchGame, 64L << 20, 6L << 30);
        try
        {
            return GC.TryStartNoGCRegion(bytes) ? bytes : 0;
        }
        catch (ArgumentOutOfRangeException)
        {
            return 0;
        }
    }

    private sealed class Device
    {
        public required DeviceContext context;
        public required HeadlessMatch match;
        public readonly List<string> results = new();
        public int moves;
        public MultiManager? ended;
        public long sent_at;
        // The host's table asked something while this guest waited: the room may have waited on the host.
        public volatile bool host_asked;
        public Device? opponent;
        public SceneMatchTable? scene;
        public int booked => scene?.online.book is { } b ? b.win_count + b.lose_count + b.draw_count : 0;
        public double next_try;
        // Set by a delivery to the device; with busy (its last pump ran something) and wake_at (a stopwatch time by
        // which a wait of its clock, its watchdog or its next search falls due) it tells a pass to pump the device.
        public required StrongBox<bool> woken;
        public bool busy;
        public long wake_at;

        // The soonest moment anything of the device's falls due without a delivery, on the stopwatch.
        public void Schedule(long now)
        {
            double clock = context.clock.now, due = context.clock.due;
            if (match.manager is { } m) due = Math.Min(due, m.channel.heard + MultiManager.AwaySeconds);
            if (ended is null && match.manager is null && !context.id.on) due = Math.Min(due, next_try);
            wake_at = double.IsPositiveInfinity(due) ? long.MaxValue
                : now + (long)(Math.Clamp(due - clock, 0, 3600) * Stopwatch.Frequency);
        }
    }

    // What the slow round trips (over the goal's 20 ms) overlapped: a collection that stopped a process (the one, or
    // the service's or the devices'); else a stall of the storage's writer, by step (the longest one overlapped); else
    // a pause of the bench's whole process (no core to run on, say).
    private static string SlowTrips(IEnumerable<(double ms, int playing, long end)> trips, (long Start, long End, string Step)[] stalls,
        List<(long Start, long End)> pauses, (string Of, List<(long Start, long End)> Spans)[] collections)
    {
        string process = collections.Length == 1 ? "the process" : "the devices' process";
        static bool Over(List<(long Start, long End)> spans, long begin, long end) => spans.Any(p => p.Start < end && p.End > begin);
        var slow = trips.Where(t => t.ms > 20).ToList();
        var by = new Dictionary<string, int>(StringComparer.Ordinal);
        foreach (var (ms, _, end) in slow)
        {
            long begin = end - (long)(ms * Stopwatch.Frequency / 1000);
            var hit = collections.FirstOrDefault(c => Over(c.Spans, begin, end)).Of is { } of ? "a collection of " + of
                : stalls.Where(s => s.Start < end && s.End > begin).OrderByDescending(s => s.End - s.Start).Select(s => s.Step).FirstOrDefault()
                ?? (Over(pauses, begin, end) ? "a pause of " + process : "nothing of these");
            by[hit] = by.GetValueOrDefault(hit) + 1;
        }
        static string Spans(List<(long Start, long End)> spans) => FormattableString.Invariant(
            $"{spans.Count} ({spans.Sum(p => p.End - p.Start) / (double)Stopwatch.Frequency:F2} s, most {(spans.Count == 0 ? 0 : spans.Max(p => Ms(p.Start, p.End))):F0} ms)");
        // The writer's stalls that a collection or another pause of the process accounts for, by step.
        bool Collected(long begin, long end) => collections.Any(c => Over(c.Spans, begin, end));
        var stalled = stalls.GroupBy(s => s.Step).Select(g => FormattableString.Invariant(
            $"{g.Key} {g.Count(s => Collected(s.Start, s.End))}+{g.Count(s => !Collected(s.Start, s.End) && Over(pauses, s.Start, s.End))} of {g.Count()}"));
        return FormattableString.Invariant(
            $"round trips over 20 ms: {slow.Count}; they overlapped {string.Join(", ", by.OrderByDescending(b => b.Value).Select(b => $"{b.Key} {b.Value}"))}; {string.Join("; ", collections.Select(c => $"collections stopping {c.Of} {Spans(c.Spans)}"))}; {(collections.Length == 1 ? "process pauses" : "pauses of " + process)} of 5 ms or more {Spans(pauses)}; writer stalls during a collection+another pause: {(stalls.Length == 0 && collections.Length > 1 ? "(not known: the writer is in the service's process)" : string.Join(", ", stalled))}");
    }

    // "KIND N, KIND N, …" as the service prints its commits by kind.
    private static KeyValuePair<string, long>[] Kinds(string? line) => line is null ? [] : [.. line.Split(", ", StringSplitOptions.RemoveEmptyEntries)
        .Select(k => k.LastIndexOf(' ') is var at and > 0 && long.TryParse(k[(at + 1)..], System.Globalization.CultureInfo.InvariantCulture, out long n)
            ? KeyValuePair.Create(k[..at], n) : KeyValuePair.Create(k, 0L))];

    // A thread that asks to wake every millisecond: a wake 5 ms or more late is a pause of the process (a collection
    // that stopped its threads, or no core free to run them).
    private sealed class PauseMeter : IDisposable
    {
        private readonly List<(long Start, long End)> _spans = new();
        private volatile bool _stop;
        private readonly Thread _thread;

        public PauseMeter()
        {
            _thread = new Thread(() =>
            {
                long late = Stopwatch.Frequency / 200;
                while (!_stop)
                {
                    long before = Stopwatch.GetTimestamp();
                    Thread.Sleep(1);
                    long after = Stopwatch.GetTimestamp();
                    if (after - before >= late)
                        lock (_spans) _spans.Add((before, after));
                }
            }) { IsBackground = true, Name = "bench pauses" };
            _thread.Start();
        }

        public List<(long Start, long End)> Spans()
        {
            lock (_spans) return [.. _spans];
        }

        public void Dispose()
        {
            _stop = true;
            _thread.Join();
        }
    }

    private static async Task<int> RunAsync(string db, int matches, int games, double think, bool scene, bool allocations, Apart? apart)
    {
        string dir = Path.Combine(Path.GetTempPath(), "tesmor-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var connections = new List<CloudConnection>();
        try
        {
            string database = db == "postgres" ? "postgres:" + Postgres : "sqlite:" + Path.Combine(dir, "match.db");
            // Every device of the bench comes from the loopback address: the matchmaker's bound on one address's
            // pairings at once is lifted, as the registrations' is.
            await using var service = apart is not null ? null : await ServiceHost.StartAsync(new ServiceSettings
            {
                Database = database, Urls = "http://127.0.0.1:0", SignInLimits = BenchLimits,
                Matchmaking = new Tesmor.Cloud.Server.Matchmaking.MatchmakerSettings { PairingsPerAddress = int.MaxValue },
            });
            await using var child = apart is null ? null : await ServiceProcess.StartAsync(database, apart.Port, dir, apart.Environment, allocations);
            var address = service?.Address ?? child!.Address;
            string where = child is null ? "the service in this process"
                : $"the service in its own process (tesmor serve, pid {child.Id}{(apart!.Environment.Count == 0 ? "" : ", " + string.Join(' ', apart.Environment.Select(e => e.Key + "=" + e.Value)))})";
            Console.WriteLine(FormattableString.Invariant($"online-match {db}: {matches} matches of {games} games, think {think} s, {where}, {CollectorMode}{(child is null ? "" : " for the devices")}"));
            int threads = Math.Max(2, Environment.ProcessorCount / 2);
            var queues = Enumerable.Range(0, threads).Select(_ => new ManualDispatcher()).ToArray();
            var devices = new List<Device>(matches * 2);
            var byService = new Dictionary<string, Device>();
            var trips = new ConcurrentBag<(double ms, int playing, long end)>();
            // Where a device's turn waits: an answer or event queued for its thread until the thread takes it, and
            // one pass of a thread over its devices.
            // (Each list is added to on its own thread only.)
            var queuedFor = queues.Select(_ => new List<double>()).ToArray();
            var passes = queues.Select(_ => new List<double>()).ToArray();
            // Each device's deliveries mark it, so that its thread pumps it after them (see the workers' passes).
            CloudDispatcher DispatcherOf(int k, StrongBox<bool> woken) => new(a =>
            {
                long at = Stopwatch.GetTimestamp();
                queues[k].Dispatcher.Post(() =>
                {
                    queuedFor[k].Add(Ms(at, Stopwatch.GetTimestamp()));
                    woken.Value = true;
                    a();
                });
            });
            int playing = 0;
            long guestRequests = 0, hostRequests = 0;
            for (int i = 0; i < matches * 2; i++)
            {
                var queue = queues[i % threads];
                var backend = RemoteBackend.WithDeviceCredential(address, await RemoteBackend.RegisterAsync(address));
                var woken = new StrongBox<bool>();
                var cloud = new CloudConnection(backend, DispatcherOf(i % threads, woken));
                connections.Add(cloud);
                string id = (await backend.SignInAsync(new CloudCredentials("device", "", ""))).UserId;
                var context = new DeviceContext(cloud, id, new MatchPlayer { userId = id, nickname = "b" + i }, MatchClock.Real(), queue.RunPending);
                Device? made = null;
                ulong seed = (ulong)i + 1;
                var d = made = new Device
                {
                    context = context,
                    woken = woken,
                    match = new HeadlessMatch(context, games, seed, !scene ? null : (dc, send) =>
                        made!.scene = new SceneMatchTable(dc, new TallyLedger(dc.player), send, seed), think),
                };
                d.match.GameEnded += g => d.results.Add(string.Join('/', g.result));
                d.match.MatchEnded += m =>
                {
                    d.ended = m;
                    if (m.server.is_host) Interlocked.Decrement(ref playing);
                };
                context.MoveToMatch += _ =>
                {
                    d.moves++;
                    d.opponent = byService.GetValueOrDefault(context.id.other_id);
                    if (context.id.host) Interlocked.Increment(ref playing);
                };
                d.match.RequestSent += () =>
                {
                    Interlocked.Increment(ref context.id.host ? ref hostRequests : ref guestRequests);
                    if (context.id.host)
                    {
                        if (d.opponent is { } guest) guest.host_asked = true;
                        return;
                    }
                    d.host_asked = false;
                    Volatile.Write(ref d.sent_at, Stopwatch.GetTimestamp());
                };
                d.match.MessageTaken += () =>
                {
                    long at = Volatile.Read(ref d.sent_at);
                    if (at == 0) return;
                    // Only an answer the room gave to the request alone is its round trip.
                    long now = Stopwatch.GetTimestamp();
                    if (!d.host_asked) trips.Add((Ms(at, now), Volatile.Read(ref playing), now));
                    d.sent_at = 0;
                };
                devices.Add(d);
                byService[id] = d;
            }
            int? postmaster = db == "postgres" ? await CpuAccount.PostmasterAsync(Postgres!) : null;
            using var sampler = allocations ? new AllocationSampler() : null;
            if (apart is { HoldCollections: true })
            {
                long held = HoldCollections(matches, games);
                Console.WriteLine(held > 0 ? FormattableString.Invariant($"    the devices' collections held off for the run: {held >> 20} MB set aside (--devices-collect lets them run)")
                    : "    the devices' collections could not be held off: the runtime would not set the run's bytes aside");
            }
            var cpu = CpuAccount.Take(child is null ? postmaster : null);
            var serviceCpu = child is null ? null : CpuAccount.Take(postmaster, child.Id);
            using var pauses = new PauseMeter();
            using var collections = new GcPauses();
            var host = HostShare.Take();
            var start = Stopwatch.GetTimestamp();
            var limit = TimeSpan.FromMinutes(10);
            // A run that stops moving (a device left searching with nobody to meet) ends after a minute with nothing done.
            var stalled = TimeSpan.FromMinutes(1);
            bool stop = false;
            double devicesMs = 0;
            var workers = Enumerable.Range(0, threads).Select(t => Task.Factory.StartNew(() =>
            {
                Thread.CurrentThread.Name = "bench devices";
                var mine = devices.Where((_, i) => i % threads == t).ToList();
                queues[t].RunPending();
                foreach (var d in mine)
                {
                    d.context.random.Initialize();
                    d.next_try = d.context.clock.now + 0.5;
                }
                // A pass pumps only the devices that may have something to do: a delivery came, the last pump ran
                // something, or a wait fell due; every device is pumped at least every sweep, and no device is
                // pumped later than it was when every pass pumped them all. An idle thread waits for a delivery or
                // the soonest of its devices' waits, whichever comes first.
                long sweep = Stopwatch.Frequency / 10, swept = 0;
                bool going = true;
                // A scene table books a game at its result page, a little after the match saw the result.
                while (going && Stopwatch.GetElapsedTime(start) < limit && !Volatile.Read(ref stop))
                {
                    long pass = Stopwatch.GetTimestamp();
                    int ran = queues[t].RunPending();
                    bool all = pass - swept >= sweep;
                    if (all)
                    {
                        swept = pass;
                        going = mine.Any(d => d.ended is null || d.scene is not null && d.booked < d.results.Count);
                    }
                    long soonest = swept + sweep;
                    foreach (var d in mine)
                    {
                        if (!(all || d.woken.Value || d.busy || d.scene is not null || pass >= d.wake_at))
                        {
                            soonest = Math.Min(soonest, d.wake_at);
                            continue;
                        }
                        d.woken.Value = false;
                        int was = ran;
                        ran += d.context.clock.Pump();
                        ran += d.context.random.Pump();
                        if (d.context.match is { } m) ran += m.Pump();
                        if (d.scene is { } table)
                        {
                            table.manager ??= d.match.manager;
                            table.Step();
                        }
                        // A device that is neither searching nor matched searches (again).
                        if (d.ended is null && d.match.manager is null && !d.context.id.on && d.context.clock.now >= d.next_try)
                        {
                            d.context.random.pages.can_not_find_Page = false;
                            d.context.random.MatchingStart();
                            d.next_try = d.context.clock.now + 1;
                        }
                        d.busy = ran > was;
                        d.Schedule(pass);
                        soonest = Math.Min(soonest, d.wake_at);
                    }
                    if (ran > 0) passes[t].Add(Ms(pass, Stopwatch.GetTimestamp()));
                    if (ran == 0)
                    {
                        // To the millisecond, rounded up, and a millisecond at least (a due time that passed without
                        // firing, a watchdog the match does not heed now, does not make the thread spin).
                        long left = soonest - Stopwatch.GetTimestamp();
                        queues[t].WaitForWork(TimeSpan.FromMilliseconds(Math.Max(1, Math.Ceiling(left * 1000.0 / Stopwatch.Frequency))));
                    }
                }
                // The last writes (the leaves) reach the service.
                var until = Stopwatch.GetTimestamp() + Stopwatch.Frequency;
                while (Stopwatch.GetTimestamp() < until)
                    if (queues[t].RunPending() == 0) queues[t].WaitForWork(TimeSpan.FromMilliseconds(2));
                lock (queues) devicesMs += Tesmor.Engine.MachineClock.ThreadCpuMs();
            }, TaskCreationOptions.LongRunning)).ToArray();
            var moved = Stopwatch.GetTimestamp();
            (int, int) progress = (0, 0);
            while (!Task.WhenAll(workers).Wait(TimeSpan.FromSeconds(10)))
            {
                int ended = devices.Count(d => d.ended is not null);
                Console.Error.WriteLine(FormattableString.Invariant(
                    $"online-match: {ended} devices done, {Volatile.Read(ref playing)} matches under way, {devices.Count(d => d.context.random.search)} searching, {devices.Count(d => d.context.id.on)} busy, {trips.Count} round trips{(service is null ? "" : $", {service.ListenersStarting} listeners waiting to start")}"));
                if ((ended, trips.Count) != progress)
                {
                    progress = (ended, trips.Count);
                    moved = Stopwatch.GetTimestamp();
                }
                else if (Stopwatch.GetElapsedTime(moved) > stalled && !stop)
                {
                    Console.Error.WriteLine("online-match: nothing done for a minute; the devices left are counted unfinished");
                    Volatile.Write(ref stop, true);
                }
            }
            long finished = Stopwatch.GetTimestamp();
            if (System.Runtime.GCSettings.LatencyMode == System.Runtime.GCLatencyMode.NoGCRegion) GC.EndNoGCRegion();
            double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
            // The service and the devices share the process: its CPU is theirs together, a guest request being a round trip.
            string cpuUse = cpu.Since(Interlocked.Read(ref guestRequests), "round trip", child is null ? postmaster : null, ("bench devices", devicesMs));
            string? serviceCpuUse = serviceCpu?.Since(Interlocked.Read(ref guestRequests), "round trip", postmaster);
            // The service's own figures, printed as it stops; its pauses while the matches were played.
            var figures = child is null ? [] : await child.StopAsync();
            string? Figure(string name) => figures.FirstOrDefault(f => f.StartsWith(name, StringComparison.Ordinal)) is { } f ? f[name.Length..] : null;
            var serviceHeard = child is null ? [] : child.Pauses().Where(p => p.From >= start && p.To <= finished).ToList();
            var servicePaused = serviceHeard.Select(p => (p.From, p.To)).ToList();
            // The devices' pauses while the matches were played (not the collection that follows a held-off run).
            var devicesHeard = collections.Heard().Where(p => p.From >= start && p.To <= finished).ToList();
            var devicesPaused = devicesHeard.Select(p => (p.From, p.To)).ToList();

            var byId = devices.ToDictionary(d => d.context.service_id);
            int done = 0, disagree = 0, twice = 0, wrong_pair = 0, unfinished = 0, books_off = 0;
            foreach (var d in devices)
            {
                if (d.moves > 1) twice++;
                if (d.ended is not { end: MATCH_END.LEFT } || d.results.Count != games) { unfinished++; continue; }
                done++;
                var other = byId[d.ended.other_id];
                if (other.ended?.other_id != d.context.service_id) wrong_pair++;
                if (other.ended is { end: MATCH_END.LEFT } && !other.results.SequenceEqual(d.results)) disagree++;
                if (scene && !(d.scene?.online.book is { } a && other.scene?.online.book is { } b && d.booked == games
                        && (a.win_count, a.lose_count, a.draw_count) == (b.lose_count, b.win_count, b.draw_count)))
                    books_off++;
            }
            foreach (var g in devices.Where(d => d.ended is not null).GroupBy(d => d.ended!.end))
                Console.WriteLine($"    ended {g.Key}: {g.Count()}{(g.First().ended!.error is { } e ? " (first error: " + e + ")" : "")}");
            var t = trips.Select(x => x.ms).ToList();
            var full = trips.Where(x => x.playing * 10 >= matches * 9).Select(x => x.ms).ToList();
            // A process's first seconds pay for its warming up (code compiled, connections opened, caches filled).
            var warmEnd = start + 10 * Stopwatch.Frequency;
            var early = trips.Where(x => x.end < warmEnd).Select(x => x.ms).ToList();
            var later = trips.Where(x => x.end >= warmEnd).Select(x => x.ms).ToList();
            // What the devices' round trips cost the writer: every commit of the run (matching and set-up too), by kind.
            var kinds = service is not null ? CloudBenchLoad.Timings(service)?.TakeKinds() ?? [] : Kinds(Figure("commits by kind: "));
            long commits = kinds.Sum(k => k.Value);
            long requests = guestRequests + hostRequests;
            Console.WriteLine(FormattableString.Invariant(
                $"    commits {commits} for {guestRequests} guest and {hostRequests} host requests: {(double)commits / Math.Max(1, guestRequests):F2} a guest request, {(double)commits / Math.Max(1, requests):F2} a request; by kind a request: {string.Join(", ", kinds.Take(10).Select(k => $"{k.Key} {(double)k.Value / Math.Max(1, requests):F3}"))}"));
            Console.WriteLine($"    writer ({db}): {(service is not null ? CloudBenchLoad.WriterReport(service) : Figure("writer: ") ?? "not reported")}");
            if (child is null) Console.WriteLine($"    CPU: {cpuUse}");
            else
            {
                Console.WriteLine($"    CPU of the devices' process: {cpuUse}");
                Console.WriteLine($"    CPU of the service's process: {serviceCpuUse}; over its life: {Figure("process CPU ") ?? "not reported"}");
            }
            var collected = child is null ? [("the process", devicesPaused)] : new[] { ("the service", servicePaused), ("the devices", devicesPaused) };
            var heard = child is null ? [("the process", devicesHeard)] : new[] { ("the service", serviceHeard), ("the devices", devicesHeard) };
            Console.WriteLine($"    {SlowTrips(trips, service is null ? [] : CloudBenchLoad.Timings(service)?.StallSpans() ?? [], pauses.Spans().Where(p => p.End <= finished).ToList(), collected)}");
            if (sampler is not null) Console.WriteLine($"    allocated a round trip{(child is null ? "" : " in the devices' process")}, sampled: {sampler.Top(25, guestRequests)}");
            if (sampler is not null && child is not null)
                Console.WriteLine($"    allocated a round trip in the service's process (over its life), sampled: {AllocationSampler.Top(child.Allocations(), 25, guestRequests)}");
            Console.WriteLine($"    {(child is null ? "the process's" : "the devices' process's")} {Tesmor.Desktop.Commands.ServeCommand.HeapFigures()}; collections {GC.CollectionCount(0)}/{GC.CollectionCount(1)}/{GC.CollectionCount(2)}");
            foreach (var (of, paused) in heard)
                if (paused.Count > 0) Console.WriteLine($"    collector pauses{(child is null ? "" : " of " + of)} by kind: {GcPauses.ByKind(paused)}");
            Console.WriteLine($"    devices ({threads} threads): queued for their thread {Summary([.. queuedFor.SelectMany(x => x)])}; a pass that ran something {Summary([.. passes.SelectMany(x => x)])}");
            if (!scene) Console.WriteLine(FormattableString.Invariant(
                $"online-match {db}: guest round trip {Summary(t)}; with {(matches * 9 + 9) / 10}+ of {matches} under way {Summary(full)}  (goal p99 < 20 ms){(Percentile(full, 99) < 20 ? "" : "  <- over the goal")}"));
            if (!scene)
            {
                Console.WriteLine($"    guest round trip in the first 10 s {Summary(early)}; after {Summary(later)}");
                // Pauses sorted by start and never overlapping, so the first ending after a trip's start decides.
                bool Into(List<(long From, long To)> paused, (double ms, int playing, long end) x) =>
                    GcPauses.Overlaps(paused, x.end - (long)(x.ms * Stopwatch.Frequency / 1000), x.end);
                foreach (var (of, paused) in collected)
                {
                    var hit = trips.Where(x => Into(paused, x)).Select(x => x.ms).ToList();
                    var clear = trips.Where(x => !Into(paused, x)).Select(x => x.ms).ToList();
                    var lengths = paused.Select(p => Ms(p.From, p.To)).ToList();
                    string whose = child is null ? "" : " of " + of;
                    Console.WriteLine(lengths.Count == 0 ? $"    collector pauses{whose}: none" : FormattableString.Invariant(
                        $"    collector pauses{whose} {Summary(lengths)}, {lengths.Sum() / 1000:F2} s in all; round trips a pause fell into {(hit.Count == 0 ? "none" : Summary(hit))}; the others {Summary(clear)}"));
                }
                if (child is not null)
                    Console.WriteLine($"    guest round trips clear of both processes' pauses {Summary([.. trips.Where(x => !collected.Any(c => Into(c.Item2, x))).Select(x => x.ms)])}");
            }
            Console.WriteLine($"    {host}");
            Console.WriteLine(FormattableString.Invariant(
                $"online-match {db}: {done / 2} of {matches} matches played to the end in {seconds:F1} s; unfinished devices {unfinished}, paired twice {twice}, wrong pairs {wrong_pair}, results differing {disagree}{(scene ? $", books not adding up {books_off}" : "")}"));
            return unfinished == 0 && twice == 0 && wrong_pair == 0 && disagree == 0 && books_off == 0 ? 0 : 1;
        }
        finally
        {
            foreach (var c in connections) await c.DisposeAsync();
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }
}
