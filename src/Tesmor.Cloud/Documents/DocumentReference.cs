using Tesmor.Cloud.Backend;

namespace Tesmor.Cloud;

/// <summary>A document by path; the handle itself touches nothing.</summary>
public sealed class DocumentReference : IEquatable<DocumentReference>
{
    internal DocumentReference(DocumentStore store, string path)
    {
        Store = store;
        Path = path;
    }

    /// <summary>The store it belongs to.</summary>
    public DocumentStore Store { get; }

    /// <summary>The full path.</summary>
    public string Path { get; }

    /// <summary>The document id (the last segment).</summary>
    public string Id => Path[(Path.LastIndexOf('/') + 1)..];

    /// <summary>The collection it is in.</summary>
    public CollectionReference Parent => new(Store, Path[..Path.LastIndexOf('/')]);

    /// <summary>A subcollection.</summary>
    public CollectionReference Collection(string name)
    {
        CloudNames.CheckSegment(name, "collection name");
        return Store.Collection(Path + "/" + name);
    }

    /// <summary>Reads the document.</summary>
    public Task<DocumentSnapshot> GetSnapshotAsync(CancellationToken ct = default)
        => Store.Dispatcher.Deliver(ReadAsync(ct));

    private async Task<DocumentSnapshot> ReadAsync(CancellationToken ct)
    {
        var r = await Store.Backend.GetDocumentsAsync(Store.Project, [Path], ct).ConfigureAwait(false);
        return new DocumentSnapshot(this, r.Documents[0], fromCache: false);
    }

    /// <summary>Writes the document: replaces it whole, or with <paramref name="merge"/> merges the fields into it
    /// (maps deeply). Values may include <see cref="FieldValue.ServerTimestamp"/>.</summary>
    public Task SetAsync(IEnumerable<KeyValuePair<string, object?>> fields, bool merge = false, CancellationToken ct = default)
        => Write(merge ? WriteKind.Merge : WriteKind.Set, DocumentStore.ToFields(fields), ct);

    /// <summary>Replaces the named top-level fields of an existing document; fails with NotFound when it is missing.</summary>
    public Task UpdateAsync(IEnumerable<KeyValuePair<string, object?>> fields, CancellationToken ct = default)
        => Write(WriteKind.Update, DocumentStore.ToFields(fields), ct);

    /// <summary>Deletes the document (its subcollections stay).</summary>
    public Task DeleteAsync(CancellationToken ct = default) => Write(WriteKind.Delete, null, ct);

    private Task Write(WriteKind kind, CloudValue? fields, CancellationToken ct)
        => Store.Dispatcher.Deliver((Task)Store.CommitAsync([new DocumentWrite(Store.Project, Path, kind, fields)], ct));

    /// <summary>
    /// Listens to the document: the handler gets its current state first, then every committed version in commit
    /// order, each through the dispatcher. Stop the registration to end it.
    /// </summary>
    public ListenerRegistration Listen(Action<DocumentSnapshot> onSnapshot, Action<CloudException>? onError = null)
    {
        ArgumentNullException.ThrowIfNull(onSnapshot);
        return ListenerRegistration.Start(Store, new ListenTarget.Document(Store.Project, Path),
            new DocumentListenState(this, onSnapshot), onError);
    }

    /// <inheritdoc />
    public bool Equals(DocumentReference? other) => other is not null && other.Store == Store && other.Path == Path;

    /// <inheritdoc />
    public override bool Equals(object? obj) => obj is DocumentReference d && Equals(d);

    /// <inheritdoc />
    public override int GetHashCode() => StringComparer.Ordinal.GetHashCode(Path);

    /// <inheritdoc />
    public override string ToString() => Path;
}
