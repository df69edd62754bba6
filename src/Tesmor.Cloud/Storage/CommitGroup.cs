using Tesmor.Cloud.Backend;

namespace Tesmor.Cloud.Storage;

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

    /// <summary>The outcome of each request, in order: a result, or the error that refused it.</summary>
    public List<(CommitResult? Result, CloudException? Error)> Outcomes { get; } = [];

    /// <summary>Each changed document's state before the group and after it.</summary>
    public List<(StoredDocument Before, StoredDocument After)> Documents { get; } = [];

    /// <summary>Tree writes of the successful commits, in commit order, with server timestamps resolved.</summary>
    public List<(string Path, CloudValue? Value)> TreeWrites { get; } = [];

    /// <summary>The feed entries of the successful commits, in order, each with its position in its commit.</summary>
    public List<(FeedEntry Entry, int Ordinal, CloudTimestamp Time)> Feed { get; } = [];

    /// <summary>The commit ids of the successful commits, to be recorded with them.</summary>
    public List<(string Id, long Sequence, long Micros)> CommitIds { get; } = [];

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

    /// <summary>Plans the group after sequence <paramref name="lastSequence"/> and commit time
    /// <paramref name="lastMicros"/>, given the current state of every touched document and the commit ids already
    /// recorded (with their sequence and time).</summary>
    public static CommitGroup Plan(IReadOnlyList<CommitRequest> requests, long lastSequence, long lastMicros,
        Func<string, string, StoredDocument> current, IReadOnlyDictionary<string, (long Sequence, long Micros)>? recorded = null,
        long? nowMicros = null)
    {
        var g = new CommitGroup { LastSequence = lastSequence, LastMicros = lastMicros };
        var now = nowMicros ?? CloudTimestamp.FromDateTime(DateTime.UtcNow).Microseconds;
        var seen = new Dictionary<string, (long Sequence, long Micros)>(StringComparer.Ordinal);
        foreach (var request in requests)
        {
            if (request.CommitId is { } id && (recorded?.TryGetValue(id, out var done) == true || seen.TryGetValue(id, out done)))
            {
                // Already applied: answer as the first time did, and change nothing.
                var docs = request.Documents.Select(w => g.Now((w.Project, w.Path), current)).ToList();
                g.Outcomes.Add((new CommitResult(done.Sequence, new CloudTimestamp(done.Micros), docs), null));
                continue;
            }
            try
            {
                g.Apply(request, now, current);
                if (request.CommitId is { } fresh)
                {
                    seen[fresh] = (g.LastSequence, g.LastMicros);
                    g.CommitIds.Add((fresh, g.LastSequence, g.LastMicros));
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
}
