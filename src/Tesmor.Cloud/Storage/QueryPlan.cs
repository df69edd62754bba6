using Tesmor.Cloud.Backend;

namespace Tesmor.Cloud.Storage;

/// <summary>A range of index keys; null bounds are open.</summary>
public sealed record KeyRange(byte[]? Lower, bool LowerInclusive, byte[]? Upper, bool UpperInclusive)
{
    /// <summary>Every key.</summary>
    public static readonly KeyRange All = new(null, false, null, false);
}

/// <summary>
/// How a storage answers a query: through the index of its one order field (reading pages in order and stopping at
/// the limit), through the index of a membership field and the order field (each listed value's rows in order, the
/// runs merged), through the index of an equality, greater-than or membership field, or by scanning the collection. Filters and
/// order are then applied by <see cref="QueryMatcher"/>, so every path gives the same answer.
/// </summary>
public sealed class QueryPlan
{
    private readonly QuerySpec _q;

    private QueryPlan(QuerySpec q, string? field, KeyRange range, bool ordered, IReadOnlyList<KeyRange>? ranges = null)
    {
        _q = q;
        IndexField = field;
        Range = range;
        Ordered = ordered;
        Ranges = ranges ?? [range];
    }

    /// <summary>The indexed field the plan reads, or null for a collection scan.</summary>
    public string? IndexField { get; }

    /// <summary>The key range read from the index.</summary>
    public KeyRange Range { get; }

    /// <summary>True when the index order is the query's order (so the limit can stop the read).</summary>
    public bool Ordered { get; }

    /// <summary>The key ranges read: <see cref="Range"/> alone, or one per value of a membership filter.</summary>
    public IReadOnlyList<KeyRange> Ranges { get; }

    /// <summary>Chooses a plan given which fields are indexed.</summary>
    public static QueryPlan Choose(QuerySpec q, Func<string, bool> indexed)
    {
        if (q.Orders.Count == 1)
        {
            var order = q.Orders[0].Field;
            // A membership field indexed together with the order field: each value's rows, in order, merged.
            foreach (var f in q.Filters)
            {
                if (f.Op == FilterOp.In && f.Field != order && indexed(f.Field + "," + order))
                {
                    var ranges = f.Value.AsList.Select(ValueSortKey.Encode).DistinctBy(Convert.ToHexString)
                        .Select(p => new KeyRange(p, false, [.. p, 0xFF], false)).ToList();
                    return new QueryPlan(q, f.Field + "," + order, ranges[0], true, ranges);
                }
            }
            // An equality field indexed together with the order field: read just the rows of that value, in order.
            foreach (var f in q.Filters)
            {
                if (f.Op == FilterOp.Equal && f.Field != order && indexed(f.Field + "," + order))
                {
                    var prefix = ValueSortKey.Encode(f.Value);
                    return new QueryPlan(q, f.Field + "," + order, new KeyRange(prefix, false, [.. prefix, 0xFF], false), true);
                }
            }
            if (indexed(order))
                return new QueryPlan(q, order, RangeFor(q, order), true);
        }
        foreach (var f in q.Filters)
        {
            if (f.Op is FilterOp.Equal or FilterOp.GreaterThan && indexed(f.Field))
                return new QueryPlan(q, f.Field, RangeFor(q, f.Field), false);
        }
        // A membership field's own index: each listed value's rows.
        foreach (var f in q.Filters)
        {
            if (f.Op == FilterOp.In && indexed(f.Field))
            {
                var ranges = f.Value.AsList.Select(ValueSortKey.Encode).DistinctBy(Convert.ToHexString)
                    .Select(k => new KeyRange(k, true, k, true)).ToList();
                return new QueryPlan(q, f.Field, ranges[0], false, ranges);
            }
        }
        return new QueryPlan(q, null, KeyRange.All, false);
    }

    private static KeyRange RangeFor(QuerySpec q, string field)
    {
        foreach (var f in q.Filters.Where(f => f.Field == field))
        {
            if (f.Op == FilterOp.Equal)
            {
                var k = ValueSortKey.Encode(f.Value);
                return new KeyRange(k, true, k, true);
            }
            if (f.Op == FilterOp.GreaterThan)
                return new KeyRange(ValueSortKey.Encode(f.Value), false, ValueSortKey.KindUpperBound(f.Value), false);
        }
        return KeyRange.All;
    }

    /// <summary>
    /// Runs the plan: <paramref name="scan"/> gives the documents of the collection, all of them or (given a count)
    /// at most that many; <paramref name="indexPage"/> reads up to a count of (key, document) rows of the index range,
    /// in key then id order (descending when asked), after a given row. A filtered or ordered query without an index
    /// reads at most <see cref="CloudLimits.MaxUnindexedScan"/> documents and is refused when the collection holds more.
    /// </summary>
    public async Task<List<StoredDocument>> RunAsync(Func<int?, Task<List<StoredDocument>>> scan, IndexPageReader indexPage, IndexPagesReader? indexPages = null)
    {
        if (IndexField is null)
        {
            // Reading a whole collection answers all of it (bounded in bytes); a filter or an order without an index
            // would read it all to answer a few, so it reads a bounded number of documents.
            if (_q.Orders.Count == 0 && _q.Filters.Count == 0)
                return QueryMatcher.Sort(await scan(null).ConfigureAwait(false), _q);
            var docs = await scan(CloudLimits.MaxUnindexedScan + 1).ConfigureAwait(false);
            if (docs.Count > CloudLimits.MaxUnindexedScan)
            {
                var (what, fields) = _q.Orders.Count > 0 ? ("ordered query", _q.Orders.Select(o => o.Field)) : ("query", _q.Filters.Select(f => f.Field).Distinct());
                throw new CloudException(CloudErrorCode.FailedPrecondition,
                    $"no index serves this {what} on \"{_q.CollectionPath}\" (\"{string.Join(",", fields)}\") and the collection holds more than {CloudLimits.MaxUnindexedScan} documents: the app declares its queries' indexes, and the operator may add one");
            }
            return QueryMatcher.Sort(docs, _q);
        }
        if (!Ordered)
        {
            var all = new List<StoredDocument>();
            foreach (var range in Ranges)
            {
                (byte[] Key, string Id)? next = null;
                while (true)
                {
                    var page = await indexPage(range, false, next, 1000).ConfigureAwait(false);
                    all.AddRange(page.Select(p => p.Doc));
                    if (page.Count < 1000)
                        break;
                    next = (page[^1].Key, page[^1].Doc.Id);
                }
            }
            return QueryMatcher.Sort(all, _q);
        }
        var descending = _q.Orders[0].Descending ^ _q.LimitToLast;
        var wanted = _q.Limit ?? int.MaxValue;
        var runs = new List<List<StoredDocument>>(Ranges.Count);
        if (Ranges.Count > 1 && indexPages is not null)
        {
            // Every range's first page in one read; a range whose page was full and still wants rows reads on.
            var pageSize = Math.Clamp(_q.Limit ?? 1000, 1, 1000);
            var firsts = await indexPages(Ranges, descending, pageSize).ConfigureAwait(false);
            for (var i = 0; i < Ranges.Count; i++)
            {
                var page = firsts[i];
                var run = new List<StoredDocument>();
                foreach (var (_, doc) in page)
                {
                    if (run.Count < wanted && QueryMatcher.Matches(doc, _q))
                        run.Add(doc);
                }
                if (page.Count == pageSize && run.Count < wanted)
                    run.AddRange(await ReadInOrder(Ranges[i], descending, wanted - run.Count, indexPage, (page[^1].Key, page[^1].Doc.Id)).ConfigureAwait(false));
                runs.Add(run);
            }
        }
        else
        {
            foreach (var range in Ranges)
                runs.Add(await ReadInOrder(range, descending, wanted, indexPage).ConfigureAwait(false));
        }
        var found = runs.Count == 1 ? runs[0] : Merge(runs, wanted);
        if (_q.LimitToLast)
            found.Reverse();
        return found;
    }

    // One range's matching rows in index order, stopping at the limit.
    private async Task<List<StoredDocument>> ReadInOrder(KeyRange range, bool descending, int wanted, IndexPageReader indexPage, (byte[] Key, string Id)? after = null)
    {
        // The first page is the limit (a ranking page reads only its rows); when filters pass over rows, pages grow.
        var pageSize = Math.Clamp(_q.Limit ?? 1000, 1, 1000);
        if (after is not null) pageSize = Math.Min(pageSize * 4, 1000);
        var found = new List<StoredDocument>();
        while (found.Count < wanted)
        {
            var page = await indexPage(range, descending, after, pageSize).ConfigureAwait(false);
            foreach (var (_, doc) in page)
            {
                if (QueryMatcher.Matches(doc, _q))
                {
                    found.Add(doc);
                    if (found.Count == wanted)
                        break;
                }
            }
            if (page.Count < pageSize)
                break;
            after = (page[^1].Key, page[^1].Doc.Id);
            pageSize = Math.Min(pageSize * 4, 1000);
        }
        return found;
    }

    // Runs each in the read's order, merged into one in that order, up to the limit.
    private List<StoredDocument> Merge(List<List<StoredDocument>> runs, int wanted)
    {
        int Order(StoredDocument a, StoredDocument b) => _q.LimitToLast ? -QueryMatcher.Compare(a, b, _q) : QueryMatcher.Compare(a, b, _q);
        var heads = new PriorityQueue<(int Run, int At), StoredDocument>(Comparer<StoredDocument>.Create(Order));
        for (var r = 0; r < runs.Count; r++)
        {
            if (runs[r].Count > 0)
                heads.Enqueue((r, 0), runs[r][0]);
        }
        var merged = new List<StoredDocument>();
        while (merged.Count < wanted && heads.TryDequeue(out var head, out var doc))
        {
            merged.Add(doc);
            if (head.At + 1 < runs[head.Run].Count)
                heads.Enqueue((head.Run, head.At + 1), runs[head.Run][head.At + 1]);
        }
        return merged;
    }
}

/// <summary>Reads the first page (at most <paramref name="count"/> rows) of each of several index ranges at once, one
/// list per range in their order.</summary>
public delegate Task<List<List<(byte[] Key, StoredDocument Doc)>>> IndexPagesReader(IReadOnlyList<KeyRange> ranges, bool descending, int count);

/// <summary>Reads one page of an index range: rows after <paramref name="after"/>, at most <paramref name="count"/>.</summary>
public delegate Task<List<(byte[] Key, StoredDocument Doc)>> IndexPageReader(KeyRange range, bool descending, (byte[] Key, string Id)? after, int count);
