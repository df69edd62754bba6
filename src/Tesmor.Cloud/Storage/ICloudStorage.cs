using Tesmor.Cloud.Backend;

namespace Tesmor.Cloud.Storage;

/// <summary>What one commit changed at one place: a document's new state, or the value written at a tree path.</summary>
/// <param name="Sequence">The commit's sequence.</param>
/// <param name="Document">For a document change: the document after the commit (no fields when deleted).</param>
/// <param name="TreePath">For a tree change: the written path ("" for the root).</param>
/// <param name="TreeValue">For a tree change: the value written there (null when deleted).</param>
public sealed record FeedEntry(long Sequence, StoredDocument? Document, string? TreePath, CloudValue? TreeValue);

/// <summary>A read of the change feed: the entries in order, and the newest sequence the read covers, commits that
/// left no entry included; the next read continues after <paramref name="Through"/>.</summary>
public sealed record FeedRead(IReadOnlyList<FeedEntry> Entries, long Through)
{
    /// <summary>A database read of up to <paramref name="max"/> commits after a sequence, made no earlier than the
    /// head sequence was read: a full page ends at its last commit, a short one covers everything up to the head.</summary>
    public static FeedRead Page(IReadOnlyList<FeedEntry> entries, long afterSequence, int max, long head)
    {
        var commits = 0;
        for (var i = 0; i < entries.Count; i++)
        {
            if (i == 0 || entries[i].Sequence != entries[i - 1].Sequence)
                commits++;
        }
        return new FeedRead(entries, commits >= max ? entries[^1].Sequence : Math.Max(afterSequence, head));
    }
}

/// <summary>A span of records whose stored bytes are measured: the document at <paramref name="Path"/> of a project
/// (with <paramref name="Below"/>, and everything under it: its subcollections), or, with no project, the tree at a
/// path with everything under it.</summary>
public sealed record MeasuredSpan(string? Project, string Path, bool Below = true);

/// <summary>
/// A durable store of documents, the tree and the ordered change feed. Commits are serialised: each gets the next
/// global sequence, and its feed entries become readable together and in sequence order. Implementations: SQLite
/// (embedded) and PostgreSQL (the service, shared by several nodes).
/// </summary>
public interface ICloudStorage : IAsyncDisposable
{
    /// <summary>Raised after commits become readable, with the newest sequence; from this process or, for a shared
    /// database, from any node. Handlers must be quick; they run on a storage thread.</summary>
    event Action<long>? Committed;

    /// <summary>Reads documents of one project.</summary>
    Task<DocumentReadResult> ReadDocumentsAsync(string project, IReadOnlyList<string> paths, CancellationToken ct = default);

    /// <summary>Applies a commit atomically (see <see cref="ICloudBackend.CommitAsync"/>).</summary>
    Task<CommitResult> CommitAsync(CommitRequest request, CancellationToken ct = default);

    /// <summary>Runs a query, through an index when one covers its order.</summary>
    Task<QueryReadResult> QueryAsync(QuerySpec query, CancellationToken ct = default);

    /// <summary>Declares (and fills) the index of a collection's field; harmless when it exists.</summary>
    Task EnsureIndexAsync(string project, string collectionPath, string field, CancellationToken ct = default);

    /// <summary>True when the collection's field is indexed.</summary>
    Task<bool> HasIndexAsync(string project, string collectionPath, string field, CancellationToken ct = default);

    /// <summary>Reads the whole value at a tree path (null when nothing is there).</summary>
    Task<TreeReadResult> ReadTreeAsync(string path, CancellationToken ct = default);

    /// <summary>Reads the feed entries of up to <paramref name="max"/> commits after a sequence, in order; a commit's
    /// entries are never split, and commits without entries do not count against the limit.</summary>
    Task<FeedRead> ReadFeedAsync(long afterSequence, int max, CancellationToken ct = default);

    /// <summary>The digest of the writes a commit id is recorded with (empty when it was recorded without one), or
    /// null when the id is not recorded, or no longer.</summary>
    Task<byte[]?> FindCommitAsync(string commitId, CancellationToken ct = default) => Task.FromResult<byte[]?>(null);

    /// <summary>The newest committed sequence (0 before the first commit).</summary>
    Task<long> GetLastSequenceAsync(CancellationToken ct = default);

    /// <summary>About how many bytes the records of the spans take in the database (their paths and stored values);
    /// a storage that cannot tell answers 0.</summary>
    Task<long> MeasureAsync(IReadOnlyList<MeasuredSpan> spans, CancellationToken ct = default) => Task.FromResult(0L);

    /// <summary>Asks the database whether it answers, on a connection of the probe's own where the storage pools them
    /// (a burst of calls never holds the answer up).</summary>
    async Task ProbeAsync(CancellationToken ct = default) => await GetLastSequenceAsync(ct).ConfigureAwait(false);

    /// <summary>How the storage's commits fare (failing, waiting without an answer), or null when it does not watch them.</summary>
    WriterHealth? Writer => null;

    /// <summary>The oldest sequence the feed still holds entries after; a resume from before it needs a reset.</summary>
    Task<long> GetFeedStartAsync(CancellationToken ct = default);

    /// <summary>Drops feed entries up to a sequence (documents and the tree keep their state).</summary>
    Task PruneFeedAsync(long throughSequence, CancellationToken ct = default);
}

/// <summary>Helpers over a storage.</summary>
public static class CloudStorageIndexes
{
    /// <summary>Declares the index of a collection's field unless it is declared already (a bound counts by it); the
    /// check costs a read, the declaration a write.</summary>
    public static async Task IndexedAsync(this ICloudStorage storage, string project, string collectionPath, string field, CancellationToken ct = default)
    {
        if (!await storage.HasIndexAsync(project, collectionPath, field, ct).ConfigureAwait(false))
            await storage.EnsureIndexAsync(project, collectionPath, field, ct).ConfigureAwait(false);
    }
}
