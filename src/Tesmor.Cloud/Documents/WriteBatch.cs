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

    /// <summary>Queues a delete of a document that must exist: the commit fails with
    /// <see cref="CloudErrorCode.NotFound"/> when it is gone.</summary>
    public WriteBatch DeleteExisting(DocumentReference doc) => Add(doc, WriteKind.Delete, null, PreconditionKind.Exists);

    /// <summary>Queues a check that a document exists, writing nothing to it: the commit fails with
    /// <see cref="CloudErrorCode.NotFound"/> when it does not.</summary>
    public WriteBatch VerifyExists(DocumentReference doc) => Add(doc, WriteKind.Verify, null, PreconditionKind.Exists);

    /// <summary>Queues a check that a document is still as <paramref name="read"/> found it (or still missing),
    /// writing nothing to it: the commit fails with <see cref="CloudErrorCode.Aborted"/> when another commit wrote it
    /// since.</summary>
    public WriteBatch VerifyUnchanged(DocumentSnapshot read) => Add(read.Reference, WriteKind.Verify, null, PreconditionKind.Version, read.Version);

    private WriteBatch Add(DocumentReference doc, WriteKind kind, CloudValue? fields, PreconditionKind precondition = PreconditionKind.None, long version = 0)
    {
        if (doc.Store != _store)
            throw CloudException.Invalid("a batch writes to one store only");
        if (_committed)
            throw new CloudException(CloudErrorCode.FailedPrecondition, "the batch was already committed");
        if (_writes.Count >= CloudLimits.MaxBatchWrites)
            throw CloudException.TooLarge($"a batch holds at most {CloudLimits.MaxBatchWrites} writes");
        _writes.Add(new DocumentWrite(_store.Project, doc.Path, kind, fields, precondition, version));
        return this;
    }

    /// <summary>Commits the writes; the task completes through the dispatcher.</summary>
    public Task CommitAsync(CancellationToken ct = default) => Commit(null, ct);

    /// <summary>Commits the writes under the caller's own commit id (8-64 letters, digits, '-' or '_'): the same
    /// writes sent again under it, by a later batch or a later run, apply once and are answered as the first time,
    /// so a commit whose answer was lost can be sent again to learn whether it applied.</summary>
    public Task CommitAsync(string commitId, CancellationToken ct = default)
    {
        if (!Engine.RequestChecks.IsCommitId(commitId) || commitId.Contains('/'))
            throw CloudException.Invalid("a commit id is 8-64 letters, digits, '-' or '_'");
        return Commit(commitId, ct);
    }

    private Task Commit(string? commitId, CancellationToken ct)
    {
        if (_committed)
            throw new CloudException(CloudErrorCode.FailedPrecondition, "the batch was already committed");
        _committed = true;
        return _store.Dispatcher.Deliver((Task)_store.CommitAsync(_writes.ToArray(), ct, commitId));
    }
}
