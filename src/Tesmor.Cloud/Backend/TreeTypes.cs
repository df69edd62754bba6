namespace Tesmor.Cloud.Backend;

/// <summary>How a tree query orders children.</summary>
public enum TreeOrder
{
    /// <summary>By key: keys that are 32-bit integers first, numerically, then the rest by code point.</summary>
    Key,
    /// <summary>By the value of one child of each child (missing first), then by key.</summary>
    Child,
}

/// <summary>A tree query over the children of a node: an order, an optional equality on the ordered value, a limit
/// to the last children.</summary>
public sealed record TreeQuerySpec(TreeOrder Order, string? ChildKey = null, CloudValue? EqualTo = null, int? LimitToLast = null);

/// <summary>One child of a tree node: its key and value (a scalar or a map of its own children).</summary>
public sealed record TreeChild(string Key, CloudValue Value);

/// <summary>A tree read: the node's value (null when missing) and, for a query, the chosen children in order.</summary>
public sealed record TreeReadResult(string Path, CloudValue? Value, IReadOnlyList<TreeChild> Children, long AsOfSequence);
