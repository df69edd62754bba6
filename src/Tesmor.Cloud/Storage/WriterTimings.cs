using System.Globalization;
using System.Text;
using Tesmor.Cloud.Backend;

namespace Tesmor.Cloud.Storage;

/// <summary>The stages of one commit group in a storage writer.</summary>
public enum WriterStage
{
    /// <summary>Waiting for a connection.</summary>
    Connect,
    /// <summary>Taking the head lock and reading the touched documents.</summary>
    Read,
    /// <summary>Applying the commits in memory.</summary>
    Plan,
    /// <summary>Turning the plan into rows and parameters.</summary>
    Build,
    /// <summary>Executing the writes and the commit, up to its answer (durability comes after, see
    /// <see cref="CommitFlusher{T}"/>).</summary>
    Commit,
    /// <summary>Answering the waiting callers and raising the commit event.</summary>
    Notify,
}

/// <summary>
/// Where a storage writer's time goes, summed per stage over the groups since the last <see cref="TakeReport"/>:
/// always on (a timestamp per stage), read by the benchmarks and the service's status.
/// </summary>
public sealed class WriterTimings
{
    private static readonly int StageCount = Enum.GetValues<WriterStage>().Length;
    private readonly long[] _ticks = new long[StageCount];
    private long _groupBytes;
    private long _groups, _commits, _busy, _flushes, _flushTicks, _blind, _overlapped, _readGroups, _readCommits, _readBusy;
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, long> _guarded = new(StringComparer.Ordinal);
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, long> _kinds = new(StringComparer.Ordinal);
    private long _since = CloudClock.Timestamp();

    /// <summary>Adds the time from <paramref name="start"/> to now to a stage and returns now.</summary>
    public long Lap(WriterStage stage, long start)
    {
        var now = CloudClock.Timestamp();
        Interlocked.Add(ref _ticks[(int)stage], now - start);
        return now;
    }

    /// <summary>Counts a finished group of <paramref name="commits"/> that took the writer from
    /// <paramref name="start"/> to now; <paramref name="read"/> when it read the current state before writing;
    /// <paramref name="bytes"/> of documents it wrote.</summary>
    public void Group(int commits, long start, bool read = false, long bytes = 0)
    {
        var took = CloudClock.Timestamp() - start;
        Interlocked.Add(ref _groupBytes, bytes);
        Interlocked.Increment(ref _groups);
        Interlocked.Add(ref _commits, commits);
        Interlocked.Add(ref _busy, took);
        if (!read)
            return;
        Interlocked.Increment(ref _readGroups);
        Interlocked.Add(ref _readCommits, commits);
        Interlocked.Add(ref _readBusy, took);
    }

    /// <summary>Counts how a group was written: blind (no read before its one batch), and whether another group of
    /// this writer was on its way when it started.</summary>
    public void Kind(bool blind, bool overlapped)
    {
        if (blind) Interlocked.Increment(ref _blind);
        if (overlapped) Interlocked.Increment(ref _overlapped);
    }

    /// <summary>Counts a commit that made its group read first, by what asked for the read (a write's kind of
    /// condition and the shape of its path).</summary>
    public void Guarded(string why) => _guarded.AddOrUpdate(why, 1, (_, n) => n + 1);

    /// <summary>Counts a commit that went into the database by what it writes: the shapes of its document paths
    /// (<see cref="Shape"/>), joined by " + ", and "tree" for writes to the tree.</summary>
    public void Wrote(CommitRequest request)
    {
        string key = request.Documents.Count switch
        {
            0 => "",
            1 => Shape(request.Documents[0].Path),
            _ => string.Join(" + ", request.Documents.Select(d => Shape(d.Path)).Distinct(StringComparer.Ordinal)),
        };
        if (request.Tree.Count > 0) key = key.Length == 0 ? "tree" : key + " + tree";
        _kinds.AddOrUpdate(key, 1, (_, n) => n + 1);
    }

    /// <summary>A path with its ids left out ("Users/*/Friends/*"), to tell kinds of writes apart in the report.</summary>
    public static string Shape(string path)
    {
        var s = path.Split('/');
        for (var i = 1; i < s.Length; i += 2)
            s[i] = "*";
        return string.Join('/', s);
    }

    /// <summary>The commits counted by <see cref="Wrote"/> since the last call, by kind, most first; a fresh start.</summary>
    public KeyValuePair<string, long>[] TakeKinds()
    {
        var kinds = _kinds.ToArray();
        foreach (var (kind, n) in kinds)
            _kinds.AddOrUpdate(kind, 0, (_, now) => now - n);
        foreach (var (kind, _) in kinds)
            _kinds.TryRemove(new KeyValuePair<string, long>(kind, 0));
        return [.. kinds.OrderByDescending(k => k.Value)];
    }

    // Commits' waits, in buckets of a tenth of a millisecond (the last holds the rest): from queued to answered, to
    // taken by the writer, and from written to durable; a group's commit statement, and a flush.
    private readonly WaitBuckets _answered = new(), _taken = new(), _synced = new(), _committed = new(), _flushed = new();

    internal sealed class WaitBuckets
    {
        private readonly long[] _counts = new long[20_001];

        public void Add(long start)
        {
            var tenths = (CloudClock.Timestamp() - start) * 10_000 / CloudClock.TimestampFrequency;
            Interlocked.Increment(ref _counts[Math.Clamp(tenths, 0, _counts.Length - 1)]);
        }

        // p50 / p99 since the last call, and a fresh start; empty when nothing was counted.
        public string Take(string name)
        {
            long total = 0;
            var counts = new long[_counts.Length];
            for (var i = 0; i < counts.Length; i++)
                total += counts[i] = Interlocked.Exchange(ref _counts[i], 0);
            if (total == 0)
                return "";
            double At(double share)
            {
                long seen = 0;
                for (var i = 0; i < counts.Length; i++)
                    if ((seen += counts[i]) >= share * total)
                        return i / 10.0;
                return (counts.Length - 1) / 10.0;
            }
            return string.Create(CultureInfo.InvariantCulture, $"; {name} p50 {At(0.5):F1} / p99 {At(0.99):F1} ms");
        }
    }

    /// <summary>Counts a commit queued at <paramref name="start"/> and answered now (its durable outcome known).</summary>
    public void Answered(long start) => _answered.Add(start);

    /// <summary>Counts a commit queued at <paramref name="start"/> and taken by the writer now.</summary>
    public void Taken(long start) => _taken.Add(start);

    /// <summary>Counts a group written at <paramref name="start"/> and durable now.</summary>
    public void Synced(long start) => _synced.Add(start);

    /// <summary>Counts a group's commit statement that started at <paramref name="start"/> and returned now (its
    /// tail shows stalls inside the database, such as a checkpoint run by the commit).</summary>
    public void CommitTook(long start) => _committed.Add(start);

    /// <summary>A step that holds the writer this long or longer is a stall, counted by <see cref="Held"/>.</summary>
    public const double StallMs = 5;

    // Per step: stalls, their ticks in all, the longest.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, long[]> _stalls = new(StringComparer.Ordinal);

    /// <summary>Counts a stall when a step of the writer (its commit statement, a prune, a checkpoint) that started at
    /// <paramref name="start"/> held it until now for <see cref="StallMs"/> or more; returns now. A step of a commit
    /// group gives the group's commits and the bytes of documents it wrote, summed over its stalls.</summary>
    public long Held(string step, long start, int commits = 0, long bytes = 0)
    {
        var now = CloudClock.Timestamp();
        var took = now - start;
        if (took * 1000 < StallMs * CloudClock.TimestampFrequency)
            return now;
        lock (_spans)
        {
            _spans[_spanNext % _spans.Length] = (start, now, step);
            _spanNext++;
        }
        var tally = _stalls.GetOrAdd(step, _ => new long[5]);
        Interlocked.Add(ref tally[3], commits);
        Interlocked.Add(ref tally[4], bytes);
        Interlocked.Increment(ref tally[0]);
        Interlocked.Add(ref tally[1], took);
        long most;
        while (took > (most = Interlocked.Read(ref tally[2])) && Interlocked.CompareExchange(ref tally[2], took, most) != most)
        {
        }
        return now;
    }

    // The latest stalls, as they began and ended, to set beside what waited meanwhile.
    private readonly (long Start, long End, string Step)[] _spans = new (long, long, string)[8192];
    private long _spanNext;

    /// <summary>The latest stalls counted by <see cref="Held"/> (up to 8,192), oldest first: when each began and
    /// ended (<see cref="CloudClock.Timestamp"/>) and its step.</summary>
    public (long Start, long End, string Step)[] StallSpans()
    {
        lock (_spans)
        {
            var n = (int)Math.Min(_spanNext, _spans.Length);
            var first = _spanNext - n;
            return [.. Enumerable.Range(0, n).Select(i => _spans[(first + i) % _spans.Length])];
        }
    }

    private string TakeStalls()
    {
        var inv = CultureInfo.InvariantCulture;
        var parts = new List<(long Ticks, string Text)>();
        foreach (var (step, tally) in _stalls)
        {
            var (n, ticks, most) = (Interlocked.Exchange(ref tally[0], 0), Interlocked.Exchange(ref tally[1], 0), Interlocked.Exchange(ref tally[2], 0));
            var (commits, bytes) = (Interlocked.Exchange(ref tally[3], 0), Interlocked.Exchange(ref tally[4], 0));
            var group = commits == 0 ? "" : string.Create(inv, $"; {(double)commits / n:F1} commits, {bytes / 1024.0 / n:F1} KB a stall");
            if (n > 0)
                parts.Add((ticks, string.Create(inv, $"{step} {n} ({ticks / (double)CloudClock.TimestampFrequency:F2} s, most {most * 1000.0 / CloudClock.TimestampFrequency:F0} ms{group})")));
        }
        return parts.Count == 0 ? "" : string.Create(inv, $"; stalls of {StallMs:0} ms or more: {string.Join(", ", parts.OrderByDescending(p => p.Ticks).Select(p => p.Text))}");
    }

    // The writer's checkpoints and those beside it: how many, their ticks in all, and those left unfinished (beside
    // the writer: failed).
    private readonly long[] _checkpoints = new long[3], _beside = new long[3];

    /// <summary>Counts a checkpoint of the log that started at <paramref name="start"/> and ended now, and whether a
    /// reader kept it from copying the whole log; <paramref name="beside"/> when it ran beside the writer (then
    /// <paramref name="unfinished"/> tells it failed, as copying only part is its rule).</summary>
    public void Checkpointed(long start, bool unfinished, bool beside = false)
    {
        var tally = beside ? _beside : _checkpoints;
        Interlocked.Increment(ref tally[0]);
        Interlocked.Add(ref tally[1], CloudClock.Timestamp() - start);
        if (unfinished)
            Interlocked.Increment(ref tally[2]);
    }

    /// <summary>Counts a flush that started at <paramref name="start"/> and ended now.</summary>
    public void Flushed(long start)
    {
        Interlocked.Increment(ref _flushes);
        Interlocked.Add(ref _flushTicks, CloudClock.Timestamp() - start);
        _flushed.Add(start);
    }

    private long _feedCached, _feedStored;

    /// <summary>Counts a read of the feed, answered from the cache of recent commits or from the stored feed.</summary>
    public void FeedRead(bool cached) => Interlocked.Increment(ref cached ? ref _feedCached : ref _feedStored);

    /// <summary>A one-line summary since the last call (mean per group per stage, group size, busy share), and a
    /// fresh start.</summary>
    public string TakeReport()
    {
        var now = CloudClock.Timestamp();
        var wall = now - Interlocked.Exchange(ref _since, now);
        var groups = Interlocked.Exchange(ref _groups, 0);
        var commits = Interlocked.Exchange(ref _commits, 0);
        var busy = Interlocked.Exchange(ref _busy, 0);
        var sb = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        double Ms(long ticks) => groups == 0 ? 0 : ticks * 1000.0 / CloudClock.TimestampFrequency / groups;
        var groupBytes = Interlocked.Exchange(ref _groupBytes, 0);
        sb.Append(inv, $"{groups} groups, {(groups == 0 ? 0 : (double)commits / groups):F1} commits{(groupBytes == 0 ? "" : string.Create(inv, $" and {groupBytes / 1024.0 / groups:F1} KB"))} each, busy {(wall == 0 ? 0 : 100.0 * busy / wall):F0}%; per group {Ms(busy):F2} ms:");
        for (var i = 0; i < StageCount; i++)
            sb.Append(inv, $" {((WriterStage)i).ToString().ToLowerInvariant()} {Ms(Interlocked.Exchange(ref _ticks[i], 0)):F2}");
        sb.Append(inv, $"; blind {Interlocked.Exchange(ref _blind, 0)}, overlapped {Interlocked.Exchange(ref _overlapped, 0)}");
        var readGroups = Interlocked.Exchange(ref _readGroups, 0);
        var readCommits = Interlocked.Exchange(ref _readCommits, 0);
        var readBusy = Interlocked.Exchange(ref _readBusy, 0);
        if (readGroups > 0)
            sb.Append(inv, $"; read first {readGroups} groups ({(groups == 0 ? 0 : 100.0 * readGroups / groups):F1}%, {readCommits} commits), {(busy == 0 ? 0 : 100.0 * readBusy / busy):F0}% of busy, {readBusy * 1000.0 / CloudClock.TimestampFrequency / readGroups:F2} ms each");
        var guarded = _guarded.ToArray();
        foreach (var (why, _) in guarded)
            _guarded.TryRemove(why, out _);
        if (guarded.Length > 0)
            sb.Append(inv, $"; read for: {string.Join(", ", guarded.OrderByDescending(g => g.Value).Take(10).Select(g => $"{g.Key} {g.Value}"))}");
        var flushes = Interlocked.Exchange(ref _flushes, 0);
        var flushTicks = Interlocked.Exchange(ref _flushTicks, 0);
        if (flushes > 0)
            sb.Append(inv, $"; {flushes} flushes, {flushTicks * 1000.0 / CloudClock.TimestampFrequency / flushes:F2} ms each, {(double)groups / flushes:F1} groups a flush");
        void Checkpoints(long[] tally, string what, string left)
        {
            var (n, ticks, unfinished) = (Interlocked.Exchange(ref tally[0], 0), Interlocked.Exchange(ref tally[1], 0), Interlocked.Exchange(ref tally[2], 0));
            if (n > 0)
                sb.Append(inv, $"; {n} {what}, {ticks * 1000.0 / CloudClock.TimestampFrequency / n:F2} ms each, {unfinished} {left}");
        }
        Checkpoints(_checkpoints, "checkpoints", "left unfinished");
        Checkpoints(_beside, "checkpoints beside the writer", "failed");
        var (feedCached, feedStored) = (Interlocked.Exchange(ref _feedCached, 0), Interlocked.Exchange(ref _feedStored, 0));
        if (feedCached + feedStored > 0)
            sb.Append(inv, $"; feed reads {feedCached} from the cache, {feedStored} from the database");
        sb.Append(TakeStalls());
        sb.Append(_committed.Take("commit statement"));
        sb.Append(_flushed.Take("flush"));
        sb.Append(_taken.Take("queued to taken"));
        sb.Append(_synced.Take("written to durable"));
        sb.Append(_answered.Take("queued to answered"));
        if (Hops.On)
            sb.Append(Hops.TakeReport());
        var kinds = TakeKinds();
        if (kinds.Length > 0)
            sb.Append(inv, $"; commits by kind: {string.Join(", ", kinds.Take(8).Select(k => $"{k.Key} {k.Value}"))}");
        return sb.ToString();
    }
}
