using Tesmor.Cloud.Backend;

namespace Tesmor.Cloud;

/// <summary>The realtime tree database: JSON-like values at slash-separated paths.</summary>
public sealed class TreeStore
{
    internal TreeStore(ICloudBackend backend, CloudDispatcher dispatcher, PushKeys? pushKeys = null)
    {
        Backend = backend;
        Dispatcher = dispatcher;
        PushKeys = pushKeys ?? new PushKeys();
    }

    internal ICloudBackend Backend { get; }
    internal CloudDispatcher Dispatcher { get; }
    internal PushKeys PushKeys { get; }

    /// <summary>The root node.</summary>
    public TreeReference Root => new(this, "");

    /// <summary>A node by path ("users/abc").</summary>
    public TreeReference Reference(string path) => new(this, CloudNames.NormalizeTreePath(path));

    /// <summary>
    /// Writes several paths in one atomic commit: each key is a path relative to the root ("/users/a/score" or
    /// "users/a/score"); a null value deletes; <see cref="FieldValue.ServerTimestamp"/> becomes the commit time in
    /// milliseconds since 1970.
    /// </summary>
    public Task UpdateChildrenAsync(IEnumerable<KeyValuePair<string, object?>> updates, CancellationToken ct = default)
        => Root.UpdateChildrenAsync(updates, ct);

    internal Task Commit(IReadOnlyList<TreeWrite> writes, CancellationToken ct)
    {
        if (writes.Count > CloudLimits.MaxBatchWrites)
            throw CloudException.TooLarge($"an update writes at most {CloudLimits.MaxBatchWrites} paths");
        for (var i = 0; i < writes.Count; i++)
        {
            for (var j = 0; j < writes.Count; j++)
            {
                if (i != j && IsAncestorOrSelf(writes[i].Path, writes[j].Path))
                    throw CloudException.Invalid($"update paths \"{writes[i].Path}\" and \"{writes[j].Path}\" overlap");
            }
        }
        return Dispatcher.Deliver((Task)Backend.CommitAsync(new CommitRequest([], writes), ct));
    }

    internal static bool IsAncestorOrSelf(string ancestor, string path)
        => ancestor.Length == 0 || path == ancestor || path.StartsWith(ancestor + "/", StringComparison.Ordinal);

    /// <summary>Converts a plain value for the tree: lists become maps keyed "0", "1", …; empty maps are nothing.</summary>
    internal static CloudValue? ToTreeValue(object? value)
    {
        var v = CloudValue.From(value);
        return Normalize(v);
    }

    internal static CloudValue? Normalize(CloudValue v)
    {
        switch (v.Kind)
        {
            case CloudValueKind.Null:
                return null;
            case CloudValueKind.List:
                return Normalize(CloudValue.Map(v.AsList.Select((x, i) => new KeyValuePair<string, CloudValue>(i.ToString(System.Globalization.CultureInfo.InvariantCulture), x))));
            case CloudValueKind.Map:
            {
                var kept = new List<KeyValuePair<string, CloudValue>>();
                foreach (var (k, x) in v.AsMap)
                {
                    CloudNames.CheckTreeKey(k);
                    var n = Normalize(x);
                    if (n is not null)
                        kept.Add(new(k, n));
                }
                return kept.Count == 0 ? null : CloudValue.Map(kept);
            }
            case CloudValueKind.Timestamp:
                return CloudValue.Integer(v.AsTimestamp.ToUnixMilliseconds());
            default:
                return v;
        }
    }
}

/// <summary>A tree node by path, or a query on its children.</summary>
public sealed class TreeReference
{
    private readonly TreeQuerySpec? _query;

    internal TreeReference(TreeStore store, string path, TreeQuerySpec? query = null)
    {
        Store = store;
        Path = path;
        _query = query;
    }

    /// <summary>The store.</summary>
    public TreeStore Store { get; }

    /// <summary>The path ("" for the root, else "/a/b").</summary>
    public string Path { get; }

    /// <summary>The last key (null for the root).</summary>
    public string? Key => Path.Length == 0 ? null : Path[(Path.LastIndexOf('/') + 1)..];

    /// <summary>The query on the children, if any.</summary>
    public TreeQuerySpec? QuerySpec => _query;

    /// <summary>A child by key or relative path.</summary>
    public TreeReference Child(string relativePath) => new(Store, Path + CloudNames.NormalizeTreePath(relativePath));

    /// <summary>A new child with a time-ordered push key (not yet written).</summary>
    public TreeReference Push() => new(Store, Path + "/" + Store.PushKeys.Next());

    /// <summary>Orders the children by one of their own children's values.</summary>
    public TreeReference OrderByChild(string childKey)
    {
        CloudNames.CheckTreeKey(childKey);
        return With(new TreeQuerySpec(TreeOrder.Child, childKey, _query?.EqualTo, _query?.LimitToLast));
    }

    /// <summary>Orders the children by key.</summary>
    public TreeReference OrderByKey() => With(new TreeQuerySpec(TreeOrder.Key, null, _query?.EqualTo, _query?.LimitToLast));

    /// <summary>Keeps the children whose ordered value equals the value (text, number, boolean).</summary>
    public TreeReference EqualTo(object? value)
    {
        var v = CloudValue.From(value);
        if (v.Kind is CloudValueKind.List or CloudValueKind.Map or CloudValueKind.ServerTimestamp)
            throw CloudException.Invalid("equal-to takes a text, a number, a boolean or null");
        var q = _query ?? new TreeQuerySpec(TreeOrder.Key);
        return With(q with { EqualTo = v });
    }

    /// <summary>Keeps the last <paramref name="count"/> children in the order.</summary>
    public TreeReference LimitToLast(int count)
    {
        CloudLimits.CheckQueryLimit(count);
        var q = _query ?? new TreeQuerySpec(TreeOrder.Key);
        return With(q with { LimitToLast = count });
    }

    private TreeReference With(TreeQuerySpec q) => new(Store, Path, q);

    /// <summary>Reads the node (with a query: only the chosen children, in the query's order).</summary>
    public Task<TreeSnapshot> GetValueAsync(CancellationToken ct = default) => Store.Dispatcher.Deliver(ReadAsync(ct));

    private async Task<TreeSnapshot> ReadAsync(CancellationToken ct)
    {
        var r = await Store.Backend.ReadTreeAsync(Path, _query, ct).ConfigureAwait(false);
        if (_query is null)
            return new TreeSnapshot(Path, r.Value);
        var children = r.Children.Select(c => new TreeSnapshot(Path + "/" + c.Key, c.Value)).ToList();
        var value = children.Count == 0 ? null : CloudValue.Map(r.Children.Select(c => new KeyValuePair<string, CloudValue>(c.Key, c.Value)));
        return new TreeSnapshot(Path, value, children);
    }

    /// <summary>Writes a value here (null deletes; lists become maps keyed by index).</summary>
    public Task SetValueAsync(object? value, CancellationToken ct = default)
    {
        NoQuery();
        return Store.Commit([new TreeWrite(Path, TreeStore.ToTreeValue(value))], ct);
    }

    /// <summary>Writes a value given as plain JSON text here ("null" deletes).</summary>
    public Task SetRawJsonValueAsync(string json, CancellationToken ct = default)
    {
        NoQuery();
        ArgumentNullException.ThrowIfNull(json);
        if (json.Length > CloudLimits.MaxTreeWriteBytes)
            throw CloudException.TooLarge("the JSON value is too large");
        return Store.Commit([new TreeWrite(Path, TreeStore.Normalize(ValueJson.DecodePlain(json)))], ct);
    }

    /// <summary>Deletes the node and everything under it.</summary>
    public Task RemoveValueAsync(CancellationToken ct = default) => SetValueAsync(null, ct);

    /// <summary>Writes several paths relative to this node in one atomic commit (null deletes).</summary>
    public Task UpdateChildrenAsync(IEnumerable<KeyValuePair<string, object?>> updates, CancellationToken ct = default)
    {
        NoQuery();
        ArgumentNullException.ThrowIfNull(updates);
        var writes = updates.Select(u => new TreeWrite(Path + CloudNames.NormalizeTreePath(u.Key), TreeStore.ToTreeValue(u.Value))).ToList();
        if (writes.Count == 0)
            return Task.CompletedTask;
        return Store.Commit(writes, ct);
    }

    /// <summary>
    /// Listens for children being added: existing children (of the query, when there is one) first, in order, then
    /// each new child as a commit adds it. Events arrive through the dispatcher.
    /// </summary>
    public ListenerRegistration ListenChildAdded(Action<TreeSnapshot> onChildAdded, Action<CloudException>? onError = null)
    {
        ArgumentNullException.ThrowIfNull(onChildAdded);
        return ListenerRegistration.Start(Store.Backend, Store.Dispatcher, new ListenTarget.TreeChildren(Path, _query),
            new ChildAddedState(Path, onChildAdded), onError);
    }

    private void NoQuery()
    {
        if (_query is not null)
            throw CloudException.Invalid("a query cannot be written to");
    }

    /// <inheritdoc />
    public override string ToString() => Path.Length == 0 ? "/" : Path;

    private sealed class ChildAddedState(string path, Action<TreeSnapshot> handler) : IListenState
    {
        private readonly HashSet<string> _seen = new(StringComparer.Ordinal);

        public Action? Apply(ListenEvent e)
        {
            // A reset after a reconnect lists every child again; only the ones not yet told are new.
            var fresh = e.Reset ? e.TreeChildren.Where(c => !_seen.Contains(c.Key)).ToList() : e.TreeChildren.ToList();
            foreach (var c in fresh)
                _seen.Add(c.Key);
            if (fresh.Count == 0)
                return null;
            var snaps = fresh.Select(c => new TreeSnapshot(path + "/" + c.Key, c.Value)).ToList();
            return () =>
            {
                foreach (var s in snaps)
                    handler(s);
            };
        }
    }
}
