using Tesmor.Cloud.Backend;

namespace Tesmor.Cloud;

/// <summary>
/// Query semantics in one place, used by every storage and by listeners: a document matches when each filter holds
/// and it has every order field; equality compares numbers by value; greater-than holds only within one kind
/// (numbers, texts, timestamps, …); membership is equality with any listed value. Results sort by the order clauses,
/// then by document id, descending when the last clause is.
/// </summary>
public static class QueryMatcher
{
    /// <summary>True when the document is in the query's result before limits.</summary>
    public static bool Matches(StoredDocument doc, QuerySpec shape)
    {
        if (doc.Fields is null || doc.CollectionPath != shape.CollectionPath)
            return false;
        var fields = doc.Fields.Fields;
        foreach (var f in shape.Filters)
        {
            if (!fields.TryGetValue(f.Field, out var v) || !Holds(f, v))
                return false;
        }
        foreach (var o in shape.Orders)
        {
            if (!fields.ContainsKey(o.Field))
                return false;
        }
        return true;
    }

    /// <summary>True when a filter holds for a value.</summary>
    public static bool Holds(QueryFilter f, CloudValue v) => f.Op switch
    {
        FilterOp.Equal => v.Equals(f.Value),
        FilterOp.GreaterThan => v.Rank == f.Value.Rank && v.CompareTo(f.Value) > 0,
        FilterOp.In => f.Value.AsList.Any(x => x.Equals(v)),
        _ => false,
    };

    /// <summary>Compares two matching documents in the query's order.</summary>
    public static int Compare(StoredDocument a, StoredDocument b, QuerySpec shape)
    {
        foreach (var o in shape.Orders)
        {
            var c = a.Fields!.Fields[o.Field].CompareTo(b.Fields!.Fields[o.Field]);
            if (c != 0)
                return o.Descending ? -c : c;
        }
        var byId = CloudValue.CompareCodePoints(a.Id, b.Id);
        return shape.Orders.Count > 0 && shape.Orders[^1].Descending ? -byId : byId;
    }

    /// <summary>Sorts matching documents and applies the limit.</summary>
    public static List<StoredDocument> Sort(IEnumerable<StoredDocument> docs, QuerySpec shape)
    {
        var list = docs.Where(d => Matches(d, shape)).ToList();
        list.Sort((a, b) => Compare(a, b, shape));
        if (shape.Limit is { } n && list.Count > n)
            list = shape.LimitToLast ? list.GetRange(list.Count - n, n) : list.GetRange(0, n);
        return list;
    }
}
