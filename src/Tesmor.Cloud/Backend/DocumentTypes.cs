namespace Tesmor.Cloud.Backend;

/// <summary>A stored document as the backends exchange it: its path, fields and commit sequence.</summary>
/// <param name="Project">The document project ("Secondary", "Third").</param>
/// <param name="Path">The full path, e.g. "Users/abc/Event/e1".</param>
/// <param name="Fields">The fields, a map; null when the document does not exist.</param>
/// <param name="Version">Sequence of the commit that last wrote it (0 when it does not exist).</param>
/// <param name="CreateTime">Commit time of its creation.</param>
/// <param name="UpdateTime">Commit time of its last write.</param>
public sealed record StoredDocument(string Project, string Path, CloudValue? Fields, long Version, CloudTimestamp CreateTime, CloudTimestamp UpdateTime)
{
    /// <summary>True when the document exists.</summary>
    public bool Exists => Fields is not null;

    /// <summary>The last path segment.</summary>
    public string Id => Path[(Path.LastIndexOf('/') + 1)..];

    /// <summary>The path of its collection.</summary>
    public string CollectionPath => Path[..Path.LastIndexOf('/')];

    /// <summary>A missing document at a path.</summary>
    public static StoredDocument Missing(string project, string path) => new(project, path, null, 0, default, default);
}

/// <summary>What a write does to a document.</summary>
public enum WriteKind
{
    /// <summary>Replace the whole document (create it when missing).</summary>
    Set,
    /// <summary>Merge the given fields into the document, maps deeply (create it when missing).</summary>
    Merge,
    /// <summary>Replace the given top-level fields of an existing document; fails when it is missing.</summary>
    Update,
    /// <summary>Remove the document (nothing happens when it is missing).</summary>
    Delete,
    /// <summary>Only check the precondition (a transaction's read of a document it does not write).</summary>
    Verify,
}

/// <summary>A condition a write needs, checked inside the commit.</summary>
public enum PreconditionKind
{
    /// <summary>No condition.</summary>
    None,
    /// <summary>The document must exist.</summary>
    Exists,
    /// <summary>The document must not exist.</summary>
    NotExists,
    /// <summary>The document's version must equal <see cref="DocumentWrite.Version"/> (0: it must not exist).</summary>
    Version,
}

/// <summary>One document write of a commit. <paramref name="Keep"/> names top-level fields the writer may not drop:
/// a replace carries their current values over, and a delete of a document holding one is refused; both are decided
/// inside the commit, against the state it replaces. The service sets it; it is not part of the wire form.</summary>
public sealed record DocumentWrite(string Project, string Path, WriteKind Kind, CloudValue? Fields,
    PreconditionKind Precondition = PreconditionKind.None, long Version = 0, IReadOnlyList<string>? Keep = null);

/// <summary>One tree write of a commit: the value at a path (null or an empty map deletes it).</summary>
public sealed record TreeWrite(string Path, CloudValue? Value);

/// <summary>An atomic commit: every write applies, or none does. A commit with a <paramref name="CommitId"/> applies
/// at most once: the id is recorded with it, and the same id sent again (a retry whose answer was lost) is answered
/// with the first one's sequence and time and the documents as they are now, changing nothing.</summary>
public sealed record CommitRequest(IReadOnlyList<DocumentWrite> Documents, IReadOnlyList<TreeWrite> Tree, string? CommitId = null)
{
    /// <summary>Bounds the storage holds the commit to, decided inside it against the state it applies to (so commits
    /// at once cannot pass one together). The service sets them; they are not part of the wire form.</summary>
    public IReadOnlyList<CountBound> Bounds { get; init; } = [];

    /// <summary>The digest its commit id is recorded with in place of that of its writes, when the service changed
    /// what the writer sent (a name it shows from its own records): the same writes sent again under the id are then
    /// answered as this commit, whatever those records hold by then. The service sets it; not part of the wire form.</summary>
    public byte[]? SentDigest { get; init; }

    /// <summary>A commit of document writes only.</summary>
    public static CommitRequest Of(params DocumentWrite[] writes) => new(writes, []);

    /// <summary>A commit of tree writes only.</summary>
    public static CommitRequest OfTree(params TreeWrite[] writes) => new([], writes);
}

/// <summary>A bound on how many documents directly in a collection a commit may leave: with an
/// <paramref name="Index"/> (declared on the collection), those whose key in it starts with the key of
/// <paramref name="Value"/> (its first field equal to it), else all of them. A commit that would leave more than
/// <paramref name="Max"/> of them, and more than it found, is refused as <see cref="CloudErrorCode.ResourceExhausted"/>
/// with <paramref name="Refusal"/>.</summary>
public sealed record CountBound(string Project, string Collection, string? Index, CloudValue? Value, long Max, string Refusal)
{
    /// <summary>The index keys the bound counts start with (empty without an index).</summary>
    public byte[] Prefix => Index is null || Value is null ? [] : ValueSortKey.Encode(Value);

    /// <summary>What the bound counts, as one text (bounds with the same key count the same documents).</summary>
    public string Key => Project + "\n" + Collection + "\n" + Index + "\n" + Convert.ToHexString(Prefix);

    /// <summary>True when the document is one the bound counts.</summary>
    public bool Counts(StoredDocument d)
    {
        if (!d.Exists || d.Project != Project) return false;
        int slash = d.Path.LastIndexOf('/');
        if (slash < 0 || !d.Path.AsSpan(0, slash).SequenceEqual(Collection)) return false;
        if (Index is null) return true;
        var prefix = Prefix;
        return Storage.IndexKeys.Key(d.Fields!, Index) is { } key && key.Length > prefix.Length && key.AsSpan().StartsWith(prefix);
    }
}

/// <summary>The outcome of a commit.</summary>
/// <param name="Sequence">The commit's place in the global change feed.</param>
/// <param name="CommitTime">The time that replaced every server-timestamp placeholder.</param>
/// <param name="Documents">The documents after the commit, in the order of the writes.</param>
public sealed record CommitResult(long Sequence, CloudTimestamp CommitTime, IReadOnlyList<StoredDocument> Documents);

/// <summary>Documents read together, with the feed sequence they are consistent with.</summary>
public sealed record DocumentReadResult(IReadOnlyList<StoredDocument> Documents, long AsOfSequence);

/// <summary>A filter operator.</summary>
public enum FilterOp
{
    /// <summary>The field equals the value.</summary>
    Equal,
    /// <summary>The field is greater than the value, within its kind.</summary>
    GreaterThan,
    /// <summary>The field equals one of the listed values.</summary>
    In,
}

/// <summary>One query filter on a top-level field.</summary>
public sealed record QueryFilter(string Field, FilterOp Op, CloudValue Value);

/// <summary>One order clause.</summary>
public sealed record QueryOrder(string Field, bool Descending);

/// <summary>
/// A query over the documents directly in one collection. Results follow the order clauses, then the document id
/// (descending when the last clause is); documents missing an order field are not returned. <see cref="LimitToLast"/>
/// keeps the last <see cref="Limit"/> results (in the query's order).
/// </summary>
public sealed record QuerySpec(string Project, string CollectionPath, IReadOnlyList<QueryFilter> Filters,
    IReadOnlyList<QueryOrder> Orders, int? Limit = null, bool LimitToLast = false);

/// <summary>The result of a query and the feed sequence it is consistent with.</summary>
public sealed record QueryReadResult(IReadOnlyList<StoredDocument> Documents, long AsOfSequence);
