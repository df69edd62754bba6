using Tesmor.Cloud.Backend;

namespace Tesmor.Cloud;

/// <summary>The document database of one project: collections, documents, batches, transactions and listeners.</summary>
public sealed class DocumentStore
{
    internal DocumentStore(string project, ICloudBackend backend, CloudDispatcher dispatcher)
    {
        CloudNames.CheckProject(project);
        Project = project;
        Backend = backend;
        Dispatcher = dispatcher;
    }

    /// <summary>The project name ("Secondary", "Third").</summary>
    public string Project { get; }

    internal ICloudBackend Backend { get; }
    internal CloudDispatcher Dispatcher { get; }

    /// <summary>A collection by path ("Users", "Users/abc/Event").</summary>
    public CollectionReference Collection(string path)
    {
        CloudNames.CheckCollectionPath(path);
        return new CollectionReference(this, path);
    }

    /// <summary>A document by path ("Users/abc").</summary>
    public DocumentReference Document(string path)
    {
        CloudNames.CheckDocumentPath(path);
        return new DocumentReference(this, path);
    }

    /// <summary>A new batch of writes, committed atomically.</summary>
    public WriteBatch StartBatch() => new(this);

    /// <summary>
    /// Runs a transaction: the body reads through the transaction and queues writes; the commit succeeds only when
    /// nothing it read has changed, and otherwise the body runs again (up to <paramref name="maxAttempts"/> times),
    /// after which the task fails with <see cref="CloudErrorCode.Aborted"/>. The body runs on a worker thread; the
    /// result is delivered through the dispatcher.
    /// </summary>
    public Task<T> RunTransactionAsync<T>(Func<Transaction, Task<T>> body, int maxAttempts = Transaction.DefaultAttempts, CancellationToken ct = default)
        => Dispatcher.Deliver(Transaction.RunAsync(this, body, maxAttempts, ct));

    /// <summary>Runs a transaction with no result (see the other overload).</summary>
    public Task RunTransactionAsync(Func<Transaction, Task> body, int maxAttempts = Transaction.DefaultAttempts, CancellationToken ct = default)
        => RunTransactionAsync(async tx =>
        {
            await body(tx).ConfigureAwait(false);
            return true;
        }, maxAttempts, ct);

    /// <summary>Declares an index for ordering a collection's documents by a field (an ordered query also makes one
    /// on first use; declaring at start-up saves the first query the build).</summary>
    public Task EnsureIndexAsync(string collectionPath, string field, CancellationToken ct = default)
    {
        CloudNames.CheckCollectionPath(collectionPath);
        return Dispatcher.Deliver(Backend.EnsureIndexAsync(Project, collectionPath, field, ct));
    }

    internal Task<CommitResult> CommitAsync(IReadOnlyList<DocumentWrite> writes, CancellationToken ct, string? commitId = null)
    {
        if (writes.Count > CloudLimits.MaxBatchWrites)
            throw CloudException.TooLarge($"a commit holds at most {CloudLimits.MaxBatchWrites} writes");
        return Backend.CommitAsync(new CommitRequest(writes, [], commitId), ct);
    }

    internal static CloudValue ToFields(IEnumerable<KeyValuePair<string, object?>> fields)
    {
        ArgumentNullException.ThrowIfNull(fields);
        return CloudValue.FromFields(fields);
    }
}
