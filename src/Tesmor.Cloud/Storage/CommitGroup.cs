using System.Security.Cryptography;
using System.Text;
using Tesmor.Cloud.Backend;

namespace Tesmor.Cloud.Storage;

/// <summary>A commit id on record: the commit's sequence and time, and the digest of its writes (null for ids
/// recorded before digests were kept).</summary>
public sealed record RecordedCommit(long Sequence, long Micros, byte[]? Digest);

/// <summary>
/// Several commits applied in one database transaction (group commit): each keeps its own sequence, commit time,
/// preconditions and outcome, but they share one lock, one round of writes and one flush to disk. A commit that fails
/// leaves no trace and does not disturb the others. The plan is computed in memory first; the storage then writes the
/// final document states, the index rows that changed, the tree operations in order and every commit's feed entries.
/// </summary>
public sealed class CommitGroup
{
    private readonly Dictionary<(string Project, string Path), StoredDocument> _initial = new();
    private readonly Dictionary<(string Project, string Path), StoredDocument> _state = new();

    private CommitGroup() { }

    private Func<CountBound, long>? _counted;

    /// <summary>The outcome of each request, in order: a result, or the error that refused it.</summary>
    public List<(CommitResult? Result, CloudException? Error)> Outcomes { get; } = [];

    /// <summary>Each changed document's state before the group and after it.</summary>
    public List<(StoredDocument Before, StoredDocument After)> Documents { get; } = [];

    /// <summary>Tree writes of the successful commits, in commit order, with server timestamps resolved.</summary>
    public List<(string Path, CloudValue? Value)> TreeWrites { get; } = [];

    /// <summary>The feed entries of the successful commits, in order, each with its position in its commit.</summary>
    public List<(FeedEntry Entry, int Ordinal, CloudTimestamp Time)> Feed { get; } = [];

    /// <summary>The commit ids of the successful commits, to be recorded with them.</summary>
    public List<(string Id, long Sequence, long Micros, byte[] Digest)> CommitIds { get; } = [];

    /// <summary>The first sequence the group could take (one past the head it was planned on).</summary>
    public long FirstSequence { get; private init; }

    /// <summary>The newest sequence after the group.</summary>
    public long LastSequence { get; private set; }

    /// <summary>The newest commit time after the group (microseconds).</summary>
    public long LastMicros { get; private set; }

    /// <summary>Every document path the requests touch, by project (for one read of their current states).</summary>
    public static Dictionary<string, string[]> Paths(IEnumerable<CommitRequest> requests)
        => requests.SelectMany(r => r.Documents).GroupBy(w => w.Project)
            .ToDictionary(g => g.Key, g => g.Select(w => w.Path).Distinct(StringComparer.Ordinal).ToArray());

    /// <summary>The commit ids the requests carry (to look up which are recorded already).</summary>
    public static string[] Ids(IEnumerable<CommitRequest> requests)
        => requests.Select(r => r.CommitId).OfType<string>().Distinct(StringComparer.Ordinal).ToArray();

    /// <summary>The bounds the requests carry, each once (to count what each counts before the group).</summary>
    public static List<CountBound> Bounds(IEnumerable<CommitRequest> requests)
        => requests.SelectMany(r => r.Bounds).DistinctBy(b => b.Key).ToList();

    /// <summary>Plans the group after sequence <paramref name="lastSequence"/> and commit time
    /// <paramref name="lastMicros"/>, given the current state of every touched document, the commit ids already
    /// recorded (with their sequence and time) and, by <see cref="CountBound.Key"/>, what each bound of
    /// <see cref="Bounds"/> counts before the group.</summary>
    public static CommitGroup Plan(IReadOnlyList<CommitRequest> requests, long lastSequence, long lastMicros,
        Func<string, string, StoredDocument> current, IReadOnlyDictionary<string, RecordedCommit>? recorded = null,
        long? nowMicros = null, Func<CountBound, long>? counted = null)
    {
        var g = new CommitGroup { FirstSequence = lastSequence + 1, LastSequence = lastSequence, LastMicros = lastMicros, _counted = counted };
        var now = nowMicros ?? CloudTimestamp.FromDateTime(CloudClock.UtcNow).Microseconds;
        var seen = new Dictionary<string, RecordedCommit>(StringComparer.Ordinal);
        foreach (var request in requests)
        {
            byte[]? digest = null;
            if (request.CommitId is { } id && (recorded?.TryGetValue(id, out var done) == true || seen.TryGetValue(id, out done)))
            {
                // Already applied: a resend of the same writes (or of the writes the first one was sent as) is
                // answered as the first time was, and changes nothing; other writes under the same id are refused.
                if (done.Digest is not null && !done.Digest.AsSpan().SequenceEqual(digest = Digest(request))
                    && !(request.SentDigest is { } sent && done.Digest.AsSpan().SequenceEqual(sent)))
                {
                    g.Outcomes.Add((null, new CloudException(CloudErrorCode.FailedPrecondition,
                        "this commit id was already used for other writes; a new commit needs a new id")));
                    continue;
                }
                var docs = request.Documents.Select(w => g.Now((w.Project, w.Path), current)).ToList();
                g.Outcomes.Add((new CommitResult(done.Sequence, new CloudTimestamp(done.Micros), docs), null));
                continue;
            }
            try
            {
                g.Apply(request, now, current);
                if (request.CommitId is { } fresh)
                {
                    digest = Recorded(request);
                    seen[fresh] = new RecordedCommit(g.LastSequence, g.LastMicros, digest);
                    g.CommitIds.Add((fresh, g.LastSequence, g.LastMicros, digest));
                }
            }
            catch (CloudException e)
            {
                g.Outcomes.Add((null, e));
            }
        }
        foreach (var (key, after) in g._state)
        {
            var before = g._initial[key];
            if (before.Exists || after.Exists)
                g.Documents.Add((before, after));
        }
        return g;
    }

    /// <summary>The digest a commit's id is recorded with: that of the writes as sent when the service changed them
    /// (<see cref="CommitRequest.SentDigest"/>), else <see cref="Digest"/>.</summary>
    public static byte[] Recorded(CommitRequest request) => request.SentDigest ?? Digest(request);

    /// <summary>The digest of a commit's writes (what a resend under the same id must repeat): every document
    /// write's project, path, kind, precondition and fields, and every tree write's path and value, in order. Verify
    /// writes change nothing and are left out: the service verifies what its checks read, which a resend, after the
    /// first send's own writes, may find in another record.</summary>
    public static byte[] Digest(CommitRequest request)
    {
        using var h = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        void Part(ReadOnlySpan<byte> bytes)
        {
            Span<byte> length = stackalloc byte[4];
            System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(length, bytes.Length);
            h.AppendData(length);
            h.AppendData(bytes);
        }
        void Text(string s) => Part(Encoding.UTF8.GetBytes(s));
        foreach (var w in request.Documents)
        {
            if (w.Kind == WriteKind.Verify)
                continue;
            Text("d");
            Text(w.Project);
            Text(w.Path);
            Text($"{(int)w.Kind}/{(int)w.Precondition}/{w.Version}");
            Part(w.Fields is null ? [] : ValueJson.EncodeUtf8(w.Fields));
        }
        foreach (var t in request.Tree)
        {
            Text("t");
            Text(t.Path);
            Part(t.Value is null ? [] : ValueJson.EncodeUtf8(t.Value));
        }
        return h.GetHashAndReset()[..16];
    }

    private StoredDocument Now((string Project, string Path) key, Func<string, string, StoredDocument> current)
    {
        if (_state.TryGetValue(key, out var s))
            return s;
        if (!_initial.TryGetValue(key, out var i))
            _initial[key] = i = current(key.Project, key.Path);
        return i;
    }

    private void Apply(CommitRequest request, long now, Func<string, string, StoredDocument> current)
    {
        var seq = LastSequence + 1;
        var time = new CloudTimestamp(Math.Max(now, LastMicros + 1));
        var staged = new Dictionary<(string, string), StoredDocument>();
        var results = new List<StoredDocument>(request.Documents.Count);
        foreach (var w in request.Documents)
        {
            var key = (w.Project, w.Path);
            if (!staged.TryGetValue(key, out var before) && !_state.TryGetValue(key, out before))
            {
                if (!_initial.TryGetValue(key, out before))
                    _initial[key] = before = current(w.Project, w.Path);
            }
            var after = CommitLogic.Apply(before, w, seq, time);
            if (w.Kind != WriteKind.Verify)
            {
                if (after.Exists)
                    CommitLogic.EncodeDocument(after); // refuses an oversized document before anything is kept
                staged[key] = after;
            }
            results.Add(after);
        }
        var tree = request.Tree.Select(t => (t.Path, CommitLogic.ResolveTree(t, time))).ToList();
        foreach (var b in request.Bounds)
        {
            // What the storage counted before the group (negative: it cannot count it), moved by the group's earlier
            // commits, then by this one.
            long before = _counted?.Invoke(b) ?? -1;
            if (before < 0)
                throw new CloudException(CloudErrorCode.FailedPrecondition, $"the bound of \"{b.Collection}\" cannot be counted: its index \"{b.Index}\" is not declared");
            long found = before + _state.Sum(kv => Moved(b, _initial[kv.Key], kv.Value));
            long left = found + staged.Sum(kv => Moved(b, _state.TryGetValue(kv.Key, out var q) ? q : _initial[kv.Key], kv.Value));
            if (left > b.Max && left > found)
                throw new CloudException(CloudErrorCode.ResourceExhausted, b.Refusal);
        }

        // Everything checked: the commit takes its place.
        var ord = 0;
        foreach (var (key, after) in staged)
        {
            var prior = _state.TryGetValue(key, out var p) ? p : _initial[key];
            _state[key] = after;
            if (after.Exists || prior.Exists)
                Feed.Add((new FeedEntry(seq, after, null, null), ord++, time));
        }
        foreach (var (path, value) in tree)
        {
            TreeWrites.Add((path, value));
            Feed.Add((new FeedEntry(seq, null, path, value), ord++, time));
        }
        LastSequence = seq;
        LastMicros = time.Microseconds;
        Outcomes.Add((new CommitResult(seq, time, results), null));
    }

    private static int Moved(CountBound b, StoredDocument before, StoredDocument after) =>
        (b.Counts(after) ? 1 : 0) - (b.Counts(before) ? 1 : 0);
}
