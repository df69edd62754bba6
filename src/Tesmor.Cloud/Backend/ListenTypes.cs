namespace Tesmor.Cloud.Backend;

/// <summary>What a subscription watches: one document, a query, or the children of a tree node.</summary>
public abstract record ListenTarget
{
    private ListenTarget() { }

    /// <summary>One document.</summary>
    public sealed record Document(string Project, string Path) : ListenTarget;

    /// <summary>The result set of a query.</summary>
    public sealed record Query(QuerySpec Spec) : ListenTarget;

    /// <summary>The children of a tree node, optionally ordered and limited; reports children as they are added.</summary>
    public sealed record TreeChildren(string Path, TreeQuerySpec? Spec) : ListenTarget;
}

/// <summary>
/// One event of a subscription. Events carry strictly increasing sequences. A reset event replaces everything the
/// subscriber holds (the first event, or a resume from a point the feed no longer keeps); any other event lists only
/// what one commit changed. <see cref="FromCache"/> is set only by a client-side cache that answers before the
/// service does (a later event from the service follows). For documents and queries, <see cref="Upserts"/> are documents now in the target with
/// their new content and <see cref="Removed"/> are paths that left it; for a tree target, <see cref="TreeChildren"/>
/// are the children added, in order.
/// </summary>
public sealed record ListenEvent(long Sequence, bool Reset, IReadOnlyList<StoredDocument> Upserts, IReadOnlyList<string> Removed,
    IReadOnlyList<TreeChild> TreeChildren, bool FromCache = false)
{
    /// <summary>No documents.</summary>
    public static readonly IReadOnlyList<StoredDocument> NoDocuments = [];
    /// <summary>No paths.</summary>
    public static readonly IReadOnlyList<string> NoPaths = [];
    /// <summary>No tree children.</summary>
    public static readonly IReadOnlyList<TreeChild> NoChildren = [];
}

/// <summary>Receives a subscription's events, one at a time and in order, on a backend thread.</summary>
public interface IListenSink
{
    /// <summary>The next event.</summary>
    void OnEvent(ListenEvent e);

    /// <summary>The subscription ended with an error; no event follows.</summary>
    void OnError(CloudException error);

    /// <summary>What the subscription's work is counted against: the listeners of one lane (one client connection)
    /// take turns with other lanes' in the change pump, so many of them cannot hold everyone else's events. By
    /// default each subscription is a lane of its own.</summary>
    object Lane => this;

    /// <summary>Whose first reads the subscription's first read takes turns with: the node starts a bounded number of
    /// them at once, taking each owner's in turn (one device's). By default its lane.</summary>
    object Owner => Lane;

    /// <summary>What the bytes of a query listener's answer, held to work out its changes, are counted against; null
    /// for no bound.</summary>
    ListenBudget? Budget => null;
}

/// <summary>
/// A bound on the bytes of answers the query listeners counted against it hold (those of a connection, of a device
/// over its connections), with the wider bound it counts against too, if any. A listener whose answer would pass
/// one is refused with that bound's refusal.
/// </summary>
public sealed class ListenBudget(long limit, string refusal, ListenBudget? wider = null)
{
    private long _held;

    /// <summary>The bytes held now.</summary>
    public long Held => Interlocked.Read(ref _held);

    /// <summary>The most bytes it holds.</summary>
    public long Limit => limit;

    /// <summary>Takes bytes, or answers the refusal of the first bound they would pass (nothing is taken then).</summary>
    public string? TryTake(long bytes)
    {
        if (Interlocked.Add(ref _held, bytes) > limit)
        {
            Interlocked.Add(ref _held, -bytes);
            return refusal;
        }
        if (wider?.TryTake(bytes) is { } refused)
        {
            Interlocked.Add(ref _held, -bytes);
            return refused;
        }
        return null;
    }

    /// <summary>Gives back bytes taken.</summary>
    public void Give(long bytes)
    {
        Interlocked.Add(ref _held, -bytes);
        wider?.Give(bytes);
    }
}

/// <summary>A running subscription; disposing stops it (no event follows once it returns).</summary>
public interface IBackendSubscription : IDisposable
{
    /// <summary>Sequence of the last event delivered (a resume point).</summary>
    long LastSequence { get; }
}
