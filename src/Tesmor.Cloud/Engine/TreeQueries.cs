using Tesmor.Cloud.Backend;

namespace Tesmor.Cloud.Engine;

/// <summary>Tree query semantics: order the children, keep those equal to a value, keep the last N.</summary>
public static class TreeQueries
{
    /// <summary>The children of a node value chosen and ordered by a query.</summary>
    public static IReadOnlyList<TreeChild> Apply(CloudValue? node, TreeQuerySpec query)
        => node is { Kind: CloudValueKind.Map } ? Apply(node.AsMap, query) : [];

    /// <summary>A node's children chosen and ordered by a query. The last N are picked without sorting the rest.</summary>
    public static IReadOnlyList<TreeChild> Apply(IEnumerable<KeyValuePair<string, CloudValue>> node, TreeQuerySpec query)
    {
        Comparison<KeyValuePair<string, CloudValue>> order = query.Order == TreeOrder.Child
            ? (a, b) =>
            {
                var c = Compare(OrderValue(a.Value, query), OrderValue(b.Value, query));
                return c != 0 ? c : TreeKeyOrder.Compare(a.Key, b.Key);
            }
            : (a, b) => TreeKeyOrder.Compare(a.Key, b.Key);
        var chosen = query.EqualTo is { } eq
            ? node.Where(c => Equal(query.Order == TreeOrder.Child ? OrderValue(c.Value, query) : CloudValue.Text(c.Key), eq))
            : node;
        List<KeyValuePair<string, CloudValue>> ordered;
        if (query.LimitToLast is { } n && n > 0)
        {
            // The n greatest, in a heap whose least is on top; keys are unique, so the order is total.
            var heap = new PriorityQueue<KeyValuePair<string, CloudValue>, KeyValuePair<string, CloudValue>>(n + 1, Comparer<KeyValuePair<string, CloudValue>>.Create(order));
            foreach (var c in chosen)
            {
                if (heap.Count < n)
                    heap.Enqueue(c, c);
                else if (order(c, heap.Peek()) > 0)
                    heap.DequeueEnqueue(c, c);
            }
            ordered = new List<KeyValuePair<string, CloudValue>>(heap.Count);
            while (heap.TryDequeue(out var c, out _))
                ordered.Add(c);
        }
        else
        {
            ordered = chosen.ToList();
            ordered.Sort(order);
            if (query.LimitToLast is { } none && ordered.Count > none)
                ordered = ordered.GetRange(ordered.Count - none, none);
        }
        return ordered.ConvertAll(c => new TreeChild(c.Key, c.Value));
    }

    private static CloudValue? OrderValue(CloudValue value, TreeQuerySpec q)
        => value.Kind == CloudValueKind.Map && value.AsMap.TryGetValue(q.ChildKey!, out var v) ? v : null;

    private static bool Equal(CloudValue? v, CloudValue eq)
        => eq.Kind == CloudValueKind.Null ? v is null : v is not null && v.Kind != CloudValueKind.Map && v.Equals(eq);

    // Missing values first, then false, true, numbers, texts, and maps last.
    private static int Compare(CloudValue? a, CloudValue? b)
    {
        if (a is null || b is null)
            return a is null ? (b is null ? 0 : -1) : 1;
        return a.CompareTo(b);
    }
}
