using Tesmor.Cloud.Backend;

namespace Tesmor.Cloud;

/// <summary>
/// One attempt of an optimistic transaction: reads record the version they saw, writes are queued, and the commit
/// carries each read version as a precondition, so it fails (and the attempt is retried) when another commit wrote a
/// document in between. Reads must come before writes.
/// </summary>
public sealed class Transaction
{
    /// <summary>Attempts before a transaction gives up.</summary>
    public const int DefaultAttempts = 25;

    private readonly DocumentStore _store;
    private readonly CancellationToken _ct;
    private readonly Dictionary<string, long> _readVersions = new(StringComparer.Ordinal);
    private readonly List<DocumentWrite> _writes = [];

    private Transaction(DocumentStore store, CancellationToken ct)
    {
        _store = store;
        _ct = ct;
    }

    /// <summary>Reads a document inside the transaction.</summary>
    public async Task<DocumentSnapshot> GetSnapshotAsync(DocumentReference doc)
    {
        Check(doc);
        if (_writes.Count > 0)
            throw CloudException.Invalid("a transaction reads before it writes");
        var r = await _store.Backend.GetDocumentsAsync(_store.Project, [doc.Path], _ct).ConfigureAwait(false);
        var stored = r.Documents[0];
        _readVersions[doc.Path] = stored.Version;
        return new DocumentSnapshot(doc, stored, false);
    }

    /// <summary>Queues a replace (or merge) write.</summary>
    public void Set(DocumentReference doc, IEnumerable<KeyValuePair<string, object?>> fields, bool merge = false)
        => Add(doc, merge ? WriteKind.Merge : WriteKind.Set, DocumentStore.ToFields(fields));

    /// <summary>Queues an update of an existing document's top-level fields.</summary>
    public void Update(DocumentReference doc, IEnumerable<KeyValuePair<string, object?>> fields)
        => Add(doc, WriteKind.Update, DocumentStore.ToFields(fields));

    /// <summary>Queues a delete.</summary>
    public void Delete(DocumentReference doc) => Add(doc, WriteKind.Delete, null);

    private void Add(DocumentReference doc, WriteKind kind, CloudValue? fields)
    {
        Check(doc);
        if (_writes.Count >= CloudLimits.MaxBatchWrites)
            throw CloudException.TooLarge($"a transaction holds at most {CloudLimits.MaxBatchWrites} writes");
        _writes.Add(new DocumentWrite(_store.Project, doc.Path, kind, fields));
    }

    private void Check(DocumentReference doc)
    {
        if (doc.Store != _store)
            throw CloudException.Invalid("a transaction works on one store only");
    }

    private IReadOnlyList<DocumentWrite> BuildCommit()
    {
        var writes = new List<DocumentWrite>(_writes.Count + _readVersions.Count);
        var guarded = new HashSet<string>(StringComparer.Ordinal);
        foreach (var w in _writes)
        {
            if (_readVersions.TryGetValue(w.Path, out var v) && guarded.Add(w.Path))
                writes.Add(w with { Precondition = PreconditionKind.Version, Version = v });
            else
                writes.Add(w);
        }
        // A document read but not written still has to be unchanged at commit time.
        foreach (var (path, v) in _readVersions)
        {
            if (!guarded.Contains(path))
                writes.Insert(0, new DocumentWrite(_store.Project, path, WriteKind.Verify, null, PreconditionKind.Version, v));
        }
        return writes;
    }

    internal static async Task<T> RunAsync<T>(DocumentStore store, Func<Transaction, Task<T>> body, int maxAttempts, CancellationToken ct)
    {
        if (maxAttempts < 1)
            throw CloudException.Invalid("a transaction needs at least one attempt");
        await Task.Yield();
        var backoffMs = 1.0;
        for (var attempt = 1; ; attempt++)
        {
            ct.ThrowIfCancellationRequested();
            var tx = new Transaction(store, ct);
            var result = await body(tx).ConfigureAwait(false);
            var writes = tx.BuildCommit();
            if (writes.Count == 0)
                return result;
            try
            {
                await store.Backend.CommitAsync(new CommitRequest(writes, []), ct).ConfigureAwait(false);
                return result;
            }
            catch (CloudException e) when (e.Code == CloudErrorCode.Aborted)
            {
                if (attempt >= maxAttempts)
                    throw new CloudException(CloudErrorCode.Aborted,
                        $"transaction gave up after {attempt} attempts: another commit kept changing what it read ({e.Message})", e);
            }
            // Jittered exponential back-off spreads the contenders out so one of them wins each round.
#pragma warning disable RS0030 // the cloud's one unseeded draw: a back-off that must differ between contenders
            var delay = backoffMs * (0.5 + Random.Shared.NextDouble());
#pragma warning restore RS0030
            await Task.Delay(TimeSpan.FromMilliseconds(delay), ct).ConfigureAwait(false);
            backoffMs = Math.Min(backoffMs * 2, 200);
        }
    }
}
