using System.Collections.Immutable;
using Tesmor.Cloud.Backend;

namespace Tesmor.Cloud;

/// <summary>
/// An immutable query over one collection: equality, greater-than and membership filters, orders (ascending or
/// descending), limit and limit-to-last. Each method returns a new query.
/// </summary>
public class Query
{
    private readonly ImmutableList<QueryFilter> _filters;
    private readonly ImmutableList<QueryOrder> _orders;
    private readonly int? _limit;
    private readonly bool _limitToLast;

    internal Query(DocumentStore store, string path)
        : this(store, path, ImmutableList<QueryFilter>.Empty, ImmutableList<QueryOrder>.Empty, null, false) { }

    private Query(DocumentStore store, string path, ImmutableList<QueryFilter> filters, ImmutableList<QueryOrder> orders, int? limit, bool limitToLast)
    {
        Store = store;
        Path = path;
        _filters = filters;
        _orders = orders;
        _limit = limit;
        _limitToLast = limitToLast;
    }

    /// <summary>The store it belongs to.</summary>
    public DocumentStore Store { get; }

    /// <summary>The collection path.</summary>
    public string Path { get; }

    /// <summary>The query as the backends take it.</summary>
    public QuerySpec Spec => new(Store.Project, Path, _filters, _orders, _limit, _limitToLast);

    /// <summary>Documents whose field equals the value (numbers by value).</summary>
    public Query WhereEqualTo(string field, object? value) => Filter(field, FilterOp.Equal, CloudValue.From(value));

    /// <summary>Documents whose field is greater than the value and of the same kind (numbers, texts, timestamps …).</summary>
    public Query WhereGreaterThan(string field, object value) => Filter(field, FilterOp.GreaterThan, CloudValue.From(value));

    /// <summary>Documents whose field equals one of at most 10 values.</summary>
    public Query WhereIn(string field, IEnumerable<object?> values)
    {
        var list = CloudValue.From(values.ToList());
        if (list.AsList.Count == 0)
            throw CloudException.Invalid("a membership filter needs at least one value");
        if (list.AsList.Count > CloudLimits.MaxInValues)
            throw CloudException.Invalid($"a membership filter takes at most {CloudLimits.MaxInValues} values");
        return Filter(field, FilterOp.In, list);
    }

    /// <summary>Orders by a field, ascending; documents without the field are left out.</summary>
    public Query OrderBy(string field) => Order(field, false);

    /// <summary>Orders by a field, descending; documents without the field are left out.</summary>
    public Query OrderByDescending(string field) => Order(field, true);

    /// <summary>Keeps the first <paramref name="count"/> results.</summary>
    public Query Limit(int count) => WithLimit(count, false);

    /// <summary>Keeps the last <paramref name="count"/> results (it needs an order).</summary>
    public Query LimitToLast(int count) => WithLimit(count, true);

    private Query Filter(string field, FilterOp op, CloudValue value)
    {
        CloudNames.CheckFieldName(field);
        if (value.ContainsServerTimestamp())
            throw CloudException.Invalid("a filter cannot compare with a server-timestamp placeholder");
        return new Query(Store, Path, _filters.Add(new QueryFilter(field, op, value)), _orders, _limit, _limitToLast);
    }

    private Query Order(string field, bool descending)
    {
        CloudNames.CheckFieldName(field);
        return new Query(Store, Path, _filters, _orders.Add(new QueryOrder(field, descending)), _limit, _limitToLast);
    }

    private Query WithLimit(int count, bool toLast)
    {
        CloudLimits.CheckQueryLimit(count);
        return new Query(Store, Path, _filters, _orders, count, toLast);
    }

    /// <summary>Runs the query once.</summary>
    public Task<QuerySnapshot> GetSnapshotAsync(CancellationToken ct = default) => Store.Dispatcher.Deliver(RunAsync(ct));

    private async Task<QuerySnapshot> RunAsync(CancellationToken ct)
    {
        var shape = Validated();
        var r = await Store.Backend.QueryAsync(shape, ct).ConfigureAwait(false);
        var docs = r.Documents.Select(d => new DocumentSnapshot(new DocumentReference(Store, d.Path), d, false)).ToList();
        var changes = docs.Select((d, i) => new DocumentChange(DocumentChangeType.Added, d, -1, i)).ToList();
        return new QuerySnapshot(this, docs, changes, fromCache: false);
    }

    /// <summary>
    /// Listens to the query: the first snapshot reports every current document as added; each later one reports what
    /// one commit changed (added, modified, removed), every commit in order. Events arrive through the dispatcher.
    /// </summary>
    public ListenerRegistration Listen(Action<QuerySnapshot> onSnapshot, Action<CloudException>? onError = null)
    {
        ArgumentNullException.ThrowIfNull(onSnapshot);
        var shape = Validated();
        return ListenerRegistration.Start(Store, new ListenTarget.Query(shape), new QueryListenState(this, onSnapshot), onError);
    }

    internal QuerySpec Validated()
    {
        if (_limitToLast && _orders.Count == 0)
            throw CloudException.Invalid("limit-to-last needs an order");
        return Spec;
    }
}
