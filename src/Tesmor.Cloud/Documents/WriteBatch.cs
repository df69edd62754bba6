using Tesmor.Cloud.Backend;

namespace Tesmor.Cloud;

/// <summary>Writes gathered and committed atomically: all apply, or none.</summary>
public sealed class WriteBatch
{
    private readonly DocumentStore _store;
    private readonly List<DocumentWrite> _writes = [];
    private bool _committed;

    internal WriteBatch(DocumentStore store) => _store = store;

    /// <summary>Queues a replace (or, with <paramref name="merge"/>, a merge) write.</summary>
    public WriteBatch Set(DocumentReference doc, IEnumerable<KeyValuePair<string, object?>> fields, bool merge = false)
        => Add(doc, merge ? WriteKind.Merge : WriteKind.Set, DocumentStore.ToFields(fields));

    /// <summary>Queues an update of an existing document's top-level fields.</summary>
    public WriteBatch Update(DocumentReference doc, IEnumerable<KeyValuePair<string, object?>> fields)
        => Add(doc, WriteKind.Update, DocumentStore.ToFields(fields));

    /// <summary>Queues a delete.</summary>
    public WriteBatch Delete(DocumentReference doc) => Add(doc, WriteKind.Delete, null);

    private WriteBatch Add(DocumentReference doc, WriteKind kind, CloudValue? fields)
    {
        if (doc.Store != _store)
            throw CloudException.Invalid("a batch writes to one store only");
        if (_committed)
            throw new CloudException(CloudErrorCode.FailedPrecondition, "the batch was already committed");
        if (_writes.Count >= CloudLimits.MaxBatchWrites)
            throw CloudException.TooLarge($"a batch holds at most {CloudLimits.MaxBatchWrites} writes");
        _writes.Add(new DocumentWrite(_store.Project, doc.Path, kind, fields));
        return this;
    }

    /// <summary>Commits the writes; the task completes through the dispatcher.</summary>
    public Task CommitAsync(CancellationToken ct = default)
    {
        if (_committed)
            throw new CloudException(CloudErrorCode.FailedPrecondition, "the batch was already committed");
        _committed = true;
        return _store.Dispatcher.Deliver((Task)_store.CommitAsync(_writes.ToArray(), ct));
    }
}
