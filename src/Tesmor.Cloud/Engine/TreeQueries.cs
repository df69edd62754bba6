using Tesmor.Cloud.Backend;

namespace Tesmor.Cloud.Engine;

/// <summary>Tree query semantics: order the children, keep those equal to a value, keep the last N.</summary>
public static class TreeQueries
{
    /// <summary>The children of a node value chosen and ordered by a query.</summary>
    public static IReadOnlyList<TreeChild> Apply(CloudValue? node, TreeQuerySpec query)
        => node is { Kind: CloudValueKind.Map } ? Apply(node.AsMap, query) : [];

    /// <summary>A node's children chosen and ordered by a query.</summary>
    public static IReadOnlyList<TreeChild> Apply(IEnumerable<KeyValuePair<string, CloudValue>> node, TreeQuerySpec query)
    {
        var children = node.Select(kv => new TreeChild(kv.Key, kv.Value)).ToList();
        if (query.Order == TreeOrder.Child)
        {
            children.Sort((a, b) =>
            {
                var c = Compare(OrderValue(a, query), OrderValue(b, query));
                return c != 0 ? c : TreeKeyOrder.Compare(a.Key, b.Key);
            });
        }
        else
        {
            children.Sort((a, b) => TreeKeyOrder.Compare(a.Key, b.Key));
        }
        if (query.EqualTo is { } eq)
            children = children.Where(c => Equal(query.Order == TreeOrder.Child ? OrderValue(c, query) : CloudValue.Text(c.Key), eq)).ToList();
        if (query.LimitToLast is { } n && children.Count > n)
            children = children.GetRange(children.Count - n, n);
        return children;
    }

    private static CloudValue? OrderValue(TreeChild c, TreeQuerySpec q)
        => c.Value.Kind == CloudValueKind.Map && c.Value.AsMap.TryGetValue(q.ChildKey!, out var v) ? v : null;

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
